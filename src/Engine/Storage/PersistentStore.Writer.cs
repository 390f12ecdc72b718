using Microsoft.Data.Sqlite;

namespace JellyReach.Engine.Storage;

// Flushes: the changes since the last flush written in one transaction, on the main thread or on the background
// writer, one write at a time and in order; a failed write's changes become pending again.
public sealed partial class PersistentStore
{
    private const string UpsertSql =
        "INSERT INTO entries (key, type, value) VALUES ($key, $type, $value) " +
        "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";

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

    /// <summary>
    /// As <see cref="WaitForWrites()"/>, but blocks at most <paramref name="timeout"/>: true when every background
    /// write has finished, false when one is still on its way (a slow or hanging disk).
    /// </summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        if (!fileWrites.Wait(timeout))
        {
            return false;
        }

        writesInFlight.Clear();
        TakeBackFailedWrites();
        return true;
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

                if (OverRecordLimit(key, value) is string tooLarge)
                {
                    // Written, it would make the next start set the whole save aside as damaged.
                    Log.Error(tooLarge);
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
}
