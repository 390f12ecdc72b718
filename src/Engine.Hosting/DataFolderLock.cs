namespace JellyReach.Engine.Hosting;

/// <summary>
/// One running game per data folder: an exclusive lock on <c>jellyreach.lock</c> in the folder, held for the game's
/// whole life. Two games on one folder would overwrite each other's progress and log.
/// </summary>
/// <remarks>
/// The lock is the operating system's own file lock, not the file's existence, so the system drops it when the
/// process ends in any way (a kill, a crash, a power cut): a lock file left by a killed game never blocks a start.
/// The file itself stays in the folder and is reused.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "jellyreach.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>False when the lock file could only be opened for reading: the folder (or the file) is read-only.</summary>
    public bool Writable => stream.CanWrite;

    /// <summary>What <see cref="TryTake"/> found.</summary>
    public enum Outcome
    {
        /// <summary>This game now holds the folder.</summary>
        Taken,

        /// <summary>Another running game holds the folder.</summary>
        InUse,

        /// <summary>The lock file can neither be made nor opened (a read-only folder, for one); the reason is given.</summary>
        Unavailable,
    }

    /// <summary>Takes the folder's lock without waiting; the folder must exist.</summary>
    public static Outcome TryTake(string folder, out DataFolderLock? taken, out string problem)
    {
        taken = null;
        problem = "";
        var path = Path.Combine(folder, FileName);
        try
        {
            taken = new DataFolderLock(Open(path));
            return Outcome.Taken;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
    }

    public void Dispose() => stream.Dispose();

    private static FileStream Open(string path)
    {
        try
        {
            // FileShare.None is an exclusive lock of the whole file, taken without waiting.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // A folder we may not write to can still hold the lock file of an earlier run: the lock works on it too.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    // The system's "would block" (EWOULDBLOCK, 11 on Linux, 35 on macOS) or Windows' sharing violation.
    private static bool IsHeldElsewhere(IOException e) => (e.HResult & 0xFFFF) is 11 or 35 or 32 or 33;
}
