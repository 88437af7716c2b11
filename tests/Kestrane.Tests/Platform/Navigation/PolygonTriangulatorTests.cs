using System.Numerics;
using Kestrane.Platform.Navigation;

namespace Kestrane.Tests.Platform.Navigation;

public sealed class PolygonTriangulatorTests
{
    public static TheoryData<string, Vector2[], Vector2[][], float> Shapes => new()
    {
        // name, outline, holes → area covered by the triangles
        { "square", [new(0, 0), new(4, 0), new(4, 4), new(0, 4)], [], 16f },
        { "clockwise L", [new(0, 0), new(0, 4), new(1, 4), new(1, 1), new(4, 1), new(4, 0)], [], 7f },
        { "U", [new(0, 0), new(6, 0), new(6, 5), new(4, 5), new(4, 2), new(2, 2), new(2, 5), new(0, 5)], [], 24f },
        { "collinear edge points", [new(0, 0), new(2, 0), new(4, 0), new(4, 4), new(0, 4)], [], 16f },
        { "two holes", [new(0, 0), new(10, 0), new(10, 4), new(0, 4)], [[new(1, 1), new(1, 3), new(3, 3), new(3, 1)], [new(6, 1), new(8, 1), new(8, 3), new(6, 3)]], 32f },
        { "holes in a row on one line", [new(0, 0), new(12, 0), new(12, 2), new(0, 2)], [[new(1, 0.5f), new(2, 0.5f), new(2, 1.5f), new(1, 1.5f)], [new(5, 0.5f), new(6, 0.5f), new(6, 1.5f), new(5, 1.5f)], [new(9, 0.5f), new(10, 0.5f), new(10, 1.5f), new(9, 1.5f)]], 21f },
        { "triangle hole", [new(0, 0), new(8, 0), new(8, 8), new(0, 8)], [[new(2, 2), new(6, 2), new(4, 6)]], 56f },
    };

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
            var twice = PolygonTriangulator.Cross(points[triangles[i]], points[triangles[i + 1]], points[triangles[i + 2]]);
            Assert.True(twice > 0f, $"{name}: triangle {i / 3} is not counter-clockwise");
            sum += twice / 2f;
        }
        Assert.Equal(area, sum, 3);
    }
}
