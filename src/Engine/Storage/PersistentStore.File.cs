using System.Globalization;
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

    private const string CreateSchemaSql = """
        CREATE TABLE entries (
            key   TEXT NOT NULL PRIMARY KEY,
            type  TEXT NOT NULL CHECK (type IN ('int', 'float', 'string')),
            value ANY  NOT NULL
        ) STRICT
        """;

    private const string UpsertSql =
        "INSERT INTO entries (key, type, value) VALUES ($key, $type, $value) " +
        "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";

    // Files SQLite keeps next to the main file; they belong to it and move with it.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private static readonly (string Name, string Type, bool PrimaryKey)[] ExpectedColumns =
    [
        ("key", "TEXT", true),
        ("type", "TEXT", false),
        ("value", "ANY", false),
    ];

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

        var result = TryOpen(path, out var problem);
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

    // Checks the file, reads every entry into memory, and sets the durability pragmas; creates the table in a new file.
    private OpenResult ReadStore(SqliteConnection conn, out string problem)
    {
        // Reads come first, so that a file which turns out not to be ours is moved aside unchanged.
        var result = CheckAndReadEntries(conn, out problem, out var isNew);
        if (result != OpenResult.Opened)
        {
            return result;
        }

        SetDurability(conn);
        if (isNew)
        {
            using var tx = conn.BeginTransaction();
            Execute(conn, tx, CreateSchemaSql);
            Execute(conn, tx, "PRAGMA user_version = " + FormatVersion.ToString(CultureInfo.InvariantCulture));
            tx.Commit();
        }

        return OpenResult.Opened;
    }

    // Checks the file without writing anything and reads every entry into memory; isNew for a file without tables.
    private OpenResult CheckAndReadEntries(SqliteConnection conn, out string problem, out bool isNew)
    {
        isNew = false;
        var check = QuickCheck(conn);
        if (check is not null)
        {
            problem = "integrity check failed: " + check;
            return OpenResult.Damaged;
        }

        var version = (long)Scalar(conn, "PRAGMA user_version")!;
        if (version == 0)
        {
            var tables = TableNames(conn);
            if (tables.Count > 0)
            {
                problem = "it is an SQLite database but not a save file: it holds the tables " + string.Join(", ", tables);
                return OpenResult.Damaged;
            }

            isNew = true;
        }
        else if (version > FormatVersion)
        {
            // A downgrade is not damage: leave the newer game's save for it to find again.
            problem = $"it was written in store format {version} by a newer version of the game; this version reads format {FormatVersion}";
            return OpenResult.Newer;
        }

        // Later formats migrate here, from `version` up to FormatVersion, inside one transaction.
        if (!isNew)
        {
            var shape = CheckShape(conn);
            if (shape is not null)
            {
                problem = shape;
                return OpenResult.Damaged;
            }

            var badEntry = ReadEntries(conn);
            if (badEntry is not null)
            {
                problem = badEntry;
                return OpenResult.Damaged;
            }
        }

        problem = "";
        return OpenResult.Opened;
    }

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

    // Null when the file passes SQLite's quick check; else its first findings on one line.
    private static string? QuickCheck(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(3)";
        using var reader = cmd.ExecuteReader();
        var findings = new List<string>();
        while (reader.Read())
        {
            findings.Add(reader.GetString(0).ReplaceLineEndings(" "));
        }

        if (findings is ["ok"])
        {
            return null;
        }

        var text = string.Join("; ", findings);
        return text.Length > 300 ? text[..300] + "..." : text;
    }

    private static void SetCheckpointOnClose(SqliteConnection conn, bool enabled)
    {
        var rc = SQLitePCL.raw.sqlite3_db_config(conn.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, conn.Handle);
    }

    private static List<string> TableNames(SqliteConnection conn)
    {
        var names = new List<string>();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' ORDER BY name";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }

        return names;
    }

    // Null when the entries table has the shape this build writes; else what is wrong with it.
    private static string? CheckShape(SqliteConnection conn)
    {
        var columns = new List<(string Name, string Type, bool PrimaryKey)>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name, type, pk FROM pragma_table_info('entries') ORDER BY cid";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                columns.Add((reader.GetString(0), reader.GetString(1).ToUpperInvariant(), reader.GetInt64(2) != 0));
            }
        }

        if (columns.Count == 0)
        {
            return "it has no entries table";
        }

        if (columns.SequenceEqual(ExpectedColumns))
        {
            return null;
        }

        static string Describe(IEnumerable<(string Name, string Type, bool PrimaryKey)> cols) =>
            string.Join(", ", cols.Select(c => $"{c.Name} {c.Type}{(c.PrimaryKey ? " PRIMARY KEY" : "")}"));
        return $"its entries table has the columns ({Describe(columns)}) instead of ({Describe(ExpectedColumns)})";
    }

    // Null when every entry was read into memory; else the first entry that is not a value this store writes.
    private string? ReadEntries(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM entries";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var rawKey = reader.GetValue(0);
            var type = reader.GetValue(1) as string;
            var raw = reader.GetValue(2);
            if (rawKey is not string key)
            {
                return $"an entry has a key of type {SqlTypeName(rawKey)}";
            }

            StoredValue value;
            switch (type)
            {
                case "int" when raw is long l && l is >= int.MinValue and <= int.MaxValue:
                    value = new StoredValue(ValueKind.Int, (int)l, 0f, null);
                    break;
                case "float" when raw is long bits && bits is >= int.MinValue and <= int.MaxValue:
                    value = new StoredValue(ValueKind.Float, 0, BitConverter.Int32BitsToSingle((int)bits), null);
                    break;
                case "string" when raw is string s:
                    value = new StoredValue(ValueKind.String, 0, 0f, s);
                    break;
                default:
                    return $"the entry \"{key}\" is marked {type ?? "null"} but holds {SqlTypeName(raw)} {Preview(raw)}";
            }

            values[key] = value;
        }

        return null;
    }

    private static string SqlTypeName(object raw) => raw switch
    {
        long => "the integer",
        double => "the real",
        string => "the text",
        byte[] => "a blob",
        _ => "null",
    };

    private static string Preview(object raw) => raw switch
    {
        string s => "\"" + (s.Length > 40 ? s[..40] + "..." : s) + "\"",
        byte[] b => $"of {b.Length} bytes",
        DBNull => "",
        _ => Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "",
    };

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

    // The background writes asked for and not yet finished, oldest first; only the main thread touches it.
    private readonly Queue<Task<bool>> writesInFlight = new();

    // Every write of the file goes through this one chain, so writes run one at a time and in order.
    private Task fileWrites = Task.CompletedTask;

    // Changes of background writes that failed; the main thread takes them back as unflushed.
    private readonly System.Collections.Concurrent.ConcurrentQueue<Changes> failedWrites = new();

    /// <summary>True while a background write is on its way to the file.</summary>
    public bool IsWriting
    {
        get
        {
            while (writesInFlight.TryPeek(out var w) && w.IsCompleted)
            {
                writesInFlight.Dequeue();
            }

            return writesInFlight.Count > 0;
        }
    }

    // A copy of what one flush writes: the values are immutable, so the writer can use it on its own thread.
    private sealed record Changes(bool ClearAll, KeyValuePair<string, StoredValue?>[] Entries);

    private bool FlushToFile()
    {
        if (FilePath is null)
        {
            return true;
        }

        WaitForWrites();
        if (!TakeChanges(out var changes))
        {
            return connection is not null || !HasPendingChanges;
        }

        var ok = WriteChanges(changes);
        if (!ok)
        {
            GiveBack(changes);
        }

        return ok;
    }

    private Task<bool> FlushToFileInBackground()
    {
        if (FilePath is null)
        {
            return Task.FromResult(true);
        }

        TakeBackFailedWrites();
        if (!TakeChanges(out var changes))
        {
            return Task.FromResult(connection is not null || !HasPendingChanges);
        }

        var write = fileWrites.ContinueWith(
            _ =>
            {
                bool ok;
                try
                {
                    ok = WriteChanges(changes);
                }
                catch (Exception e)
                {
                    // Nothing on the writer's thread may end the game; the changes go back as unflushed.
                    Log.Error($"Could not write the save file {FilePath} ({e.GetType().Name}: {e.Message}); the changes stay in memory for the next flush.");
                    ok = false;
                }

                if (!ok)
                {
                    failedWrites.Enqueue(changes);
                }

                return ok;
            },
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        fileWrites = write;
        writesInFlight.Enqueue(write);
        return write;
    }

    private bool HasPendingChanges => clearAllOnFlush || changedKeys.Count > 0;

    /// <summary>Blocks until every background write has finished, then counts the changes of failed ones as unflushed again.</summary>
    public void WaitForWrites()
    {
        fileWrites.Wait();
        writesInFlight.Clear();
        TakeBackFailedWrites();
    }

    // Moves the pending changes into a copy for the writer. False when there is nothing to write, or no file to
    // write it to (then the error is logged and the changes stay pending).
    private bool TakeChanges(out Changes changes)
    {
        changes = null!;
        if (!HasPendingChanges)
        {
            return false;
        }

        if (connection is null)
        {
            Log.Error($"Nothing was saved: the save file {FilePath} cannot be written ({unavailableReason}).");
            return false;
        }

        var entries = new KeyValuePair<string, StoredValue?>[changedKeys.Count];
        var i = 0;
        foreach (var key in changedKeys)
        {
            entries[i++] = new(key, values.TryGetValue(key, out var v) ? v : null);
        }

        changes = new Changes(clearAllOnFlush, entries);
        changedKeys.Clear();
        clearAllOnFlush = false;
        return true;
    }

    // A write that failed: its keys are unflushed again. The values in memory are the newest, so writing them later
    // is right even when a newer write already succeeded; after a failed clear the whole store is written again.
    private void GiveBack(Changes changes)
    {
        if (changes.ClearAll)
        {
            clearAllOnFlush = true;
            changedKeys.UnionWith(values.Keys);
        }

        foreach (var entry in changes.Entries)
        {
            changedKeys.Add(entry.Key);
        }
    }

    private void TakeBackFailedWrites()
    {
        while (failedWrites.TryDequeue(out var changes))
        {
            GiveBack(changes);
        }
    }

    // Writes one copy of changes in one transaction; runs on the main thread or the writer, never both at once.
    private bool WriteChanges(Changes changes)
    {
        var conn = connection!;
        SqliteTransaction? tx = null;
        try
        {
            tx = conn.BeginTransaction();
            if (changes.ClearAll)
            {
                Execute(conn, tx, "DELETE FROM entries");
            }

            using var upsert = Command(conn, tx, UpsertSql);
            var keyParam = upsert.Parameters.Add("$key", SqliteType.Text);
            var typeParam = upsert.Parameters.Add("$type", SqliteType.Text);
            var valueParam = upsert.Parameters.Add("$value", SqliteType.Integer);
            using var delete = Command(conn, tx, "DELETE FROM entries WHERE key = $key");
            var deleteKeyParam = delete.Parameters.Add("$key", SqliteType.Text);

            foreach (var (key, stored) in changes.Entries)
            {
                if (stored is not { } value)
                {
                    deleteKeyParam.Value = key;
                    delete.ExecuteNonQuery();
                    continue;
                }

                keyParam.Value = key;
                switch (value.Kind)
                {
                    case ValueKind.Int:
                        typeParam.Value = "int";
                        valueParam.SqliteType = SqliteType.Integer;
                        valueParam.Value = (long)value.Int;
                        break;
                    case ValueKind.Float:
                        typeParam.Value = "float";
                        valueParam.SqliteType = SqliteType.Integer;
                        valueParam.Value = (long)BitConverter.SingleToInt32Bits(value.Float);
                        break;
                    default:
                        typeParam.Value = "string";
                        valueParam.SqliteType = SqliteType.Text;
                        valueParam.Value = value.String;
                        break;
                }

                upsert.ExecuteNonQuery();
            }

            tx.Commit();
            return true;
        }
        catch (SqliteException e)
        {
            Log.Error($"Could not write the save file {FilePath} ({e.Message}); nothing of this save reached the file, the last save on disk is kept, and the changes stay in memory for the next flush.");
            return false;
        }
        finally
        {
            DisposeQuietly(tx);
        }
    }

    // Disposing an uncommitted transaction rolls it back; after a failed commit SQLite may have rolled back already.
    private static void DisposeQuietly(SqliteTransaction? tx)
    {
        try
        {
            tx?.Dispose();
        }
        catch (SqliteException)
        {
        }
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
