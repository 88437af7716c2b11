namespace Kestrane.Platform.Rendering;

/// <summary>The outline a <see cref="ShapeRenderer"/> fills.</summary>
public enum ShapeKind
{
    Rectangle,
    Ellipse,
}
