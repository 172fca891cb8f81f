/*
 * Checks integer rectangles, segments and points, plus a float rectangle, against coordinates
 * small enough to work out by hand. Theories feed a table row into a freshly built shape, so the
 * tests share no state and can run in any order. The rows concentrate on borders: rectangle
 * against rectangle needs common interior, while segment against rectangle counts a mere touch.
 * The clipping step is tested on its own, so a wrong segment result can be traced to the parameter
 * range or to the code around it.
 */
using System.Numerics;
using KZ.Engine;
using QuorinHot;

namespace KZ.Shell.Tests.Util;

public sealed class IntegerGeometryTests
{
    [Theory]
    [InlineData(5, 5, 10, 10, true)]
    [InlineData(2, 2, 2, 2, true)]
    [InlineData(-5, -5, 30, 30, true)]
    [InlineData(10, 0, 5, 5, false)]
    [InlineData(0, 10, 5, 5, false)]
    [InlineData(-5, 0, 5, 5, false)]
    [InlineData(10, 10, 5, 5, false)]
    [InlineData(0, 3, 0, 5, false)]
    [InlineData(3, 10, 5, 0, false)]
    [InlineData(3, 3, 0, 5, true)]
    [InlineData(3, 3, 0, 0, true)]
    public void RectanglesOverlapOnlyWithInteriorInCommon(int left, int top, int width, int height, bool expected)
    {
        // The cell spans 0 to 10 on both axes, and touching is not overlap: left 10 shares only
        // the line x = 10 and gives false. A zero-width rectangle strictly inside (3, 3, 0, 5)
        // still counts, but on the left edge (0, 3, 0, 5) it does not.
        var cell = new RectInt(0, 0, 10, 10);
        var other = new RectInt(left, top, width, height);

        Assert.Equal(expected, cell.Intersect(other));
        Assert.Equal(expected, other.Intersect(cell));
    }

    [Fact]
    public void RectangleDerivesItsEdgesAndCentre()
    {
        var rect = new RectInt(3, 4, 5, 7);

        // X and Y are the centre, not the corner passed in: 3 + 5 / 2 = 5.5 and 4 + 7 / 2 = 7.5.
        Assert.Equal((8, 11, 5.5f, 7.5f), (rect.Right, rect.Bottom, rect.X, rect.Y));
    }

    [Theory]
    [InlineData(-5, 5, 15, 5, true)]
    [InlineData(2, 2, 3, 3, true)]
    [InlineData(-5, 0, 15, 0, true)]
    [InlineData(10, -5, 10, 15, true)]
    [InlineData(-5, 5, 5, 15, true)]
    [InlineData(5, 5, 5, 5, true)]
    [InlineData(10, 10, 10, 10, true)]
    [InlineData(11, 5, 11, 5, false)]
    [InlineData(11, -5, 11, 15, false)]
    [InlineData(-5, 6, 6, 17, false)]
    [InlineData(12, 0, 20, 0, false)]
    [InlineData(-5, -5, -1, -1, false)]
    public void SegmentIntersectsTheClosedRectangle(int fromX, int fromY, int toX, int toY, bool expected)
    {
        // The border belongs to the rectangle here, so (-5, 5) to (5, 15) hits by passing through
        // the corner (0, 10). One unit further out, (-5, 6) to (6, 17) misses although its
        // bounding box overlaps the rectangle.
        var rect = new RectInt(0, 0, 10, 10);

        Assert.Equal(expected, new SegmentInt(fromX, fromY, toX, toY).Intersect(rect));
        // Swapping the end points reverses the signs seen while clipping, so entering and leaving
        // sides trade places and the answer must not change.
        Assert.Equal(expected, new SegmentInt(toX, toY, fromX, fromY).Intersect(rect));
    }

