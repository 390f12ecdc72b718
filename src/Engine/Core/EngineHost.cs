
namespace JellyReach.Engine;

/// <summary>
/// Owns one scene and runs its frames. A frame, in this order:
/// <list type="number">
/// <item>input (pointer, then <see cref="EngineSystem.OnInput"/>);</item>
/// <item>first-frame callbacks of new components;</item>
/// <item>the physics steps due (each: step callbacks, the simulation, then trigger callbacks);</item>
/// <item>per-frame updates; then sequences waiting one frame or seconds resume;</item>
/// <item>after-update callbacks;</item>
/// <item>drawing: when the frames are drawn (<see cref="DrawsFrames"/>), the components' drawing-only work, then the
/// systems' drawing;</item>
/// <item>end-of-frame sequence resumptions;</item>
/// <item>end-of-frame destroys; then a requested scene load takes effect.</item>
/// </list>
/// While <see cref="GameTime.IsPaused"/> the frame still reads input, updates and draws, but with no game time:
/// no physics steps and no sequence resumes.
/// Game code reaches its host through its scene object (<see cref="SceneObject.Host"/>); code without a component
/// is handed the host it works for.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly List<Component> frameList = new();
    private readonly List<Component> afterList = new();
    private readonly List<Component> stepList = new();
    private readonly List<Component> drawingList = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> startBatch = new();
    private readonly List<SceneObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly List<EngineSystem> systems = new();
    private double stepAccumulator;

    /// <summary>
    /// Counts changes that can move the screens' layout or change what they draw: a component switched on or off
    /// (objects activated or hidden included), a screen element's transform moved, resized or re-parented. The
    /// screens lay themselves out again only when it moved on (or the screen changed).
    /// </summary>
    internal int layoutChanges;
    private int? pendingSceneLoad;
    private bool listsDirty;
    private bool disposed;

    public EngineHost()
    {
        Sequences = new SequenceScheduler(this);
        Services = new HostServices(this);
        Physics = new Physics.PhysicsWorld(this);
    }

    public Scene Scene { get; } = new();
    public GameTime Time { get; } = new();
    public SequenceScheduler Sequences { get; }
    public PointerInput Pointer { get; } = new();
    public Physics.PhysicsWorld Physics { get; }

    /// <summary>Focus and back-key reports from the platform.</summary>
    public AppEvents App { get; } = new();

    /// <summary>This game's random numbers (seed 1 until the boot seeds them).</summary>
    public SeededRandom Random { get; } = new(1);

    /// <summary>Replaces the wall clock that <see cref="UtcNow"/> reads for this host (tests); null is the real clock.</summary>
    public Func<DateTime>? UtcClock { get; set; }

    /// <summary>Today's UTC date and time for this host's game: its <see cref="UtcClock"/>, or the real clock.</summary>
    public DateTime UtcNow => UtcClock?.Invoke() ?? RealUtcNow();

    /// <summary>The real UTC date and time; the one wall-clock read the engine and the game make.</summary>
#pragma warning disable RS0030 // the one wall-clock read game code is allowed; everything else asks a host's clock
    public static DateTime RealUtcNow() => DateTime.UtcNow;
