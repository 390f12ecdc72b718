using System.Reflection;
using System.Reflection.Metadata;

namespace JellyReach.Engine.Content;

/// <summary>
/// Finds component, asset and record types by the name a content file gives: the simple name when only one loaded
/// type has it, the full name ("VelmoraGames.GamePlay.EnemyManager") always.
/// </summary>
internal static class TypeIndex
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Indexed = new();
    private static readonly Dictionary<string, List<IndexedType>> BySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, IndexedType> ByFullName = new(StringComparer.Ordinal);

    /// <summary>
    /// A type known by name from its assembly's metadata, loaded the first time a lookup needs it: indexing the
    /// thousands of types of the game's assemblies by loading each cost the first scene load some 4 ms.
    /// </summary>
    private sealed class IndexedType(Assembly assembly, string fullName)
    {
        private Type? type;
        private bool resolved;

        /// <summary>The type, or null when it cannot be loaded.</summary>
        public Type? Type
        {
            get
            {
                if (!resolved)
                {
                    resolved = true;
                    try
                    {
                        type = assembly.GetType(fullName, throwOnError: false);
                    }
                    catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException)
                    {
                        type = null;
                    }
                }

                return type;
            }
        }
    }
    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;

    /// <summary>
    /// The loaded, constructible types called <paramref name="name"/> that derive from <paramref name="required"/>.
    /// <paramref name="others"/> lists same-named types of the wrong kind, to make the error helpful.
    /// </summary>
    public static List<Type> Find(string name, Type required, out List<Type> others)
    {
        lock (Gate)
        {
            var found = Lookup(name, required, out others);
            if (found.Count == 0 && others.Count == 0 && Refresh())
            {
                found = Lookup(name, required, out others);
            }

            return found;
        }
    }

    /// <summary>Names of constructible types deriving from <paramref name="required"/> that differ from <paramref name="name"/> only in case.</summary>
    public static List<string> SimilarNames(string name, Type required)
    {
        lock (Gate)
        {
            Refresh();
            var list = new List<string>();
            foreach (var (simple, types) in BySimpleName)
            {
                if (string.Equals(simple, name, StringComparison.OrdinalIgnoreCase) && simple != name
                    && types.Any(t => t.Type is { } type && Fits(type, required)))
                {
                    list.Add(simple);
                }
            }

            return list;
        }
    }

    private static List<Type> Lookup(string name, Type required, out List<Type> others)
    {
        others = new List<Type>();
        var found = new List<Type>();
        var candidates = ByFullName.TryGetValue(name, out var exact)
            ? new List<IndexedType> { exact }
            : BySimpleName.TryGetValue(name, out var list) ? list : null;
        if (candidates is null)
        {
            return found;
        }

        foreach (var candidate in candidates)
        {
            if (candidate.Type is { } t)
            {
                (Fits(t, required) ? found : others).Add(t);
            }
        }

        return found;
    }

    private static bool Fits(Type t, Type required) =>
        required.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters;

    /// <summary>Indexes assemblies loaded since the last call; true when something new was indexed.</summary>
    private static bool Refresh()
    {
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        var added = IndexAll(queue);

        // The files beside the program are looked at once, after the assemblies in use and those they reference
        // are indexed and loaded: what is left unloaded by then is usually no assembly built on the engine.
        if (!probedBaseDirectory)
        {
            probedBaseDirectory = true;
            foreach (var asm in AssembliesNextToTheProgram())
            {
                queue.Enqueue(asm);
            }

            added |= IndexAll(queue);
        }

        return added;
    }

    private static bool IndexAll(Queue<Assembly> queue)
    {
        var added = false;
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            if (asm.IsDynamic || !Indexed.Add(asm))
            {
                continue;
            }

            added = true;
            if (asm != EngineAssembly && !References(asm, EngineAssembly))
            {
                continue;
            }

            foreach (var (fullName, simpleName) in TypeNames(asm))
            {
                // Compiler-made types (closures, iterators, <Module>) are no content's business.
                if (fullName.Contains('<'))
                {
                    continue;
                }

                var entry = new IndexedType(asm, fullName);
                ByFullName.TryAdd(fullName, entry);
                if (!BySimpleName.TryGetValue(simpleName, out var list))
                {
                    BySimpleName[simpleName] = list = new List<IndexedType>();
                }

                list.Add(entry);
            }

            // A game assembly is loaded lazily, on first use of one of its types; the scene may name its components
            // before that happens. Load what the assemblies built on the engine reference.
            foreach (var reference in asm.GetReferencedAssemblies())
            {
                try
                {
                    var loaded = Assembly.Load(reference);
                    if (!Indexed.Contains(loaded))
                    {
                        queue.Enqueue(loaded);
                    }
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // Not there (a reference that is never used at run time): nothing to index.
                }
            }
        }

        return added;
    }

    private static bool probedBaseDirectory;

    /// <summary>
    /// Assemblies beside the program that are built on the engine. The compiler drops a project reference that no
    /// code uses, so the executable may not name the game assembly at all; its components must still be found.
    /// </summary>
    private static List<Assembly> AssembliesNextToTheProgram()
    {
        var found = new List<Assembly>();
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var engineNameBytes = System.Text.Encoding.UTF8.GetBytes(EngineAssembly.GetName().Name!);
        string[] files;
        try
        {
            files = System.IO.Directory.GetFiles(AppContext.BaseDirectory, "*.dll");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }

        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (loaded.Contains(name) || IsRuntimeAssembly(name))
            {
                continue;
            }

            try
            {
                // An assembly that references the engine holds its name among its metadata strings: a file without
                // those bytes is passed over without reading its metadata.
                if (File.ReadAllBytes(file).AsSpan().IndexOf(engineNameBytes) < 0)
                {
                    continue;
                }

                // Such a file is nearly always one: load it by its name and ask. (Reading the name from the file
                // would run a PE reader, whose code the JIT compiled at start; a file that is no assembly of the
                // program's is refused by the load.)
                var asm = Assembly.Load(new AssemblyName(name));
                if (References(asm, EngineAssembly))
                {
                    found.Add(asm);
                }
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException or FileLoadException)
            {
                // Not a managed assembly we can read: nothing to index.
            }
        }

        return found;
    }

    // A self-contained build carries the whole .NET library beside the program (about 190 files, none built on the
    // engine): reading each one's metadata cost the packaged game's start a third more than the built one's.
    private static bool IsRuntimeAssembly(string name) =>
        name.StartsWith("System.", StringComparison.OrdinalIgnoreCase)
        || name.StartsWith("Microsoft.", StringComparison.OrdinalIgnoreCase)
        || name is "mscorlib" or "netstandard" or "WindowsBase" or "System";

    private static bool References(Assembly asm, Assembly target)
    {
        var name = target.GetName().Name;
        foreach (var r in asm.GetReferencedAssemblies())
        {
            if (r.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The full name (nested types as "Outer+Inner", as reflection writes it) and simple name of every type the assembly defines.</summary>
    private static unsafe List<(string FullName, string Name)> TypeNames(Assembly asm)
    {
        var names = new List<(string, string)>();
        if (!asm.TryGetRawMetadata(out var blob, out var length))
        {
            foreach (var t in LoadableTypes(asm))
            {
                if (t.FullName is not null)
                {
                    names.Add((t.FullName, t.Name));
                }
            }

            return names;
        }

        var md = new MetadataReader(blob, length);
        foreach (var handle in md.TypeDefinitions)
        {
            var definition = md.GetTypeDefinition(handle);
            names.Add((FullNameOf(md, definition), md.GetString(definition.Name)));
        }

        return names;
    }

    private static string FullNameOf(MetadataReader md, TypeDefinition definition)
    {
        var name = md.GetString(definition.Name);
        var outer = definition.GetDeclaringType();
        if (!outer.IsNil)
        {
            return FullNameOf(md, md.GetTypeDefinition(outer)) + "+" + name;
        }

        var ns = md.GetString(definition.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(static t => t is not null)!;
        }
    }
}
