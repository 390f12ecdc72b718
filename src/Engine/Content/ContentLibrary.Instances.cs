using System.Numerics;

namespace JellyReach.Engine.Content;

public sealed partial class ContentLibrary
{
    /// <summary>
    /// A live copy of <paramref name="template"/> under <paramref name="parent"/> (null: the scene root) at the
    /// template's own local pose. Every component of the copy has had its created and enabled calls, in hierarchy
    /// order, when this returns.
    /// </summary>
    public SceneObject Instantiate(Template template, Transform? parent = null) => Spawn(template.Root, parent, null, null, out _);

    /// <summary>A live copy of <paramref name="template"/> placed at a world position and rotation.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Spawn(template.Root, parent, position, rotation, out _);

    /// <summary>
    /// A live copy of <paramref name="original"/> and its descendants (a template object or any object in the scene)
    /// under <paramref name="parent"/>, keeping the original's local pose. References inside the copied tree point
    /// into the copy; references outside it, assets and templates are shared with the original.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null) => Spawn(original, parent, null, null, out _);

    /// <summary>A live copy of <paramref name="original"/> placed at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Spawn(original, parent, position, rotation, out _);

    /// <summary>
    /// Copies the object of <paramref name="original"/> (with its descendants) and returns the copy's counterpart of
    /// <paramref name="original"/>: instantiating a transform gives the copy's transform.
    /// </summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        Spawn(original.SceneObject, parent, null, null, out var map);
        return (T)map[original];
    }

    private SceneObject Spawn(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation,
        out IReadOnlyDictionary<object, object> map)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"'{original.Name}' has been destroyed and cannot be copied.", nameof(original));
        }

        if (parent is not null && parent.SceneObject.IsDestroyed)
        {
            throw new ArgumentException($"The parent '{parent.Name}' has been destroyed.", nameof(parent));
        }

        var host = parent?.SceneObject.Host ?? InstalledHost;
        var copy = ObjectCloner.CloneTree(this, original, host, out map);
        var t = copy.Transform;
        if (rotation is Quaternion r)
        {
            t.LocalRotation = parent is null ? r : Quaternion.Inverse(parent.Rotation) * r;
        }

        if (position is Vector3 p)
        {
            t.LocalPosition = parent is null ? p : parent.InverseTransformPoint(p);
        }

        host.Attach(copy, parent);
        return copy;
    }
}
