/*
 * Sways a visual parent along its local x and z axes, following the ratio its caller passes in.
 * Each onLightGaugeFilling call writes one position, so the motion lasts only as long as the calls
 * do, and resetShaking puts the parent back at its local origin.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Light.Crystal;

/// <summary>Trembles the crystal while it fills, harder the nearer it gets to breaking.</summary>
public class KstCristalCameraShake : KstObject
{
    public Transform? visualParent;
    public float shakeIntensity = 1.5f;
    public float shakeBaseSpeed = 100f;
    public AnimationCurve shakeRatioCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float shakeRatio;

    public void onLightGaugeFilling(float toleranceRatio)
    {
        shakeRatio = shakeRatioCurve.Evaluate(toleranceRatio);
        if (visualParent is null) return;
        var time = FrameTime.Time;
        // With the default intensity of 1.5 and an evaluated ratio of 1, the sway reaches 1.5 * 1
        // * 50 = 75 local units.
        var amplitude = shakeIntensity * shakeRatio * 50f;
        // The z sine runs 1.1 times as fast as the x sine, so the path drifts instead of retracing
        // one diagonal.
        visualParent.LocalPosition = new Vector3(MathF.Sin(time * shakeBaseSpeed) * amplitude, 0f, MathF.Sin(time * 1.1f * shakeBaseSpeed) * amplitude);
    }

    public void resetShaking()
    {
        if (visualParent is not null) visualParent.LocalPosition = Vector3.Zero;
        shakeRatio = 0f;
    }
}
