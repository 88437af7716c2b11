namespace Kestrane.Platform.Rendering;

/// <summary>An axis-aligned rectangle.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    /// <summary>Whether the point lies inside (edges included).</summary>
    public bool Contains(float x, float y) => x >= X && y >= Y && x <= X + Width && y <= Y + Height;
}
