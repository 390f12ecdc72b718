using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace JellyReach.Engine.Content;

/// <summary>
/// JSON Schema (draft-07, the dialect JSON editors check and complete against) for the content files, made from
/// the component and configuration types the content reader knows: every component and configuration asset type
/// with its settable fields, their value types, enum names and the shapes of references, assets and templates.
/// One schema per kind of file: <c>level</c>, <c>prefab</c> (any template, the screens' included),
/// <c>scene</c> and <c>config</c> (configuration assets and materials), each referring to the shapes in the shared
/// <c>content.schema.json</c> beside it.
/// </summary>
/// <remarks>
/// The schema is looser than the reader where the reader needs the file's context (which ids exist, what an
/// override targets, which subclass a field takes); the reader still has the last word, with its line numbers.
/// </remarks>
public static partial class ContentSchema
{
    /// <summary>The draft the schema is written in.</summary>
    public const string Dialect = "http://json-schema.org/draft-07/schema#";

    /// <summary>The kinds of content file, each with its schema file name.</summary>
    public static readonly IReadOnlyList<string> Kinds = ["level", "prefab", "scene", "config"];

    /// <summary>The schema the kinds' schemas refer to for every shape (objects, components, values, configuration assets).</summary>
    public const string SharedKind = "content";

    /// <summary>The schema file of a kind: "level.schema.json".</summary>
    public static string FileName(string kind) => kind + ".schema.json";

    /// <summary>
    /// The schema of every kind and the shared one, as the text written to each file, for the component and configuration types of
    /// <paramref name="assemblies"/> (the engine's and the game's: exactly those, so the result does not depend on
    /// what else a process has loaded).
    /// </summary>
    public static IReadOnlyDictionary<string, string> Generate(IEnumerable<Assembly> assemblies)
    {
        var list = assemblies.Distinct().ToList();
        var docs = new DocComments(list);
        var types = list.SelectMany(LoadableTypes).Where(t => t.FullName is not null && !t.FullName.Contains('<')).ToList();
        var components = Constructible(types, typeof(Component));
        var configs = Constructible(types, typeof(ConfigAsset));
        var simpleCount = types.GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.Count());
        var options = new JsonSerializerOptions { WriteIndented = true };
        var builder = new Builder(simpleCount, components, configs, docs);
        var result = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [SharedKind] = builder.Shared().ToJsonString(options) + "\n",
        };
        foreach (var kind in Kinds)
        {
            result[kind] = builder.Root(kind).ToJsonString(options) + "\n";
        }

        return result;
    }

    private static List<Type> Constructible(List<Type> types, Type required) =>
        types.Where(t => required.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters
                && t != typeof(Transform) && TypeShape.Of(t).HasParameterlessConstructor)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();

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
