using System.Numerics;

/// <summary>Where a UI movement starts and ends, as anchored positions.</summary>
public struct UiMotionData
{
    public Vector2 origin;
    public Vector2 destination;
}
