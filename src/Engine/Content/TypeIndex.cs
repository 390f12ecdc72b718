using System.Reflection;

namespace JellyReach.Engine.Content;

/// <summary>
/// Finds component, asset and record types by the name a content file gives: the simple name when only one loaded
/// type has it, the full name ("VelmoraGames.GamePlay.EnemyManager") always.
/// </summary>
internal static class TypeIndex
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Indexed = new();
    private static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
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
                    && types.Any(t => Fits(t, required)))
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
            ? new List<Type> { exact }
            : BySimpleName.TryGetValue(name, out var list) ? list : null;
        if (candidates is null)
        {
            return found;
        }

        foreach (var t in candidates)
        {
            (Fits(t, required) ? found : others).Add(t);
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

            foreach (var t in LoadableTypes(asm))
            {
                if (t.FullName is null || t.FullName.Contains('<'))
                {
                    continue;
                }

                ByFullName.TryAdd(t.FullName, t);
                if (!BySimpleName.TryGetValue(t.Name, out var list))
                {
                    BySimpleName[t.Name] = list = new List<Type>();
                }

                list.Add(t);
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
        var engineName = EngineAssembly.GetName().Name;
        var engineNameBytes = System.Text.Encoding.UTF8.GetBytes(engineName!);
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

                using var stream = File.OpenRead(file);
                using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
                if (!pe.HasMetadata)
                {
                    continue;
                }

                var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
                var builtOnEngine = md.AssemblyReferences.Any(h => md.GetString(md.GetAssemblyReference(h).Name) == engineName);
                if (builtOnEngine)
                {
                    found.Add(Assembly.Load(AssemblyName.GetAssemblyName(file)));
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
