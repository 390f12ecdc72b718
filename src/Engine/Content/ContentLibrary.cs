using System.Runtime.CompilerServices;
using JellyReach.Engine.IO;

namespace JellyReach.Engine.Content;

/// <summary>
/// The game's content: scenes, templates and assets read from JSON files under one content folder (the
/// executable carries a copy of <c>content/</c> next to itself). A resource path such as "Levels/Room_01" names
/// the file <c>Levels/Room_01.json</c> in that folder. Templates and assets are loaded once per path and shared
/// until <see cref="ReleaseUnusedAssets"/>; scene files are read afresh on every load. The file format is described
/// in docs/content-format.md.
/// </summary>
/// <remarks>
/// One library serves one host: <see cref="Install"/> adds it to the host as a system and makes it the host's
/// scene loader; <see cref="Resources"/> reaches the library of a host. Use it from the main thread only.
/// </remarks>
public sealed partial class ContentLibrary : EngineSystem
{
    private readonly Dictionary<string, TemplateEntry> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ConfigAsset> configs = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type Type, string File), object> assets = new();
    private readonly Dictionary<object, (Type Type, string File)> assetKeys = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, AssetType> assetTypes = new();
    private readonly Dictionary<Type, object> kinds = new();
    private readonly ConditionalWeakTable<SceneObject, Template> prototypes = new();
    private readonly List<string> templateChain = new();

    private sealed class TemplateEntry
    {
        public Template? Template;
        public bool Complete;
    }

    private sealed class AssetType
    {
        public required Type Type;
        public required string[] Extensions;
        public required Func<AssetFile, object> Load;
        public Action<object>? Unload;
        public Func<string, object>? WhenMissing;
    }

    /// <param name="directory">The content folder; relative paths are taken from the working directory.</param>
    public ContentLibrary(string directory)
    {
        Directory = Path.GetFullPath(directory);
    }

    /// <summary>The <c>content</c> folder next to the executable (in a macOS bundle, in its resources).</summary>
    public static string DefaultDirectory => DefaultDirectoryFor(AppContext.BaseDirectory);

    /// <summary>
    /// The content folder of a program in <paramref name="programDirectory"/>: "content" beside it, or, in a macOS
    /// app bundle (the program in Contents/MacOS), "content" in the bundle's Contents/Resources when only that one exists.
    /// </summary>
    public static string DefaultDirectoryFor(string programDirectory)
    {
        var beside = Path.Combine(programDirectory, "content");
        var bundled = Path.GetFullPath(Path.Combine(programDirectory, "..", "Resources", "content"));
        return !System.IO.Directory.Exists(beside) && System.IO.Directory.Exists(bundled) ? bundled : beside;
    }

    /// <summary>The content folder, as an absolute path.</summary>
    public string Directory { get; }

    /// <summary>The library installed on <paramref name="host"/>, or null.</summary>
    public static ContentLibrary? Of(EngineHost host) => host.GetSystem<ContentLibrary>();

    /// <summary>Adds the library to <paramref name="host"/> and makes it the host's scene loader.</summary>
    public void Install(EngineHost host)
    {
        if (Host is not null && Host != host)
        {
            throw new InvalidOperationException("This content library is already installed on another engine host.");
        }

        if (Of(host) is { } other && other != this)
        {
            throw new InvalidOperationException("The engine host already has a content library.");
        }

        if (Host is null)
        {
            host.AddSystem(this);
        }

        host.SceneLoader = LoadScene;
    }

    private EngineHost InstalledHost => Host ?? throw new InvalidOperationException(
        "The content library belongs to no engine host yet: install it on one (Install) before it builds objects.");

    /// <summary>
    /// True when <paramref name="path"/> names a file in the content folder: a JSON template, scene or asset, or a
    /// file of a registered asset type.
    /// </summary>
    public bool Exists(string path)
    {
        if (!ContentPath.TryNormalize(path, out var norm, out _))
        {
            return false;
        }

        if (FileExists(ContentPath.JsonFile(norm)) || (ContentPath.HasExtension(norm) && FileExists(norm)))
        {
            return true;
        }

        foreach (var reg in assetTypes.Values)
        {
            foreach (var ext in reg.Extensions)
            {
                if (FileExists(norm + ext))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Loads an asset by resource path: a <see cref="Template"/>, a <see cref="ConfigAsset"/> type, or a type
    /// registered with <see cref="RegisterAssetType{T}(string[], Func{AssetFile, T}, Action{T}?, Func{string, T}?)"/>.
    /// </summary>
    /// <exception cref="ContentException">The file is missing, malformed or of another type.</exception>
    public T Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(Template))
        {
            return (T)(object)LoadTemplate(path);
        }

        var norm = Normalize(path, null);
        if (typeof(ConfigAsset).IsAssignableFrom(typeof(T)))
        {
            return (T)(object)LoadConfig(norm, typeof(T), null);
        }

        var reg = FindRegistration(typeof(T))
            ?? throw new ArgumentException($"{typeof(T).Name} is not an asset type: load a Template, a ConfigAsset or a registered asset type.");
        return (T)LoadRegistered(reg, norm, typeof(T), null);
    }

    /// <summary>
    /// Registers how files of an asset type are loaded, for fields of that type (or a subtype) that say
    /// <c>{"asset": "Textures/Hero"}</c> and for <see cref="Load{T}"/>. The path is tried with each extension in
    /// turn (a path that has an extension is used as it is). <paramref name="unload"/>, if given, frees an asset
    /// that <see cref="ReleaseUnusedAssets"/> dropped; it runs at the end of the frame, after that frame's destroys.
    /// A missing file is a content error, unless <paramref name="whenMissing"/> is given: then the asset is made from
    /// the absolute path the file should have, and the log warns once, naming the file and what refers to it.
    /// </summary>
    public void RegisterAssetType<T>(string[] extensions, Func<AssetFile, T> load, Action<T>? unload = null, Func<string, T>? whenMissing = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        if (extensions is null || extensions.Length == 0 || extensions.Any(e => string.IsNullOrEmpty(e) || e[0] != '.'))
        {
            throw new ArgumentException("Give one or more file extensions, each starting with a dot (\".png\").", nameof(extensions));
        }

        var t = typeof(T);
        if (t == typeof(Template) || typeof(ConfigAsset).IsAssignableFrom(t) || t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t))
        {
            throw new ArgumentException($"{t.Name} is loaded by the content library itself.");
        }

        if (!assetTypes.TryAdd(t, new AssetType
        {
            Type = t,
            Extensions = extensions.ToArray(),
            Load = f => load(f),
            Unload = unload is null ? null : o => unload((T)o),
            WhenMissing = whenMissing is null ? null : path => whenMissing(path),
        }))
        {
            throw new InvalidOperationException($"An asset loader for {t.Name} is already registered.");
        }

        kinds.Clear();
    }

    /// <summary>Registers an asset type whose loader needs only the file's absolute path.</summary>
    public void RegisterAssetType<T>(Func<string, T> load, params string[] extensions) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        RegisterAssetType(extensions, f => load(f.FullPath));
    }

    internal ValueKind KindOf(Type t)
    {
        if (kinds.TryGetValue(t, out var boxed))
        {
            return (ValueKind)boxed;
        }

        var k = FindRegistration(t) is not null ? ValueKind.Asset : ValueKinds.Of(t);
        kinds[t] = ValueKinds.Box(k);
        return k;
    }

    private AssetType? FindRegistration(Type t)
    {
        for (var b = t; b is not null; b = b.BaseType)
        {
            if (assetTypes.TryGetValue(b, out var reg))
            {
                return reg;
            }
        }

        return null;
    }

    // True when anything is at the path: a folder or a pipe where a file should be is then read, and refused with its
    // name, rather than taken for a file that is not there (which would read as "no such level").
    private bool FileExists(string relativeFile)
    {
        try
        {
            return InputFile.KindOf(ContentPath.Full(Directory, relativeFile)) != FileKind.Missing;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private string Normalize(string path, ContentNode? site)
    {
        if (ContentPath.TryNormalize(path, out var norm, out var problem))
        {
            return norm;
        }

        throw site is null ? new ArgumentException(problem, nameof(path)) : ContentException.At(site, problem);
    }

    private ContentException Missing(string file, ContentNode? site, string what) =>
        site is null
            ? new ContentException(file, null, null, $"no such {what} file in the content folder ({Directory})")
            : ContentException.At(site, $"no {what} \"{Path.ChangeExtension(file, null)}\": there is no file {file} in the content folder");

    /// <summary>A component type named in a file, as a constructible subclass of <paramref name="required"/>.</summary>
    internal Type ResolveType(ContentNode typeNode, Type required)
    {
        if (!typeNode.IsString || string.IsNullOrWhiteSpace(typeNode.Text))
        {
            throw ContentException.At(typeNode, $"expected a type name, found {typeNode.Describe()}");
        }

        var name = typeNode.Text!;
        var kind = required == typeof(Component) ? "component type"
            : required == typeof(ConfigAsset) ? "configuration asset type"
            : $"kind of {ValueKinds.Name(required)}";
        var found = TypeIndex.Find(name, required, out var others);
        if (found.Count == 1)
        {
            return found[0];
        }

        if (found.Count > 1)
        {
            throw ContentException.At(typeNode,
                $"several {kind}s are called \"{name}\" ({string.Join(", ", found.Select(t => t.FullName))}); write the full name");
        }

        if (others.Count > 0)
        {
            var o = others[0];
            var why = o.IsAbstract || o.IsInterface ? "abstract" : $"not a {kind}";
            throw ContentException.At(typeNode, $"\"{name}\" ({o.FullName}) is {why}");
        }

        var similar = TypeIndex.SimilarNames(name, required);
        var hint = similar.Count > 0 ? $"; did you mean \"{similar[0]}\"?" : "";
        throw ContentException.At(typeNode, $"unknown {kind} \"{name}\"{hint}");
    }

    internal Component ConstructComponent(Type type, ContentNode? at = null) => (Component)Construct(type, at);

    /// <summary>An instance made with the type's parameterless constructor (of any visibility).</summary>
    internal object Construct(Type type, ContentNode? at)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException e)
        {
            var problem = $"{type.Name} has no parameterless constructor, so content cannot make one";
            throw at is null ? new InvalidOperationException(problem, e) : ContentException.At(at, problem, e);
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            var problem = $"the constructor of {type.Name} failed: {e.InnerException?.Message}";
            throw at is null ? new InvalidOperationException(problem, e.InnerException) : ContentException.At(at, problem, e.InnerException);
        }
    }

    /// <summary>
    /// Cancelled to give up loading (a stop signal): the next content file read, or the read under way, ends in an
    /// <see cref="OperationCanceledException"/> and nothing joins the scene.
    /// </summary>
    public CancellationToken LoadStop { get; set; }

    private ContentFile ReadJson(string relativeFile)
    {
        var full = ContentPath.Full(Directory, relativeFile);

        // Noted before reading, so a file that turns out faulty is still among the files a load depends on.
        filesRead?.Add(full);
        return ContentFile.Read(relativeFile, full, LoadStop);
    }
}
