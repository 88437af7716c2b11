using System.Numerics;
using System.Text.Json;
using Kestrane.Platform.Imaging;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

/// <summary>The lakes of the shipped chapter maps: a rounded shore rather than a box, the same outline in the navigation
/// data and in the painted day picture, so the avatar walks up to the water's edge.</summary>
public sealed class ChapterLakeShoreTests
{
    private const float PixelsPerUnit = 25f;
    private const float MapHeight = 40.96f;

    [Theory]
    [InlineData("ch0_the", 0)]
    [InlineData("ch1_the", 1)]
    [InlineData("ch4_the", 4)]
    [InlineData("ch5_the_A", 5)]
    public void TheLake_IsPaintedInsideItsNavigationHole_WithWalkableGroundRightUpToIt(string label, int chapter)
    {
        var root = RepositoryContent.Folder;
        var lake = Lake(Path.Combine(root, "navigation", $"ch{chapter}_map.json"));
        Assert.True(lake.Count > 12, $"ch{chapter}: the lake is a box of {lake.Count} corners, not a shore");
        var picture = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(root, "textures", "map", "art", label + ".png")), label);

        float x0 = lake.Min(p => p.X) - 1.5f, x1 = lake.Max(p => p.X) + 1.5f, z0 = lake.Min(p => p.Y) - 1.5f, z1 = lake.Max(p => p.Y) + 1.5f;
        int wet = 0, dry = 0;
        for (var z = z0; z <= z1; z += 0.1f)
            for (var x = x0; x <= x1; x += 0.1f)
            {
                var at = new Vector2(x, z);
                var edge = DistanceToEdge(lake, at);
                if (edge < 0.25f) continue;
                var (r, _, b) = Pixel(picture, at);
                var inside = Inside(lake, at);
                // By day water leans to blue; the sand, grass, trees and stones round it do not. The night picture
                // is painted from the same shapes.
                var water = b > r + 12;
                Assert.True(water == inside, $"{label}: at ({x:F1}, {z:F1}), {edge:F2} from the shore, the picture shows {(water ? "water" : "ground")} (r {r}, b {b})");
                if (inside) wet++; else dry++;
            }
        Assert.True(wet > 500 && dry > 500, $"{label}: {wet} water and {dry} ground samples");
    }

    private static List<Vector2> Lake(string navigation)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(navigation));
        // The lake is the first hole of the first walkable polygon (in the last chapter, of sub-map A, drawn at its
        // place in the world).
        var hole = doc.RootElement.GetProperty("Polygons")[0].GetProperty("Holes")[0];
        return hole.EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToList();
    }

    private static (int R, int G, int B) Pixel(DecodedImage picture, Vector2 at)
    {
        var i = ((int)((MapHeight - at.Y) * PixelsPerUnit) * picture.Width + (int)(at.X * PixelsPerUnit)) * 4;
        return (picture.Rgba[i], picture.Rgba[i + 1], picture.Rgba[i + 2]);
    }

    private static bool Inside(List<Vector2> poly, Vector2 p)
    {
        var hit = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < poly[i].X + (p.Y - poly[i].Y) * (poly[j].X - poly[i].X) / (poly[j].Y - poly[i].Y))
                hit = !hit;
        return hit;
    }

    private static float DistanceToEdge(List<Vector2> poly, Vector2 p)
    {
        var best = float.MaxValue;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var d = poly[i] - poly[j];
            var t = Math.Clamp(Vector2.Dot(p - poly[j], d) / d.LengthSquared(), 0f, 1f);
            best = Math.Min(best, Vector2.Distance(p, poly[j] + t * d));
        }
        return best;
    }
}
