using System.Globalization;
using JellyReach.Engine.IO;
using Microsoft.Data.Sqlite;

namespace JellyReach.Engine.Storage;

// Bounds on the save file and its records. The save is outside input too: a pipe in its place would hold the start
// for ever (SQLite opens it and waits), and a file or a record of gigabytes would be read into memory whole.
public sealed partial class PersistentStore
{
    /// <summary>
    /// Null when none of the save file and its journal files is a pipe, a device or a socket; else which one is what
    /// ("{file}-wal is a pipe (FIFO), not a regular file"). Such a file is left alone.
    /// </summary>
    private static string? SpecialFileInTheWay(string path)
    {
        foreach (var p in CompanionSuffixes.Prepend(""))
        {
            var kind = InputFile.KindOf(path + p);
            // A folder SQLite refuses by itself; a pipe or a device it would open and wait on or read for ever.
            if (kind is FileKind.Pipe or FileKind.Device or FileKind.Socket)
            {
                return $"{path + p} is {InputFile.Describe(kind)}, not a regular file";
            }
        }

        return null;
    }

    /// <summary>Null when the save file is within <see cref="InputLimits.SaveFileBytes"/>; else how large it is.</summary>
    private static string? OverSizeLimit(string path)
    {
        var size = File.Exists(path) ? new FileInfo(path).Length : 0;
        return size > InputLimits.SaveFileBytes
            ? $"it is {InputFile.FormatSize(size)}, over the limit of {InputFile.FormatSize(InputLimits.SaveFileBytes)} for a save file"
            : null;
    }

    /// <summary>Null when <paramref name="key"/> and <paramref name="value"/> fit in a record; else the error that keeps it from the file.</summary>
    private string? OverRecordLimit(string key, StoredValue value)
    {
        var size = Math.Max(System.Text.Encoding.UTF8.GetByteCount(key), value.Kind == ValueKind.String ? System.Text.Encoding.UTF8.GetByteCount(value.String!) : 0);
        return size > InputLimits.SaveRecordBytes
            ? string.Create(CultureInfo.InvariantCulture,
                $"The save file {FilePath} did not take \"{(key.Length > 40 ? key[..40] + "..." : key)}\": it holds {InputFile.FormatSize(size)}, over the limit of {InputFile.FormatSize(InputLimits.SaveRecordBytes)} for a save record; the value saved before is kept.")
            : null;
    }

    /// <summary>Null when every key and value of the entries table is within <see cref="InputLimits.SaveRecordBytes"/>; else the first that is not.</summary>
    /// <remarks>Measured by SQLite before anything is read, so an oversized record never reaches memory.</remarks>
    private static string? OversizedRecord(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT substr(CAST(key AS TEXT), 1, 40), max(length(CAST(key AS BLOB)), length(CAST(value AS BLOB))) AS size " +
            "FROM entries WHERE size > $limit LIMIT 1";
        cmd.Parameters.AddWithValue("$limit", InputLimits.SaveRecordBytes);
        using var reader = cmd.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        var key = reader.IsDBNull(0) ? "" : reader.GetString(0);
        var size = reader.GetInt64(1);
        return string.Create(CultureInfo.InvariantCulture,
            $"the entry \"{key}\" holds {InputFile.FormatSize(size)}, over the limit of {InputFile.FormatSize(InputLimits.SaveRecordBytes)} for a save record");
    }
}
