using System.Numerics;

namespace Kestrane.Game.Engine;

/// <summary>One screenshot placement: camera position, avatar offset and facing.</summary>
public class ScreenshotPosition
{
    public Vector3 position;
    public Vector2 avatarOffset;
    public bool isRightOriented;
}
