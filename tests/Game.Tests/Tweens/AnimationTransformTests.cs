/*
 * Checks the transform tweens of AnimationTransform by running fixed frames and comparing the
 * ball's transform with hand-computed values. The constructor leaves a host with one ball and one
 * frame already run. Tests then start a tween through the static methods, which work through a
 * shared host object, or through an AnimationTransform component of their own. The later tests are
 * about lifetime: what becomes of writes and callbacks when the ball, the tween host or the scene
 * goes away. Start lets the callback theories launch different tweens by name.
 */
using System.Numerics;
using JellyReach.Engine;
using VelmoraGames;

namespace JellyReach.Game.Tests.Tweens;

[Collection(SharedTweenHost.Name)]
public sealed class AnimationTransformTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly EngineHost host = new();
    private readonly Transform ball;

    public AnimationTransformTests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
        ball = new SceneObject("ball", host).Transform;
        // One frame first, so tweens start with a frame time of 1/60 s as they would from game code:
        // after k more frames a tween has applied u = k/60 (for a one-second tween).
        host.RunFrame(Frame);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Values in mid-tween carry rounding from the summed frame times, so they are compared by
    /// distance; end values that must be exact use Assert.Equal instead.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The move rows fit u * u * (3 - 2u): 0.25 gives 0.0625 * 2.5 = 0.15625. The jump rows aren't
    /// mirror images, 0.7020625 on the way up against 0.7097888 on the way down, so the two halves
    /// can't be swapped unnoticed.
    /// </summary>
    public static TheoryData<string, float, float> CurveValues => new()
    {
        { "move", 0f, 0f },
        { "move", 0.25f, 0.15625f },
        { "move", 0.5f, 0.5f },
        { "move", 0.75f, 0.84375f },
        { "move", 1f, 1f },
        { "jump", 0f, 0f },
        { "jump", 0.25f, 0.7020625f },
        { "jump", 0.5f, 1f },
        { "jump", 0.75f, 0.7097888f },
        { "jump", 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(CurveValues))]
    public void BuiltInCurves_HaveTheirShape(string which, float u, float expected)
    {
        var tweens = AnimationTransform.GetAnimationTransform(host);
        var curve = which == "move" ? tweens.GetMoveCurve : tweens.GetJumpCurve;
        Assert.Equal(expected, curve.Evaluate(u), 5);
    }

    [Fact]
    public void Move_EasesInAndOut_AndEndsExactlyOnTarget()
    {
        var target = new Vector3(10, -4, 2);
        AnimationTransform.Move(ball, target, 1f);

        // Fifteen frames are u = 0.25, where the move curve gives 0.15625, so the ball should be
        // at (1.5625, -0.625, 0.3125).
        host.RunFrames(15, Frame);
        AssertNear(target * 0.15625f, ball.Position);
        host.RunFrames(15, Frame);
        AssertNear(target * 0.5f, ball.Position);
        host.RunFrames(31, Frame);
        Assert.Equal(target, ball.Position);

        ball.Position = Vector3.Zero; // nothing keeps writing once it has ended
        host.RunFrames(5, Frame);
        Assert.Equal(Vector3.Zero, ball.Position);
    }

    [Fact]
    public void Jump_PeaksHalfwayAtItsHeight_EndsExactly_ThenCallsBackOnce()
    {
        var calls = 0;
        AnimationTransform.Jump(ball, new Vector3(4, 0, 0), 1f, 2f, () => calls++);

        host.RunFrames(30, Frame);
        // x is half of 4, and y is the height 2 times the jump curve's peak of 1.
        AssertNear(new Vector3(2, 2, 0), ball.Position);
        Assert.Equal(0, calls);

        host.RunFrames(40, Frame);
        Assert.Equal(new Vector3(4, 0, 0), ball.Position);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void JumpToATransform_EndsOnWhereTheTargetIsWhenItEnds()
    {
        var target = new SceneObject("target", host).Transform;
        target.Position = new Vector3(4, 0, 0);
        Vector3? landedAt = null;
        Vector3? targetAt = null;
        // Both positions are taken inside the callback, so they belong to the same moment: the
        // frame in which the jump ends.
        AnimationTransform.Jump(ball, target, 0.5f, 1f, () =>
        {
            landedAt = ball.Position;
            targetAt = target.Position;
        });

        // The target moves before each frame. Half a second is about 30 frames, so its x goes from
        // 4 to about 7; 40 passes are the cap if the callback doesn't come.
        for (var i = 0; i < 40 && landedAt is null; i++)
        {
            target.Position += new Vector3(0.1f, 0.05f, 0);
            host.RunFrame(Frame);
        }

        Assert.NotNull(landedAt);
        Assert.Equal(targetAt, landedAt);
        Assert.True(targetAt!.Value.X > 5f, "the target moved during the jump");
    }

    /// <summary>
    /// The first row turns by no angle at all, which must leave the facing as it is. The second is
    /// a quarter turn, whose midpoint is the diagonal between Z and X.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Turns => new()
    {
        // start forward, target forward, forward halfway
        { Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Normalize(new Vector3(1, 0, 1)) },
        { Vector3.UnitZ, Vector3.UnitX, Vector3.Normalize(new Vector3(1, 0, 1)) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Rotate_TurnsTheFacing_HalfwayAtHalfTime_AndEndsOnTheTarget(Vector3 start, Vector3 forward, Vector3 halfway)
    {
        ball.Forward = start;
        AnimationTransform.Rotate(ball, forward, 1f);

        host.RunFrames(30, Frame);
        AssertNear(halfway, ball.Forward);
        host.RunFrames(31, Frame);
        AssertNear(forward, ball.Forward, 1e-5f);
        // Facing alone would allow a roll about the forward axis; Up rules that out.
        AssertNear(Vector3.UnitY, ball.Up);
    }

    [Fact]
    public void Scale_IsLinearInTime_AndEndsExactly()
    {
        var calls = 0;
        AnimationTransform.Scale(ball, new Vector3(3, 5, 1), 1f, () => calls++);

        host.RunFrames(15, Frame); // eased it would be 15.6 % of the way, linear 25 %
        // From a scale of 1, a quarter of the way is 1 + 2 * 0.25 = 1.5 in x and 1 + 4 * 0.25 = 2
        // in y; z starts on its target.
        AssertNear(new Vector3(1.5f, 2f, 1f), ball.LocalScale);
        host.RunFrames(46, Frame);
        Assert.Equal(new Vector3(3, 5, 1), ball.LocalScale);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void MoveInCurve_FollowsBothCurves_ThenReportsTheEnd_AndCompletesAfterTheWait()
    {
        var log = new List<(string What, int Frame)>();
        var progress = new List<float>();
        ball.Position = new Vector3(1, 0, 0);
        // The direction isn't normalised: its length of 2 multiplies the distance, so 3 becomes 6
        // units of travel in x. The first curve shapes the height and ends at 0.5, while the time
        // curve maps time to itself.
        AnimationTransform.MoveInCurve(ball, 1f, height: 1f, distance: 3f, direction: new Vector3(2, 0, 0), deltaY: 1f,
            curve: KeyframedCurve.Linear(0, 0, 1, 0.5f), timeCurve: KeyframedCurve.Linear(0, 0, 1, 1),
            onComplitedMove: () => log.Add(("moved", host.Time.FrameCount)),
            onComplited: () => log.Add(("done", host.Time.FrameCount)),
            onUpdate: p =>
            {
                progress.Add(p);
                // This exact comparison relies on the tween reporting a final 1, not a value that
                // merely comes close.
                if (p == 1f)
                {
                    log.Add(("update 1", host.Time.FrameCount));
                }
            },
            waitTime: 0.5f);
        Assert.Equal(new[] { 0f }, progress); // the first step ran inside the call

        host.RunFrames(30, Frame);
        // along = 3 * 0.5 in direction (2, 0, 0); height 1 * 0.25 + deltaY 1 * 0.5
        AssertNear(new Vector3(1 + 3, 0.75f, 0), ball.Position);

        host.RunFrames(31, Frame);
        Assert.Equal(new Vector3(1 + 6, 1.5f, 0), ball.Position);
        Assert.Equal(2, log.Count);
        Assert.Equal("update 1", log[0].What);
        Assert.Equal("moved", log[1].What);
        Assert.Equal(log[0].Frame, log[1].Frame);

        host.RunFrames(40, Frame);
        Assert.Equal(3, log.Count);
        Assert.Equal("done", log[2].What);
        // The wait of 0.5 s is 30 frames, counted from the frame in which the move ended.
        Assert.Equal(30, log[2].Frame - log[1].Frame);
        for (var i = 1; i < progress.Count; i++)
        {
            Assert.True(progress[i] >= progress[i - 1]);
        }
    }

    public static TheoryData<string> CallbackKinds => new() { "jump", "jump to transform", "scale", "move in curve" };

    /// <summary>Starts a tween of <paramref name="kind"/> on the shared host, reporting every callback to <paramref name="callback"/>.</summary>
    private void Start(string kind, Transform tfm, float time, Action callback)
    {
        // A kind without a case here starts nothing, so a name added to CallbackKinds or to an
        // InlineData row needs its own case.
        switch (kind)
        {
            case "jump":
                AnimationTransform.Jump(tfm, new Vector3(4, 0, 0), time, 2f, callback);
                break;
            case "jump to transform":
                var target = new SceneObject("target", host).Transform;
                target.Position = new Vector3(4, 0, 0);
                AnimationTransform.Jump(tfm, target, time, 2f, callback);
                break;
            case "scale":
                AnimationTransform.Scale(tfm, new Vector3(4, 4, 4), time, callback);
                break;
            case "move in curve":
                // The callback is passed twice, for the end of the move and the end of the wait,
                // so a full run would count 2.
                AnimationTransform.MoveInCurve(tfm, time, 1f, 4f, Vector3.UnitX, 0f, KeyframedCurve.Constant(0f), KeyframedCurve.Linear(0, 0, 1, 1),
                    callback, callback, null, 0.1f);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(CallbackKinds))]
    public void DestroyedMidway_WritesAndCallsNothingMore(string kind)
    {
        var calls = 0;
        Start(kind, ball, 1f, () => calls++);
        host.RunFrames(20, Frame);

        // Destroys land at the end of the frame, after that frame's tween step.
        SceneObject.Destroy(ball.SceneObject);
        host.RunFrame(Frame);
        Assert.False(ball.Exists());
        // The transform's values can still be read after the destroy, which is how a late write
        // would be noticed. Position covers the moving kinds and scale the scale tween.
        var position = ball.Position;
        var scale = ball.LocalScale;
        host.RunFrames(80, Frame);

        Assert.Equal(0, calls);
        Assert.Equal(position, ball.Position);
        Assert.Equal(scale, ball.LocalScale);
    }

    [Fact]
    public void MoveInCurve_DestroyedDuringTheWait_SkipsOnlyTheLastCallback()
    {
        var moved = 0;
        var done = 0;
        // The move takes 15 frames and the wait 60, so frame 20 lies inside the wait.
        AnimationTransform.MoveInCurve(ball, 0.25f, 0f, 1f, Vector3.UnitX, 0f, KeyframedCurve.Constant(0f), KeyframedCurve.Linear(0, 0, 1, 1),
            () => moved++, () => done++, null, 1f);
        host.RunFrames(20, Frame);
        Assert.Equal(1, moved);

        SceneObject.Destroy(ball.SceneObject);
        host.RunFrames(80, Frame);
        Assert.Equal(0, done);
    }

    [Theory]
    [InlineData("jump", 0f)]
    [InlineData("jump", -1f)]
    [InlineData("jump to transform", 0f)]
    [InlineData("scale", 0f)]
    public void ZeroOrNegativeDuration_EndsInsideTheCall(string kind, float time)
    {
        var calls = 0;
        Start(kind, ball, time, () => calls++);

        // No frame has run since Start, so the end value and the callback must both come from
        // within the call.
        Assert.Equal(1, calls);
        if (kind == "scale")
        {
            Assert.Equal(new Vector3(4, 4, 4), ball.LocalScale);
        }
        else
        {
            Assert.Equal(new Vector3(4, 0, 0), ball.Position);
        }
    }

    [Fact]
    public void SharedHost_IsMadeOnce_AndSurvivesSceneReloads_WithItsTweens()
    {
        static int HostObjects(EngineHost h)
        {
            var n = 0;
            foreach (var root in h.Scene.Roots)
            {
                n += root.Name == "AnimationTransform" ? 1 : 0;
            }

            return n;
        }

        Assert.Equal(0, HostObjects(host));
        var keeper = new SceneObject("keeper", host).Transform;
        // The keeper is marked to outlive the reload and the ball isn't, so one load shows both
        // cases: a tween that goes on and one that is dropped without its callback.
        SceneObject.SurviveSceneLoads(keeper.SceneObject);
        var lostCalls = 0;
        AnimationTransform.Move(keeper, new Vector3(0, 6, 0), 1f);
        AnimationTransform.Jump(ball, new Vector3(4, 0, 0), 1f, 1f, () => lostCalls++);
        var shared = AnimationTransform.GetAnimationTransform(host);
        Assert.Equal(1, HostObjects(host));

        host.RunFrames(10, Frame);
        host.RequestSceneLoad(0);
        host.RunFrame(Frame);
        Assert.False(ball.Exists());
        Assert.Same(shared, AnimationTransform.GetAnimationTransform(host));
        Assert.Equal(1, HostObjects(host));

        host.RunFrames(60, Frame);
        Assert.Equal(new Vector3(0, 6, 0), keeper.Position); // the tween outlived the reload
        Assert.Equal(0, lostCalls);

        // A destroyed shared host is replaced by a new one on the next use.
        SceneObject.Destroy(shared.SceneObject);
        // The destroy lands at the end of this frame, so the frame must run before the lookup can
        // make a new object.
        host.RunFrame(Frame);
        Assert.NotSame(shared, AnimationTransform.GetAnimationTransform(host));
        Assert.Equal(1, HostObjects(host));
    }

    [Fact]
    public void InstanceForm_StopsWithItsHost_WithoutEndValueOrCallback()
    {
        var own = new SceneObject("own tweens", host).AddComponent<AnimationTransform>();
        var calls = 0;
        own.ThisJump(ball, new Vector3(4, 0, 0), 1f, 2f, () => calls++);
        host.RunFrames(20, Frame);

        own.SceneObject.SetActive(false);
        // A third of the jump's time has passed here. Stopping must neither snap the ball to the
        // end nor let it drift on.
        var position = ball.Position;
        host.RunFrames(60, Frame);

        Assert.Equal(position, ball.Position);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void RunningTweens_AllocateNothingPerStep()
    {
        var other = new SceneObject("other", host).Transform;
        var own = new SceneObject("own tweens", host).AddComponent<AnimationTransform>();
        // The jump aims at the ball while the ball itself is moving, so its target changes from
        // step to step. At 10 s, or 600 frames, the tweens outlast the ten frames run first and
        // the 240 asked for below.
        AnimationTransform.Move(ball, new Vector3(100, 0, 0), 10f);
        AnimationTransform.Jump(other, ball, 10f, 3f, null);
        own.ThisRotate(other, Vector3.UnitX, 10f);
        own.ThisScale(ball, new Vector3(2, 2, 2), 10f, null);
        host.RunFrames(10, Frame);

        var sample = JellyReach.Engine.Hosting.AllocationMeter.Measure(240, _ => host.RunFrames(1, Frame));

        Assert.True(sample.IsSteady, sample.ToString());
        Assert.True(ball.Position.X is > 0f and < 100f, "the tweens were still running");
    }
}
