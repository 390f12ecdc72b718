namespace JellyReach.Engine;

/// <summary>
/// An object in the scene: a name, an active flag, a layer (0-31), a <see cref="Transform"/> and the components
/// attached to it. Objects made with <c>new SceneObject(name, host)</c> join that host's scene at once.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private int layer;
    internal bool attached;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool survivesSceneLoad;

    /// <summary>Creates an object at the root of <paramref name="host"/>'s scene.</summary>
    public SceneObject(string name, EngineHost host) : this(name, host, attach: true)
    {
    }

    internal SceneObject(string name, EngineHost host, bool attach)
    {
        Name = name;
        Host = host;
        Transform = new Transform();
        Transform.SceneObject = this;
        components.Add(Transform);
        if (attach)
        {
            host.Scene.AddRoot(this);
            attached = true;
        }
    }

    /// <summary>Makes an object that belongs to no scene yet; <see cref="EngineHost.Attach"/> brings it to life.</summary>
    public static SceneObject CreateDetached(string name, EngineHost host) => new(name, host, attach: false);

    public string Name { get; set; }
    public EngineHost Host { get; }
    public Transform Transform { get; }

    /// <summary>Collision layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }

            if (layer != value)
            {
                layer = value;
                Host.NotifyLayerChanged();
            }
        }
    }

    /// <summary>True once destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsDestroyed => destroyed;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, and part of a live scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (!attached || destroyed)
            {
                return false;
            }

            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The components in the order they were added (the transform first).</summary>
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive)
        {
            return;
        }

        if (isActive)
        {
            Host.ActivateTree(this);
        }
        else
        {
            Host.DeactivateTree(this);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Attaches an already constructed component (used by the content loader and by code that needs arguments).</summary>
    public Component AddComponent(Component c)
    {
        if (c.SceneObject is not null)
        {
            throw new InvalidOperationException($"{c.GetType().Name} is already attached to '{c.SceneObject.Name}'.");
        }

        if (c is Transform)
        {
            throw new InvalidOperationException("An object has exactly one transform.");
        }

        c.SceneObject = this;
        components.Add(c);
        if (c is Physics.ITriggerHandler)
        {
            triggerHandlers++;
            Host.Physics.TriggerHandlersChanged();
        }

        if (ActiveInHierarchy)
        {
            c.CallCreate();
            if (c.Enabled)
            {
                c.CallEnable();
            }
        }

        return c;
    }

    internal void RemoveComponent(Component c)
    {
        if (components.Remove(c) && c is Physics.ITriggerHandler)
        {
            triggerHandlers--;
            Host.Physics.TriggerHandlersChanged();
        }
    }

    /// <summary>Trigger handlers among the components: the trigger search skips pairs that no handler would hear of.</summary>
    internal int triggerHandlers;

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && !c.destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type T on this object, appended to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].destroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first T on this object or its ancestors, this object first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy && t.SceneObject != this)
            {
                continue;
            }

            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first T on this object or its descendants, root first, depth-first, each child before the next sibling.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every T on this object and its descendants in hierarchy order (root first, depth-first).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Finds a direct or deeper child by name (depth-first), or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in Transform.ChildList)
        {
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject;
            }

            var deeper = child.SceneObject.FindChild(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>Destroys this object, its components and its descendants at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyQueued)
        {
            return;
        }

        obj.Host.QueueDestroy(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.destroyed || component.destroyQueued)
        {
            return;
        }

        if (component is Transform t)
        {
            Destroy(t.SceneObject);
            return;
        }

        component.SceneObject.Host.QueueDestroy(component);
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public static void SurviveSceneLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.survivesSceneLoad = true;
    }

    public override string ToString() => $"SceneObject '{Name}'";
}

/// <summary>Null-safe liveness tests: a destroyed object or component counts as none.</summary>
public static class LivenessExtensions
{
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this SceneObject? o) => o is not null && !o.IsDestroyed;

    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Component? c) => c is not null && !c.IsDestroyed && !c.SceneObject.IsDestroyed;
}
