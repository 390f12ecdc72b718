/*
 * Loads scenes through the host from JSON files that a ContentFixture maps to paths, then checks
 * what ends up in the scene. The ContentProbe components are the witnesses: each logs its label
 * when created and notes how many roots it could see, so the log gives both the order of creation
 * and the state of the scene at that moment. The tests share only the constant file texts, and
 * each builds its own fixture. They cover file order, templates, reloading, the default build
 * index and files that fail to load.
 */
using JellyReach.Engine.Content;

namespace JellyReach.Engine.Tests.Content;

public sealed class SceneLoadingTests
{
    private const string SceneList = """{ "scenes": ["Scenes/Main", "Scenes/Other"] }""";

    private const string Piece = """
        {
          "name": "Piece",
          "components": [{ "type": "ContentProbe", "label": "piece" }],
          "children": [{ "name": "Inner", "components": [{ "type": "ContentProbe", "label": "piece.inner" }] }],
        }
        """;

    private const string Main = """
        // The main scene: three roots, one of them a template instance.
        {
          "objects": [
            {
              "name": "A",
              "components": [
                { "type": "ContentProbe", "label": "a1", "other": "#late" },   // refers further down the file
                { "type": "ContentProbe", "label": "a2" },
              ],
              "children": [{ "name": "A.child", "components": [{ "type": "ContentProbe", "label": "a.child" }] }],
            },
            { "template": "Pieces/Piece", "name": "P" },
            { "name": "B", "id": "late", "components": [{ "type": "ContentProbe", "label": "b" }] },
          ],
        }
        """;

    [Fact]
    public void LoadingTheScene_CreatesComponentsInFileOrder_WithEveryFieldAndRootInPlace()
    {
        using var fx = new ContentFixture(("Scenes/scenes.json", SceneList), ("Scenes/Main.json", Main), ("Pieces/Piece.json", Piece));

        fx.Host.LoadScene(0);

        // The entry "a1->b" proves that "#late" was already resolved when a1 was created, though B
        // stands last in the file.
        Assert.Equal(new[] { "a1->b", "a2", "a.child", "piece", "piece.inner", "b" }, fx.Log.Entries);
        Assert.Equal(new[] { "A", "P", "B" }, fx.Host.Scene.Roots.Select(r => r.Name));
        var probes = fx.Host.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<ContentProbe>()).ToList();
        // Three roots seen by every probe, the first included, means A, P and B were all in the
        // scene before any component was created.
        Assert.All(probes, p => Assert.Equal(3, p.rootsSeenAtCreation));
    }

    [Fact]
    public void ReloadingByBuildIndex_RebuildsTheScene_AndKeepsObjectsThatSurviveSceneLoads()
    {
        using var fx = new ContentFixture(
            ("Scenes/scenes.json", SceneList),
            ("Scenes/Main.json", Main),
            ("Pieces/Piece.json", Piece),
            ("Scenes/Other.json", """[{ "name": "Only", "components": [{ "type": "ContentProbe", "label": "other" }] }]"""));
        fx.Host.LoadScene(0);
        var first = fx.Host.Scene.FindFirst<ContentProbe>()!;
        var keeper = new SceneObject("Keeper", fx.Host);
        SceneObject.SurviveSceneLoads(keeper);

        fx.Host.RequestSceneLoad(0);
        fx.Host.RunFrame(1f / 60f);

        Assert.False(first.Exists());
        Assert.True(keeper.Exists());
        Assert.Equal(new[] { "A", "P", "B", "Keeper" }.Order(), fx.Host.Scene.Roots.Select(r => r.Name).Order());
        // Six probes are created per load, so two loads give 12 entries; Keeper has no probe and
        // adds none.
        Assert.Equal(12, fx.Log.Entries.Count);

        fx.Host.LoadScene(1);
        Assert.Equal(new[] { "Keeper", "Only" }, fx.Host.Scene.Roots.Select(r => r.Name).Order());

        // The list holds two scenes, at indexes 0 and 1, so 2 is the first index past its end.
        var e = Assert.Throws<ContentException>(() => fx.Host.LoadScene(2));
        Assert.Contains("build index 2", e.Message);
        Assert.Contains("Scenes/scenes.json", e.Message);
    }

    [Fact]
    public void WithoutASceneList_BuildIndexZeroIsScenesMain()
    {
        using var fx = new ContentFixture(("Scenes/Main.json", """{ "objects": [{ "name": "Solo" }] }"""));

        fx.Host.LoadScene(0);

        Assert.Equal("Solo", Assert.Single(fx.Host.Scene.Roots).Name);
    }

    [Fact]
    public void AFaultySceneFile_AddsNothingToTheScene()
    {
        using var fx = new ContentFixture(("Scenes/Main.json", """
            { "objects": [
              { "name": "Fine", "components": [{ "type": "ContentProbe", "label": "fine" }] },
              { "name": "Broken", "components": [{ "type": "ContentProbe", "other": "#missing" }] },
            ] }
            """));

        Assert.Throws<ContentException>(() => fx.Host.LoadScene(0));

        // "Fine" is valid and comes first, yet its probe must not log either: the bad reference in
        // "Broken" has to stop the load before any object is added or created.
        Assert.Empty(fx.Host.Scene.Roots);
        Assert.Empty(fx.Log.Entries);
    }
}
