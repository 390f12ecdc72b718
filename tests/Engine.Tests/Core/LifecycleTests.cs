/*
 * Pins down the order in which the host runs component callbacks, physics steps, sequences,
 * destruction and scene loads within a frame. Test components append tagged entries to one shared
 * list, and a test clears that list, runs frames of a chosen length and compares what was added.
 * Each test gets a new host with an empty scene from the constructor. Time comes only from the
 * lengths passed to the frames, so step counts and frame numbers can be worked out by hand. The
 * sequence tests also look at the owner's list and the host's waiting count, to see that nothing
 * stopped is kept.
 */
using System.Collections;
using JellyReach.Engine;
using JellyReach.Engine.Hosting;

namespace JellyReach.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly List<string> log = new();

    /// <summary>
    /// The loader adds nothing, so every test starts in a loaded but empty scene; a test that needs
    /// content from a load puts in its own loader.
    /// </summary>
    public LifecycleTests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
    }

    public void Dispose() => host.Dispose();

    private sealed class Recorder : Component
    {
        public List<string> Log = null!;
        public string Tag = "";

        protected internal override void OnCreated() => Log.Add(Tag + ":created");
        protected internal override void OnEnabled() => Log.Add(Tag + ":enabled");
        protected internal override void OnDisabled() => Log.Add(Tag + ":disabled");
        protected internal override void OnFirstFrame() => Log.Add(Tag + ":first");
        protected internal override void OnFrame() => Log.Add(Tag + ":frame");
        protected internal override void OnAfterUpdate() => Log.Add(Tag + ":after");
        protected internal override void OnPhysicsStep() => Log.Add(Tag + ":step");
        protected internal override void OnDrawing() => Log.Add(Tag + ":drawing");
        protected internal override void OnDestroyed() => Log.Add(Tag + ":destroyed");
    }

    private sealed class DrawSlot(List<string> log) : EngineSystem
    {
        protected internal override void OnDraw() => log.Add("system:draw");
    }

    /// <summary>
    /// Log and Tag are set before AddComponent because, on a live object, OnCreated and OnEnabled
    /// run inside that call and already write to the log.
    /// </summary>
    private Recorder Make(SceneObject o, string tag)
    {
        var r = new Recorder { Log = log, Tag = tag };
        o.AddComponent(r);
        return r;
    }

    [Fact]
    public void DrawingWork_RunsOncePerFrameBeforeTheSystemsDraw_OnlyWhileTheFramesAreDrawn_PausedOrNot()
    {
        host.AddSystem(new DrawSlot(log));
        var o = new SceneObject("a", host);
        Make(o, "a");
        // This frame uses up the first-frame callback and leaves 0.0167 s on the fixed clock, so
        // the next frame reaches 0.0333 s and takes exactly one step.
        host.RunFrame(1f / 60f);

        log.Clear();
        host.RunFrame(1f / 60f);
        // DrawsFrames has not been turned on yet: the component's drawing callback is absent,
        // while the system's draw slot runs all the same.
        Assert.Equal(new[] { "a:step", "a:frame", "a:after", "system:draw" }, log);

        host.DrawsFrames = true;
        log.Clear();
        host.RunFrame(0.05f);
        // The frame before left 0.0133 s; adding 0.05 s gives 0.0633 s, which is three steps of
        // 0.02 s.
        Assert.Equal(new[] { "a:step", "a:step", "a:step", "a:frame", "a:after", "a:drawing", "system:draw" }, log);

        host.Time.IsPaused = true;
        log.Clear();
        host.RunFrame(1f / 60f);
        // Pausing removes only the physics steps; updates and drawing go on.
        Assert.Equal(new[] { "a:frame", "a:after", "a:drawing", "system:draw" }, log);
    }

    [Fact]
    public void Callbacks_RunInLifecycleOrder_AndStepsFollowTheFixedClock()
    {
        var o = new SceneObject("a", host);
        Make(o, "a");
        Assert.Equal(new[] { "a:created", "a:enabled" }, log);

        log.Clear();
        host.RunFrame(1f / 60f); // 0.0167 s accumulated: no step yet
        Assert.Equal(new[] { "a:first", "a:frame", "a:after" }, log);

        log.Clear();
        host.RunFrame(1f / 60f); // 0.0333 s: one step of 0.02 before the updates
        Assert.Equal(new[] { "a:step", "a:frame", "a:after" }, log);

        log.Clear();
        host.RunFrame(0.05f); // 0.0633 s left over -> three steps
        Assert.Equal(new[] { "a:step", "a:step", "a:step", "a:frame", "a:after" }, log);
    }

    [Fact]
    public void DetachedTree_CreatesComponentsInHierarchyOrder_BeforeAttachReturns()
    {
        var root = SceneObject.CreateDetached("root", host);
        var child = SceneObject.CreateDetached("child", host);
        var grandchild = SceneObject.CreateDetached("grandchild", host);
        var sibling = SceneObject.CreateDetached("sibling", host);
        child.Transform.SetParent(root.Transform, false);
        grandchild.Transform.SetParent(child.Transform, false);
        sibling.Transform.SetParent(root.Transform, false);
        // The components are added in an order unlike the hierarchy's, so the expected log can
        // come only from walking the tree: parent before child, a whole branch before the next
        // sibling, and r1 before r2 on the same object.
        Make(sibling, "s");
        Make(grandchild, "g");
        Make(root, "r1");
        Make(root, "r2");
        Make(child, "c");
        Assert.Empty(log);

        host.Attach(root);
        Assert.Equal(new[] { "r1:created", "r1:enabled", "r2:created", "r2:enabled", "c:created", "c:enabled", "g:created", "g:enabled", "s:created", "s:enabled" }, log);
        Assert.Contains(root, host.Scene.Roots);
    }

    [Fact]
    public void DetachedBranch_MovedToTheSceneRoot_BringsItsDescendantsToLife()
    {
        var template = SceneObject.CreateDetached("template", host);
        var branch = SceneObject.CreateDetached("branch", host);
        var leaf = SceneObject.CreateDetached("leaf", host);
        branch.Transform.SetParent(template.Transform, false);
        leaf.Transform.SetParent(branch.Transform, false);
        Make(branch, "b");
        Make(leaf, "l");

        // A null parent means the scene root, so the branch leaves its detached template and goes
        // live; the callbacks have to run within this call, as the log is compared before any
        // frame.
        branch.Transform.SetParent(null);

        Assert.Equal(new[] { "b:created", "b:enabled", "l:created", "l:enabled" }, log);
        Assert.True(leaf.ActiveInHierarchy);
        log.Clear();
        host.RunFrame(1f / 60f);
        Assert.Contains("l:frame", log);
    }

    [Fact]
    public void DisabledComponent_GetsNoUpdates_AndInactiveObjectCreatesOnFirstActivation()
    {
        var o = new SceneObject("o", host);
        o.SetActive(false);
        var r = Make(o, "o");
        // Adding a component to an inactive object creates nothing yet; OnCreated waits for the
        // first activation.
        Assert.Empty(log);
        host.RunFrames(3);
        Assert.Empty(log);

        o.SetActive(true);
        Assert.Equal(new[] { "o:created", "o:enabled" }, log);
        log.Clear();
        r.Enabled = false;
        Assert.Equal(new[] { "o:disabled" }, log);
        log.Clear();
        host.RunFrames(3);
        Assert.Empty(log);

        r.Enabled = true;
        host.RunFrame(1f / 60f);
        // The component was disabled before it ever had a frame, so its first-frame callback is
        // still owed and follows the second enable. OnCreated does not come again.
        Assert.Equal("o:enabled", log[0]);
        Assert.Equal("o:first", log[1]);
    }

    private sealed class StepCounter : Component
    {
        public int Steps;

        protected internal override void OnPhysicsStep() => Steps++;
    }

    /// <summary>
    /// In the last case 0.17 s gives 8 steps, or 0.16 s, and keeps 0.01 s; the next 0.01 s
    /// completes a ninth step. In the third case 0.2 s is worth 10 steps, 8 run and the other 2 are
    /// dropped, so the frame of zero length takes none.
    /// </summary>
    [Theory]
    // frame lengths in seconds (fixed step 0.02 s, at most 8 steps a frame) → physics steps in each frame
    [InlineData(new[] { 0.01f, 0.01f, 0.03f }, new[] { 0, 1, 1 })] // steps carry over between frames
    [InlineData(new[] { 1f, 0.02f }, new[] { 8, 1 })] // a long stall runs 8 steps and drops the rest...
    [InlineData(new[] { 0.2f, 0f, 0.02f }, new[] { 8, 0, 1 })] // ...so no burst of catch-up steps follows it
    [InlineData(new[] { 0.17f, 0.01f }, new[] { 8, 1 })] // what is left under one step is kept
    public void PhysicsSteps_AreCappedPerFrame_AndTheBacklogIsDropped(float[] frames, int[] expectedSteps)
    {
        host.Time.FixedDeltaTime = 0.02f;
        host.Time.MaxStepsPerFrame = 8;
        var counter = new SceneObject("steps", host).AddComponent<StepCounter>();
        // A frame of zero length gets the first-frame work over without putting time on the fixed
        // clock, so the listed frames start from an empty backlog.
        host.RunFrame(0f); // its first frame
        var steps = new List<int>();
        foreach (var dt in frames)
        {
            var before = counter.Steps;
            host.RunFrame(dt);
            steps.Add(counter.Steps - before);
        }

        Assert.Equal(expectedSteps, steps);
    }

    [Fact]
    public void Destroy_HappensAtEndOfFrame_ThenReferencesTestAsGone()
    {
        var parent = new SceneObject("p", host);
        var child = new SceneObject("c", host);
        child.Transform.SetParent(parent.Transform);
        var pc = Make(parent, "p");
        var cc = Make(child, "c");
        host.RunFrame(1f / 60f);
        log.Clear();

        SceneObject.Destroy(parent);
        // Destroy only marks the object: parent, child and their components count as existing
        // until the frame has ended.
        Assert.True(parent.Exists());
        Assert.True(cc.Exists());
        host.RunFrame(1f / 60f);

        Assert.False(parent.Exists());
        Assert.False(child.Exists());
        Assert.False(pc.Exists());
        Assert.False(cc.Exists());
        Assert.DoesNotContain(parent, host.Scene.Roots);
        // The frame still ran for both, then both were torn down (children first).
        Assert.Equal(new[] { "p:step", "c:step", "p:frame", "c:frame", "p:after", "c:after", "c:disabled", "c:destroyed", "p:disabled", "p:destroyed" }, log);

        log.Clear();
        host.RunFrames(2);
        Assert.Empty(log);
        // Lookups must not find torn-down components either.
        Assert.Null(host.Scene.FindFirst<Recorder>());
    }

    [Fact]
    public void SceneReload_RequestedDuringFrame_TakesEffectAtItsEnd_AndKeepsSurvivors()
    {
        var loads = 0;
        // The constructor's load used the empty loader, so the count starts here: the first load
        // makes "level1" and the second "level2", which tells a rebuilt scene from the old one.
        host.SceneLoader = (_, _) =>
        {
            loads++;
            new SceneObject("level" + loads, host);
        };
        host.LoadScene(0);
        var keeper = new SceneObject("keeper", host);
        SceneObject.SurviveSceneLoads(keeper);
        var old = host.Scene.FindObject("level1");
        Assert.NotNull(old);

        host.RequestSceneLoad(0);
        // The request alone changes nothing; the old scene lives until the end of the next frame,
        // so code running in that frame still finds its objects.
        Assert.True(old.Exists());
        host.RunFrame(1f / 60f);

        Assert.False(old.Exists());
        Assert.True(keeper.Exists());
        Assert.NotNull(host.Scene.FindObject("level2"));
        Assert.Equal(2, loads);
    }

    private sealed class Sequencer : Component
    {
        public List<string> Log = null!;
        /// <summary>
        /// One wait object is yielded again and again, also by loops that run in many frames, so
        /// waiting on it creates no garbage in the allocation test.
        /// </summary>
        public readonly WaitForSeconds Half = new(0.5f);

        /// <summary>
        /// Goes through each kind of wait once, in a fixed order, and logs the frame in which each
        /// one ended.
        /// </summary>
        public IEnumerator Steps()
        {
            Log.Add("start@" + Host.Time.FrameCount);
            yield return null;
            Log.Add("frame@" + Host.Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end@" + Host.Time.FrameCount);
            yield return Half;
            Log.Add("half@" + Host.Time.FrameCount);
            yield return Inner();
            Log.Add("done@" + Host.Time.FrameCount);
        }

        /// <summary>
        /// Yielding another enumerator runs it nested: its first step comes in the frame that
        /// reached it, and the outer routine goes on only when it has finished.
        /// </summary>
        private IEnumerator Inner()
        {
            Log.Add("inner@" + Host.Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void Sequence_FirstStepRunsInCall_ThenResumesAtItsSlots()
    {
        var o = new SceneObject("s", host);
        var s = o.AddComponent<Sequencer>();
        s.Log = log;
        host.RunFrame(1f / 60f); // frame 1
        var seq = s.StartSequence(s.Steps());
        Assert.Equal(new[] { "start@1" }, log);
        host.RunFrame(1f / 60f); // frame 2: resumes after updates, then at end of frame
        Assert.Equal(new[] { "start@1", "frame@2", "end@2" }, log);
        host.RunFrames(29); // frames 3..31: 0.5 s after frame 2 is frame 32
        // The half second began at the end of frame 2 and takes 30 frames of 1/60 s, so frame 31
        // must still add nothing.
        Assert.Equal(3, log.Count);
        host.RunFrame(1f / 60f);
        Assert.Equal(new[] { "start@1", "frame@2", "end@2", "half@32", "inner@32" }, log);
        host.RunFrame(1f / 60f);
        // The inner routine's one-frame wait ends in frame 33 and the outer routine finishes in
        // that same frame, with no extra frame for the return.
        Assert.Equal("done@33", log[^1]);
        Assert.False(seq.IsRunning);
        Assert.Empty(s.sequences!);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Sequence_StopsSilently_WhenOwnerGoesAwayOrStopped(string how)
    {
        var o = new SceneObject("s", host);
        var s = o.AddComponent<Sequencer>();
        s.Log = log;
        var seq = s.StartSequence(s.Steps());
        switch (how)
        {
            case "deactivate":
                o.SetActive(false);
                break;
            case "destroy":
                SceneObject.Destroy(o);
                break;
            default:
                s.StopSequence(seq);
                break;
        }

        // The frames add up to two seconds, far more than the half-second wait, so a sequence that
        // was still alive would have logged its later entries by now.
        host.RunFrames(120);
        if (how == "deactivate")
        {
            o.SetActive(true); // coming back does not revive the sequence
            host.RunFrames(60);
        }

        // A destroy lands at the end of the frame, so that frame's resumptions still happen.
        var expected = how == "destroy" ? new[] { "start@0", "frame@1", "end@1" } : new[] { "start@0" };
        // The sequence started before any frame, hence "start@0". With a destroy it still gets
        // both resumptions of frame 1, then goes with its owner while waiting on the half second.
        Assert.Equal(expected, log);
        Assert.False(seq.IsRunning);
        Assert.Empty(s.sequences!);
    }

    /// <summary>A routine that can be started again: counts its steps and yields the wait it was begun with.</summary>
    private sealed class Ticker : IEnumerator
    {
        /// <summary>
        /// Begin does not reset this, so it adds up the steps of all runs, and a run that was
        /// resumed by mistake shows up as a surplus.
        /// </summary>
        public int Steps;
        private object? wait;

        /// <summary>
        /// Hands back the same object, so that a restart has no new enumerator to allocate.
        /// </summary>
        public Ticker Begin(object? waitWith)
        {
            wait = waitWith;
            return this;
        }

        public object? Current => wait;

        /// <summary>
        /// Never ends by itself: a run lasts until it is stopped or replaced on its handle.
        /// </summary>
        public bool MoveNext()
        {
            Steps++;
            return true;
        }

        public void Reset()
        {
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sequence_RestartedOnItsOwnHandle_RunsOnlyTheNewRun_AndAllocatesNothing(bool waitForEndOfFrame)
    {
        // A tip re-aimed every drag step starts its flight again on the same handle: the waits its earlier runs left
        // queued must not resume the new run, and restarting must not allocate.
        var o = new SceneObject("s", host);
        var s = o.AddComponent<Sequencer>();
        var other = o.AddComponent<Sequencer>();
        var handle = new Sequence(s);
        Assert.False(handle.IsRunning);
        var ticker = new Ticker();
        // Null and the end-of-frame wait resume at different points of the frame, so the leftover
        // waits are tested at both.
        object? wait = waitForEndOfFrame ? WaitForEndOfFrame.Instance : null;

        Assert.Same(handle, s.StartSequence(ticker.Begin(wait), handle));
        s.StartSequence(ticker.Begin(wait), handle);
        s.StartSequence(ticker.Begin(wait), handle);
        // Each start runs the first step inside the call, so three starts make three steps.
        Assert.Equal(3, ticker.Steps);
        host.RunFrame(1f / 60f);
        // Only the newest run is resumed, giving 3 + 1 = 4; if the two replaced runs' waits still
        // counted, it would be 6.
        Assert.Equal(4, ticker.Steps);
        Assert.Same(handle, Assert.Single(s.sequences!));
        // A handle belongs to the component it was made with, and another component may not start
        // a sequence on it.
        Assert.Throws<ArgumentException>(() => other.StartSequence(ticker.Begin(wait), handle));

        void RestartAndRunAFrame(int _)
        {
            s.StartSequence(ticker.Begin(wait), handle);
            host.RunFrame(1f / 60f);
        }

        // First the lists grow to their size; then restarting and running allocate nothing.
        for (var i = 0; i < 20; i++)
        {
            RestartAndRunAFrame(i);
        }

        var restarts = AllocationMeter.Measure(580, RestartAndRunAFrame);
        Assert.True(restarts.IsSteady, restarts.ToString());
        // The 20 warm-up rounds and 580 measured ones make 600, each with one step at the restart
        // and one in the frame, on top of the 4 from before.
        Assert.Equal(4 + 2 * 600, ticker.Steps);

        handle.Stop();
        // Frames must run after the stop, because waits still queued for the stopped run are
        // cleared out as the host goes through them.
        host.RunFrames(2);
        Assert.Equal(0, host.Sequences.WaitingCount);
        Assert.Empty(s.sequences!);
    }

    [Fact]
    public void Sequence_RestartedOnItsHandleFromInsideItsOwnStep_RunsTheNewRunOnly()
    {
        // A flight's progress callback may aim the tip again, which starts a new flight on the same handle while
        // the old one is still inside its step: the old step must not end or advance the new run.
        var o = new SceneObject("s", host);
        var s = o.AddComponent<Sequencer>();
        var handle = new Sequence(s);
        var inner = new Ticker();
        var restarted = false;
        // Starts the new run on the handle while its own first step is still under way and then
        // ends at once, so its ending comes after the handle has passed to the new run.
        IEnumerator Outer()
        {
            if (!restarted)
            {
                restarted = true;
                s.StartSequence(inner.Begin(WaitForEndOfFrame.Instance), handle);
            }

            yield break;
        }

        s.StartSequence(Outer(), handle);
        // The outer routine is over, but the handle has to report the inner run, which has taken
        // its first step.
        Assert.True(handle.IsRunning);
        Assert.Equal(1, inner.Steps);
        host.RunFrame(1f / 60f);
        Assert.Equal(2, inner.Steps);
        Assert.Same(handle, Assert.Single(s.sequences!));
    }

    [Fact]
    public void Sequence_StopAndRestart_OwnerHoldsOnlyWhatStillRuns()
    {
        // A tip re-aimed while in flight stops its flight and starts a new one; the stopped ones must not pile up
        // on the owner, whether they are stopped in the frame they started or after waiting a while.
        var o = new SceneObject("s", host);
        var s = o.AddComponent<Sequencer>();
        s.Log = log;
        var finished = s.StartSequence(Once());
        Sequence? current = null;
        for (var i = 0; i < 1000; i++)
        {
            current?.Stop();
            current = s.StartSequence(Forever(s));
            current.Stop();
            current.Stop(); // a second stop is harmless
            current = s.StartSequence(Forever(s));
            // With a frame only every tenth round, most runs are stopped in the frame they started
            // in, and some only after a frame has passed.
            if (i % 10 == 0)
            {
                host.RunFrame(1f / 60f);
            }
        }

        Assert.False(finished.IsRunning);
        Assert.NotNull(current);
        Assert.Same(current, Assert.Single(s.sequences!));
        host.RunFrames(2);
        // Two frames are about 0.033 s, much less than the 0.5 s waits, so the waits of stopped
        // runs must leave the queue before they run out.
        Assert.Equal(1, host.Sequences.WaitingCount);

        current.Stop();
        Assert.Empty(s.sequences!);
        host.RunFrames(2);
        Assert.Equal(0, host.Sequences.WaitingCount);

        static IEnumerator Once()
        {
            yield return null;
        }

        static IEnumerator Forever(Sequencer s)
        {
            while (true)
            {
                yield return s.Half;
            }
        }
    }

    [Fact]
    public void Sequence_WaitsCountScaledTime()
    {
        var o = new SceneObject("s", host);
        var s = o.AddComponent<Sequencer>();
        s.Log = log;
        host.Time.TimeScale = 0.5f;
        s.StartSequence(Wait(s, 0.5f));
        // At half speed 0.5 s of game time takes one second of frames, 60 of 1/60 s; after 59 the
        // wait is still short by one.
        host.RunFrames(59);
        Assert.Empty(log);
        host.RunFrame(1f / 60f);
        Assert.Equal(new[] { "waited@60" }, log);

        IEnumerator Wait(Sequencer s, float seconds)
        {
            yield return new WaitForSeconds(seconds);
            s.Log.Add("waited@" + host.Time.FrameCount);
        }
    }

    [Fact]
    public void SteadyFrame_AllocatesNothing()
    {
        for (var i = 0; i < 50; i++)
        {
            var o = new SceneObject("o" + i, host);
            var s = o.AddComponent<Sequencer>();
            s.Log = new List<string>();
            s.StartSequence(Loop(s));
        }

        // Two seconds of frames take the loops through all three waits several times, so the lists
        // have grown to their size before the measuring starts.
        host.RunFrames(120);
        var sample = JellyReach.Engine.Hosting.AllocationMeter.Measure(600, _ => host.RunFrame(1f / 60f));
        Assert.True(sample.IsSteady, sample.ToString());

        static IEnumerator Loop(Sequencer s)
        {
            while (true)
            {
                yield return s.Half;
                yield return WaitForEndOfFrame.Instance;
                yield return null;
            }
        }
    }
}
