using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace JellyReach.Engine.Tests.Storage;

/// <summary>Collects the log lines that mention a text (a test's own folder), so parallel tests do not mix.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly string mention;
    private readonly ConcurrentQueue<string> lines = new();

    public LogCapture(string mention)
    {
        this.mention = mention;
        Log.AddListener(OnLine);
    }

    public IReadOnlyList<string> Lines => lines.ToArray();

    public IReadOnlyList<string> Warnings => Lines.Where(l => l.StartsWith("WARNING: ", StringComparison.Ordinal)).ToArray();

    public IReadOnlyList<string> Errors => Lines.Where(l => l.StartsWith("ERROR: ", StringComparison.Ordinal)).ToArray();

    public void Dispose() => Log.RemoveListener(OnLine);

    private void OnLine(string line)
    {
        if (line.Contains(mention, StringComparison.Ordinal))
        {
            lines.Enqueue(line);
        }
    }
}

/// <summary>Reads and shapes store files behind the store's back, through a connection of its own.</summary>
internal static class SaveFile
{
    /// <summary>
    /// Copies a save file with its log files while its store is still open: what a killed process leaves on disk.
    /// </summary>
    public static void CopyAsLeftByAKill(string path, string copy)
    {
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            if (File.Exists(path + suffix))
            {
                File.Copy(path + suffix, copy + suffix);
            }
        }
    }

    public static SqliteConnection Connect(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWrite)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        conn.Open();
        return conn;
    }

    /// <summary>What is committed in the file now: key to (type tag, raw value).</summary>
    public static Dictionary<string, (string Type, object Value)> Entries(string path)
    {
        using var conn = Connect(path, SqliteOpenMode.ReadOnly);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM entries";
        using var reader = cmd.ExecuteReader();
        var entries = new Dictionary<string, (string, object)>(StringComparer.Ordinal);
        while (reader.Read())
        {
            entries[reader.GetString(0)] = (reader.GetString(1), reader.GetValue(2));
        }

        return entries;
    }

    public static object? Scalar(string path, string sql)
    {
        using var conn = Connect(path, SqliteOpenMode.ReadOnly);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Creates a database at <paramref name="path"/> by running <paramref name="sql"/>.</summary>
    public static void Create(string path, string sql)
    {
        using var conn = Connect(path, SqliteOpenMode.ReadWriteCreate);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
