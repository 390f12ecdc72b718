/*
 * Drives PlayerInputManager through a real engine host with a scripted pointer, one sample per
 * frame at sixty frames a second. The constructor subscribes to the start, step and end events and
 * writes each into one list, prefixed with the frame count, so a test checks order, timing and
 * values together. Press, Hold and Release set the next sample and then run the host, which makes
 * the first press of a test frame 1.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;

namespace JellyReach.Game.Tests.Input;

public sealed class PlayerInputManagerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private static readonly Vector2 PressPoint = new(100, 200);

    private readonly EngineHost host = new();
    private readonly ScriptedPointer pointer = new();
    private readonly PlayerInputManager input;
    private readonly List<string> events = new();

    public PlayerInputManagerTests()
    {
        host.Pointer.Source = pointer;
        input = new SceneObject("Rig", host).AddComponent<PlayerInputManager>();
        input.OnStartControl += p => events.Add($"{host.Time.FrameCount} start {p.X} {p.Y}");
        // Adding 0f turns a negative zero into plain zero; without it a mirrored zero could print
        // as "-0" and miss the expected text.
        input.OnControl += d => events.Add($"{host.Time.FrameCount} step {d.X + 0f} {d.Y + 0f}");
        input.OnEndControl += p => events.Add($"{host.Time.FrameCount} end {p.X} {p.Y}");
    }

    public void Dispose() => host.Dispose();

    private void Press(Vector2 at)
    {
        pointer.Next = new PointerSample(at, Held: true, Pressed: true, Released: false);
        host.RunFrame(Frame);
    }

    /// <summary>
    /// The same sample stays in place for all the frames run, so the pointer rests at one spot.
    /// </summary>
    private void Hold(Vector2 at, int frames = 1)
    {
        pointer.Next = new PointerSample(at, Held: true, Pressed: false, Released: false);
        host.RunFrames(frames, Frame);
    }

    private void Release(Vector2 at)
    {
        pointer.Next = new PointerSample(at, Held: false, Pressed: false, Released: true);
        host.RunFrame(Frame);
    }

    private List<string> Steps() => events.Where(e => e.Contains(" step ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The offset (6, 8) is exactly 10 long: dividing by 10 gives (0.6, 0.8), and mirroring X gives
    /// "-0.6 0.8". At 9.9 no step comes.
    /// </summary>
    [Theory]
    [InlineData(9f, 0f, null)]
    [InlineData(0f, -9.9f, null)]
    [InlineData(6f, 8f, "-0.6 0.8")]
    [InlineData(10f, 0f, "-1 0")]
    [InlineData(0f, 10f, "0 1")]
    [InlineData(0f, -30f, "0 -1")]
    public void AStep_NeedsTenPixelsFromThePressPoint_AndCarriesTheMirroredDirection(float dx, float dy, string? step)
    {
        Press(PressPoint);
        Hold(PressPoint + new Vector2(dx, dy));

        Assert.Equal("1 start 100 200", events[0]);
        Assert.Equal(step is null ? Array.Empty<string>() : new[] { "2 step " + step }, Steps());
    }

    [Fact]
    public void AfterAStep_ReArmingTakesTwentyHeldFramesAtSixtyPerSecond_SoTheNextStepComesOnTheTwentyFirst()
    {
        Press(PressPoint);
        // Frames 2 to 45 are held. Twenty re-arming frames follow the step on frame 2, so the next
        // falls on 23, then 44.
        Hold(PressPoint + new Vector2(50, 0), 44);

        Assert.Equal(new[] { "2 step -1 0", "23 step -1 0", "44 step -1 0" }, Steps());
    }

    [Fact]
    public void AllSteps_AreMeasuredFromThePressPoint_AndTheReleaseReportsIt()
    {
        Press(PressPoint);
        Hold(PressPoint + new Vector2(0, 40), 21);
        Hold(PressPoint + new Vector2(-40, 0), 21);
        // The release is far from the press, which shows that the end event carries the press
        // point.
        Release(new Vector2(400, 20));

        Assert.Equal(new[] { "2 step 0 1", "23 step 1 0" }, Steps());
        Assert.Equal("44 end 100 200", events[^1]);
    }

    [Fact]
    public void APressAndReleaseInOneFrame_RunsOnlyThePress_AndLeavesItArmed()
    {
        pointer.Next = new PointerSample(PressPoint, Held: true, Pressed: true, Released: true);
        host.RunFrame(Frame);
        Hold(PressPoint + new Vector2(0, 20));

        Assert.Equal(new[] { "1 start 100 200", "2 step 0 1" }, events);
    }

    /// <summary>
    /// The 12 disarmed frames before the release count on: 12 + 7 = 19 leaves the probed frame to
    /// finish the re-arming, while 12 + 8 = 20 lets it step.
    /// </summary>
    [Theory]
    [InlineData(7, false)]
    [InlineData(8, true)]
    public void TimeHeldWhileDisarmed_CarriesOverARelease(int framesAfterSecondStep, bool reArmed)
    {
        Press(PressPoint);
        Hold(PressPoint + new Vector2(30, 0));
        Hold(PressPoint, 12); // 0.2 s disarmed
        Release(PressPoint);

        Press(PressPoint);
        Hold(PressPoint + new Vector2(30, 0)); // a press arms at once: a step
        Hold(PressPoint + new Vector2(30, 0), framesAfterSecondStep);
        // Clearing here leaves only the step of the last frame to be counted.
        events.Clear();
        Hold(PressPoint + new Vector2(30, 0));

        Assert.Equal(reArmed ? 1 : 0, Steps().Count);
    }

    [Fact]
    public void ADisabledInput_RaisesNothing()
    {
        input.Enabled = false;
        Press(PressPoint);
        Hold(PressPoint + new Vector2(0, 50), 30);
        Release(PressPoint);

        Assert.Empty(events);
    }
}
