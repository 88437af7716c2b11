/*
 * Compares pixels of the painted map tiles without starting the game. Tiles reads the catalogue
 * and a scene's JSON, decodes each atlas picture and returns the tiles by grid position. One test
 * then measures the borders between neighbours, and the other samples the day and night versions
 * of a chapter at the same places.
 */
using System.Text.Json;
using Kestrane.Platform.Imaging;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

/// <summary>The painted map tiles of the shipped chapter scenes: one continuous picture cut without seams, in a day
/// palette for Thesee and a night palette for Asterion.</summary>
public sealed class ChapterMapArtTests
{
    /// <summary>
    /// A square window into a shared atlas picture: Left and Top are its corner in atlas pixels,
    /// and the picture itself is not copied.
    /// </summary>
    private sealed record Tile(int X, int Y, DecodedImage Picture, int Left, int Top, int Size)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            // Pixels are stored row by row with four bytes each. In an atlas 1024 wide, pixel (2,
            // 1) of a tile at Left 256, Top 0 starts at (1024 + 258) × 4 = 5128. Coordinates must
            // stay below Size, or the read lands outside the tile.
            var i = ((Top + y) * Picture.Width + Left + x) * 4;
            return (Picture.Rgba[i], Picture.Rgba[i + 1], Picture.Rgba[i + 2]);
        }
    }

    [Theory]
    [InlineData("ch1_the")]
    [InlineData("ch3_ast")]
    public void NeighbouringTiles_MeetWithoutASeam(string label)
    {
        var tiles = Tiles(label);
        Assert.Equal(48, tiles.Count);
        var size = tiles.Values.First().Size;
        foreach (var tile in tiles.Values)
        {
            // East and north neighbours: the edge pixel rows on both sides continue each other, as inside a tile.
            if (tiles.TryGetValue((tile.X + 1, tile.Y), out var east))
                AssertContinues(label, tile, east, k => (size - 1, k), k => (0, k), k => (size - 4, k), k => (3, k));
            // Picture rows run downwards while tile Y grows to the north, so this tile's row 0
            // meets the last row of its northern neighbour. Looking only east and north visits
            // each pair once.
            if (tiles.TryGetValue((tile.X, tile.Y + 1), out var north))
                AssertContinues(label, tile, north, k => (k, 0), k => (k, size - 1), k => (k, 3), k => (k, size - 4));
        }
    }

    [Fact]
    public void DayAndNightMaps_ShareShapes_InTheirOwnPalettes()
    {
        var day = Tiles("ch2_the");
        var night = Tiles("ch2_ast");
        double dayLuma = 0, nightLuma = 0, blue = 0;
        var n = 0;
        // Every fourth pixel in both directions is enough for a mean. The night tile is looked up
        // by the same position, so a tile missing from the night scene fails the test.
        foreach (var (at, tile) in day)
            for (var y = 0; y < tile.Size; y += 4)
                for (var x = 0; x < tile.Size; x += 4)
                {
                    var (r, g, b) = tile.At(x, y);
                    var (nr, ng, nb) = night[at].At(x, y);
                    dayLuma += 0.3 * r + 0.59 * g + 0.11 * b;
                    nightLuma += 0.3 * nr + 0.59 * ng + 0.11 * nb;
                    blue += nb - nr;
                    n++;
                }
        Assert.True(dayLuma / n > 150, $"Thesee's map should be light (mean luma {dayLuma / n:F0}).");
        Assert.True(nightLuma / n < 90, $"Asterion's map should be dark (mean luma {nightLuma / n:F0}).");
        Assert.True(blue / n > 15, $"Asterion's map should lean to indigo (blue over red by {blue / n:F0}).");
    }

    private static void AssertContinues(string label, Tile a, Tile b, Func<int, (int, int)> edgeA, Func<int, (int, int)> edgeB,
        Func<int, (int, int)> innerA, Func<int, (int, int)> innerB)
    {
        double across = 0, within = 0;
        var lined = 0;
        for (var k = 0; k < a.Size; k++)
        {
            // The step over the border is set against the change over three pixels inside each
            // tile, which shows how lively the painting is at that spot.
            across += Diff(a, edgeA(k), b, edgeB(k));
            within += Diff(a, edgeA(k), a, innerA(k)) + Diff(b, edgeB(k), b, innerB(k));
            // A frame drawn round each tile makes both edge rows stand out the same way along the whole edge.
            var sa = Signed(a, edgeA(k), a, innerA(k));
            var sb = Signed(b, edgeB(k), b, innerB(k));
            // Shading that brightens from a to b makes a's edge lighter than its inside and b's
            // edge darker, so the signs differ. A drawn frame shifts both edges the same way.
            // Differences of 6 or less are ignored.
            if (Math.Abs(sa) > 6 && Math.Abs(sb) > 6 && Math.Sign(sa) == Math.Sign(sb)) lined++;
        }
        across /= a.Size;
        // Two inner differences were added per pixel, hence the doubled divisor.
        within /= 2 * a.Size;
        // The fixed 4 leaves room in flat areas, where the inner difference is near zero; an inner
        // mean of 6 allows up to 13.
        Assert.True(across <= within * 1.5 + 4,
            $"{label}: tiles ({a.X}, {a.Y}) and ({b.X}, {b.Y}) differ by {across:F1} across their edge, {within:F1} inside.");
        Assert.True(lined < a.Size / 2, $"{label}: the edge of tiles ({a.X}, {a.Y}) and ({b.X}, {b.Y}) is drawn as a line ({lined} px of {a.Size}).");
    }

    private static double Diff(Tile a, (int X, int Y) p, Tile b, (int X, int Y) q)
    {
        var (r1, g1, b1) = a.At(p.X, p.Y);
        var (r2, g2, b2) = b.At(q.X, q.Y);
        return (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2)) / 3.0;
    }

    /// <summary>
    /// Keeps the direction of the change, unlike Diff, so opposite channel changes cancel: red up 9
    /// and blue down 9 give 0.
    /// </summary>
    private static double Signed(Tile a, (int X, int Y) p, Tile b, (int X, int Y) q)
    {
        var (r1, g1, b1) = a.At(p.X, p.Y);
        var (r2, g2, b2) = b.At(q.X, q.Y);
        return (r1 - r2 + g1 - g2 + b1 - b2) / 3.0;
    }

    // The scene's tiles by their (x, y), each cut from its atlas picture as the catalogue places it.
    private static Dictionary<(int, int), Tile> Tiles(string label)
    {
        var root = RepositoryContent.Folder;
        using var catalog = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "catalog.json")));
        using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "scenes", label + ".json")));
        var pictures = new Dictionary<string, DecodedImage>();
        var tiles = new Dictionary<(int, int), Tile>();
        foreach (var fields in Components(scene.RootElement, "MapTile"))
        {
            var address = fields.GetProperty("spriteAddress").GetString()!;
            // An address has the form atlas[sprite]: "map[t3]" splits into the atlas "map" and the
            // sprite "t3".
            var open = address.IndexOf('[');
            Assert.True(open > 0, $"{label}: tile sprite '{address}' is not cut from a picture.");
            var atlas = address[..open];
            // Single fails the test if the catalogue lists the atlas address twice or not at all.
            var entry = catalog.RootElement.GetProperty("assets").EnumerateArray()
                .Single(e => e.GetProperty("address").GetString() == atlas);
            var path = Path.Combine(root, entry.GetProperty("path").GetString()!);
            // Many tiles can share one atlas, so each file is decoded once and reused.
            if (!pictures.TryGetValue(path, out var picture))
                pictures[path] = picture = PngDecoder.Decode(File.ReadAllBytes(path), path);
            // The rectangle is read as left, top and width, with the width serving as the size
            // both ways.
            var rect = entry.GetProperty("sprites").GetProperty(address[(open + 1)..^1]).GetProperty("rect");
            var x = fields.GetProperty("x").GetInt32();
            var y = fields.GetProperty("y").GetInt32();
            tiles[(x, y)] = new Tile(x, y, picture, rect[0].GetInt32(), rect[1].GetInt32(), rect[2].GetInt32());
        }
        return tiles;
    }

    /// <summary>
    /// Searches the whole tree depth first and yields the fields of each object of the given type,
    /// going on into matched objects too, so nested components are found. Results come lazily from
    /// the parsed document, which must stay open until the caller has finished the loop.
    /// </summary>
    private static IEnumerable<JsonElement> Components(JsonElement node, string type)
    {
        if (node.ValueKind == JsonValueKind.Object)
        {
            if (node.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == type
                && node.TryGetProperty("fields", out var fields))
                yield return fields;
            foreach (var property in node.EnumerateObject())
                foreach (var found in Components(property.Value, type))
                    yield return found;
        }
        else if (node.ValueKind == JsonValueKind.Array)
            foreach (var item in node.EnumerateArray())
                foreach (var found in Components(item, type))
                    yield return found;
    }
}