    [Theory]
    [InlineData(-2f, -1f, 0f, 1f, true, 0.5f, 1f)]
    [InlineData(-2f, 1f, 0f, 1f, true, 0f, 1f)]
    [InlineData(2f, 1f, 0f, 1f, true, 0f, 0.5f)]
    [InlineData(2f, 3f, 0f, 1f, true, 0f, 1f)]
    [InlineData(-2f, -3f, 0f, 1f, false, 0f, 1f)]
    [InlineData(2f, -1f, 0f, 1f, false, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 1f, true, 0f, 1f)]
    [InlineData(0f, -1f, 0f, 1f, false, 0f, 1f)]
    public void ClipTestNarrowsTheParameterRange(float p, float q, float u1, float u2, bool passes, float expectedU1, float expectedU2)
    {
        // Negative p raises u1 to q / p, positive p lowers u2 to it, and zero p passes only if q
        // is not negative. For p = -2, q = -1 the quotient 0.5 becomes u1; for p = -2, q = -3 it
        // is 1.5, beyond u2, so the test fails.
        bool result = SegmentInt.ClipTest(p, q, ref u1, ref u2);

        Assert.Equal(passes, result);
        // After a failed test the range has no meaning to the caller, so the two bounds are left
        // unchecked.
        if (passes)
        {
            Assert.Equal((expectedU1, expectedU2), (u1, u2));
        }
    }

    /// <summary>
    /// Segments compare as directed, so swapped end points are not the same, and a rectangle never
    /// equals a segment built from the same four numbers.
    /// </summary>
    public static TheoryData<Intersector, Intersector?, bool> SamenessCases => new()
    {
        { new RectInt(1, 2, 3, 4), new RectInt(1, 2, 3, 4), true },
        { new RectInt(1, 2, 3, 4), new RectInt(1, 2, 3, 5), false },
        { new SegmentInt(1, 2, 3, 4), new SegmentInt(1, 2, 3, 4), true },
        { new SegmentInt(1, 2, 3, 4), new SegmentInt(3, 4, 1, 2), false },
        { new SegmentInt(1, 2, 3, 4), new RectInt(1, 2, 3, 4), false },
        { new RectInt(1, 2, 3, 4), new SegmentInt(1, 2, 3, 4), false },
        { new RectInt(1, 2, 3, 4), null, false },
        { new SegmentInt(), new SegmentInt(0, 0, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(SamenessCases))]
    public void ShapesAreTheSameOnlyWithTheSameKindAndCoordinates(Intersector shape, Intersector? other, bool expected)
    {
        Assert.Equal(expected, shape.IsSame(other));
    }

    [Theory]
    [InlineData(1, 2, 65538)]
    [InlineData(0, -1, -1)]
    [InlineData(-1, 0, -65536)]
    [InlineData(0x10000, 5, 5)]
    [InlineData(0x8000, 0, int.MinValue)]
    public void PointHashIsXShiftedBySixteenPlusYWrapping(int x, int y, int expected)
    {
        // The sum wraps in 32 bits: 1 * 65536 + 2 = 65538, while x = 0x10000 is shifted out
        // entirely and leaves only y = 5.
        Assert.Equal(expected, new PointInt(x, y).GetHashCode());
    }

    [Fact]
    public void PointsCompareBothCoordinates()
    {
        var a = new PointInt(3, 4);

        Assert.True(a == new PointInt(3, 4));
        Assert.True(a != new PointInt(4, 3));
        Assert.True(a.Equals((object)new PointInt(3, 4)));
        Assert.False(a.Equals((object)"(3, 4)"));
        Assert.False(a.Equals(null));
    }

    [Theory]
    [InlineData(1f, 2f, true, true)]
    [InlineData(0f, 2f, true, false)]
    [InlineData(4f, 6f, true, false)]
    [InlineData(4f, 2f, true, false)]
    [InlineData(4.01f, 2f, false, false)]
    [InlineData(1f, -0.01f, false, false)]
    public void RectanglePointTestsDifferOnlyOnTheEdge(float x, float y, bool includeEdge, bool excludeEdge)
    {
        // The points at x = 0, x = 4 and the corner (4, 6) lie on the border, where the two tests
        // must disagree; elsewhere they agree.
        var rect = new Rect(0f, 0f, 4f, 6f);

        Assert.Equal(includeEdge, rect.ContainsIncludeEdge(new Vector2(x, y)));
        Assert.Equal(excludeEdge, rect.ContainsExcludeEdge(new Vector2(x, y)));
    }
}
