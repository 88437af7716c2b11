/*
 * Keeps the enabled virtual cameras and brains and advances them once a frame. For each active
 * brain, Step picks the camera of highest priority and hands it to the brain, which moves the real
 * camera. The cameras themselves are updated only during the first active brain's turn, with that
 * brain's aspect, so they stand still while no brain is active.
 */
using Kestrane.Platform.Logging;

namespace Kestrane.Platform.Cameras;

/// <summary>The virtual cameras and brains of one runtime; <see cref="Step"/> runs once per frame, after LateUpdate.</summary>
internal sealed class CameraWorld
{
    private readonly List<VirtualCamera> _cameras = [];
    private readonly List<CameraBrain> _brains = [];
    private int _enableCounter;

    public void Add(VirtualCamera camera)
    {
        // Counts up even for a camera already listed, so the last one added wins among equal
        // priorities.
        camera.EnableOrder = ++_enableCounter;
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    public void Remove(VirtualCamera camera) => _cameras.Remove(camera);

    public void Add(CameraBrain brain)
    {
        if (!_brains.Contains(brain)) _brains.Add(brain);
    }

    public void Remove(CameraBrain brain) => _brains.Remove(brain);

    public void Step(float deltaTime)
    {
        if (_brains.Count == 0) return;
        var first = FirstActiveBrain();
        for (var b = 0; b < _brains.Count; b++)
        {
            var brain = _brains[b];
            if (brain.IsDestroyed || !brain.IsActiveAndEnabled) continue;
            // A failure is logged per brain, so the brains after it still get their step.
            try
            {
                var aspect = brain.OutputCamera?.Aspect ?? 1f;
                VirtualCamera? best = null;
                for (var i = 0; i < _cameras.Count; i++)
                {
                    var c = _cameras[i];
                    if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                    // Several brains share the cameras: each camera moves once per frame.
                    if (b == first) c.UpdateState(deltaTime, aspect);
                    if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnableOrder > best.EnableOrder)) best = c;
                }
                // Runs with null too, which makes the brain drop its live camera.
                brain.Step(deltaTime, best);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, brain);
            }
        }
    }

    private int FirstActiveBrain()
    {
        for (var i = 0; i < _brains.Count; i++)
            if (!_brains[i].IsDestroyed && _brains[i].IsActiveAndEnabled) return i;
        return -1;
    }
}
