using System.Numerics;
using Kestrane.Platform.Rendering;

namespace qor.camera;

/// <summary>A sprite for the directions whose angle lies strictly inside <see cref="degreRange"/> (minimum, maximum).</summary>
public class SpriteOrientationFrame
{
    public Vector2 degreRange;
    public Sprite? frame;
}
