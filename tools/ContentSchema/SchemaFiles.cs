/*
 * Turns the types of two assemblies into a map from file name to schema text, then either writes
 * that map to a folder or compares it with what the folder holds. Both modes start from Expected,
 * so what one writes is what the other compares against. Run returns 0 when done or matching, 1
 * for stale schemas and 2 when the arguments or the folder cannot be used.
 */
using JellyReach.Engine;
using JellyReach.Engine.Content;
using VelmoraGames;

namespace JellyReach.ContentSchemaTool;

/// <summary>
/// Writes the content files' JSON schemas (docs/schema/*.schema.json) from the game's component and configuration
/// types, or with --check says whether the committed ones still match the code.
/// </summary>
public static class SchemaFiles
{
    public const string Usage = """
        Jelly Reach content schema: the JSON schemas of the level, prefab, scene and configuration files.

        Usage: dotnet run --project tools/ContentSchema -- [--check] [DIR]

          DIR       where the schemas live (default: docs/schema of the repository around the working folder)
          --check   write nothing; exit 1 naming each schema that differs from what the code makes now

        Run it after changing a component's or a configuration asset's fields, and commit what it writes.
        """;

    /// <summary>The schemas the game's code makes now, by file name.</summary>
    public static IReadOnlyDictionary<string, string> Expected() =>
        ContentSchema.Generate([typeof(Component).Assembly, typeof(GameManager).Assembly])
            .ToDictionary(p => ContentSchema.FileName(p.Key), p => p.Value);

    /// <summary>The names of the schema files in <paramref name="dir"/> that are missing or differ from <see cref="Expected"/>.</summary>
    public static List<string> Stale(string dir) =>
        Expected().Where(p => !File.Exists(Path.Combine(dir, p.Key)) || File.ReadAllText(Path.Combine(dir, p.Key)) != p.Value)
            .Select(p => p.Key).ToList();

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var check = args.Contains("--check");
        // Looked for before the other arguments are checked, so help answers with 0 even beside a
        // bad option.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            output.WriteLine(Usage);
            return 0;
        }

        // Only --check is taken out, so a mistyped "--chek" stays in the list and is refused for
        // its dash.
        var dirs = args.Where(a => a != "--check").ToList();
        if (dirs.Count > 1 || dirs.Any(a => a.StartsWith('-')))
        {
            errors.WriteLine("Give at most one folder, and --check. Run with --help for more.");
            return 2;
        }

        var dir = dirs.Count == 1 ? Path.GetFullPath(dirs[0]) : DefaultDirectory();
        if (dir is null)
        {
            errors.WriteLine("No docs/schema folder found around the working folder; name the folder.");
            return 2;
        }

        if (check)
        {
            // A missing file counts as stale, so checking an empty or absent folder names every
            // schema.
            var stale = Stale(dir);
            foreach (var name in stale)
            {
                errors.WriteLine($"{Path.Combine(dir, name)} does not match the game's code: run dotnet run --project tools/ContentSchema and commit what it writes.");
            }

            return stale.Count == 0 ? 0 : 1;
        }

        Directory.CreateDirectory(dir);
        foreach (var (name, text) in Expected())
        {
            File.WriteAllText(Path.Combine(dir, name), text);
            output.WriteLine("wrote " + Path.Combine(dir, name));
        }

        return 0;
    }

    /// <summary>
    /// Climbs from the working folder to the nearest one holding content/Levels. The docs/schema
    /// path it returns need not exist yet, since a write creates it; null means the root was passed
    /// without a match.
    /// </summary>
    private static string? DefaultDirectory()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            if (Directory.Exists(Path.Combine(d.FullName, "content", "Levels")))
            {
                return Path.Combine(d.FullName, "docs", "schema");
            }
        }

        return null;
    }
}
