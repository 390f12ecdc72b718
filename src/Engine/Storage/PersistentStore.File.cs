using Microsoft.Data.Sqlite;

namespace JellyReach.Engine.Storage;

// The SQLite file behind a store made with Open.
//
// Layout: one STRICT table, entries(key TEXT PRIMARY KEY, type TEXT, value ANY), with type one of 'int', 'float',
// 'string'. A float is stored as its 32-bit IEEE pattern in an integer: SQLite has no NaN (the driver refuses to bind
// one) and a REAL column drops the sign of -0, while the bit pattern brings every float back exactly. The store format
// number is the database's user_version (1 now); a later format change reads it and migrates.
//
// Durability: journal_mode=WAL with synchronous=FULL, so a commit is synced to the log file before Flush returns;
// fullfsync asks macOS for a real flush to the disk as well. One connection stays open for the store's life; closing
// it (Dispose) checkpoints the log back into the main file.
public sealed partial class PersistentStore
{
    /// <summary>The store's file name inside the data folder.</summary>
    public const string DefaultFileName = "save.db";

    /// <summary>The store format this build writes (the database's user_version).</summary>
    internal const int FormatVersion = 1;

    private SqliteConnection? connection;

    // Why the file could not be used; while set, the store runs in memory and flushes report failure.
    private string? unavailableReason;

    private PersistentStore(string filePath)
    {
        FilePath = filePath;
    }

    /// <summary>The full path of the store's file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Opens (or creates) the store kept in the SQLite file at <paramref name="filePath"/> and reads every value
    /// into memory.
    /// </summary>
    /// <remarks>
    /// Never throws for a bad file. A file that is not a store (not SQLite, damaged, tables of the wrong shape) is
    /// moved aside as <c>&lt;file&gt;.corrupt-yyyyMMdd-HHmmss</c> (UTC; with its -wal and -shm files, and a "-2",
    /// "-3"... suffix when that name is taken), a warning names both paths, and the store starts empty in a new file.
    /// A file that cannot be opened for another reason (locked, no permission, an I/O error, written by a newer
    /// version of the game) is left untouched and an error is logged: the store then works in memory and every
    /// flush with changes fails with an error.
    /// </remarks>
    public static PersistentStore Open(string filePath) => Open(filePath, EngineHost.RealUtcNow);

    /// <summary>Opens with the clock that stamps a moved-aside file (tests).</summary>
    internal static PersistentStore Open(string filePath, Func<DateTime> utcNow)
    {
        var store = new PersistentStore(Path.GetFullPath(filePath));
        store.Load(utcNow);
        return store;
    }

    /// <summary>The journal mode and synchronous level in force on the store's connection (tests).</summary>
    internal (string JournalMode, long Synchronous) ReadDurabilitySettings()
    {
        if (connection is null)
        {
            throw new InvalidOperationException("The store has no open file.");
        }

        return ((string)Scalar(connection, "PRAGMA journal_mode")!, (long)Scalar(connection, "PRAGMA synchronous")!);
    }

    private void Load(Func<DateTime> utcNow)
    {
        var path = FilePath!;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RunInMemory($"its folder could not be created: {e.Message}");
            return;
        }

        if (SpecialFileInTheWay(path) is string special)
        {
            RunInMemory(special);
            return;
        }

        // A file of that size is not a save this game wrote: it is moved aside whole, as a damaged one is.
        var problem = OverSizeLimit(path) ?? "";
        var result = problem.Length > 0 ? OpenResult.Damaged : TryOpen(path, out problem);
        if (result == OpenResult.Damaged)
        {
            if (!TryMoveAside(path, problem, utcNow, out var moveProblem))
            {
                RunInMemory(moveProblem);
                return;
            }

            result = TryOpen(path, out problem);
        }

        if (result == OpenResult.Unavailable && TryReadSnapshot(path, out _))
        {
            // A full disk or a read-only drive: the player still sees the progress saved before.
            unavailableReason = problem;
            Log.Error($"The save file {FilePath} cannot be written ({problem}); its saved progress was read, and this run keeps new saves in memory only.");
            return;
        }

        if (result != OpenResult.Opened)
        {
            RunInMemory(problem);
        }
    }

    private enum OpenResult
    {
        Opened,

        // The file's content is not a readable store: move it aside and start afresh.
        Damaged,

        // The file may well be fine but cannot be used now: leave it alone.
        Unavailable,

        // Written by a newer version of the game: leave it alone, and do not read it either.
        Newer,
    }

    private OpenResult TryOpen(string path, out string problem)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,

            // A pooled connection would keep the file open after Dispose, and a damaged file could not be moved.
            Pooling = false,
        };
        var conn = new SqliteConnection(builder.ToString());
        OpenResult result;
        try
        {
            conn.Open();

            // Closing the last connection normally checkpoints the log into the main file and deletes it. A file
            // that fails the checks must be moved aside exactly as it was, log file included, so that happens only
            // once the file is accepted.
            SetCheckpointOnClose(conn, false);
            result = ReadStore(conn, out problem);
            if (result == OpenResult.Opened)
            {
                SetCheckpointOnClose(conn, true);
            }
        }
        catch (SqliteException e)
        {
            problem = e.Message;
            result = IsEnvironmentFault(e) ? OpenResult.Unavailable : OpenResult.Damaged;
        }

        if (result == OpenResult.Opened)
        {
            connection = conn;
        }
        else
        {
            values.Clear();
            conn.Dispose();
        }

        return result;
    }

    private void SetDurability(SqliteConnection conn)
    {
        var mode = (string?)Scalar(conn, "PRAGMA journal_mode = WAL");
        Execute(conn, null, "PRAGMA synchronous = FULL");
        Execute(conn, null, "PRAGMA fullfsync = ON");
        var synchronous = (long)Scalar(conn, "PRAGMA synchronous")!;

        // Both fallbacks still sync every commit; they are worth a line because they are not what we asked for.
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"The save file {FilePath} runs in journal mode {mode} instead of wal.");
        }

        if (synchronous != 2)
        {
            Log.Warning($"The save file {FilePath} runs with synchronous level {synchronous} instead of 2 (full); a power cut may lose the last save.");
        }
    }

    private static void SetCheckpointOnClose(SqliteConnection conn, bool enabled)
    {
        var rc = SQLitePCL.raw.sqlite3_db_config(conn.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, conn.Handle);
    }

    private void CloseFile()
    {
        connection?.Dispose();
        connection = null;
    }

    private static SqliteCommand Command(SqliteConnection conn, SqliteTransaction? tx, string sql)
    {
        var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    private static void Execute(SqliteConnection conn, SqliteTransaction? tx, string sql)
    {
        using var cmd = Command(conn, tx, sql);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = Command(conn, null, sql);
        return cmd.ExecuteScalar();
    }
}
