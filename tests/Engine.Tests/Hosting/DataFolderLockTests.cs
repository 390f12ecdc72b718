/*
 * Checks the lock that keeps two games from using one data folder, in a writable folder and in
 * read-only ones. Each test works inside a temporary folder that Dispose removes, and takes the
 * lock again while it is held to see the second attempt refused.
 */
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Tests.Storage;

namespace JellyReach.Engine.Tests.Hosting;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheLock_IsHeldUntilReleased_AndItsFileDoesNotBlockTheNextTaker()
    {
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(folder.Path, out var first, out _));
        Assert.True(first!.Writable);

        // The system's lock is per open file, so a second taker in this process meets it as another game would.
        Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryTake(folder.Path, out var second, out _));
        Assert.Null(second);

        first.Dispose();
        // The file outlives the lock, so its presence alone must not count as being in use.
        Assert.True(File.Exists(folder.File(DataFolderLock.FileName)));
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(folder.Path, out var third, out _));
        third!.Dispose();
    }

    [LinuxFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void AReadOnlyFolder_IsLockedReadOnlyWhenItHasTheFile_AndUnavailableWhenNot()
    {
        var withFile = Directory.CreateDirectory(folder.File("with-file")).FullName;
        // The lock file has to be written before the folder turns read-only, since it could not be
        // created afterwards.
        File.WriteAllText(Path.Combine(withFile, DataFolderLock.FileName), "");
        var without = Directory.CreateDirectory(folder.File("without")).FullName;
        using var a = new ReadOnlyFolder(withFile);
        using var b = new ReadOnlyFolder(without);
        if (!a.IsReadOnly)
        {
            return; // root where no folder can be made read-only: nothing to see here
        }

        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(withFile, out var held, out _));
        using (held)
        {
            Assert.False(held!.Writable);
            // A lock taken without write access still keeps a second taker out.
            Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryTake(withFile, out _, out _));
        }

        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryTake(without, out _, out var problem));
        // The reason given to the user must name the file that could not be had.
        Assert.Contains(DataFolderLock.FileName, problem);
    }
}
