/*
 * Exercises the library calls that support editing a level while the program runs, by rewriting
 * files on disk between loads and checking which version comes back and which paths are reported.
 */
using JellyReach.Engine.Content;

namespace JellyReach.Engine.Tests.Content;

/// <summary>
/// What a level being written needs of the content library: a template read from a file outside the content folder,
/// the files a load read (to watch them), the cache dropped and put back, and the editor's "$schema" line.
/// </summary>
public sealed class LevelFileTests
{
    private const string Wall = """{ "components": [{ "type": "ContentFields", "count": 2 }] }""";

    [Fact]
    public void ALevelFileOutsideTheContent_UsesTheContentsTemplates_AndNamesItselfInErrors()
    {
        using var fx = new ContentFixture(("Pieces/Wall.json", Wall));
        var outside = Path.Combine(fx.Directory + "-draft", "My level.json");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, """{ "children": [{ "template": "Pieces/Wall" }] }""");
        // NoteFilesRead fills this set while the passed load runs.
        var read = new HashSet<string>();

        var level = fx.Library.NoteFilesRead(read, () => fx.Library.LoadTemplateFile(outside));

        Assert.Equal("My level", level.Name);
        Assert.Equal(2, level.Root.Transform.Children[0].SceneObject.GetComponent<ContentFields>()!.count);
        // A set has no order, hence the ordinal sort: '-' comes before the path separator, so the
        // "-draft" path is first.
        Assert.Equal([outside, Path.Combine(fx.Directory, "Pieces", "Wall.json")], read.Order(StringComparer.Ordinal));

        File.WriteAllText(outside, "{ \"children\": [\n  { \"template\": \"Pieces/Wal\" }] }");
        var e = Assert.Throws<ContentException>(() => fx.Library.LoadTemplateFile(outside));
        Assert.StartsWith(outside + " line 2, at children[0].template: no template \"Pieces/Wal\"", e.Message, StringComparison.Ordinal);
        // The draft folder lies beside fx.Directory, not in it, so the test removes it itself.
        Directory.Delete(Path.GetDirectoryName(outside)!, recursive: true);
    }

    [Fact]
    public void ForgottenFilesAreReadAgain_AndAPutBackCacheIsTheOldOne()
    {
        using var fx = new ContentFixture(("Pieces/Wall.json", Wall));
        var first = fx.Library.LoadTemplate("Pieces/Wall");
        fx.Write("Pieces/Wall.json", """{ "components": [{ "type": "ContentFields", "count": 5 }] }""");
        // The file has changed, yet the cached template is returned until the cache is forgotten.
        Assert.Same(first, fx.Library.LoadTemplate("Pieces/Wall"));

        // Returns the old cache so it can be put back; the new version must be loaded before
        // RestoreCache.
        var before = fx.Library.ForgetCachedFiles();
        var second = fx.Library.LoadTemplate("Pieces/Wall");
        fx.Library.RestoreCache(before);

        Assert.Equal(5, second.Root.GetComponent<ContentFields>()!.count);
        // The first object is back although the file still says 5.
        Assert.Same(first, fx.Library.LoadTemplate("Pieces/Wall"));
    }

    public static TheoryData<string, string?> SchemaLines => new()
    {
        // the file, the fault (null: it loads)
        { """{ "$schema": "../../docs/schema/prefab.schema.json", "name": "Wall" }""", null },
        { """{ "$schema": 3, "name": "Wall" }""", "Pieces/Wall.json line 1, at [\"$schema\"]: \"$schema\" names the file's JSON schema: expected a string, found the number 3" },
        { """{ "name": "Wall", "children": [{ "$schema": "x" }] }""", "\"$schema\" is not a key of an object" },
    };

    /// <summary>
    /// The schema line is accepted only at the top and only as a string; in a child it is an
    /// unknown key.
    /// </summary>
    [Theory]
    [MemberData(nameof(SchemaLines))]
    public void TheTopObjectsSchemaLine_IsForTheEditor_AndNowhereElse(string file, string? fault)
    {
        using var fx = new ContentFixture(("Pieces/Wall.json", file));

        if (fault is null)
        {
            Assert.Equal("Wall", fx.Library.LoadTemplate("Pieces/Wall").Name);
        }
        else
        {
            Assert.Contains(fault, Assert.Throws<ContentException>(() => fx.Library.LoadTemplate("Pieces/Wall")).Message, StringComparison.Ordinal);
        }
    }
}
