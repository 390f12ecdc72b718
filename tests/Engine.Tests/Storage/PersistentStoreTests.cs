using JellyReach.Engine.Storage;

namespace JellyReach.Engine.Tests.Storage;

public sealed class PersistentStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogCapture log;

    public PersistentStoreTests()
    {
        log = new LogCapture(folder.Path);
    }

    private string SavePath => folder.File(PersistentStore.DefaultFileName);

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Write_IsVisibleAtOnce_AndReachesTheFileOnlyOnFlush()
    {
        using var store = PersistentStore.Open(SavePath);
        store.SetInt("SpinCount", 5);

        Assert.Equal(5, store.GetInt("SpinCount"));
        // Empty, not missing: Open has already made the entries table.
        Assert.Empty(SaveFile.Entries(SavePath));

        Assert.True(store.Flush());
        // SQLite hands integers back as 64-bit values, hence 5L for a stored int of 5.
        Assert.Equal(("int", (object)5L), SaveFile.Entries(SavePath)["SpinCount"]);

        store.SetString("SpinCount", "five");
        Assert.Equal("five", store.GetString("SpinCount"));
        Assert.Equal(("int", (object)5L), SaveFile.Entries(SavePath)["SpinCount"]);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Getter_OfAnotherTypeThanTheStoredOne_AnswersItsDefault()
    {
        // Built without a path, so this store is given no file and the test concerns memory alone.
        var store = new PersistentStore();
        store.SetInt("ControlType", 2);
        store.SetFloat("healt", 1.5f);
        store.SetString("UserID", "12345678");

        // Nothing is converted: the int 2 is no float, and the digits in UserID are no int. Each
        // call passes a default that differs from the stored value, so a hidden conversion would
        // show.
        Assert.Equal(-1f, store.GetFloat("ControlType", -1f));
        Assert.Equal("none", store.GetString("ControlType", "none"));
        Assert.Equal(-1, store.GetInt("healt", -1));
        Assert.Equal(-1, store.GetInt("UserID", -1));
        Assert.True(store.HasKey("UserID"));

        // A write of another type replaces the value instead of sitting beside it.
        store.SetString("ControlType", "2");
        Assert.Equal(-1, store.GetInt("ControlType", -1));
        Assert.Equal("2", store.GetString("ControlType"));
    }

    /// <summary>
    /// The runtime type of the value picks the setter in Set and the check in HoldsExactly. Keys
    /// must be distinct, because the test compares the row count with the number of entries in the
    /// file. Quotes, SQL fragments and parameter-like names such as $key and ?1 must come back as
    /// plain text.
    /// </summary>
    public static readonly TheoryData<string, object> StoredValues = new()
    {
        { "coins", 0 },
        { "int max", int.MaxValue },
        { "int min", int.MinValue },
        { "negative", -42 },
        { "healt", 87.5f },
        { "float negative", -0.1f },
        { "float max", float.MaxValue },
        { "float smallest subnormal", float.Epsilon },
        { "float negative zero", -0f },
        { "float NaN", float.NaN },
        { "float +inf", float.PositiveInfinity },
        { "float -inf", float.NegativeInfinity },
        { "empty string", "" },
        { "unicode", "Žluťoučký kůň 🐙 日本語 ✓" },
        { "UserID", "00012345" }, // must stay text: numeric column affinity would turn it into 12345
        { "number-like", "1e3" },
        { "null-like", "NULL" },
        { "embedded nul", "a\0b" },
        { "control characters", "line1\nline2\r\n\ttab" },
        { "long", new string('x', 100_000) + "end" },
        { "PlayerData", "{\"coins\":120,\"healt\":100,\"mines\":0,\"keys\":2}" },
        { "sql in a value", "'); DELETE FROM entries; --" },
        { "", "a value under the empty key" },
        { "it's \"quoted\"", 7 },
        { "Robert'); DROP TABLE entries; --", 1 },
        { "x' OR '1'='1", "or" },
        { "$key", 2 },
        { "?1", 3 },
        { "%_*", 4 },
        { "ключ 🔑", 5f },
    };

    [Fact]
    public void Values_RoundTripThroughFlushAndReopen()
    {
        using (var store = PersistentStore.Open(SavePath))
        {
            foreach (var row in StoredValues)
            {
                Set(store, (string)row[0], row[1]);
            }

            Assert.True(store.Flush());
        }

        using var reopened = PersistentStore.Open(SavePath);
        // Mismatches are gathered, so one run names all the bad rows instead of stopping at the
        // first.
        var wrong = new List<string>();
        foreach (var row in StoredValues)
        {
            var key = (string)row[0];
            if (!HoldsExactly(reopened, key, row[1]))
            {
                wrong.Add($"key {Show(key)} expected {Show(row[1])}");
            }
        }

        Assert.Empty(wrong);
        Assert.Equal(StoredValues.Count(), SaveFile.Entries(SavePath).Count);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Deletes_AreWrittenByTheNextFlush()
    {
        using (var store = PersistentStore.Open(SavePath))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.Flush();

            // From here on memory and file differ until the next flush: the key is gone for
            // readers but still listed in the file.
            store.DeleteKey("a");
            Assert.False(store.HasKey("a"));
            Assert.Contains("a", SaveFile.Entries(SavePath).Keys);
            store.Flush();
            Assert.Equal(["b", "c"], SaveFile.Entries(SavePath).Keys.Order());

            // A key set after DeleteAll survives the flush that empties the file; one set before it does not.
            store.SetInt("gone", 9);
            // This has to cancel the pending write of gone and mark b and c for removal, while
            // LevelKey is set after it, so one flush must both clear the old entries and write
            // LevelKey.
            store.DeleteAll();
            store.SetString("LevelKey", "{\"number\":1}");
            Assert.Equal(["b", "c"], SaveFile.Entries(SavePath).Keys.Order());
            store.Flush();
            Assert.Equal(["LevelKey"], SaveFile.Entries(SavePath).Keys);

            // A key written and deleted between two flushes never reaches the file.
            store.SetInt("brief", 1);
            store.DeleteKey("brief");
            store.Flush();
        }

        using var reopened = PersistentStore.Open(SavePath);
        Assert.False(reopened.HasKey("b"));
        Assert.False(reopened.HasKey("gone"));
        Assert.False(reopened.HasKey("brief"));
        Assert.Equal("{\"number\":1}", reopened.GetString("LevelKey"));
    }

    [Fact]
    public void Dispose_FlushesLikeANormalQuit_AndLaterWritesThrow()
    {
        var store = PersistentStore.Open(SavePath);
        store.SetString("LevelKey", "{\"number\":4}");
        // No flush happens before Dispose, so the single write at closing must honour the order:
        // LevelKey falls to DeleteAll, SpinCount comes after it and stays.
        store.DeleteAll();
        store.SetInt("SpinCount", 3);
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.SetInt("SpinCount", 4));
        Assert.Throws<ObjectDisposedException>(() => store.Flush());
        Assert.False(File.Exists(SavePath + "-wal"), "closing the store should checkpoint and remove its log file");

        using var reopened = PersistentStore.Open(SavePath);
        Assert.Equal(3, reopened.GetInt("SpinCount"));
        Assert.False(reopened.HasKey("LevelKey"));
    }

    [Fact]
    public void Open_UsesWalWithFullSync_AndMarksTheFormatVersion()
    {
        using var store = PersistentStore.Open(SavePath);

        // The synchronous setting belongs to a connection, so it is asked through the store, where
        // 2 means FULL in SQLite. The journal mode is stored in the file, so a second connection
        // sees it too.
        Assert.Equal(("wal", 2L), store.ReadDurabilitySettings());
        Assert.Equal("wal", SaveFile.Scalar(SavePath, "PRAGMA journal_mode"));
        Assert.Equal(1L, SaveFile.Scalar(SavePath, "PRAGMA user_version"));
        Assert.Equal(SavePath, store.FilePath);
    }

    // A killed process leaves the main file and its write-ahead log exactly as they are on disk at that moment (a
    // flushed commit is already in the log; an unflushed write is only in memory), and the next start recovers from
    // them. Copying the three files while the store is still open, without closing or checkpointing it, gives the
    // next start the same files a kill would leave behind.
    [Fact]
    public void FlushedValues_SurviveAKilledProcess_AndUnflushedOnesDoNot()
    {
        var crashCopy = folder.File("after-kill.db");
        using (var store = PersistentStore.Open(SavePath))
        {
            store.SetString("PlayerData", "{\"coins\":50,\"healt\":100,\"mines\":0,\"keys\":0}");
            store.SetInt("SpinCount", 2);
            Assert.True(store.Flush());
            // Left unflushed so the copy must show 2, not 3. The copy is made before the block
            // ends, because Dispose would flush these two writes.
            store.SetInt("SpinCount", 3);
            store.SetInt("NotFlushed", 1);

            Assert.True(new FileInfo(SavePath + "-wal").Length > 0, "the flushed commit should still be in the log, not yet checkpointed");
            SaveFile.CopyAsLeftByAKill(SavePath, crashCopy);
        }

        using var restarted = PersistentStore.Open(crashCopy);
        Assert.Equal("{\"coins\":50,\"healt\":100,\"mines\":0,\"keys\":0}", restarted.GetString("PlayerData"));
        Assert.Equal(2, restarted.GetInt("SpinCount"));
        Assert.False(restarted.HasKey("NotFlushed"));
    }

    [Fact]
    public void Flush_IsOneTransaction_AndAFailedOneKeepsItsChangesForTheNext()
    {
        using var store = PersistentStore.Open(SavePath);

        // The file refuses any insert once it holds two entries, so this flush fails after writing two of four keys.
        SaveFile.Create(SavePath, """
            CREATE TRIGGER refuse_third BEFORE INSERT ON entries WHEN (SELECT count(*) FROM entries) >= 2
            BEGIN SELECT RAISE(ABORT, 'disk says no'); END
            """);
        // The trigger lets two inserts through and aborts the third. Had the flush committed row
        // by row, two entries would remain; the empty file shows that they were rolled back.
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.SetString("d", "4");

        Assert.False(store.Flush());
        Assert.Empty(SaveFile.Entries(SavePath));
        Assert.Equal(3, store.GetInt("c"));
        var error = Assert.Single(log.Errors);
        Assert.Contains(SavePath, error);
        Assert.Contains("disk says no", error);

        SaveFile.Create(SavePath, "DROP TRIGGER refuse_third");
        // All four keys must arrive, including the two whose inserts had worked before the
        // rollback, so a failed flush may not mark anything as saved.
        Assert.True(store.Flush());
        Assert.Equal(["a", "b", "c", "d"], SaveFile.Entries(SavePath).Keys.Order());
    }

    [Fact]
    public async Task FlushInBackground_ReturnsBeforeTheDisk_WritesInOrder_AndAFlushWaitsForIt()
    {
        using var store = PersistentStore.Open(SavePath);
        store.SetInt("coins", 1);
        Assert.True(store.Flush());

        // Another connection holds the file's write lock: the background writer has to wait for it, the caller not.
        using (var blocker = SaveFile.Connect(SavePath))
        {
            using (var begin = blocker.CreateCommand())
            {
                // BEGIN IMMEDIATE takes the write lock at once, without changing any data, and
                // holds it until COMMIT.
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }

            store.SetInt("coins", 2);
            store.SetString("LevelKey", "{\"number\":2}");
            // This write holds coins 2 and the LevelKey text, the second one coins 3 and the
            // deletion. Written in the wrong order, the file would end with 2 and a LevelKey.
            var first = store.FlushInBackground();
            store.SetInt("coins", 3);
            store.DeleteKey("LevelKey");
            var second = store.FlushInBackground();

            Assert.False(first.IsCompleted);
            Assert.True(store.IsWriting);
            Assert.True(store.HasUnflushedChanges);
            Assert.Equal(3, store.GetInt("coins"));

            using var commit = blocker.CreateCommand();
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
            // The time limit turns a writer that never gets the lock into a failure instead of a
            // hang.
            Assert.True(await second.WaitAsync(TimeSpan.FromSeconds(20)));
            Assert.True(await first);
        }

        Assert.False(store.IsWriting);
        Assert.False(store.HasUnflushedChanges);
        var entries = SaveFile.Entries(SavePath);
        Assert.Equal(3L, entries["coins"].Value);
        Assert.False(entries.ContainsKey("LevelKey"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStringSetLater_IsMadeOnce_ByTheWriterOrTheFirstRead_AndReachesTheFile(bool readFirst)
    {
        using var store = PersistentStore.Open(SavePath);
        var made = 0;
        var madeOn = -1;
        var caller = -1;
        var madeBeforeFlush = -1;
        string? readBack = null;
        var flushed = false;

        // The caller is a thread of its own, blocked until the write is done: a thread-pool thread handed back to the
        // pool at an await could run the writer itself, and "made on another thread" would then fail by chance.
        var frame = new Thread(() =>
        {
            caller = Environment.CurrentManagedThreadId;
            store.SetStringLater("PlayerData", () =>
            {
                Interlocked.Increment(ref made);
                madeOn = Environment.CurrentManagedThreadId;
                return "{\"coins\":7}";
            });
            madeBeforeFlush = made;
            if (readFirst)
            {
                readBack = store.GetString("PlayerData");
            }

            flushed = store.FlushInBackground().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        });
        frame.Start();
        frame.Join();

        Assert.Equal(0, madeBeforeFlush);
        Assert.True(store.HasKey("PlayerData"));
        if (readFirst)
        {
            Assert.Equal("{\"coins\":7}", readBack);
            Assert.Equal(caller, madeOn);
        }

        Assert.True(flushed);
        if (!readFirst)
        {
            // The text was made by the background writer, not on the caller's frame.
            Assert.NotEqual(caller, madeOn);
        }

        Assert.Equal("{\"coins\":7}", store.GetString("PlayerData"));
        Assert.Equal(1, made);
        Assert.Equal(("string", (object)"{\"coins\":7}"), SaveFile.Entries(SavePath)["PlayerData"]);
    }

    [Fact]
    public async Task AFailedBackgroundWrite_KeepsTheOldSave_AndItsChangesAreUnflushedAgain()
    {
        using var store = PersistentStore.Open(SavePath);
        store.SetInt("a", 1);
        Assert.True(store.Flush());
        SaveFile.Create(SavePath, """
            CREATE TRIGGER refuse BEFORE UPDATE ON entries BEGIN SELECT RAISE(ABORT, 'disk full'); END
            """);

        // The row a exists, so writing it is an update and trips the trigger; b would be a plain
        // insert. Neither may reach the file, as both belong to one transaction.
        store.SetInt("a", 2);
        store.SetInt("b", 5);
        Assert.False(await store.FlushInBackground());

        Assert.True(store.HasUnflushedChanges);
        // The first Value is the dictionary pair's, the second the stored value inside it.
        Assert.Equal(1L, Assert.Single(SaveFile.Entries(SavePath)).Value.Value);
        Assert.Contains("disk full", Assert.Single(log.Errors));

        SaveFile.Create(SavePath, "DROP TRIGGER refuse");
        Assert.True(store.Flush());
        var entries = SaveFile.Entries(SavePath);
        Assert.Equal((2L, 5L), ((long)entries["a"].Value, (long)entries["b"].Value));
    }

    /// <summary>
    /// A save in a folder that cannot be written (a read-only drive; a full disk fails the same way, since the log
    /// files next to the save cannot be made): the progress is read, writes stay in memory and fail to flush with an
    /// error, and the file is left exactly as it was. A snapshot read for a folder known to be read-only never
    /// writes at all. (The first half needs a read-only folder, which root in some containers cannot make.)
    /// </summary>
    [JellyReach.Tests.LinuxFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void AFolderThatCannotBeWritten_StillGivesTheSavedProgress_AndLeavesTheFileAsItWas()
    {
        using (var first = PersistentStore.Open(SavePath))
        {
            first.SetString("PlayerData", "{\"coins\":700}");
        }

        // The first store is closed by now, so the file holds the saved text and no log file lies
        // beside it.
        var before = File.ReadAllBytes(SavePath);
        using (var readOnly = new JellyReach.Tests.ReadOnlyFolder(folder.Path))
        {
            if (readOnly.IsReadOnly)
            {
                using var store = PersistentStore.Open(SavePath);
                Assert.Equal("{\"coins\":700}", store.GetString("PlayerData"));
                store.SetString("PlayerData", "{\"coins\":900}");
                Assert.False(store.Flush());
                Assert.Equal(before, File.ReadAllBytes(SavePath));
                // The lone name proves that no log file or moved copy was left behind.
                Assert.Equal([PersistentStore.DefaultFileName], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
                Assert.Contains(log.Errors, l => l.Contains("its saved progress was read", StringComparison.Ordinal));
            }
        }

        // Runs even where the folder could not be made read-only, so the unchanged bytes must come
        // from the snapshot itself, whose Flush answers true without writing.
        using (var snapshot = PersistentStore.ReadSnapshot(SavePath))
        {
            Assert.Equal("{\"coins\":700}", snapshot.GetString("PlayerData"));
            snapshot.SetString("PlayerData", "{\"coins\":900}");
            Assert.True(snapshot.Flush());
            Assert.Equal(before, File.ReadAllBytes(SavePath));
        }
    }

    /// <summary>
    /// The final cast throws for a value that is neither int, float nor string.
    /// </summary>
    private static void Set(PersistentStore store, string key, object value)
    {
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case float f:
                store.SetFloat(key, f);
                break;
            default:
                store.SetString(key, (string)value);
                break;
        }
    }

    // The value and its type: a getter of another type must answer its default.
    private static bool HoldsExactly(PersistentStore store, string key, object expected)
    {
        // A marker that no sample value equals, so getting it back can only mean the default was
        // used.
        const string noText = "\u0001no text";
        // Each default differs from the value looked for: ~i is never i (0 gives −1, −42 gives
        // 41). Floats are compared by bits so that NaN matches itself and −0 does not pass for 0.
        return store.HasKey(key) && expected switch
        {
            int i => store.GetInt(key, ~i) == i && store.GetString(key, noText) == noText,
            float f => BitConverter.SingleToInt32Bits(store.GetFloat(key, 12345f)) == BitConverter.SingleToInt32Bits(f)
                       && store.GetInt(key, -7) == -7,
            _ => store.GetString(key, noText) == (string)expected && store.GetInt(key, -7) == -7,
        };
    }

    /// <summary>
    /// Cuts long text to 30 characters so the 100,003-character sample does not flood the message.
    /// </summary>
    private static string Show(object value) => value switch
    {
        string s => "\"" + (s.Length > 30 ? s[..30] + "..." : s) + "\"",
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "f",
        _ => value.ToString()!,
    };
}
