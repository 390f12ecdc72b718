using System.Globalization;
using Microsoft.Data.Sqlite;

namespace JellyReach.Engine.Storage;

// What a store file must hold to be used (the layout described in PersistentStore.File.cs), checked without
// writing anything, and its entries read into memory.
public sealed partial class PersistentStore
{
    private const string CreateSchemaSql = """
        CREATE TABLE entries (
            key   TEXT NOT NULL PRIMARY KEY,
            type  TEXT NOT NULL CHECK (type IN ('int', 'float', 'string')),
            value ANY  NOT NULL
        ) STRICT
        """;

    private static readonly (string Name, string Type, bool PrimaryKey)[] ExpectedColumns =
    [
        ("key", "TEXT", true),
        ("type", "TEXT", false),
        ("value", "ANY", false),
    ];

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

            var badEntry = OversizedRecord(conn) ?? ReadEntries(conn);
            if (badEntry is not null)
            {
                problem = badEntry;
                return OpenResult.Damaged;
            }
        }

        problem = "";
        return OpenResult.Opened;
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
}
