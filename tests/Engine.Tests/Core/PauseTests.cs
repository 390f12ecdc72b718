/*
 * Compares the host's clocks before, during and after a pause, and does the same for a playing
 * sound; the window's focus event is checked here as well. The Clocks component counts frames,
 * steps and sequence resumptions, and Snapshot puts those counts, the game time and the ball's
 * height into one tuple, so a whole state can be compared at once. Frames last 1/60 s, so 60 of
 * them make a second.
 */
using System.Collections;
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;

namespace JellyReach.Engine.Tests.Core;

/// <summary>Pausing the host: frames go on (input, updates) but game time, physics and sequences stand still.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly EngineHost host = new();

    public PauseTests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
    }

    public void Dispose() => host.Dispose();

    private sealed class Clocks : Component
    {
        public int Frames;
        public float Scaled;
        public int Steps;
        public int FrameSequenceTicks;
        public int EndOfFrameTicks;
        public bool TimerFired;

        /// <summary>
        /// The sequences start in frame 1, and each runs up to its first wait right here, so the
        /// one-second timer is due 60 unpaused frames later, in frame 61.
        /// </summary>
        protected internal override void OnFirstFrame()
        {
            StartSequence(EveryFrame());
            StartSequence(EveryEndOfFrame());
            StartSequence(Timer());
        }

        protected internal override void OnFrame()
        {
            Frames++;
            Scaled += Host.Time.CurrentDeltaTime;
        }

        protected internal override void OnPhysicsStep() => Steps++;

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                FrameSequenceTicks++;
                yield return null;
            }
        }

        private IEnumerator EveryEndOfFrame()
        {
            while (true)
            {
                EndOfFrameTicks++;
                yield return WaitForEndOfFrame.Instance;
            }
        }

        private IEnumerator Timer()
        {
            yield return new WaitForSeconds(1f);
            TimerFired = true;
        }
    }

    /// <summary>
    /// The assertions go by position: Item1 is frames, Item3 physics steps, Item4 the every-frame
    /// sequence's ticks and Item7 the ball's height.
    /// </summary>
    private (int, float, int, int, int, float, float) Snapshot(Clocks c, RigidBody ball) =>
        (c.Frames, c.Scaled, c.Steps, c.FrameSequenceTicks, c.EndOfFrameTicks, host.Time.TimeSinceStart, ball.Transform.Position.Y);

    [Fact]
    public void WhilePaused_UpdatesRunWithNoTime_AndPhysicsAndEverySequenceWait_ThenAllGoOnFromWhereTheyStood()
    {
        var clocks = new SceneObject("clocks", host).AddComponent<Clocks>();
        var ballObject = new SceneObject("ball", host);
        ballObject.AddComponent<SphereCollider>().Radius = 0.5f;
        var ball = ballObject.AddComponent<RigidBody>();
        host.RunFrames(30);
        var before = Snapshot(clocks, ball);

        host.Time.IsPaused = true;
        host.RunFrames(120);

        var paused = Snapshot(clocks, ball);
        Assert.Equal(before.Item1 + 120, paused.Item1);
        // Apart from the frame count everything must be exactly equal, so even a tiny advance of
        // time or of the falling ball fails.
        Assert.Equal(before with { Item1 = paused.Item1 }, paused);
        Assert.False(clocks.TimerFired, "a one-second wait ran out during two paused seconds");

        host.Time.IsPaused = false;
        // 30 frames before the pause and 31 after it make 61, the unpaused frame in which the
        // timer is due.
        host.RunFrames(31);

        Assert.True(clocks.TimerFired);
        Assert.True(ball.Transform.Position.Y < paused.Item7);
        // Half a second holds 25 steps of 0.02 s, and 61 frames, about 1.017 s, hold 50: twice as
        // many, with none made up for the pause.
        Assert.Equal((before.Item3 * 2, before.Item4 + 31), (clocks.Steps, clocks.FrameSequenceTicks));
    }

    [Fact]
    public void AFrameThatPausesFromInput_TakesNoPhysicsStep()
    {
        var clocks = new SceneObject("clocks", host).AddComponent<Clocks>();
        host.RunFrames(10);
        var steps = clocks.Steps;
        host.AddSystem(new PauseOnInput());

        // Ten frames made 8 steps and left about 0.007 s, so this one would reach 0.023 s and take
        // a step if input did not pause it first.
        host.RunFrame(1f / 60f);

        Assert.Equal(steps, clocks.Steps);
        Assert.Equal(0f, host.Time.DeltaTime);
    }

    private sealed class PauseOnInput : EngineSystem
    {
        protected internal override void OnInput() => Host.Time.IsPaused = true;
    }

    [Fact]
    public void AHeldSound_StillPlays_AndGoesOnForTheRestOfItsLengthOnceLetGo()
    {
        var source = new SceneObject("voice", host).AddComponent<JellyReach.Engine.Audio.AudioSource>();
        source.Clip = new JellyReach.Engine.Audio.AudioClip("beep.wav") { LengthSeconds = 1f };
        source.Play();
        host.RunFrames(30);

        source.Pause();
        host.RunFrames(120);
        Assert.True(source.IsPlaying, "a held half-played clip still plays");
        source.UnPause();
        // 30 + 29 frames stay just under the clip's one second, and two more go past it; the 120
        // held frames do not count.
        host.RunFrames(29);
        Assert.True(source.IsPlaying);
        host.RunFrames(2);
        Assert.False(source.IsPlaying);

        source.Pause();
        source.UnPause();
        Assert.False(source.IsPlaying, "holding a clip that ended does not bring it back");

        // A source made with the scene is ready with its clip: even its first play, mid-level, allocates nothing.
        var other = new SceneObject("other voice", host).AddComponent<JellyReach.Engine.Audio.AudioSource>();
        other.Clip = source.Clip;
        var before = GC.GetAllocatedBytesForCurrentThread();
        other.Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(other.IsPlaying);
    }

    [Fact]
    public void Focus_IsReportedOnlyWhenItChanges()
    {
        var seen = new List<bool>();
        host.App.FocusChanged += seen.Add;

        foreach (var focused in new[] { true, true, false, false, true })
        {
            host.App.SetFocus(focused);
        }

        // The repeated values raise nothing, and neither does the first true, because the app
        // starts out focused.
        Assert.Equal(new[] { false, true }, seen);
        Assert.True(host.App.HasFocus);
    }
}
