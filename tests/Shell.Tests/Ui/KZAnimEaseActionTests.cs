/*
 * Checks KZAnimEaseAction, which maps a progress value to an eased one. The curves are compared
 * with a CSV table, and a companion test keeps that table in step with the KZAnimEaseMethod enum.
 * The start-to-end functions are then checked against GetEaseAction itself, while Punch and Clerp
 * have fixed expected numbers.
 */
using System.Globalization;
using KZ.Shell.Tests.ScriptHost;

namespace KZ.Shell.Tests.Ui;

public sealed class KZAnimEaseActionTests
{
    // Written by tests/fixtures/TweenCurves/curves.py from the curve formulas, in double precision.
    public static TheoryData<string, float, float> CurveTable()
    {
        var table = new TheoryData<string, float, float>();
        string file = Path.Combine(GameAssembly.RepositoryRoot, "tests", "fixtures", "TweenCurves", "curves.csv");
        // The first row is skipped as a heading; the others hold curve name, progress and expected
        // value.
        foreach (string line in File.ReadLines(file).Skip(1))
        {
            string[] parts = line.Split(',');
            // The invariant culture keeps the numbers readable on a machine whose decimal sign is
            // a comma.
            table.Add(parts[0], float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
        }

        return table;
    }

    [Theory]
    [MemberData(nameof(CurveTable))]
    public void EveryCurveMatchesItsFormula(string method, float x, float expected)
    {
        float actual = KZAnimEaseAction.GetEaseAction(Enum.Parse<KZAnimEaseMethod>(method), x);

        // NaN fails every <= comparison, so the tolerance check below could not accept it.
        if (float.IsNaN(expected))
        {
            Assert.True(float.IsNaN(actual), $"{method}({x}) = {actual}, expected NaN");
        }
        else
        {
            // The allowance is 2e-5 for results up to 1 in size and grows beyond that: 6e-5 for an
            // expected 3.
            Assert.True(Math.Abs(actual - expected) <= 2e-5f * Math.Max(1f, Math.Abs(expected)), $"{method}({x}) = {actual}, expected {expected}");
        }
    }

    [Fact]
    public void TheTableCoversAllThirtyTwoCurves()
    {
        var methods = new HashSet<string>();
        foreach (object[] row in CurveTable())
        {
            methods.Add((string)row[0]);
        }

        // An enum member without rows in the table fails here instead of going untested.
        Assert.Equal(Enum.GetNames<KZAnimEaseMethod>().Order(), methods.Order());
        Assert.Equal(32, methods.Count);
    }

    /// <summary>
    /// The value comes back unclamped, as 1.7 shows.
    /// </summary>
    [Theory]
    [InlineData(32, 0.3f)]
    [InlineData(-1, 1.7f)]
    public void AnUnknownCurveLeavesTheProgressAsItIs(int method, float x) =>
        Assert.Equal(x, KZAnimEaseAction.GetEaseAction((KZAnimEaseMethod)method, x));

    [Fact]
    public void BounceJustBelowItsThirdThresholdStaysOnTheThirdArc()
    {
        // 0.9090909f is below 2.5/2.75 in double, though not in float; the third arc gives 0.984375 + a hair.
        float u = 0.9090909f;
        float third = (7.5625f * (u - 0.8181818f) * (u - 0.8181818f)) + 0.9375f;

        // Compared without a tolerance, because neighbouring arcs nearly meet at the threshold and
        // a tolerance could accept either.
        Assert.Equal(third, KZAnimEaseAction.GetEaseAction(KZAnimEaseMethod.OutBounce, u));
    }

    public static TheoryData<Func<float, float, float, float>, KZAnimEaseMethod> RangeFunctions() => new()
    {
        { KZAnimEaseAction.Linear, KZAnimEaseMethod.Linear },
        { KZAnimEaseAction.Spring, KZAnimEaseMethod.Spring },
        { KZAnimEaseAction.OutBack, KZAnimEaseMethod.OutBack },
        { KZAnimEaseAction.InOutQuint, KZAnimEaseMethod.InOutQuint },
        { KZAnimEaseAction.OutExpo, KZAnimEaseMethod.OutExpo },
        { KZAnimEaseAction.InOutBounce, KZAnimEaseMethod.InOutBounce },
        { KZAnimEaseAction.InOutElastic, KZAnimEaseMethod.InOutElastic },
    };

    [Theory]
    [MemberData(nameof(RangeFunctions))]
    public void NamedFunctionsMapTheCurveOntoTheirRange(Func<float, float, float, float> function, KZAnimEaseMethod method)
    {
        foreach (float value in new[] { -0.2f, 0f, 0.3f, 0.5f, 1f, 1.4f })
        {
            // From 10 to -20 the span is -30, so a curve value of 0.3 gives 10 - 9 = 1. Inputs
            // below 0 and above 1 must follow the same rule.
            float expected = 10f + (-30f * KZAnimEaseAction.GetEaseAction(method, value));
            Assert.Equal(expected, function(10f, -20f, value), 4);
        }
    }

    /// <summary>
    /// The middle rows fit 7 * 2^(-10v) * sin(2πv / 0.3). At 1 that formula alone leaves about
    /// 0.006, which three decimals would not pass as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0.05f, 4.2866f)]
    [InlineData(0.125f, 1.4716f)]
    public void PunchDiesAwayAndIsStillAtBothEnds(float value, float expected) =>
        Assert.Equal(expected, KZAnimEaseAction.Punch(7f, value), 3);

    /// <summary>
    /// From 350 to 10 the short way is +20, so halfway is 360, not wrapped to 0. From 10 to 350 it
    /// is -20, which gives 0; a gap of 90 is plain interpolation.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(10f, 100f, 0.5f, 55f)]
    public void ClerpTurnsTheShortWay(float start, float end, float value, float expected) =>
        Assert.Equal(expected, KZAnimEaseAction.Clerp(start, end, value), 3);
}
