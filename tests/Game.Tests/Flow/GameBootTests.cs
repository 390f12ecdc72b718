/*
 * Checks what booting a game host wires up, and that two hosts in one process stay separate. The
 * first test runs two games side by side, changes one and reads the other; the second compares a
 * fully configured boot with one given empty options.
 */
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Storage;
using VelmoraGames;

namespace JellyReach.Game.Tests.Flow;

public sealed class GameBootTests
{
    [Fact]
    public void TwoGamesInOneProcess_NeverSeeEachOthersServices()
    {
        var levelsA = new CodeLevelsStub();
        var levelsB = new CodeLevelsStub();
        // Both hosts share seed 5 but differ in level, directory and template source, so a service
        // shared between them would show the wrong value on one side.
        using var a = GameBoot.CreateHost(new GameBootOptions { Seed = 5, ForcedLevel = 2, DataDirectory = "a", Levels = levelsA });
        using var b = GameBoot.CreateHost(new GameBootOptions { Seed = 5, ForcedLevel = 3, DataDirectory = "b", Levels = levelsB });
        var noon = new DateTime(2030, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        a.UtcClock = () => noon;

        // The same seed gives each game the same numbers however their draws interleave.
        var drawsA = new List<int>();
        var drawsB = new List<int>();
        // Draws alternate on purpose: a single shared generator would deal its numbers out in turn
        // and the two lists would differ.
        for (var i = 0; i < 4; i++)
        {
            drawsA.Add(a.Random.Range(0, 1_000_000));
            drawsB.Add(b.Random.Range(0, 1_000_000));
        }

        Assert.Equal(drawsA, drawsB);

        // From here only the first game is changed; the checks on the second expect an absent key
        // and an untouched summary.
        PersistentStore.Of(a).SetInt("LevelKey", 7);
        GameRun.Of(a).LevelLoaded(2, 40);
        Assert.Equal((2, "a", noon), (GameRun.Of(a).ForcedLevel, GameRun.Of(a).DataDirectory, a.UtcNow));
        Assert.Same(levelsA, LevelTemplates.Of(a));

        Assert.False(PersistentStore.Of(b).HasKey("LevelKey"));
        Assert.Equal((3, "b"), (GameRun.Of(b).ForcedLevel, GameRun.Of(b).DataDirectory));
        Assert.NotEqual(noon, b.UtcNow);
        Assert.Same(levelsB, LevelTemplates.Of(b));
        Assert.Equal("level=0 outcome=none game_time=0 coins=0 enemies=0", GameRun.Of(b).SummaryFields());
        Assert.Equal("level=2 outcome=none game_time=0 coins=40 enemies=0", GameRun.Of(a).SummaryFields());
    }

    [Fact]
    public void TheGamesBoot_WiresItsStoreContentAndLevels_AndATestsBootWiresOnlyWhatItNames()
    {
        var store = new PersistentStore();
        // The block disposes the full game before the bare one is created.
        using (var game = GameBoot.CreateHost(new GameBootOptions { Store = store, AutoSave = true, ContentDirectory = ContentLibrary.DefaultDirectory }))
        {
            Assert.Same(store, PersistentStore.Of(game));
            Assert.NotNull(game.GetSystem<StoreAutoSave>());
            Assert.NotNull(game.SceneLoader);
            var levels = Assert.IsType<ContentLevelTemplates>(LevelTemplates.Of(game));
            Assert.True(levels.Exists(LevelTemplates.PathFor(1)));
        }

        // With empty options the optional services are null, yet a store can still be fetched and
        // starts with nothing to flush.
        using var bare = GameBoot.CreateHost(new GameBootOptions());
        Assert.Null(bare.GetSystem<StoreAutoSave>());
        Assert.Null(ContentLibrary.Of(bare));
        Assert.Null(bare.SceneLoader);
        Assert.Null(LevelTemplates.Of(bare));
        Assert.False(PersistentStore.Of(bare).HasUnflushedChanges);
    }

    /// <summary>
    /// Only the identity of an instance matters here, so it offers no levels.
    /// </summary>
    private sealed class CodeLevelsStub : ILevelTemplateSource
    {
        public bool Exists(string path) => false;

        public SceneObject? Instantiate(string path, Transform? parent) => null;

        public void ReleaseUnusedAssets()
        {
        }
    }
}
