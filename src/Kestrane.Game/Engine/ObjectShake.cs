/*
 * Moves an object by a fading wave plus per-frame noise. Start may trigger shake, which swaps any
 * running routine for a new one; shaking then writes the position each frame until shakeDuration
 * has passed. _routine is non-null only while a shake is held.
 */
using System.Collections;
using System.Numerics;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Shakes its object's world position with a damped random oscillation around the position it had when the shake began.</summary>
public class ObjectShake : Behaviour
{
    public float shakeDuration = 0.3f;
    public int amp = 12;
    public float omega = 50f;
    public float xAmpScale = 1f;
    public float yAmpScale = 0f;
    public float zAmpScale = 0f;
    public float xSaltRatio = 1f;
    public float ySaltRatio = 1f;
    public float zSaltRatio = 1f;
    public bool shakeOnEnable;
    public Vector3 originalPosition;

    private Routine? _routine;

    protected override void Start()
    {
        base.Start();
        if (shakeOnEnable) shake();
    }

    /// <summary>Restarts the shake; a hidden object (inactive, or this component disabled) does not shake.</summary>
    public void shake()
    {
        if (!IsActiveAndEnabled) return;
        if (_routine is not null) StopRoutine(_routine);
        _routine = StartRoutine(shaking());
    }

    private IEnumerator shaking()
    {
        originalPosition = Transform.Position;
        var seed = randomRange(-1f, 1f);
        var t = 0f;
        // A zero or negative duration skips the loop, so the division by shakeDuration is never
        // reached.
        while (t < shakeDuration)
        {
            var wave = MathF.Cos(seed + omega * FrameTime.Time) * amp;
            // All axes share one wave but draw their own noise. With the defaults x reaches at
            // most 0.2 * 12 + 12 = 14.4, while y and z stay 0.
            var offset = new Vector3(
                (randomRange(-0.2f, 0.2f) * amp * xSaltRatio + wave) * xAmpScale,
                (randomRange(-0.2f, 0.2f) * amp * ySaltRatio + wave) * yAmpScale,
                (randomRange(-0.2f, 0.2f) * amp * zSaltRatio + wave) * zAmpScale);
            // The factor falls linearly from 1: at t = 0.15 of 0.3 half the offset is left.
            Transform.Position = originalPosition + (1f - t / shakeDuration) * offset;
            t += FrameTime.DeltaTime;
            yield return null;
        }
        Transform.Position = originalPosition;
        _routine = null;
    }

    private static float randomRange(float min, float max) => min + (float)Random.Shared.NextDouble() * (max - min);
}
