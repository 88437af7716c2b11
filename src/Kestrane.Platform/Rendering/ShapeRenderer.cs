using System.Numerics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Rendering;

/// <summary>A filled rectangle or ellipse centred on its object, in world units, turned and scaled with it.</summary>
public sealed class ShapeRenderer : Behaviour
{
    /// <summary>The outline.</summary>
    public ShapeKind Shape = ShapeKind.Rectangle;

    /// <summary>Width and height in world units, before the object's scale.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>The fill colour.</summary>
    public Color Color = Color.White;

    /// <summary>Drawn after shapes of a lower order.</summary>
    public int Order;
}
