namespace JellyReach.Engine;

/// <summary>The root objects of the live scene, in the order they joined it.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    /// <summary>Build index of the loaded scene; -1 before any load.</summary>
    public int BuildIndex { get; internal set; } = -1;

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o))
        {
            roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    /// <summary>The first active, enabled component of type T in the scene (roots in order, each depth-first).</summary>
    public T? FindFirst<T>() where T : class
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindIn<T>(roots[i]);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every active component of type T in the scene, in hierarchy order.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(results);
        }
    }

    /// <summary>The first active object with this name, searching depth-first from the roots.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in roots)
        {
            if (r.ActiveInHierarchy && r.Name == name)
            {
                return r;
            }

            var c = r.FindChild(name);
            if (c is not null && c.ActiveInHierarchy)
            {
                return c;
            }
        }

        return null;
    }

    private static T? FindIn<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        // Indexed loops: a search of the whole scene must not make an enumerator for every object it passes.
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && components[i].Enabled && !components[i].IsDestroyed)
            {
                return t;
            }
        }

        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindIn<T>(children[i].SceneObject);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
