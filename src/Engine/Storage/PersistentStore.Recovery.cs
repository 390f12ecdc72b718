using System.Globalization;
using Microsoft.Data.Sqlite;

namespace JellyReach.Engine.Storage;

// A file that cannot be used: a damaged one is moved aside (with its companion files) for a fresh start, one that
// cannot be written is read as a snapshot, and otherwise the store runs in memory.
public sealed partial class PersistentStore
{
    // Files SQLite keeps next to the main file; they belong to it and move with it.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// An in-memory store that starts with what the save file at <paramref name="filePath"/> holds, read without
    /// writing anything next to it (for a data folder that cannot be written: the run shows the saved progress but
    /// keeps nothing new). Empty when there is no file or it cannot be read; never throws for a bad file.
    /// </summary>
    public static PersistentStore ReadSnapshot(string filePath)
    {
        var store = new PersistentStore();
        store.TryReadSnapshot(Path.GetFullPath(filePath), out _);
        return store;
    }

    // Reads a file that cannot be opened for writing. A plain read-only connection still needs the file's shared
    // memory file next to it; when that cannot be made either, the file is read as immutable, which misses commits
    // still in its log (a killed run) but keeps everything checkpointed.
    private bool TryReadSnapshot(string path, out string problem)
    {
        problem = "there is no save file";
        if (!File.Exists(path))
        {
            return false;
        }

        if ((SpecialFileInTheWay(path) ?? OverSizeLimit(path)) is string refused)
        {
            problem = refused;
            Log.Error($"The save file {path} was not read: {refused}.");
            return false;
        }

        foreach (var source in new[] { path, new Uri(path).AbsoluteUri + "?immutable=1" })
        {
            var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            try
            {
                conn.Open();
                if (CheckAndReadEntries(conn, out problem, out _) == OpenResult.Opened)
                {
                    return true;
                }
            }
            catch (SqliteException e)
            {
                problem = e.Message;
            }
            finally
            {
                conn.Dispose();
            }

            values.Clear();
        }

        return false;
    }

    // Faults of the surroundings rather than of the file's content: the file is left where it is.
    private static bool IsEnvironmentFault(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        3 or 5 or 6 or 7 or 8 or 9 or 10 or 13 or 14 or 15 or 23 => true, // PERM BUSY LOCKED NOMEM READONLY INTERRUPT IOERR FULL CANTOPEN PROTOCOL AUTH
        _ => false,
    };

    private bool TryMoveAside(string path, string problem, Func<DateTime> utcNow, out string moveProblem)
    {
        var stamp = utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = FreeAsideName(path + ".corrupt-" + stamp);
        var moved = new List<string>();
        try
        {
            // File.Move without overwrite: an earlier moved-aside file is never replaced.
            File.Move(path, aside);
            foreach (var suffix in CompanionSuffixes)
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, aside + suffix);
                    moved.Add(suffix);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            moveProblem = $"it is unreadable ({problem}) and moving it aside to {aside} failed: {e.Message}";
            return false;
        }

        var companions = moved.Count == 0 ? "" : " (with its " + string.Join(" and ", moved) + " files)";
        Log.Warning($"The save file {path} is unreadable ({problem}); moved it aside to {aside}{companions} and starting with an empty store.");
        moveProblem = "";
        return true;
    }

    private static string FreeAsideName(string baseName)
    {
        for (var n = 1; ; n++)
        {
            var candidate = n == 1 ? baseName : baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!Taken(candidate) && !CompanionSuffixes.Any(s => Taken(candidate + s)))
            {
                return candidate;
            }
        }

        static bool Taken(string p) => File.Exists(p) || Directory.Exists(p);
    }

    private void RunInMemory(string reason)
    {
        unavailableReason = reason;
        Log.Error($"The save file {FilePath} could not be opened ({reason}); it was left as it is, and this run keeps its saves in memory only.");
    }
}
