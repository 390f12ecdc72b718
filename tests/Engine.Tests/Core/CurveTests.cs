/*
 * Checks the values a KeyframedCurve gives between, at and beyond its keys. Two fixed curves are
 * compared with numbers worked out from the cubic Hermite formula. The other tests build curves by
 * adding keys or by giving weights, and check their shape through Evaluate.
 */
using JellyReach.Engine;

namespace JellyReach.Engine.Tests.Core;

public sealed class CurveTests
{
    /// <summary>
    /// Flat tangents reduce the cubic to 3t² - 2t³, for example 0.1875 - 0.03125 = 0.15625 at 0.25.
    /// The 0.25 weight has no effect, as no weighted mode is given.
    /// </summary>
    private static KeyframedCurve MoveCurve() => new(
        new CurveKey(0, 0, 0, 0, 0, 0),
        new CurveKey(1, 1, 0, 0, 0.25f, 0));

    /// <summary>
    /// At 0.25, halfway through the first segment, the value is 0.5 + 0.5 * (3.25 - 0.017) / 8,
    /// about 0.702.
    /// </summary>
    private static KeyframedCurve JumpCurve() => new(
        new CurveKey(0, 0, 3.25f, 3.25f, 0, 0.05f),
        new CurveKey(0.5f, 1, 0.017f, 0.017f, 0.333f, 0.333f),
        new CurveKey(1, 0, -3.339621f, -3.339621f, 0.08333f, 0));

    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void MoveCurve_IsSmoothStep_AndHoldsEnds(float t, float expected) =>
        Assert.Equal(expected, MoveCurve().Evaluate(t), 5);

    [Theory]
    [InlineData(0f, 0f, 0.0005f)]
    [InlineData(0.25f, 0.702f, 0.001f)]
    [InlineData(0.5f, 1f, 0.0005f)]
    [InlineData(0.75f, 0.710f, 0.001f)]
    [InlineData(1f, 0f, 0.0005f)]
    public void JumpCurve_MatchesHermiteValues(float t, float expected, float tol) =>
        Assert.InRange(JumpCurve().Evaluate(t), expected - tol, expected + tol);

    [Fact]
    public void AddKeyByValue_MakesTwoKeyCurveStraight_AndClearKeepsWorking()
    {
        var c = new KeyframedCurve();
        c.AddKey(0f, 2f);
        c.AddKey(1f, 12f);
        for (var t = 0f; t <= 1f; t += 0.125f)
        {
            Assert.Equal(2f + 10f * t, c.Evaluate(t), 4);
        }

        c.Clear();
        // Added in reverse time order, so the curve has to sort them. The line from 1 to 3 gives 2
        // halfway, and 3 is held after the last key.
        c.AddKey(0.5f, 3f);
        c.AddKey(0f, 1f);
        Assert.Equal(2, c.Length);
        Assert.Equal(2f, c.Evaluate(0.25f), 4);
        Assert.Equal(3f, c.Evaluate(0.9f), 4);
    }

    [Fact]
    public void WeightedKeys_ChangeTheShape_ButKeepTheEnds()
    {
        var plain = new KeyframedCurve(new CurveKey(0, 0, 0, 0), new CurveKey(1, 1, 0, 0));
        var weighted = new KeyframedCurve(
            new CurveKey(0, 0, 0, 0, 0, 0.9f, WeightedMode.Out),
            new CurveKey(1, 1, 0, 0, 0.9f, 0, WeightedMode.In));
        Assert.Equal(0f, weighted.Evaluate(0f), 5);
        Assert.Equal(1f, weighted.Evaluate(1f), 5);
        Assert.Equal(0.5f, weighted.Evaluate(0.5f), 3); // symmetric handles keep the midpoint
        Assert.True(weighted.Evaluate(0.2f) < plain.Evaluate(0.2f), "long flat handles ease in more slowly");
    }
}
