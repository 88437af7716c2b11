using System.Numerics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Cameras;

/// <summary>
/// A camera pose the <see cref="CameraBrain"/> may put on the real camera: the live one is the enabled virtual camera of
/// highest <see cref="Priority"/> (the latest enabled among equals). Each frame, after LateUpdate, the virtual camera moves
/// its own transform to frame <see cref="Follow"/> (the target at the centre of the view, at the same depth along its
/// forward axis), with <see cref="Damping"/>, then keeps the view inside the volume of a <see cref="CameraConfiner"/> on
/// its object. The rotation stays as authored.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>Higher wins.</summary>
    public int Priority = 10;

    /// <summary>What the camera keeps in the centre of its view; null leaves it where it is put.</summary>
    public Transform? Follow;

    /// <summary>The lens it gives the real camera.</summary>
    public LensSettings Lens = new() { OrthographicSize = 5f };

    /// <summary>Seconds to close nearly all of the gap to the target (0 follows at once).</summary>
    public float Damping;

    /// <summary>False makes the next update jump to the target instead of damping toward it (set after a teleport).</summary>
    public bool PreviousStateIsValid { get; set; }

    /// <summary>The pose and lens of the last update.</summary>
    public CameraState State => new(Transform.Position, Transform.Rotation, Lens.OrthographicSize);

    internal int EnableOrder;

    internal void UpdateState(float deltaTime, float aspect)
    {
        var position = Transform.Position;
        if (Follow is { IsDestroyed: false } target)
        {
            var forward = Transform.Forward;
            var desired = target.Position + forward * Vector3.Dot(position - target.Position, forward);
            if (PreviousStateIsValid && Damping > 0f && deltaTime > 0f)
                desired = position + (desired - position) * (1f - MathF.Exp(-4.6f * deltaTime / Damping));
            position = desired;
        }
        var confiner = GetComponent<CameraConfiner>();
        if (confiner is { IsActiveAndEnabled: true }) position = confiner.Confine(position, Transform.Rotation, Lens.OrthographicSize, aspect);
        Transform.Position = position;
        PreviousStateIsValid = true;
    }

    protected internal override void OnEnable() => Runtime.Require().CameraWorld.Add(this);

    protected internal override void OnDisable() => Runtime.Current?.CameraWorld.Remove(this);
}
