/*
 * Shortens _force along its own direction on each update and keeps originPower as the start value
 * against which decay is measured.
 */
using System.Numerics;
using Kestrane.Platform.Frames;

namespace qor.forces;

/// <summary>A force that decays linearly to zero at <see cref="frixion"/> units per second, then leaves its list.</summary>
public class ForceProgressive : ForceBase
{
    public Vector2 originPower;
    public float frixion;

    public ForceProgressive(string name, Vector2 forcePower, float frixionPower) : base(name, false)
    {
        _force = forcePower;
        originPower = forcePower;
        frixion = frixionPower;
    }

    protected override void compute()
    {
        var step = frixion * FrameTime.DeltaTime;
        var length = _force.Length();
        // Length 5, frixion 10 and a 0.1 s frame give a step of 1 and a new length of 4. A
        // remainder no longer than the step becomes exact zero, which needToBeRemoved() tests for.
        _force = length <= step || length == 0f ? Vector2.Zero : _force - _force / length * step;
    }

    public float getDeltaWithOrigin() => MathF.Abs(originPower.Length() - _force.Length());

    public float getDeltaWithOriginProgress() => getDeltaWithOrigin() / originPower.Length();

    public override bool needToBeRemoved() => _force.LengthSquared() == 0f;
}
