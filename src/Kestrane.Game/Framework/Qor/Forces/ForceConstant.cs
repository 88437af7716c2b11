/*
 * Stores its vector in _force once, at construction; compute() is empty, so updates leave the
 * value as it was.
 */
using System.Numerics;

namespace qor.forces;

/// <summary>A force that keeps its value.</summary>
public class ForceConstant : ForceBase
{
    public ForceConstant(string forceName, Vector2 force) : base(forceName, false) => _force = force;

    public ForceConstant(string forceName, float strengthX, float strengthY) : this(forceName, new Vector2(strengthX, strengthY))
    {
    }

    protected override void compute() { }
}
