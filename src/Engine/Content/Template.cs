namespace JellyReach.Engine.Content;

/// <summary>
/// A stored object tree (a level, a wall, an enemy) loaded from a JSON file, ready to be instantiated as many times
/// as needed. Each instance is an independent copy; references between the template's own objects point into the copy.
/// </summary>
public sealed class Template
{
    private readonly Dictionary<string, SceneObject> ids;

    internal Template(string path, SceneObject root, Dictionary<string, SceneObject> ids)
    {
        Path = path;
        Root = root;
        this.ids = ids;
    }

    /// <summary>The resource path ("Levels/Room_01").</summary>
    public string Path { get; }

    /// <summary>Name of the template's top object.</summary>
    public string Name => Root.Name;

    /// <summary>
    /// The template object itself: fully built, fields set, but never part of a scene, so none of its components is
    /// ever created, enabled or updated. Read it (a component's settings, a child's pose); do not change it, since
    /// every later instance copies it. A field holding a template object (<c>{"template": "Pieces/Quad"}</c> for a
    /// transform field) points here; instantiate it to get a live copy.
    /// </summary>
    public SceneObject Root { get; }

    /// <summary>
    /// Components of the template that still lack a required reference or field: an instance's overrides may give
    /// it; any other use of the template (code, a field holding it) is a content error.
    /// </summary>
    internal IReadOnlyList<OpenRequirement> Open { get; set; } = [];

    /// <summary>Objects of the template's own file by their "id".</summary>
    internal IReadOnlyDictionary<string, SceneObject> Ids => ids;

    public override string ToString() => $"Template '{Path}'";
}
