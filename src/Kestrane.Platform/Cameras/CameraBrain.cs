using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Cameras;

/// <summary>
/// Drives the <see cref="Camera"/> on its object from the virtual cameras. Each frame, after LateUpdate, it updates every
/// enabled virtual camera, takes the live one (highest priority, the latest enabled among equals) and, when that changed,
/// cuts or starts a blend of <see cref="DefaultBlend"/> from where the camera is. During a blend the camera is the eased mix
/// of that start and the live camera's state; the frame that starts a blend shows the start, and the blend ends once its
/// time has run (scaled time).
/// </summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>The blend used for every change of live camera.</summary>
    public CameraBlendDefinition DefaultBlend = new(CameraBlendStyle.EaseInOut, 2f);

    private CameraState _from;
    private float _blendTime;
    private float _blendLength;

    /// <summary>The live virtual camera, or null before one is enabled.</summary>
    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    /// <summary>Whether a blend is under way.</summary>
    public bool IsBlending { get; private set; }

    /// <summary>The camera driven (the one on this object), or null.</summary>
    public Camera? OutputCamera => GetComponent<Camera>();

    internal void Step(float deltaTime, VirtualCamera? best)
    {
        var camera = OutputCamera;
        if (camera is null) return;
        if (best is null)
        {
            ActiveVirtualCamera = null;
            IsBlending = false;
            return;
        }
        if (!ReferenceEquals(best, ActiveVirtualCamera))
        {
            var previous = ActiveVirtualCamera;
            ActiveVirtualCamera = best;
            if (previous is null || DefaultBlend.Style == CameraBlendStyle.Cut || !(DefaultBlend.Time > 0f))
            {
                IsBlending = false;
            }
            else
            {
                _from = new CameraState(camera.Transform.Position, camera.Transform.Rotation, camera.OrthographicSize);
                _blendTime = 0f;
                _blendLength = DefaultBlend.Time;
                IsBlending = true;
            }
        }
        else if (IsBlending)
        {
            _blendTime += deltaTime;
            if (_blendTime >= _blendLength) IsBlending = false;
        }

        var state = best.State;
        if (IsBlending)
        {
            var t = Math.Clamp(_blendTime / _blendLength, 0f, 1f);
            state = CameraState.Lerp(_from, state, t * t * (3f - 2f * t));
        }
        camera.Transform.SetPositionAndRotation(state.Position, state.Rotation);
        camera.OrthographicSize = state.OrthographicSize;
    }

    protected internal override void OnEnable() => Runtime.Require().CameraWorld.Add(this);

    protected internal override void OnDisable()
    {
        Runtime.Current?.CameraWorld.Remove(this);
        IsBlending = false;
    }
}
