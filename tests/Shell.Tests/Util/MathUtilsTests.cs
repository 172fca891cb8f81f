/*
 * Checks the angle, random, rotation and curve helpers against precomputed values, with a
 * tolerance of a few decimals where floats are rounded. The angle helpers differ mainly in the
 * range they return, so the rows sit on the seams at zero, half a turn and a full turn. Where a
 * helper has several overloads, one row drives them together so that they cannot drift apart.
 */
using System.Numerics;

namespace KZ.Shell.Tests.Util;

public sealed class MathUtilsTests
{
    [Theory]
    [InlineData(7.0f, 0.7168145f)]
    [InlineData(20.0f, 13.716815f)]
    [InlineData(-4.0f, 2.2831855f)]
    [InlineData(-20.0f, -13.716815f)]
    [InlineData(0f, 0f)]
    [InlineData(3.1415927f, -3.1415927f)]
    [InlineData(-3.1415927f, -3.1415927f)]
    public void ConstrainPIWrapsOnceEachWay(float angle, float expected)
    {
        // At most one turn is added or taken away, so 20 becomes 20 - 6.2832 = 13.7168 and stays
        // outside the range. Exactly pi maps to -pi, which makes the upper end exclusive.
        Assert.Equal(expected, MathUtils.ConstrainPI(angle), 5);
    }

    [Theory]
    [InlineData(-0.5f, 5.7831855f)]
    [InlineData(13.0f, 0.43362904f)]
    [InlineData(-13.0f, 5.849556f)]
    [InlineData(0f, 0f)]
    [InlineData(6.2831855f, 0f)]
    [InlineData(-6.2831855f, 0f)]
    [InlineData(100f, 5.7522163f)]
    public void Constrain2PiBringsAnyAngleIntoOneTurn(float angle, float expected)
    {
        // Several turns are removed here, unlike in ConstrainPI: 100 - 15 * 6.28319 = 5.7522.
        float result = MathUtils.Constrain2Pi(angle);

        Assert.Equal(expected, result, 4);
        Assert.InRange(result, 0f, MathUtils.TwoPI);
        // InRange accepts its upper bound, so the strict comparison is needed to rule out a full
        // turn as a result.
        Assert.True(result < MathUtils.TwoPI);
    }

    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, 0f, -90f)]
    [InlineData(-1f, -1f, 225f)]
    [InlineData(1f, -1f, 135f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(-1f, 1f, 315f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 180f)]
    public void GetAngleVector2GivesTheDirectionInDegrees(float disY, float disX, float expected)
    {
        // The vertical distance comes first. Straight down gives -90 while its neighbours give 225
        // and 315, and two zero distances also give -90, so callers must not assume a 0 to 360
        // range.
        Assert.Equal(expected, MathUtils.GetAngleVector2(disY, disX), 4);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 1.5707964f, 1.5707964f)]
    [InlineData(0f, 1f, 1f, 0f, 4.712389f, 1.5707964f)]
    [InlineData(1f, 0f, -1f, 0f, 3.1415927f, 3.1415927f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(-1f, 0.001f, -1f, -0.001f, 0.002f, 0.002f)]
    public void AnglesBetweenDirections(float x1, float y1, float x2, float y2, float fromTo, float between)
    {
        // AngleFromTo measures counter-clockwise from the first direction, so (0, 1) to (1, 0) is
        // three quarters of a turn, 4.7124, where the unsigned angle is 1.5708. The last row
        // straddles the jump from pi to -pi and must still give the small angle 0.002.
        Assert.Equal(fromTo, MathUtils.AngleFromTo(x1, y1, x2, y2), 5);
        Assert.Equal(fromTo, MathUtils.AngleFromTo(new Vector2(x1, y1), new Vector2(x2, y2)), 5);
        Assert.Equal(between, MathUtils.AngleBetween(x1, y1, x2, y2), 5);
        Assert.Equal(between, MathUtils.AngleFromToInAbsPi(new Vector2(x1, y1), new Vector2(x2, y2)), 5);
    }

    [Theory]
    [InlineData(180f, 3.1415927f, -3.1415927f)]
    [InlineData(90f, 1.5707964f, 1.5707964f)]
    [InlineData(270f, 4.712389f, -1.5707964f)]
    [InlineData(-45f, -0.7853982f, -0.7853982f)]
    public void ConvertsDegreesToRadians(float degrees, float radians, float parsed)
    {
        Assert.Equal(radians, MathUtils.DegToRad(degrees), 5);
        Assert.Equal(degrees, MathUtils.RadToDeg(radians), 3);
        // Parsing also wraps into the range from -pi up to but not including pi, so 270 degrees
        // becomes -1.5708 and 180 becomes -pi.
        Assert.Equal(parsed, MathUtils.ParseAngleToRadians(degrees), 5);
    }

    [Fact]
    public void RandomDrawsStayInTheirRanges()
    {
        // The draws are random, so many rounds are made to give an off-by-one bound a chance to
        // show. Integer draws exclude the upper bound unless both bounds are equal.
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(0, MathUtils.Random(0));
            Assert.Equal(5, MathUtils.Random(5, 5));
            Assert.InRange(MathUtils.Random(3), 0, 2);
            Assert.InRange(MathUtils.Random(-2, 3), -2, 2);
            Assert.InRange(MathUtils.Random(2.5f), 0f, 2.5f);
            Assert.InRange(MathUtils.Random(-1f, 1f), -1f, 1f);
            Assert.False(MathUtils.RandomBool(0f));
            Assert.True(MathUtils.RandomBool(1f));
        }
    }

    [Theory]
    [InlineData(1f, 0f, 1.5707964f, 0f, 1f)]
    [InlineData(1f, 0f, 3.1415927f, -1f, 0f)]
    [InlineData(2f, 3f, 0f, 2f, 3f)]
    [InlineData(0f, 1f, -1.5707964f, 1f, 0f)]
    public void RotateTurnsCounterClockwiseByRadians(float x, float y, float rotation, float expectedX, float expectedY)
    {
        Vector2 turned = MathUtils.Rotate(new Vector2(x, y), rotation);
        MathUtils.Rotate(x, y, rotation, out float x2, out float y2);

        Assert.Equal(expectedX, turned.X, 5);
        Assert.Equal(expectedY, turned.Y, 5);
        // Compared without tolerance, so both overloads have to do the same arithmetic.
        Assert.Equal((turned.X, turned.Y), (x2, y2));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 8f, 2f)]
    [InlineData(0.5f, 3f, 5.5f)]
    [InlineData(0.25f, 1.25f, 3.875f)]
    [InlineData(2f, 24f, -32f)]
    [InlineData(-1f, 0f, -38f)]
    public void BezierIsTheQuadraticPointWithoutClamping(float t, float x, float y)
    {
        var p00 = new Vector2(0f, 0f);
        var p10 = new Vector2(2f, 10f);
        var p20 = new Vector2(8f, 2f);

        // The weights are (1 - t)², 2t(1 - t) and t². At t = 2 they are 1, -4 and 4, giving (-8 +
        // 32, -40 + 8) = (24, -32), beyond the end point.
        Assert.Equal(new Vector2(x, y), MathUtils.Bezier(p00, p10, p20, t));
        // The weights sum to 1 for any t, so a constant third coordinate of 1 must come back as 1.
        Assert.Equal(new Vector3(x, y, 1f), MathUtils.Bezier(new Vector3(p00, 1f), new Vector3(p10, 1f), new Vector3(p20, 1f), t));
    }
}
