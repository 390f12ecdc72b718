/*
 * Gives the store save files it cannot use and checks what becomes of the file, the log and the
 * values. Damaged files are moved aside under a dated name with a warning, and a fresh save takes
 * their place. A folder, a pipe or a newer format stays untouched, and the store runs in memory
 * and logs errors. Each test puts its fixture at SavePath before opening the store, and works in
 * its own temporary folder with its own log capture, as xUnit makes a new instance for each case.
 */
using JellyReach.Engine.IO;
using JellyReach.Engine.Storage;

namespace JellyReach.Engine.Tests.Storage;

public sealed partial class DamagedSaveFileTests : IDisposable
{
    /// <summary>
    /// Handed to Open as its clock. Its digits, from year to second, form the suffix in AsidePath,
    /// so the two must change together.
    /// </summary>
    private static readonly DateTime MoveTime = new(2026, 12, 23, 6, 45, 12, DateTimeKind.Utc);

    private readonly TempFolder folder = new();
    private readonly LogCapture log;

    public DamagedSaveFileTests()
    {
        log = new LogCapture(folder.Path);
    }

    private string SavePath => folder.File(PersistentStore.DefaultFileName);

    private string AsidePath => SavePath + ".corrupt-20261223-064512";

    public void Dispose()
    {
        // The capture was made on the folder's path, so it is closed before the folder goes.
        log.Dispose();
        folder.Dispose();
    }

    // Each fixture writes a bad save file and names a part of what the warning must say is wrong with it.
    private static readonly Dictionary<string, (Action<string> Make, string Problem)> DamagedFiles = new()
    {
        ["garbage bytes with a log file"] = (path =>
        {
            var bytes = new byte[8192];
            // The fixed seed gives the same bytes on each run.
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            // A companion log file beside the save, which has to be moved along with it.
            File.WriteAllBytes(path + "-wal", bytes[..100]);
        }, "not a database"),
        ["a text file"] = (path => File.WriteAllText(path, "PlayerData={\"coins\":3}\n"), "not a database"),
        ["a damaged table page"] = (path =>
        {
            // The store is disposed before the file is overwritten, so its entries are in the main
            // file by then. 400 values of 100 characters need some 40,000 bytes, far more than one
            // page.
            using (var store = PersistentStore.Open(path))
            {
                for (var i = 0; i < 400; i++)
                {
                    store.SetString("key " + i, new string('v', 100));
                }
            }

            using var file = File.OpenWrite(path);
            file.Position = 4096; // the second page: the entries table's root
            // The first page, with the database header, stays intact. The file therefore still
            // passes for a database, and only the integrity check finds the damage.
            file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
        }, "integrity check failed: *** in database main ***"),
        ["another program's database"] = (path => SaveFile.Create(path, "CREATE TABLE scores (name TEXT, points INT)"), "not a save file"),
        ["entries of the wrong shape"] = (path => SaveFile.Create(path, """
            CREATE TABLE entries (key TEXT PRIMARY KEY, value TEXT);
            INSERT INTO entries VALUES ('coins', '3');
            PRAGMA user_version = 1;
            """), "columns (key TEXT PRIMARY KEY, value TEXT)"),
        ["an entry of the wrong type"] = (path => SaveFile.Create(path, """
            CREATE TABLE entries (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value ANY NOT NULL);
            INSERT INTO entries VALUES ('coins', 'int', 'lots');
            PRAGMA user_version = 1;
            """), "\"coins\" is marked int but holds the text \"lots\""),

        // Too large to be a save this game wrote, and too large to read into memory.
        ["a file of 64 MiB and a byte"] = (path =>
        {
            using var file = File.Create(path);
            // Sets the length without writing any content: 64 * 1,048,576 + 1 = 67,108,865 bytes,
            // one over the limit.
            file.SetLength((64L << 20) + 1);
        }, "it is 67,108,865 bytes, over the limit of 64 MiB for a save file"),
        ["a record of a megabyte and more"] = (path => SaveFile.Create(path, """
            CREATE TABLE entries (key TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value ANY NOT NULL) STRICT;
            INSERT INTO entries VALUES ('coins', 'int', 3);
            INSERT INTO entries VALUES ('PlayerData', 'string', replace(hex(zeroblob(1100000)), '00', 'x'));
            PRAGMA user_version = 1;
            """), "the entry \"PlayerData\" holds 1,100,000 bytes, over the limit of 1 MiB for a save record"),
    };

    public static TheoryData<string> DamagedFileNames => new(DamagedFiles.Keys);

    [Theory]
    [MemberData(nameof(DamagedFileNames))]
    public void DamagedFile_IsMovedAside_WithAWarning_AndTheStoreStartsEmpty(string fixture)
    {
        var (make, problem) = DamagedFiles[fixture];
        make(SavePath);
        // Read before the store opens, since opening moves the files. The empty suffix stands for
        // the save itself, the others for SQLite's companion files; those a fixture did not make
        // are left out.
        var before = new[] { "", "-wal", "-shm" }
            .Where(s => File.Exists(SavePath + s))
            .ToDictionary(s => s, s => File.ReadAllBytes(SavePath + s));

        using (var store = PersistentStore.Open(SavePath, () => MoveTime))
        {
            // Both keys occur in fixtures, so finding either would mean that damaged content had
            // been taken over.
            Assert.False(store.HasKey("coins"));
            Assert.False(store.HasKey("key 0"));
            store.SetInt("coins", 10);
            Assert.True(store.Flush());
        }

        var warning = Assert.Single(log.Warnings);
        // The trailing space matters: AsidePath begins with SavePath, so without it the aside name
        // alone would satisfy this check.
        Assert.Contains(SavePath + " ", warning);
        Assert.Contains(AsidePath, warning);
        Assert.Contains(problem, warning);
        Assert.Empty(log.Errors);
        foreach (var (suffix, bytes) in before)
        {
            // Moved byte for byte, companions included, each keeping its suffix after the aside
            // name.
            Assert.Equal(bytes, File.ReadAllBytes(AsidePath + suffix));
        }

        // The replacement must open as an ordinary save, so the count of warnings stays at one.
        using var reopened = PersistentStore.Open(SavePath, () => MoveTime);
        Assert.Equal(10, reopened.GetInt("coins"));
        Assert.Single(log.Warnings);
    }

