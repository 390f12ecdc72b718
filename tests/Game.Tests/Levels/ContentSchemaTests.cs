using System.Text.Json;
using Json.Schema;
using JellyReach.ContentSchemaTool;

namespace JellyReach.Game.Tests.Levels;

/// <summary>
/// The JSON schemas under docs/schema: they are what the game's code makes now, every content file names the one of
/// its kind, and every content file passes it, checked by JsonSchema.Net (a validator this project did not write).
/// </summary>
public sealed class ContentSchemaTests
{
    private static readonly JsonDocumentOptions Jsonc = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The repository: the folder above the test's own that holds the solution.</summary>
    internal static string Repository
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "JellyReach.slnx")))
                {
                    return d.FullName;
                }
            }

            throw new InvalidOperationException("The tests run outside the repository: no JellyReach.slnx above " + AppContext.BaseDirectory);
        }
    }

    private static string SchemaDir => Path.Combine(Repository, "docs", "schema");

    // The shared schema first: the kinds' schemas refer into it by a relative address, resolved among the built ones.
    // Under a web-style base: with a file path as the base, JsonSchema.Net 8.0.5 dropped the file's name when it
    // resolved the reference and took the shared schema's top instead of the definition.
    private static readonly Lazy<Dictionary<string, JsonSchema>> Schemas = new(() =>
    {
        var options = new BuildOptions { SchemaRegistry = new SchemaRegistry() };
        var baseUri = new Uri("https://jellyreach.example/docs/schema/");
        return SchemaFiles.Expected().Keys.OrderBy(name => name != "content.schema.json").ToDictionary(
            name => name,
            name => JsonSchema.FromText(File.ReadAllText(Path.Combine(SchemaDir, name)), options, new Uri(baseUri, name)));
    });

    /// <summary>The schema each folder of content/ names: levels, scenes, configuration (materials are configuration assets), templates.</summary>
    internal static string KindFor(string relativePath) => relativePath.Split('/')[0] switch
    {
        "Levels" or "Generated" => "level",
        "Scenes" => "scene",
        "Configs" or "Materials" => "config",
        _ => "prefab",
    };

    [Fact]
    public void TheCommittedSchemas_AreWhatTheCodeMakesNow()
    {
        var stale = SchemaFiles.Stale(SchemaDir);

        Assert.True(stale.Count == 0, "out of date (run dotnet run --project tools/ContentSchema and commit): " + string.Join(", ", stale));
    }

    [Fact]
    public void EveryContentFile_NamesTheSchemaOfItsKind_AndPassesIt()
    {
        var content = Path.Combine(Repository, "content");
        var problems = new List<string>();
        var files = Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(content, file).Replace('\\', '/');
            if (relative == "Generated/" + VelmoraGames.Rooms.RoomPool.IndexFile)
            {
                // The pool's index of proven rooms and their figures, not a content file.
                continue;
            }

            using var doc = JsonDocument.Parse(File.ReadAllText(file), Jsonc);
            var expected = Path.Combine(SchemaDir, KindFor(relative) + ".schema.json");
            var named = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("$schema", out var s) ? s.GetString() : null;
            if (named is null || Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, named)) != expected)
            {
                problems.Add($"{relative}: \"$schema\" is {(named is null ? "missing" : $"\"{named}\"")}; it should name {Path.GetRelativePath(Path.GetDirectoryName(file)!, expected)}");
                continue;
            }

            problems.AddRange(Validate(KindFor(relative), doc.RootElement).Select(p => relative + ": " + p));
        }

        Assert.True(files.Count > 100, $"only {files.Count} content files found under {content}");
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    public static TheoryData<string, string, string> Faults => new()
    {
        // kind, file, where the schema finds the fault
        { "level", """{ "components": [{ "type": "LevelManagr" }] }""", "/components/0/type" },
        { "level", """{ "components": [{ "type": "LookAround" }] }""", "/components/0/type" },
        { "level", """{ "components": [{ "type": "LevelManager" }], "children": [{ "components": [{ "type": "EnemyManager", "moveSpeed": "fast" }] }] }""", "/children/0/components/0/moveSpeed" },
        { "level", """{ "components": [{ "type": "LevelManager" }], "children": [{ "components": [{ "type": "WindManager", "maxforce": 3 }] }] }""", "/children/0/components/0/maxforce" },
        { "prefab", """{ "layer": 40 }""", "/layer" },
        { "prefab", """{ "name": "Wall", "overrides": {} }""", "" },
        { "prefab", """{ "components": [{ "type": "Image", "FillMethod": "Diagonal" }] }""", "/components/0/FillMethod" },
        { "config", """{ "type": "GameConfig", "maxLevels": 2.5 }""", "/maxLevels" },
        { "scene", """{ "objects": [{ "position": [1, 2] }] }""", "/objects/0/position" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void TheSchema_FindsTheFaultsAnEditorShouldUnderline(string kind, string json, string where)
    {
        using var doc = JsonDocument.Parse(json, Jsonc);

        var problems = Validate(kind, doc.RootElement);

        Assert.Contains(problems, p => p.StartsWith(where + ":", StringComparison.Ordinal));
    }

    /// <summary>What the schema of <paramref name="kind"/> says is wrong with <paramref name="root"/>: "/json/pointer: message", innermost first.</summary>
    internal static List<string> Validate(string kind, JsonElement root)
    {
        var result = Schemas.Value[kind + ".schema.json"].Evaluate(root, new EvaluationOptions { OutputFormat = OutputFormat.List });
        if (result.IsValid)
        {
            return [];
        }

        return (result.Details ?? [])
            .Where(d => d.Errors is { Count: > 0 })
            .OrderByDescending(d => d.InstanceLocation.ToString().Length)
            .SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Key} {e.Value}"))
            .DefaultIfEmpty("invalid")
            .ToList();
    }
}
