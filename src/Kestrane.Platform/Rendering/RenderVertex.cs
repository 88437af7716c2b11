using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>A vertex handed to the render backend: position in pixels of the current target (origin top-left, Y down), texture coordinate (origin top-left), colour.</summary>
public readonly record struct RenderVertex(Vector2 Position, Vector2 Uv, Color Color);
