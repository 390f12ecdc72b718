namespace JellyReach.Engine.Content;

/// <summary>The library's cached templates and configuration assets at one moment, to put back after a failed reload.</summary>
public sealed class ContentCacheSnapshot
{
    internal ContentCacheSnapshot(Dictionary<string, object> templates, Dictionary<string, ConfigAsset> configs)
    {
        Templates = templates;
        Configs = configs;
    }

    internal Dictionary<string, object> Templates { get; }

    internal Dictionary<string, ConfigAsset> Configs { get; }
}

public sealed partial class ContentLibrary
{
    private HashSet<string>? filesRead;

    /// <summary>
    /// Reads a template from a JSON file anywhere on disk (a level being written outside the content folder). The
    /// templates, assets and configurations it names still come from the content folder. The file is read afresh
    /// on every call and the template is not cached: the caller keeps it. Errors name the file as
    /// <paramref name="file"/> is written.
    /// </summary>
    /// <exception cref="ContentException">The file is missing, not JSON or faulty; the message says where and why.</exception>
    public Template LoadTemplateFile(string file)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(file);
        var full = Path.GetFullPath(file);
        filesRead?.Add(full);
        if (System.IO.Directory.Exists(full))
        {
            throw new ContentException(file, null, null, "is a folder, not a template file");
        }

        if (!File.Exists(full))
        {
            throw new ContentException(file, null, null, "there is no such file");
        }

        var json = ContentFile.Read(file, full);
        if (!json.Root.IsObject)
        {
            throw ContentException.At(json.Root, $"a template file holds one object, not {json.Root.Describe()}");
        }

        var builder = new ObjectBuilder(this, InstalledHost);
        var root = builder.Build(json.Root);
        if (json.Root.Get("name") is null && json.Root.Get("id") is null)
        {
            root.Name = Path.GetFileNameWithoutExtension(full);
        }

        var template = new Template(full, root, builder.Ids);
        builder.Finish();
        template.Open = builder.Open;
        prototypes.AddOrUpdate(root, template);

        // Played as it is: nothing overrides what its components still lack.
        ContentChecks.ThrowFirst(template.Open);
        return template;
    }

    /// <summary>
    /// Runs <paramref name="load"/> and adds to <paramref name="files"/> the absolute path of every JSON file the
    /// library read meanwhile (templates, configuration assets, scenes and outside template files; a file that
    /// turned out faulty too). Only files actually read count: what was already cached is not read again.
    /// </summary>
    public T NoteFilesRead<T>(ISet<string> files, Func<T> load)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(load);
        var outer = filesRead;
        var mine = new HashSet<string>(StringComparer.Ordinal);
        filesRead = mine;
        try
        {
            return load();
        }
        finally
        {
            filesRead = outer;
            files.UnionWith(mine);
            outer?.UnionWith(mine);
        }
    }

    /// <summary>
    /// Forgets every cached template and configuration asset, so the next load of each reads its file again, and
    /// returns what was cached for <see cref="RestoreCache"/>. What live objects already hold is not touched.
    /// Registered assets (materials, textures, sounds) stay cached.
    /// </summary>
    public ContentCacheSnapshot ForgetCachedFiles()
    {
        var snapshot = new ContentCacheSnapshot(
            templates.ToDictionary(static p => p.Key, static p => (object)p.Value, StringComparer.Ordinal),
            new Dictionary<string, ConfigAsset>(configs, StringComparer.Ordinal));
        templates.Clear();
        configs.Clear();
        return snapshot;
    }

    /// <summary>Puts back the templates and configuration assets cached when <paramref name="snapshot"/> was taken, and only those.</summary>
    public void RestoreCache(ContentCacheSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        templates.Clear();
        foreach (var (path, entry) in snapshot.Templates)
        {
            templates[path] = (TemplateEntry)entry;
        }

        configs.Clear();
        foreach (var (path, asset) in snapshot.Configs)
        {
            configs[path] = asset;
        }
    }
}
