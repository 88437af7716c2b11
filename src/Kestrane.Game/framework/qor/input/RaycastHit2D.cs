using System.Numerics;

namespace qor.input;

/// <summary>The result of a 2D ray cast passed to the touch-over callbacks.</summary>
public readonly record struct RaycastHit2D(Vector2 point, Kestrane.Platform.Scenes.Transform? transform);
