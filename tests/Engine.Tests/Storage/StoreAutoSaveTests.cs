using JellyReach.Engine.Storage;

namespace JellyReach.Engine.Tests.Storage;

public sealed class StoreAutoSaveTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly EngineHost host = new();

    public StoreAutoSaveTests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
    }

    public void Dispose()
    {
        foreach (var s in readBacks)
        {
            s.Dispose();
        }

        host.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void AnUnflushedWrite_ReachesTheFileByItself_AboutASecondLater_EvenWhenPaused()
    {
        var path = folder.File("save.db");
        using var store = PersistentStore.Open(path);
        var autoSave = host.AddSystem(new StoreAutoSave(() => store));
        host.Time.TimeScale = 0f; // the level-end screen may sit paused; saving goes by real time

        host.RunFrames(10);
        Assert.Equal(0, autoSave.Writes); // nothing to write

        store.SetString("PlayerData", "{\"coins\":262}");
        host.RunFrames(50); // 0.83 s
        Assert.True(store.HasUnflushedChanges);
        Assert.False(ReadBack(path).HasKey("PlayerData"));

        host.RunFrames(15); // past 1 s: the write is handed to the store's background writer
        store.WaitForWrites();
        host.RunFrames(1);
        Assert.False(store.HasUnflushedChanges);
        Assert.Equal(1, autoSave.Writes);
        Assert.Equal("{\"coins\":262}", ReadBack(path).GetString("PlayerData"));

        host.RunFrames(120);
        Assert.Equal(1, autoSave.Writes); // no change, no further write
    }

    [Fact]
    public void AFailedWrite_IsTriedAgainAfterTheRetryPause_NotEveryFrame()
    {
        var path = folder.File("save.db");
        using var store = PersistentStore.Open(path);
        var autoSave = host.AddSystem(new StoreAutoSave(() => store) { RetrySeconds = 2 });
        SaveFile.Create(path, "CREATE TRIGGER refuse BEFORE INSERT ON entries BEGIN SELECT RAISE(ABORT, 'disk full'); END");
        using var log = new LogCapture(path);

        store.SetInt("SpinCount", 3);
        for (var i = 0; i < 270; i++)
        {
            host.RunFrames(1);
            store.WaitForWrites();
        }

        // Tried at 1 s, then 1 + 2 s after the failure: two attempts in 4.5 s, each one error.
        Assert.Equal(2, log.Errors.Count);
        Assert.Equal(0, autoSave.Writes);

        SaveFile.Create(path, "DROP TRIGGER refuse");
        for (var i = 0; i < 4 * 60; i++)
        {
            host.RunFrames(1);
            store.WaitForWrites();
        }

        Assert.Equal(1, autoSave.Writes);
        Assert.Equal(3L, SaveFile.Entries(path)["SpinCount"].Value);
    }

    // What a second run would find on disk right now (the first store's connection stays open, as in a crash).
    private PersistentStore ReadBack(string path)
    {
        var copy = folder.File("copy-" + Guid.NewGuid().ToString("N") + ".db");
        SaveFile.CopyAsLeftByAKill(path, copy);

        var s = PersistentStore.Open(copy);
        readBacks.Add(s);
        return s;
    }

    private readonly List<PersistentStore> readBacks = new();
}
