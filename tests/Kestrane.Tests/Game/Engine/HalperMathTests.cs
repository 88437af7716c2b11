/*
 * Tests pure helpers for geometry, layer masks and type comparison, so no harness is needed. The
 * geometry cases use small whole coordinates whose results can be worked out by hand and compared
 * exactly. Several helpers come in a variant for endless lines and one for bounded segments, and
 * the cases are chosen to tell them apart.
 */
using System.Numerics;
using Kestrane.Game.Engine;

namespace Kestrane.Tests.Game.Engine;

public sealed class HalperMathTests
{
    /// <summary>
    /// The segment runs from x = 0 to x = 4. A point at x = 5 lands on the far end, one at x = -1
    /// on the near end, and (2, 3, 0) drops straight down to x = 2.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f, 4f, 0f, 0f)]
    [InlineData(2f, 3f, 0f, 2f, 0f, 0f)]
    [InlineData(-1f, 1f, 0f, 0f, 0f, 0f)]
    public void ProjectionSegment_ClampsToTheEnds(float px, float py, float pz, float ex, float ey, float ez)
        => Assert.Equal(new Vector3(ex, ey, ez), HalperMath.solvePointProjectionSegment(new(px, py, pz), Vector3.Zero, new(4f, 0f, 0f)));

    /// <summary>
    /// A segment of no length would lead to a division of zero by zero, so its own point must come
    /// back instead.
    /// </summary>
    [Fact]
    public void ProjectionSegment_OfADegenerateSegment_IsItsPoint()
        => Assert.Equal(Vector3.One, HalperMath.solvePointProjectionSegment(new(5f, 5f, 5f), Vector3.One, Vector3.One));

    /// <summary>
    /// Along the direction (1, 1) the factor is (6 * 1 + 0 * 1) / 2 = 3, which gives (3, 3), well
    /// past the second point at (1, 1).
    /// </summary>
    [Fact]
    public void Projection_OnTheLine_GoesBeyondTheSegment()
        => Assert.Equal(new Vector2(3f, 3f), HalperMath.solvePointProjection(new(6f, 0f), Vector2.Zero, Vector2.One));

    /// <summary>
    /// Zero counts as having the same sign as -3.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, true)]
    [InlineData(0f, -3f, true)]
    [InlineData(-2f, 3f, false)]
    public void SameSign(float a, float b, bool expected) => Assert.Equal(expected, HalperMath.same_sign(a, b));

    /// <summary>
    /// In the last row the lines y = x and y = 10 - x meet at (5, 5), but the second segment stops
    /// at x = 4.
    /// </summary>
    [Theory]
    // Crossing at (5, 5): each coordinate half a unit farther from p1.
    [InlineData(0f, 0f, 10f, 10f, 0f, 10f, 10f, 0f, true, 5.5f, 5.5f)]
    // Parallel.
    [InlineData(0f, 0f, 10f, 0f, 0f, 1f, 10f, 1f, false, 0f, 0f)]
    // Boxes apart.
    [InlineData(0f, 0f, 1f, 1f, 5f, 0f, 6f, 1f, false, 0f, 0f)]
    // Lines cross outside the second segment.
    [InlineData(0f, 0f, 10f, 10f, 0f, 10f, 4f, 6f, false, 0f, 0f)]
    public void LineIntersection_OfSegments(float x1, float y1, float x2, float y2, float x3, float y3, float x4, float y4,
        bool expected, float ix, float iy)
    {
        Assert.Equal(expected, HalperMath.LineIntersection(new(x1, y1), new(x2, y2), new(x3, y3), new(x4, y4), out var at));
        // The point is compared only for a crossing, so the zeros in the other rows are not
        // checked.
        if (expected) Assert.Equal(new Vector2(ix, iy), at);
    }

    [Fact]
    public void LineLineIntersection_CrossingAndParallel()
    {
        // Each line is a point followed by a direction, not two points. The second starts at (3,
        // -2, 0) and runs along y, so it meets the x axis at (3, 0, 0).
        Assert.True(HalperMath.LineLineIntersection(out var at, Vector3.Zero, Vector3.UnitX, new(3f, -2f, 0f), Vector3.UnitY));
        Assert.Equal(new Vector3(3f, 0f, 0f), at);
        Assert.False(HalperMath.LineLineIntersection(out at, Vector3.Zero, Vector3.UnitX, new(0f, 1f, 0f), Vector3.UnitX));
        Assert.Equal(Vector3.Zero, at);
        // Skew lines are not coplanar.
        Assert.False(HalperMath.LineLineIntersection(out at, Vector3.Zero, Vector3.UnitX, new(0f, 0f, 1f), Vector3.UnitY));
    }

    [Fact]
    public void IntersectionPointCoordinates_OfLines()
    {
        // Here each line is given by two points: y = 0 and x = 2 meet at (2, 0). The parallel pair
        // below gives the zero vector.
        Assert.Equal(new Vector2(2f, 0f), HalperMath.GetIntersectionPointCoordinates(new(0f, 0f), new(1f, 0f), new(2f, -1f), new(2f, 1f)));
        Assert.Equal(Vector2.Zero, HalperMath.GetIntersectionPointCoordinates(new(0f, 1f), new(1f, 1f), new(0f, 2f), new(1f, 2f)));
    }

    /// <summary>
    /// 6 is binary 110, so its highest bit is 2. A negative mask has the sign bit set and gives 31,
    /// and an empty mask gives 31 as well.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(256, 8)]
    [InlineData(0, 31)]
    [InlineData(6, 2)]
    [InlineData(-8, 31)]
    [InlineData(int.MaxValue, 30)]
    public void ToLayer_IsTheHighestSetBit(int mask, int expected) => Assert.Equal(expected, HalperLayers.ToLayer(mask));

    /// <summary>
    /// ArgumentNullException derives from ArgumentException. isSameType accepts the derived object,
    /// while isTypeOf wants the exact type and is false for null. compareType accepts either
    /// direction unless strict is set.
    /// </summary>
    [Fact]
    public void Types_ExactAndRelated()
    {
        var derived = new ArgumentNullException();
        Assert.True(HalperType.isSameType<ArgumentException>(derived));
        Assert.False(HalperType.isTypeOf(derived, typeof(ArgumentException)));
        Assert.True(HalperType.isTypeOf(derived, typeof(ArgumentNullException)));
        Assert.False(HalperType.isTypeOf(null, typeof(ArgumentNullException)));
        Assert.True(HalperType.compareType(typeof(ArgumentException), typeof(ArgumentNullException), strict: false));
        Assert.True(HalperType.compareType(typeof(ArgumentNullException), typeof(ArgumentException), strict: false));
        Assert.False(HalperType.compareType(typeof(ArgumentNullException), typeof(ArgumentException), strict: true));
        Assert.False(HalperType.compareType(typeof(string), typeof(ArgumentException), strict: false));
    }
}
