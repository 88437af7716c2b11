/*
 * Computes edge points and a debug diagonal from a sprite renderer's bounds. An edge point moves
 * from the box's centre by its extent, which is half the size, and keeps the centre's Z.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Engine;

/// <summary>Points on world-space bounding boxes of sprites.</summary>
public static class HalperSprite
{
    public static Vector3 getBoundWorldBottomCoord(Bounds bound)
        => new(bound.Center.X, bound.Center.Y - bound.Extents.Y, bound.Center.Z);

    public static Vector3 getSpriteWorldBottomCoord(SpriteRenderer spr) => getBoundWorldBottomCoord(spr.Bounds);

    /// <summary>The middle of the left (-1) or right (1) edge.</summary>
    public static Vector3 getSpriteWorldBorderCoord(SpriteRenderer spr, int borderDirection)
    {
        var b = spr.Bounds;
        // With centre X 5 and extent 2, direction -1 gives X 3 and direction 1 gives 7.
        return new Vector3(b.Center.X + b.Extents.X * borderDirection, b.Center.Y, b.Center.Z);
    }

    public static void drawLineBounds(SpriteRenderer spr) => Debug.DrawLine(spr.Bounds.Min, spr.Bounds.Max);
}
