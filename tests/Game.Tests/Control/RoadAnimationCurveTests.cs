/*
 * Checks a curve that is built from a chain of transforms and read with a fraction of its total
 * length. CreateCurve turns the points' local positions into one keyed curve per axis,
 * EvaluatePosition reads the three together, and SetRotation uses the same curve to turn a bone
 * along it. The tests cover building, rebuilding on the same instance, degenerate input and the
 * two directions SetRotation looks in. Expected values are worked out by hand from short straight
 * segments.
 */
using System.Numerics;
using JellyReach.Engine;

namespace JellyReach.Game.Tests.Control;

public sealed class RoadAnimationCurveTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly Transform parent;

    public RoadAnimationCurveTests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
        // The points' parent is moved away: the curve must use local positions.
        parent = new SceneObject("parent", host).Transform;
        parent.Position = new Vector3(5, 5, 5);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Creates one transform per position under the displaced parent. The parent is set before
    /// LocalPosition, so the given values are relative to it: (0, 3, 0) ends up at (5, 8, 5) in the
    /// world.
    /// </summary>
    private Transform[] Points(params Vector3[] localPositions)
    {
        var points = new Transform[localPositions.Length];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new SceneObject("p" + i, host).Transform;
            points[i].SetParent(parent, keepWorldPose: false);
            points[i].LocalPosition = localPositions[i];
        }

        return points;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void NeverBuilt_EvaluatesToTheOrigin_WithLengthZero()
    {
        var curve = new RoadAnimationCurve();
        Assert.Equal(0f, curve.CurveLength);
        Assert.Equal(Vector3.Zero, curve.EvaluatePosition(0f));
        Assert.Equal(Vector3.Zero, curve.EvaluatePosition(0.7f));
    }

    [Fact]
    public void ThreePoints_KeysSitAtTheirLengthFraction_WithLocalCoordinates()
    {
        var curve = new RoadAnimationCurve();
        curve.CreateCurve(Points(new Vector3(0, 0, 0), new Vector3(0, 3, 0), new Vector3(0, 3, 4)));

        // The segments are 3 and 4 long, so the total is 7 and the middle key sits at 3/7, not at
        // the half it would have if keys were spaced by index.
        Assert.Equal(7f, curve.CurveLength);
        var expectedTimes = new[] { 0f, 3f / 7f, 1f };
        var expected = new[] { new Vector3(0, 0, 0), new Vector3(0, 3, 0), new Vector3(0, 3, 4) };
        foreach (var (axis, c) in new[] { (0, curve._positionCurveX!), (1, curve._positionCurveY!), (2, curve._positionCurveZ!) })
        {
            Assert.Equal(3, c.Length);
            for (var k = 0; k < 3; k++)
            {
                Assert.Equal(expectedTimes[k], c[k].time, 6);
                Assert.Equal(expected[k][axis], c[k].value);
            }
        }

        Assert.Equal(new Vector3(0, 3, 0), curve.EvaluatePosition(3f / 7f));
        Assert.Equal(new Vector3(0, 3, 4), curve.EvaluatePosition(1f));
        // A time past the end holds the last point and does not extrapolate.
        Assert.Equal(new Vector3(0, 3, 4), curve.EvaluatePosition(1.5f));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.93f)]
    public void TwoPoints_RunAlongTheStraightSegment(float t)
    {
        var curve = new RoadAnimationCurve();
        curve.CreateCurve(Points(new Vector3(0, 0, 0), new Vector3(0, 10, 0)));
        Assert.Equal(10f, curve.CurveLength);
        // With two keys the tangents must follow the segment: at 0.25 the curve is at y = 2.5,
        // where an eased curve would lag behind.
        AssertNear(new Vector3(0, 10 * t, 0), curve.EvaluatePosition(t));
    }

    /// <summary>
    /// One point, or several in the same place, gives a total length of 0. Dividing by that to get
    /// key times would yield NaN, so these cases must return the first point instead.
    /// </summary>
    public static TheoryData<Vector3[]> ZeroLengthPoints => new()
    {
        new[] { new Vector3(1, 2, 3) },
        new[] { new Vector3(1, 2, 3), new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(ZeroLengthPoints))]
    public void ZeroTotalLength_HoldsTheFirstPointEverywhere(Vector3[] positions)
    {
        var curve = new RoadAnimationCurve();
        curve.CreateCurve(Points(positions));
        Assert.Equal(0f, curve.CurveLength);
        foreach (var t in new[] { 0f, 0.5f, 1f })
        {
            Assert.Equal(positions[0], curve.EvaluatePosition(t));
        }
    }

    [Fact]
    public void NoPoints_GiveLengthZero_AndTheOrigin()
    {
        var curve = new RoadAnimationCurve();
        // A real curve is built first, so that the empty build has something to clear; otherwise
        // the test would only repeat the never-built case.
        curve.CreateCurve(Points(new Vector3(0, 0, 0), new Vector3(0, 10, 0)));
        curve.CreateCurve(Array.Empty<Transform>());
        Assert.Equal(0f, curve.CurveLength);
        Assert.Equal(Vector3.Zero, curve.EvaluatePosition(0.5f));
    }

    [Fact]
    public void Rebuilding_ForgetsThePreviousPoints_AndMatchesAFreshCurve()
    {
        var reused = new RoadAnimationCurve();
        // Five points come before three, so keys left over from the first build would show up in
        // the key count as well as in the positions.
        reused.CreateCurve(Points(new Vector3(0, 0, 0), new Vector3(2, 7, 1), new Vector3(-3, 1, 4), new Vector3(8, 8, 8), new Vector3(0, 1, 0)));
        var points = Points(new Vector3(1, 0, 0), new Vector3(1, 4, 0), new Vector3(4, 4, 0));
        reused.CreateCurve(points);
        var fresh = new RoadAnimationCurve();
        fresh.CreateCurve(points);

        Assert.Equal(fresh.CurveLength, reused.CurveLength);
        Assert.Equal(3, reused._positionCurveX!.Length);
        // Starts below 0 and runs past 1, so the behaviour outside the curve is compared too.
        for (var t = -0.1f; t <= 1.1f; t += 0.05f)
        {
            Assert.Equal(fresh.EvaluatePosition(t), reused.EvaluatePosition(t));
        }
    }

    /// <summary>
    /// The curve is x = 0, y = 10 * t. In each row the expected forward is the up vector crossed
    /// with +Z, that is (up.Y, -up.X, 0): up (-1, 0.4, 0) gives (0.4, 1, 0). The rows at 0 and 1
    /// stand on the ends of the curve, where looking the other way would leave no usable direction.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3, Vector3> RotationCases => new()
    {
        // time01, bone position in the parent's frame, expected up (unnormalised), expected forward (unnormalised)
        // Before 0.9 the direction runs from the bone to the curve 0.05 ahead: (0, 9.4, 0) - (1, 9, 0).
        { 0.89f, new Vector3(1, 9, 0), new Vector3(-1, 0.4f, 0), new Vector3(0.4f, 1, 0) },
        // From 0.9 on it runs from the curve 0.05 behind to the bone: (1, 9, 0) - (0, 8.5, 0).
        { 0.9f, new Vector3(1, 9, 0), new Vector3(1, 0.5f, 0), new Vector3(0.5f, -1, 0) },
        { 0f, new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) },
        { 1f, new Vector3(0, 10, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(RotationCases))]
    public void SetRotation_PointsUpAlongTheCurve_LookingAheadBelowNinetyPercent_BehindFromThere(float t, Vector3 position, Vector3 up, Vector3 forward)
    {
        var curve = new RoadAnimationCurve();
        curve.CreateCurve(Points(new Vector3(0, 0, 0), new Vector3(0, 10, 0)));
        var bone = new SceneObject("bone", host).Transform;

        curve.SetRotation(position, t, bone, parent);

        AssertNear(Vector3.Normalize(up), bone.Up);
        AssertNear(Vector3.Normalize(forward), bone.Forward);
    }

    [Fact]
    public void SetRotation_ReadsTheCurveInTheParentsTurnedFrame()
    {
        var curve = new RoadAnimationCurve();
        curve.CreateCurve(Points(new Vector3(0, 0, 0), new Vector3(0, 10, 0)));
        var turned = new SceneObject("turned", host).Transform;
        turned.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // its up is world -X
        var bone = new SceneObject("bone", host).Transform;

        // In the turned frame the curve 0.05 ahead is at (0, 5.5, 0), so the local direction is
        // +Y. A quarter turn about Z takes it to world -X, and the local forward +X to world +Y.
        curve.SetRotation(new Vector3(0, 5, 0), 0.5f, bone, turned);

        AssertNear(new Vector3(-1, 0, 0), bone.Up);
        AssertNear(new Vector3(0, 1, 0), bone.Forward);
    }
}