#pragma warning restore RS0030

    /// <summary>Per-host services (the store, the level source, the run's settings and report, ...).</summary>
    public HostServices Services { get; }

    /// <summary>Builds the scene for a build index; set by the content layer (or a test).</summary>
    public Action<EngineHost, int>? SceneLoader { get; set; }

    /// <summary>Raised at the end of a frame after a requested scene load finished.</summary>
    public event Action<int>? SceneLoaded;

    // Written from signal handlers on other threads, read by the frame loop.
    private volatile bool quitRequested;

    /// <summary>True once a quit was requested; the run loop ends after the current frame.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>Asks the run loop to end after the current frame. Safe to call from any thread.</summary>
    public void RequestQuit() => quitRequested = true;

    public IReadOnlyList<EngineSystem> Systems => systems;

    /// <summary>
    /// True when something draws this host's frames (the window sets it): the components' drawing-only work
    /// (<see cref="Component.OnDrawing"/>) then runs once per frame before the drawing. Off headless and in the solver,
    /// where nobody sees the picture; the play comes out the same either way.
    /// </summary>
    public bool DrawsFrames { get; set; }

    /// <summary>Told where each frame's time goes (a benchmark's breakdown); null in the game.</summary>
    internal IFrameProbe? Probe { get; set; }

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Host = this;
        systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Loads the scene with this build index now (the first load), replacing whatever is there.</summary>
    public void LoadScene(int buildIndex)
    {
        UnloadScene();
        Scene.BuildIndex = buildIndex;
        if (SceneLoader is null)
        {
            throw new InvalidOperationException("No scene loader is set on the engine host.");
        }

        SceneLoader(this, buildIndex);
        SceneLoaded?.Invoke(buildIndex);
    }

    /// <summary>
    /// Takes the host back to where a new one starts, keeping its systems and services: every object goes (those
    /// that survive scene loads too), and the clock, the pointer's frame count, the pause and the time scale start
    /// over. A tool that plays many runs (the solver) loads the scene again after this instead of building a host
    /// for each.
    /// </summary>
    public void ClearForNewRun()
    {
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            SceneObject.Destroy(roots[i]);
        }

        FlushDestroys();
        pendingSceneLoad = null;
        stepAccumulator = 0;
        var t = Time;
        t.FrameCount = 0;
        t.TimeSinceStartPrecise = 0;
        t.DeltaTime = 0f;
        t.UnscaledDeltaTime = 0f;
        t.StepFraction = 0f;
        t.TimeScale = 1f;
        t.IsPaused = false;
        Pointer.Restart();
    }

    /// <summary>Asks for the scene to be reloaded by build index at the end of the current frame.</summary>
    public void RequestSceneLoad(int buildIndex) => pendingSceneLoad = buildIndex;

    /// <summary>
    /// Brings a detached object tree to life at the scene root: components get their created and enabled calls in
    /// hierarchy order (each object's components in order, then its children depth-first), before this returns.
    /// </summary>
    public void Attach(SceneObject root, Transform? parent = null)
    {
        if (root.attached)
        {
            throw new InvalidOperationException($"'{root.Name}' is already in the scene.");
        }

        if (parent is null)
        {
            MarkAttached(root);
            Scene.AddRoot(root);
        }
        else
        {
            root.Transform.SetParent(parent, keepWorldPose: false);
        }

        if (root.ActiveInHierarchy)
        {
            ActivateTree(root);
        }
    }

    /// <summary>
    /// Runs the created callback of every component in <paramref name="root"/>'s subtree that has not had it yet,
    /// active or not, in hierarchy order (each object's components, then its children); the enabled callbacks still
    /// wait for the objects to become active. A screen that starts hidden is then built with the scene instead of on
    /// the frame it is first shown.
    /// </summary>
    public void Prepare(SceneObject root)
    {
        if (!root.attached || root.destroyed)
        {
            return;
        }

        var comps = root.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            comps[i].CallCreate();
        }

        var children = root.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Prepare(children[i].SceneObject);
        }
    }

    /// <summary>Runs one frame that advances the game by <paramref name="deltaSeconds"/> of real time.</summary>
    public void RunFrame(float deltaSeconds)
    {
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = deltaSeconds;
        t.DeltaTime = deltaSeconds * t.TimeScale;

        // 1. Input. A pause asked for here (a key, a button) holds this frame's time already.
        var probe = Probe;
        probe?.Enter(FrameStage.Input);
        Pointer.BeginFrame();
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].OnInput();
        }

        if (t.IsPaused)
        {
            t.DeltaTime = 0f;
        }

        // 2. First-frame callbacks for components created before this point.
        probe?.Enter(FrameStage.Starts);
        RunStarts();

        // 3. Physics steps.
        stepAccumulator += t.DeltaTime;
        var steps = 0;
        var fixedDt = t.FixedDeltaTime;
        while (stepAccumulator + 1e-9 >= fixedDt && steps < t.MaxStepsPerFrame)
        {
            stepAccumulator -= fixedDt;
            steps++;
            t.InPhysicsStep = true;
            CallList(stepList, Hook.Step);
            Physics.Step(fixedDt);
            t.InPhysicsStep = false;
            probe?.Enter(FrameStage.Starts);
            RunStarts();
        }

        if (steps == t.MaxStepsPerFrame && stepAccumulator >= fixedDt)
        {
            stepAccumulator %= fixedDt;
        }

        t.StepFraction = fixedDt > 0f ? (float)Math.Clamp(stepAccumulator / fixedDt, 0.0, 1.0) : 0f;

        // 4. Per-frame updates, then sequences waiting a frame or seconds.
        t.TimeSinceStartPrecise += t.DeltaTime;
        CallList(frameList, Hook.Frame);
        probe?.Enter(FrameStage.Sequences);
        if (!t.IsPaused)
        {
            Sequences.ResumeFrameWaiters();
        }

        // 5. After-update.
        CallList(afterList, Hook.After);

        // 6. Drawing: the picture's own work first, only when someone looks at it.
        if (DrawsFrames)
        {
            CallList(drawingList, Hook.Drawing);
        }

        probe?.Enter(FrameStage.Systems);
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].OnDraw();
        }

        // 7. End-of-frame sequences.
        probe?.Enter(FrameStage.EndOfFrame);
        if (!t.IsPaused)
        {
            Sequences.ResumeEndOfFrame();
        }

        // 8. Destroys, then a requested scene load.
        FlushDestroys();
        if (pendingSceneLoad is int index)
        {
            pendingSceneLoad = null;
            LoadScene(index);
        }

        if (listsDirty)
        {
            Compact(frameList);
            Compact(afterList);
            Compact(stepList);
            Compact(drawingList);
            listsDirty = false;
        }

        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].OnFrameEnd();
        }

        probe?.Enter(FrameStage.Outside);
    }

    private enum Hook
    {
        Frame,
        After,
        Step,
        Drawing,
    }

    private void CallList(List<Component> list, Hook hook)
    {
        var probe = Probe;
        var stage = hook switch
        {
            Hook.Frame => FrameStage.Frame,
            Hook.After => FrameStage.After,
            Hook.Drawing => FrameStage.Drawing,
            _ => FrameStage.StepCallbacks,
        };
        probe?.Enter(stage);

        // Components added during the loop are appended and wait for the next pass.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.enabledCalled || !c.started || c.destroyed)
            {
                continue;
            }

            probe?.Enter(stage, c);
            switch (hook)
            {
                case Hook.Frame:
                    c.OnFrame();
                    break;
                case Hook.After:
                    c.OnAfterUpdate();
                    break;
                case Hook.Drawing:
                    c.OnDrawing();
                    break;
                default:
                    c.OnPhysicsStep();
                    break;
            }
        }

        probe?.Enter(stage);
    }

    private void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            for (var i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                if (c.started || c.destroyed)
                {
                    continue;
                }

                if (!c.enabledCalled)
                {
                    // Disabled again before its first frame: it starts when it is next enabled.
                    continue;
                }

                c.started = true;
                c.OnFirstFrame();
            }

            startBatch.Clear();
        }
    }

    internal void Register(Component c)
    {
        if (c.hooks.Frame)
        {
            frameList.Add(c);
        }

        if (c.hooks.AfterUpdate)
        {
            afterList.Add(c);
        }

        if (c.hooks.Step)
        {
            stepList.Add(c);
        }

        if (c.hooks.Drawing)
        {
            drawingList.Add(c);
        }
    }

    internal void QueueStart(Component c) => startQueue.Add(c);

    internal void MarkAttached(SceneObject root)
    {
        root.attached = true;
        foreach (var child in root.Transform.ChildList)
        {
            MarkAttached(child.SceneObject);
        }
    }

    /// <summary>Calls created and enabled on every component in a subtree that just became active.</summary>
    internal void ActivateTree(SceneObject o)
    {
        if (!o.ActiveSelf || o.destroyed)
        {
            return;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.created)
            {
                c.CallCreate();
            }

            // Created may have deactivated the object.
            if (!o.ActiveInHierarchy)
            {
                return;
            }

            if (c.Enabled && !c.destroyed)
            {
                c.CallEnable();
            }
        }

        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            ActivateTree(children[i].SceneObject);
        }
    }

    /// <summary>Calls disabled on every component of a subtree that stopped being active, and stops its sequences.</summary>
    internal void DeactivateTree(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.StopAllSequences();
            c.CallDisable();
        }

        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveSelf)
            {
                DeactivateTree(children[i].SceneObject);
            }
        }
    }

    internal void NotifyReparented(Transform t) => Physics.OnReparented(t);

    /// <summary>A transform with static colliders moved: the physics moves them at the next step or sync.</summary>
    internal void NotifyStaticMoved(Transform t) => Physics.StaticMoved(t);

    /// <summary>An object changed layer: what a query could see may have changed.</summary>
    internal void NotifyLayerChanged() => Physics.QueriesStale();

    internal void QueueDestroy(SceneObject o)
    {
        o.destroyQueued = true;
        destroyObjects.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        c.destroyQueued = true;
        destroyComponents.Add(c);
    }

    /// <summary>Runs the destroys queued so far (normally at the end of a frame).</summary>
    public void FlushDestroys()
    {
        // Destroy callbacks may queue more destroys; keep going until the queue is empty.
        while (destroyComponents.Count > 0 || destroyObjects.Count > 0)
        {
            for (var i = 0; i < destroyComponents.Count; i++)
            {
                var c = destroyComponents[i];
                if (c.destroyed)
                {
                    continue;
                }

                DestroyComponentNow(c);
                c.SceneObject.RemoveComponent(c);
            }

            destroyComponents.Clear();

            var count = destroyObjects.Count;
            for (var i = 0; i < count; i++)
            {
                var o = destroyObjects[i];
                if (o.destroyed)
                {
                    continue;
                }

                DestroyTree(o);
                if (o.Transform.Parent is not null)
                {
                    o.Transform.DetachFromParentForDestroy();
                }
                else
                {
                    Scene.RemoveRoot(o);
                }

                for (var s = 0; s < systems.Count; s++)
                {
                    systems[s].OnObjectDestroyed(o);
                }
            }

            destroyObjects.RemoveRange(0, count);
        }
    }

    private void DestroyTree(SceneObject o)
    {
        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DestroyTree(children[i].SceneObject);
        }

        var comps = o.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            DestroyComponentNow(comps[i]);
        }

        o.destroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        c.StopAllSequences();
        if (c.enabledCalled)
        {
            c.CallDisable();
        }

        if (c.created)
        {
            c.OnDestroyed();
        }

        c.destroyed = true;
        listsDirty = true;
    }

    /// <summary>Destroys every root object that does not survive scene loads, at once.</summary>
    private void UnloadScene()
    {
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (!roots[i].survivesSceneLoad)
            {
                SceneObject.Destroy(roots[i]);
            }
        }

        FlushDestroys();
        stepAccumulator = 0;
    }

    private static void Compact(List<Component> list) => list.RemoveAll(static c => c.destroyed);

    /// <summary>Runs frames of exactly <paramref name="deltaSeconds"/> until <paramref name="frames"/> have run or a quit is requested.</summary>
    public void RunFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames && !QuitRequested; i++)
        {
            RunFrame(deltaSeconds);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var s in systems)
        {
            s.OnShutdown();
        }

        Physics.Dispose();
    }
}
