using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace qor.world;

/// <summary>Rectangles on the ground plane (x and z; the rectangle's y is z) and their overlaps.</summary>
public static class CollisionTools
{
    /// <summary>The collider's footprint: twice its x and z extents, centred on its world (x, z).</summary>
    public static RectangleF getRect(RectangleF bounds, BoxCollider c)
    {
        var b = c.Bounds;
        var p = c.Transform.Position;
        var w = 2f * b.Extents.X;
        var h = 2f * b.Extents.Z;
        return new RectangleF(p.X - w / 2f, p.Z - h / 2f, w, h);
    }

    /// <summary>The transform's footprint: its local scale x by z, centred on its world (x, z).</summary>
    public static RectangleF getRect(RectangleF bounds, Transform tr)
    {
        var s = tr.LocalScale;
        var p = tr.Position;
        return new RectangleF(p.X - s.X / 2f, p.Z - s.Z / 2f, s.X, s.Z);
    }

    /// <summary>Whether the centres are strictly closer than half the summed sizes on both axes.</summary>
    public static bool touchXY(RectangleF a, RectangleF b)
    {
        if (a.Width == 0f || a.Height == 0f)
        {
            Debug.LogWarning("<CollisionTools> object A has a size of 0f");
            return false;
        }
        if (b.Width == 0f || b.Height == 0f)
        {
            Debug.LogWarning("<CollisionTools> object B has a size of 0f");
            return false;
        }
        var d = center(b) - center(a);
        return MathF.Abs(d.X) < (a.Width + b.Width) / 2f && MathF.Abs(d.Y) < (a.Height + b.Height) / 2f;
    }

    /// <summary>How deep b overlaps a on x, signed toward b; 0 when they are apart.</summary>
    public static float rayX(RectangleF a, RectangleF b) => depth(center(b).X - center(a).X, (a.Width + b.Width) / 2f);

    /// <summary>The same as <see cref="rayX"/> on y.</summary>
    public static float rayY(RectangleF a, RectangleF b) => depth(center(b).Y - center(a).Y, (a.Height + b.Height) / 2f);

    private static float depth(float d, float s) => MathF.Abs(d) > s ? 0f : (MathF.Abs(d) - s) * (d < 0f ? -1f : 1f);

    private static Vector2 center(RectangleF r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);
}
