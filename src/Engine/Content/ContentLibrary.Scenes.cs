namespace JellyReach.Engine.Content;

public sealed partial class ContentLibrary
{
    /// <summary>The file listing the scenes by build index.</summary>
    public const string SceneListFile = "Scenes/scenes.json";

    /// <summary>The scene used when there is no scene list: build index 0.</summary>
    public const string DefaultScene = "Scenes/Main";

    /// <summary>
    /// Resource paths of the scenes by build index, from <c>Scenes/scenes.json</c>
    /// (<c>{ "scenes": ["Scenes/Main", ...] }</c>); just "Scenes/Main" when that file does not exist.
    /// Read afresh on every call.
    /// </summary>
    public IReadOnlyList<string> ScenePaths()
    {
        if (!FileExists(SceneListFile))
        {
            return new[] { DefaultScene };
        }

        var json = ReadJson(SceneListFile);
        var list = json.Root.IsObject ? json.Root.Get("scenes") : null;
        if (list is null || !list.IsArray || json.Root.Members.Count != 1)
        {
            throw ContentException.At(json.Root, "the scene list is an object {\"scenes\": [\"Scenes/Main\", ...]}");
        }

        var paths = new List<string>();
        foreach (var item in list.Items)
        {
            if (!item.IsString)
            {
                throw ContentException.At(item, $"expected a scene path, found {item.Describe()}");
            }

            paths.Add(Normalize(item.Text!, item));
        }

        return paths;
    }

    /// <summary>
    /// Builds the scene with this build index into <paramref name="host"/>'s scene (the host's scene loader: the
    /// host has already removed the previous scene). Every object joins the scene first; then the roots come alive
    /// one after another in file order, so components get their created calls in file order, and a component created
    /// early can already find (and call) the objects further down the file, whose fields are all set but which are
    /// not created yet. Nothing joins the scene when the file is faulty.
    /// </summary>
    public void LoadScene(EngineHost host, int buildIndex)
    {
        var roots = BuildScene(host, buildIndex);

        // The whole scene is in place, active as the file says, before the first component is created: a
        // component's created call may look at or call into objects further down the file. Then the roots come
        // alive in file order.
        foreach (var root in roots)
        {
            host.MarkAttached(root);
            host.Scene.AddRoot(root);
        }

        foreach (var root in roots)
        {
            if (root.ActiveInHierarchy)
            {
                host.ActivateTree(root);
            }
        }
    }

    /// <summary>
    /// Reads and builds the scene with this build index as <see cref="LoadScene"/> would, and throws away what it
    /// built: a <see cref="ContentException"/> says the scene (or a template or asset it uses) would not load now.
    /// Nothing joins the scene and no component comes alive.
    /// </summary>
    public void CheckScene(EngineHost host, int buildIndex) => BuildScene(host, buildIndex);

    private List<SceneObject> BuildScene(EngineHost host, int buildIndex)
    {
        var paths = ScenePaths();
        if ((uint)buildIndex >= (uint)paths.Count)
        {
            var where = FileExists(SceneListFile) ? SceneListFile : $"the content folder (no {SceneListFile}; only {DefaultScene})";
            throw new ContentException(SceneListFile, null, null,
                $"there is no scene with build index {buildIndex}; {where} lists {paths.Count} scene(s)");
        }

        var file = ContentPath.JsonFile(paths[buildIndex]);
        if (!FileExists(file))
        {
            throw Missing(file, null, "scene");
        }

        var json = ReadJson(file);
        var objects = json.Root;
        if (objects.IsObject)
        {
            foreach (var (key, value) in objects.Members)
            {
                if (key != "objects")
                {
                    throw ContentException.At(value, $"\"{key}\" is not a key of a scene; a scene is {{\"objects\": [...]}}");
                }
            }

            objects = objects.Get("objects") ?? throw ContentException.At(objects, "a scene needs \"objects\": [...]");
        }

        if (!objects.IsArray)
        {
            throw ContentException.At(objects, $"expected a list of objects, found {objects.Describe()}");
        }

        var builder = new ObjectBuilder(this, host);
        var roots = new List<SceneObject>(objects.Items.Count);
        foreach (var item in objects.Items)
        {
            roots.Add(builder.Build(item));
        }

        builder.Finish();
        ContentChecks.ThrowFirst(builder.Open);
        return roots;
    }
}
