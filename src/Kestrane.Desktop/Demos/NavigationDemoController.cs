using System.Numerics;
using Kestrane.Platform.Input;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// The navigation demo's input: a press on the ground casts a ray from the main camera against the "MapPaths" layer,
/// snaps the hit onto the navigation mesh and sends the agent there, with the marker on the spot. Logs when the agent
/// has arrived.
/// </summary>
internal sealed class NavigationDemoController : Behaviour
{
    public NavMeshAgent? Agent;
    public Transform? Marker;

    /// <summary>How far from the hit point the mesh is searched.</summary>
    public float SampleDistance = 2f;

    private int _groundMask;
    private bool _walking;

    protected override void Start()
    {
        if (Agent is null) Log.Error($"{nameof(NavigationDemoController)} on '{Name}': the field '{nameof(Agent)}' is not set; give it {{\"ref\": id}} of the agent's object.", this);
        _groundMask = PhysicsLayers.GetMask("MapPaths");
        if (Marker is not null) Marker.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Agent is null) return;
        if (_walking && !Agent.PathPending && Agent.RemainingDistance <= Agent.StoppingDistance + 0.01f)
        {
            _walking = false;
            Log.Info("Navigation demo: agent arrived", this);
        }
        if (!PointerInput.GetMouseButtonDown(0)) return;
        var camera = Camera.Main;
        if (camera is null) return;
        var pointer = PointerInput.MousePosition;
        if (!Physics3D.Raycast(camera.ScreenPointToRay(new Vector3(pointer, 0f)), out var hit, float.PositiveInfinity, _groundMask)) return;
        if (!NavMesh.SamplePosition(hit.Point, out var onMesh, SampleDistance, NavMesh.AllAreas)) return;
        if (!Agent.SetDestination(onMesh.Position)) return;
        _walking = true;
        if (Marker is null) return;
        Marker.Position = onMesh.Position;
        Marker.GameObject.SetActive(true);
    }
}
