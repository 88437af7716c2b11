/*
 * Finds the parent canvas on waking and rotates the object a little each frame, scaled by frame
 * time so the speed does not depend on frame rate.
 */
using System.Numerics;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>Turns clockwise at 100 degrees per second while its canvas is enabled; runs in its own update.</summary>
public class UiLoadingIcon : Behaviour
{
    /// <summary>
    /// Negative because a positive angle about Z turns counter-clockwise.
    /// </summary>
    public const float DegreesPerSecond = -100f;

    public Canvas? canvas;

    protected override void Awake()
    {
        canvas = GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas is null) Debug.LogError("UiLoadingIcon | " + Name + " is under no canvas; it does not turn", this);
    }

    protected override void Update()
    {
        if (canvas is null || !canvas.Enabled) return;
        // The angle is converted to radians: a frame of 0.02 seconds gives -2 degrees, about
        // -0.035.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerSecond * FrameTime.DeltaTime * MathF.PI / 180f);
        Transform.LocalRotation = turn * Transform.LocalRotation;
    }
}
