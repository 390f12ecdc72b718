namespace JellyReach.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls the hooks below in a fixed order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component's object is first active in the hierarchy
/// (at once for components added to an active object, at attach time for loaded scenes and templates);</item>
/// <item><see cref="OnEnabled"/> each time it becomes enabled and active, <see cref="OnDisabled"/> when it stops being so;</item>
/// <item><see cref="OnFirstFrame"/> once, before its first <see cref="OnPhysicsStep"/> or <see cref="OnFrame"/>;</item>
/// <item>per frame: <see cref="OnPhysicsStep"/> for every fixed step due (before the simulation of that step),
/// the trigger calls of a <see cref="Physics.ITriggerHandler"/> after the simulation, then <see cref="OnFrame"/>,
/// then <see cref="OnAfterUpdate"/>;</item>
/// <item>only when the host's frames are drawn (<see cref="EngineHost.DrawsFrames"/>: a window), once per drawn frame
/// in the drawing slot: <see cref="OnDrawing"/>, work that only shapes the picture;</item>
/// <item><see cref="OnDestroyed"/> at the end of the frame in which it (or its object) was destroyed.</item>
/// </list>
/// A disabled component, or one on an inactive object, gets no per-frame, step or trigger calls.
/// Only override the per-frame hooks you need: a component that does not override them costs nothing per frame.
/// Physics may be touched from every hook; forces belong in <see cref="OnPhysicsStep"/>.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    internal bool destroyQueued;
    internal List<Sequence>? sequences;
    internal readonly ComponentHooks hooks;

    protected Component()
    {
        hooks = ComponentHooks.For(GetType());
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The transform of <see cref="SceneObject"/>.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>True once the component has been destroyed (end of the frame of the destroy call).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Own enabled flag. Switching it calls <see cref="OnEnabled"/>/<see cref="OnDisabled"/> when the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || destroyed)
            {
                enabled = value;
                return;
            }

            enabled = value;
            if (!created || !SceneObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                CallEnable();
            }
            else
            {
                CallDisable();
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && created && !destroyed && SceneObject.ActiveInHierarchy;

    /// <summary>The host this component lives in.</summary>
    protected EngineHost Host => SceneObject.Host;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterUpdate() { }
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>
    /// Work that only shapes the picture (a bent tube, a squash, particles), once per drawn frame after every update
    /// and before the frame is drawn. Never called when nothing draws the frames (headless runs, the solver), so it
    /// must not change anything the play reads.
    /// </summary>
    protected internal virtual void OnDrawing() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// Starts a timed sequence owned by this component. Its first step runs inside this call. It stops silently
    /// when this component's object is deactivated or destroyed.
    /// </summary>
    public Sequence StartSequence(System.Collections.IEnumerator routine) => Host.Sequences.Start(this, routine);

    /// <summary>
    /// Starts <paramref name="routine"/> as <see cref="StartSequence(System.Collections.IEnumerator)"/> does, on the
    /// handle <paramref name="reuse"/> of this component when given (one made with <c>new Sequence(this)</c> or
    /// returned earlier), which is stopped first if it still runs: a sequence started over and over (a flight, a
    /// screen's count-up) then allocates no new handle. Returns the handle that runs it.
    /// </summary>
    public Sequence StartSequence(System.Collections.IEnumerator routine, Sequence? reuse) => Host.Sequences.Start(this, routine, reuse);

    /// <summary>Stops a sequence started by any component; a finished or absent one is ignored.</summary>
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence this component owns.</summary>
    public void StopAllSequences()
    {
        if (sequences is null)
        {
            return;
        }

        for (var i = sequences.Count - 1; i >= 0; i--)
        {
            sequences[i].Stop();
        }

        sequences.Clear();
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    internal void CallCreate()
    {
        if (created || destroyed)
        {
            return;
        }

        created = true;
        Host.Register(this);
        OnCreated();
    }

    internal void CallEnable()
    {
        if (enabledCalled || destroyed)
        {
            return;
        }

        enabledCalled = true;
        Host.layoutChanges++;
        OnEnabled();
        if (!started)
        {
            Host.QueueStart(this);
        }
    }

    internal void CallDisable()
    {
        if (!enabledCalled)
        {
            return;
        }

        enabledCalled = false;
        Host.layoutChanges++;
        OnDisabled();
    }

    public override string ToString() => $"{GetType().Name} on '{(SceneObject is null ? "?" : SceneObject.Name)}'";
}

/// <summary>Which per-frame hooks a component type overrides; computed once per type.</summary>
internal sealed class ComponentHooks
{
    private static readonly Dictionary<Type, ComponentHooks> Cache = new();
    private static readonly object Gate = new();

    public bool Frame;
    public bool AfterUpdate;
    public bool Step;
    public bool Drawing;

    public static ComponentHooks For(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var hooks))
            {
                return hooks;
            }

            hooks = new ComponentHooks
            {
                Frame = Overrides(type, nameof(Component.OnFrame)),
                AfterUpdate = Overrides(type, nameof(Component.OnAfterUpdate)),
                Step = Overrides(type, nameof(Component.OnPhysicsStep)),
                Drawing = Overrides(type, nameof(Component.OnDrawing)),
            };
            Cache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Public;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}
