using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using JellyReach.Engine.Storage;

namespace JellyReach.Game.Tests.Data;

/// <summary>
/// The real game given files it must not read or write as they are: its own save as a recording target, pipes where
/// its content or save should be, and stop signals at any moment of its start. Each ends in one line and a known
/// exit code, and the save comes through untouched.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class OutsideInputTests : IDisposable
{
    private const string SavedPlayer = "{\"coins\":700,\"healt\":10,\"mines\":0,\"keys\":0}";

    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("jr-outside-");

    public void Dispose() => root.Delete(recursive: true);

    private string DataDir => Path.Combine(root.FullName, "data");

    private string Save => Path.Combine(DataDir, PersistentStore.DefaultFileName);

    public static TheoryData<string, string> OwnFiles => new()
    {
        { "--record", "save.db" },
        { "--record", "save.db-wal" },
        { "--record", "jellyreach.log" },
        { "--record", "jellyreach.lock" },
        { "--record", "analytics.jsonl" },
        { "--record", "a link elsewhere to save.db" },
        { "--record", "a hard link elsewhere to save.db" },
        { "--screenshot", "save.db" },
    };

    /// <summary>Before, --record aimed at the save wrote text over it, and the next start set all progress aside as damaged.</summary>
    [JellyReach.Tests.LinuxTheory]
    [MemberData(nameof(OwnFiles))]
    public async Task AFileTheGameKeeps_IsNeverWrittenFromTheCommandLine(string option, string target)
    {
        var saved = MakeSave();
        var path = Path.Combine(DataDir, target);
        if (target.StartsWith("a link", StringComparison.Ordinal))
        {
            path = File.CreateSymbolicLink(Path.Combine(root.FullName, "link.input"), Save).FullName;
        }
        else if (target.StartsWith("a hard link", StringComparison.Ordinal))
        {
            path = Path.Combine(root.FullName, "hard.input");
            Assert.Equal(0, Link(Save, path));
        }

        var run = await GameProcess.RunAsync(["--headless", "--frames", "30", "--data-dir", DataDir, option, path]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"Option '{option}' would overwrite ", run.Errors);
        Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(saved, await File.ReadAllBytesAsync(Save));
        using var store = PersistentStore.Open(Save);
        Assert.Equal(SavedPlayer, store.GetString("PlayerData"));
    }

    public static TheoryData<string, int, string> PipesInTheWay => new()
    {
        { "the first level", 3, "Levels/Room_01.json: is a pipe (FIFO), not a regular file" },
        { "the save", 0, "save.db is a pipe (FIFO), not a regular file" },
        { "the lock", 3, "jellyreach.lock is a pipe (FIFO), not a regular file" },
        { "the analytics file", 0, "analytics.jsonl\": it is a pipe or a socket, not a file." },
        { "a folder for level 5", 0, "Levels/Room_05.json: is a folder, not a regular file" }, // was "the levels are 1 to 4"
    };

    /// <summary>
    /// Before, each pipe held the start for ever (opening a pipe waits until something opens its other end), and a
    /// folder in place of a level was taken for a level that is not there.
    /// </summary>
    [JellyReach.Tests.LinuxTheory]
    [MemberData(nameof(PipesInTheWay))]
    public async Task APipeInPlaceOfAFile_IsNamed_AndTheStartGoesOnOrEnds(string where, int exitCode, string line)
    {
        Directory.CreateDirectory(DataDir);
        var args = new List<string> { "--headless", "--frames", "30", "--data-dir", DataDir };
        switch (where)
        {
            case "the first level":
                var content = CopyContent();
                File.Delete(Path.Combine(content, "Levels", "Room_01.json"));
                Assert.Equal(0, MakeFifo(Path.Combine(content, "Levels", "Room_01.json"), 0b110_100_100));
                args.AddRange(["--content", content]);
                break;
            case "a folder for level 5":
                var withFolder = CopyContent();
                File.Delete(Path.Combine(withFolder, "Levels", "Room_05.json"));
                Directory.CreateDirectory(Path.Combine(withFolder, "Levels", "Room_05.json"));
                args.AddRange(["--content", withFolder, "--level", "5"]);
                break;
            case "the save":
                Assert.Equal(0, MakeFifo(Save, 0b110_100_100));
                break;
            case "the analytics file":
                Assert.Equal(0, MakeFifo(Path.Combine(DataDir, "analytics.jsonl"), 0b110_100_100));
                break;
            default:
                Assert.Equal(0, MakeFifo(Path.Combine(DataDir, "jellyreach.lock"), 0b110_100_100));
                break;
        }

        var run = await GameProcess.RunAsync(args);

        Assert.True(exitCode == run.ExitCode, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains(line, run.Output + run.Errors);
        Assert.DoesNotContain("   at ", run.Errors);
        if (exitCode == 0)
        {
            Assert.Contains("frames=30", run.Output);
        }
    }

    /// <summary>
    /// SIGTERM or SIGINT at any moment of the start, counted from the process start rather than its first line: the
    /// game ends as a quit and the save it started with is intact. A signal before the runtime has started (no line
    /// yet) can only end the process the system's way, before it has opened anything.
    /// </summary>
    [JellyReach.Tests.LinuxFact]
    public async Task AStopSignal_AtAnyMomentOfTheStart_EndsTheGame_AndLeavesTheSaveIntact()
    {
        var saved = MakeSave();
        var random = new Random(21);
        for (var i = 0; i < 12; i++)
        {
            var signal = i % 2 == 0 ? 15 : 2;
            var delay = TimeSpan.FromMilliseconds(random.Next(0, 400));
            using var game = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", DataDir]);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < delay)
            {
                await Task.Yield();
            }

            Assert.Equal(0, Kill(game.Process.Id, signal));
            var exit = await game.ExitAsync();
            var started = game.Output.Contains("Jelly Reach ", StringComparison.Ordinal);

            Assert.True(exit == 0 || (!started && exit == 128 + signal), $"signal {signal} at {delay.TotalMilliseconds} ms: exit {exit}, {game.Errors}");
            Assert.DoesNotContain("   at ", game.Errors);
            using (var store = PersistentStore.Open(Save))
            {
                Assert.Equal(SavedPlayer, store.GetString("PlayerData"));
            }

            Assert.Empty(Directory.GetFiles(DataDir, "save.db.corrupt-*"));
        }
    }

    /// <summary>Before, a pipe in place of the save held the start in SQLite's open, and the signal was kept for a loop that never came.</summary>
    [JellyReach.Tests.LinuxFact]
    public async Task AStopSignal_EndsTheGame_EvenWithAPipeWhereItsSaveShouldBe()
    {
        Directory.CreateDirectory(DataDir);
        Assert.Equal(0, MakeFifo(Save, 0b110_100_100));
        using var game = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", DataDir]);
        await game.LineContaining("level number").WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Equal(0, Kill(game.Process.Id, 15));
        var exit = await game.ExitAsync();

        Assert.True(exit == 0, $"exit {exit}: {game.Errors}");
        Assert.Contains("frames=", game.Output);
    }

    /// <summary>A ghost file the game reads at a level's start: a pipe held the start, a huge file filled the memory.</summary>
    [JellyReach.Tests.LinuxTheory]
    [InlineData("a pipe", "is a pipe (FIFO), not a regular file; a ghost file must be one.")]
    [InlineData("a file of 16 MiB and a byte", "is 16,777,217 bytes, over the limit of 16 MiB for a ghost file.")]
    public void AGhostFileThatIsNoGhost_IsWarnedAbout_AndTheLevelStartsWithoutOne(string what, string reason)
    {
        var path = VelmoraGames.GamePlay.GhostStore.PathFor(DataDir, 1);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (what == "a pipe")
        {
            Assert.Equal(0, MakeFifo(path, 0b110_100_100));
        }
        else
        {
            using var f = File.Create(path);
            f.SetLength((16L << 20) + 1);
        }

        var lines = new List<string>();
        void OnLine(string line) => lines.Add(line);
        JellyReach.Engine.Log.AddListener(OnLine);
        try
        {
            using var host = new JellyReach.Engine.EngineHost();
            var found = Task.Run(() => VelmoraGames.GamePlay.GhostStore.Of(host).Find(1, new byte[32], DataDir, DateTime.UnixEpoch));
            Assert.True(found.Wait(TimeSpan.FromMinutes(1)), "the read waited on the file");
            Assert.Null(found.Result);
        }
        finally
        {
            JellyReach.Engine.Log.RemoveListener(OnLine);
        }

        Assert.Contains(lines, l => l.Contains($"Ghost file \"{path}\" could not be read ({path} {reason})", StringComparison.Ordinal));
    }

    private byte[] MakeSave()
    {
        Directory.CreateDirectory(DataDir);
        using (var store = PersistentStore.Open(Save))
        {
            store.SetString("PlayerData", SavedPlayer);
            store.SetString("LevelKey", "{\"number\":3}");
        }

        return File.ReadAllBytes(Save);
    }

    private string CopyContent()
    {
        var target = Path.Combine(root.FullName, "content");
        var source = GameProcess.ContentFile();
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return target;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existing, string added);
}
