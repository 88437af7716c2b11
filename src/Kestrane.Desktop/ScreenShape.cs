using System.Numerics;

namespace Kestrane.Desktop;

/// <summary>A shape placed on the window: centre and size in pixels, rotation in degrees clockwise on screen.</summary>
internal readonly record struct ScreenShape(Vector2 Centre, Vector2 Size, float RotationDegrees);
