/*
 * Checks that PolygonTriangulator cuts an outline with holes into counter-clockwise triangles that
 * add up to the expected area. Triangulate fills two lists owned by the caller, points and
 * triangle indices, and returns null when it succeeds. Both tests then walk the indices in threes
 * and sum the areas they get from Cross. One test uses named shapes with areas worked out by hand;
 * the other fills a 20 by 20 yard with seeded random holes and tracks the expected area while
 * placing them.
 */
using System.Numerics;
using Kestrane.Platform.Navigation;

namespace Kestrane.Tests.Platform.Navigation;

public sealed class PolygonTriangulatorTests
{
    /// <summary>
    /// Outlines and holes appear in both windings, so the caller need not normalise either. Areas
    /// are outline minus holes: the U is 6 * 5 less its 2 * 3 notch, 24, and the triangle hole
    /// takes 4 * 4 / 2 = 8 from 64, leaving 56.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2[][], float> Shapes => new()
    {
        // name, outline, holes → area covered by the triangles
        { "square", [new(0, 0), new(4, 0), new(4, 4), new(0, 4)], [], 16f },
        { "clockwise L", [new(0, 0), new(0, 4), new(1, 4), new(1, 1), new(4, 1), new(4, 0)], [], 7f },
        { "U", [new(0, 0), new(6, 0), new(6, 5), new(4, 5), new(4, 2), new(2, 2), new(2, 5), new(0, 5)], [], 24f },
        { "collinear edge points", [new(0, 0), new(2, 0), new(4, 0), new(4, 4), new(0, 4)], [], 16f },
        { "two holes", [new(0, 0), new(10, 0), new(10, 4), new(0, 4)], [[new(1, 1), new(1, 3), new(3, 3), new(3, 1)], [new(6, 1), new(8, 1), new(8, 3), new(6, 3)]], 32f },
        { "holes in a row on one line", [new(0, 0), new(12, 0), new(12, 2), new(0, 2)], [[new(1, 0.5f), new(2, 0.5f), new(2, 1.5f), new(1, 1.5f)], [new(5, 0.5f), new(6, 0.5f), new(6, 1.5f), new(5, 1.5f)], [new(9, 0.5f), new(10, 0.5f), new(10, 1.5f), new(9, 1.5f)]], 21f },
        { "grid of holes", [new(0, 0), new(40, 0), new(40, 40), new(0, 40)], Grid(), 1600f - 16f * 16f },
        { "triangle hole", [new(0, 0), new(8, 0), new(8, 8), new(0, 8)], [[new(2, 2), new(6, 2), new(4, 6)]], 56f },
    };

    private static Vector2[][] Grid()
    {
        var holes = new List<Vector2[]>();
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
            {
                // Holes start at 4, 14, 24 and 34 on both axes, so the last ends at 38, inside the
                // 40 wide outline, with 6 units between neighbours.
                float x = 4 + i * 10, z = 4 + j * 10;
                holes.Add([new(x, z), new(x, z + 4), new(x + 4, z + 4), new(x + 4, z)]);
            }
        return [.. holes];
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_CoverTheShapeExactly_CounterClockwise(string name, Vector2[] outline, Vector2[][] holes, float area)
    {
        var points = new List<Vector2>();
        var triangles = new List<int>();

        var error = PolygonTriangulator.Triangulate(outline, holes, points, triangles);

        Assert.True(error is null, $"{name}: {error}");
        var sum = 0f;
        for (var i = 0; i < triangles.Count; i += 3)
        {
            // Cross gives twice the signed area. Requiring it to be positive for each triangle
            // keeps a flipped one from cancelling surplus area in the sum, and rejects flat
            // triangles too.
            var twice = PolygonTriangulator.Cross(points[triangles[i]], points[triangles[i + 1]], points[triangles[i + 2]]);
            Assert.True(twice > 0f, $"{name}: triangle {i / 3} is not counter-clockwise");
            sum += twice / 2f;
        }
        Assert.Equal(area, sum, 3);
    }

    [Fact]
    public void RandomYards_OfBoxesAndTriangles_AllCut_CoveringTheirArea()
    {
        for (var seed = 0; seed < 400; seed++)
        {
            // Seeding from the loop index lets a failing yard be rebuilt from the seed in the
            // message.
            var random = new Random(seed);
            var holes = new List<Vector2[]>();
            var placed = new List<(float X, float Z, float W, float H)>();
            var area = 400f;
            var count = random.Next(1, 12);
            // A crowded yard may not have room for count holes, so the tries are capped at 200.
            for (var k = 0; k < 200 && holes.Count < count; k++)
            {
                // Half on a whole-unit grid, where points line up and rays meet corners exactly.
                var grid = random.Next(2) == 0;
                float x = grid ? random.Next(1, 17) : 1 + random.NextSingle() * 16, z = grid ? random.Next(1, 17) : 1 + random.NextSingle() * 16;
                float w = grid ? random.Next(1, 3) : 0.5f + random.NextSingle() * 2, h = grid ? random.Next(1, 3) : 0.5f + random.NextSingle() * 2;
                if (x + w > 19 || z + h > 19) continue;
                // Holes keep a 0.2 gap between their bounding boxes, so none overlap and their
                // areas can simply be subtracted. A box ending at x = 3 bars one starting at 3 in
                // the same row, since 3 < 3.2.
                if (placed.Any(b => x < b.X + b.W + 0.2f && b.X < x + w + 0.2f && z < b.Z + b.H + 0.2f && b.Z < z + h + 0.2f)) continue;
                placed.Add((x, z, w, h));
                if (random.Next(3) == 0)
                {
                    holes.Add([new(x, z), new(x + w, z), new(x + w / 2, z + h)]);
                    area -= w * h / 2;
                }
                else
                {
                    holes.Add([new(x, z), new(x, z + h), new(x + w, z + h), new(x + w, z)]);
                    area -= w * h;
                }
            }
            var points = new List<Vector2>();
            var triangles = new List<int>();

            var error = PolygonTriangulator.Triangulate([new(0, 0), new(20, 0), new(20, 20), new(0, 20)], holes, points, triangles);

            Assert.True(error is null, $"seed {seed}: {error}");
            var sum = 0f;
            for (var i = 0; i < triangles.Count; i += 3)
            {
                var twice = PolygonTriangulator.Cross(points[triangles[i]], points[triangles[i + 1]], points[triangles[i + 2]]);
                Assert.True(twice > 0f, $"seed {seed}: triangle {i / 3} is not counter-clockwise");
                sum += twice / 2f;
            }
            // The tolerance absorbs float rounding, from both the summed triangles and the
            // subtracted hole areas.
            Assert.True(MathF.Abs(sum - area) < 1e-2f, $"seed {seed}: the triangles cover {sum}, not {area}");
        }
    }
}
