using System.Numerics;

namespace Kestrane.Game.Engine;

/// <summary>Where a UI movement starts and ends, as anchored positions.</summary>
public struct UiMotionData
{
    public Vector2 origin;
    public Vector2 destination;
}