    /// <summary>The other side of the record limit: a record too large to read back is never written, so it cannot cost the save.</summary>
    [Fact]
    public void ARecordOverTheLimit_IsNotWritten_AndTheSaveStillOpensWithEverythingElse()
    {
        using (var store = PersistentStore.Open(SavePath, () => MoveTime))
        {
            store.SetString("PlayerData", "{\"coins\":5}");
            Assert.True(store.Flush());
            // 1,048,576 + 1 characters of one byte each in UTF-8, a single byte over the limit.
            store.SetString("PlayerData", new string('x', (1 << 20) + 1));
            // Goes out in the same flush as the oversized record and must still reach the file.
            store.SetInt("coins", 9);
            store.Flush();
        }

        var error = Assert.Single(log.Errors);
        Assert.Contains("did not take \"PlayerData\": it holds 1,048,577 bytes, over the limit of 1 MiB for a save record", error);
        using var reopened = PersistentStore.Open(SavePath, () => MoveTime);
        // The refused write leaves the last good value on disk instead of removing the key.
        Assert.Equal("{\"coins\":5}", reopened.GetString("PlayerData"));
        Assert.Equal(9, reopened.GetInt("coins"));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void MovedAsideFile_IsNeverOverwritten_ByALaterOne()
    {
        File.WriteAllText(SavePath, "first broken save");
        PersistentStore.Open(SavePath, () => MoveTime).Dispose();

        // A stray log file already holds the next name's companion, so that name is skipped as well.
        File.WriteAllText(AsidePath + "-2-wal", "stray");
        File.WriteAllText(SavePath, "second broken save");
        PersistentStore.Open(SavePath, () => MoveTime).Dispose();

        Assert.Equal("first broken save", File.ReadAllText(AsidePath));
        Assert.Equal("stray", File.ReadAllText(AsidePath + "-2-wal"));
        // The name ending in -2 was free, but its log name was taken, so the whole name is passed
        // over. Using it would have paired the moved save with a foreign log.
        Assert.False(File.Exists(AsidePath + "-2"));
        Assert.Equal("second broken save", File.ReadAllText(AsidePath + "-3"));
        Assert.Contains(AsidePath + "-3", log.Warnings[1]);
    }

    public static TheoryData<string> UnusableFiles => new() { "a folder in its place", "a newer store format", "a pipe in its place", "a pipe in place of its log" };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void FileThatCannotBeUsed_IsLeftAlone_AndTheStoreRunsInMemory(string fixture)
    {
        string problem;
        if (fixture == "a folder in its place")
        {
            Directory.CreateDirectory(SavePath);
            problem = "unable to open";
        }
        else if (fixture.StartsWith("a pipe", StringComparison.Ordinal))
        {
            // SQLite would open the pipe and wait for its other end: the game never started.
            var pipe = fixture.EndsWith("log", StringComparison.Ordinal) ? SavePath + "-wal" : SavePath;
            // The mode is binary because C# has no octal literals: 110 100 100 is rw-r--r--.
            // mkfifo returns 0 on success.
            Assert.Equal(0, MakeFifo(pipe, 0b110_100_100));
            problem = $"{pipe} is a pipe (FIFO), not a regular file";
        }
        else
        {
            // Version 2 is above the 1 that the store writes itself. The extra column shows that
            // the version decides here, not the table's shape.
            SaveFile.Create(SavePath, """
                CREATE TABLE entries (key TEXT PRIMARY KEY, type TEXT, value ANY, since INT);
                PRAGMA user_version = 2;
                """);
            problem = "store format 2 by a newer version";
        }

        var filesBefore = Directory.GetFileSystemEntries(folder.Path).Order().ToArray();
        // Contents are compared only for a regular file: a folder cannot be read this way, and
        // reading a pipe with no writer would block.
        var bytesBefore = InputFile.KindOf(SavePath) == FileKind.Regular ? File.ReadAllBytes(SavePath) : null;
        using (var store = PersistentStore.Open(SavePath, () => MoveTime))
        {
            var error = Assert.Single(log.Errors);
            Assert.Contains(SavePath, error);
            Assert.Contains(problem, error, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("moving it aside", error);

            store.SetInt("coins", 5);
            Assert.Equal(5, store.GetInt("coins"));
            // Values work in memory, but a flush has nowhere to go: it answers false and logs the
            // second error.
            Assert.False(store.Flush());
            Assert.Equal(2, log.Errors.Count);
        }

        // The listing must be identical, so neither an aside copy nor a new companion file may
        // appear.
        Assert.Equal(filesBefore, Directory.GetFileSystemEntries(folder.Path).Order().ToArray());
        Assert.Equal(bytesBefore, InputFile.KindOf(SavePath) == FileKind.Regular ? File.ReadAllBytes(SavePath) : null);
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// The class is partial so that the source generator can supply the body of this call.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);
}
