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

        host.RunFrames(15); // past 1 s
        Assert.False(store.HasUnflushedChanges);
        Assert.Equal(1, autoSave.Writes);
        Assert.Equal("{\"coins\":262}", ReadBack(path).GetString("PlayerData"));

        host.RunFrames(120);
        Assert.Equal(1, autoSave.Writes); // no change, no further write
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
