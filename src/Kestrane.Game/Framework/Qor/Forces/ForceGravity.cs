/*
 * Puts gravityPower, sign unchanged, into the Y of _force at construction; updates leave it alone.
 */
using System.Numerics;

namespace qor.forces;

/// <summary>A constant vertical force named "gravity".</summary>
public class ForceGravity : ForceBase
{
    public const string GravityName = "gravity";

    public ForceGravity(float gravityPower) : base(GravityName, false) => _force = new Vector2(0f, gravityPower);

    protected override void compute() { }
}
