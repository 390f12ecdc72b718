using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using JellyReach.Engine.Storage;
using VelmoraGames;

namespace JellyReach.Game.Tests.Data;

/// <summary>
/// The real game started on data folders and command lines that go wrong: each gives one clear line and either
/// runs or exits with its documented code, never a stack trace.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class StartupFaultTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("jr-start-");
    private JellyReach.Tests.ReadOnlyFolder? readOnly;

    public void Dispose()
    {
        readOnly?.Dispose();
        root.Delete(recursive: true);
    }

    public static TheoryData<string, int, string> Faults => new()
    {
        { "an empty --data-dir", 2, "Option '--data-dir' needs a folder, not an empty path." },
        { "a data folder that is a file", 3, "is a file, not a folder" },
        { "a data folder inside a file", 3, "cannot be created: {root}/file is a file, not a folder" },
        { "a read-only data folder", 0, "this run keeps nothing: no progress is saved and there is no log file" },
        { "a log file that cannot be opened", 0, "The log file {dir}/jellyreach.log cannot be written" },
        { "a full disk under the log", 0, "The log file {dir}/jellyreach.log can no longer be written (No space left on device" },
        { "a run of int.MaxValue frames, stopped by SIGTERM", 0, "" },
    };

    [JellyReach.Tests.LinuxTheory]
    [MemberData(nameof(Faults))]
    public async Task AStartUpFault_GivesOneClearLine_AndRunsOrExitsWithItsCode(string fault, int exitCode, string line)
    {
        var dir = Path.Combine(root.FullName, "data");
        var args = new List<string> { "--headless", "--frames", "700", "--input", GameProcess.ContentFile("Replays", "Room_01.input"), "--data-dir", dir };
        var win = true;
        switch (fault)
        {
            case "an empty --data-dir":
                args[^1] = "";
                break;
            case "a data folder that is a file":
                File.WriteAllText(dir, "not a folder");
                break;
            case "a data folder inside a file":
                File.WriteAllText(Path.Combine(root.FullName, "file"), "not a folder");
                args[^1] = Path.Combine(root.FullName, "file", "data");
                break;
            case "a read-only data folder":
                args[^1] = dir = MakeReadOnlyFolder(savedCoins: 700);
                break;
            case "a log file that cannot be opened":
                Directory.CreateDirectory(Path.Combine(dir, "jellyreach.log"));
                break;
            case "a full disk under the log":
                Directory.CreateDirectory(dir);
                File.CreateSymbolicLink(Path.Combine(dir, "jellyreach.log"), "/dev/full");
                File.CreateSymbolicLink(Path.Combine(dir, "analytics.jsonl"), "/dev/full");
                break;
            default:
                args[2] = int.MaxValue.ToString(CultureInfo.InvariantCulture);
                win = false;
                break;
        }

        var run = win ? await GameProcess.RunAsync(args) : await RunUntilStopped(args);

        Assert.Equal(exitCode, run.ExitCode);
        Assert.DoesNotContain("   at ", run.Errors);
        Assert.DoesNotContain("Unhandled exception", run.Errors);
        var expected = line.Replace("{root}", root.FullName, StringComparison.Ordinal).Replace("{dir}", dir, StringComparison.Ordinal);
        if (expected.Length > 0)
        {
            Assert.Contains(expected, run.Errors);
            Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        else
        {
            Assert.Empty(run.Errors.Trim());
        }

        if (exitCode != 0)
        {
            return;
        }

        Assert.Contains("frames=", run.Output);
        if (fault == "a read-only data folder" && dir == "/sys")
        {
            Assert.Contains("outcome=win", run.Output);
        }
        else if (fault == "a read-only data folder")
        {
            // The saved progress is played on (700 coins plus the win's), and the folder is left as it was.
            var coins = int.Parse(System.Text.RegularExpressions.Regex.Match(run.Output, @"outcome=win game_time=\d+ coins=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(coins > 700, run.Output);
            Assert.Equal([PersistentStore.DefaultFileName], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
            Assert.Equal(savedBytes, await File.ReadAllBytesAsync(Path.Combine(dir, PersistentStore.DefaultFileName)));
        }
        else if (win)
        {
            // Progress is still saved.
            Assert.Contains("outcome=win", run.Output);
            using var saved = PersistentStore.Open(Path.Combine(dir, PersistentStore.DefaultFileName));
            Assert.Equal("{\"number\":2}", saved.GetString("LevelKey"));
        }
    }

    /// <summary>
    /// Stop signals that arrive while the game is still loading (it prints its first line before it opens the save
    /// and loads the scene) end it like a normal quit: exit 0 with its summary, never the default kill by the
    /// signal (exit 143 or 130).
    /// </summary>
    [JellyReach.Tests.LinuxFact]
    public async Task AStopSignal_WhileTheGameIsStillLoading_EndsItLikeANormalQuit()
    {
        var random = new Random(5);
        for (var i = 0; i < 8; i++)
        {
            var dir = Path.Combine(root.FullName, "run" + i.ToString(CultureInfo.InvariantCulture));
            var signal = i % 2 == 0 ? Sigterm : Sigint;
            var delay = TimeSpan.FromMilliseconds(random.Next(0, 150)); // the scene is loaded about 150 ms after that line
            var run = await RunUntilStopped(["--headless", "--frames", "100000000", "--data-dir", dir], delay, signal);

            Assert.True(run.ExitCode == 0, $"signal {signal} {delay.TotalMilliseconds} ms after the first line: exit {run.ExitCode}, {run.Errors}");
            Assert.Contains("frames=", run.Output);
        }
    }

    private const int Sigint = 2;
    private const int Sigterm = 15;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    // Starts the game, waits for its first line, then sends it a stop signal after the delay.
    private static async Task<(int ExitCode, string Output, string Errors)> RunUntilStopped(IEnumerable<string> args, TimeSpan delay = default, int signal = Sigterm)
    {
        using var game = GameProcess.Start(args);
        await game.LineContaining("Jelly Reach ").WaitAsync(TimeSpan.FromMinutes(2));
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < delay)
        {
            await Task.Yield();
        }

        Assert.Equal(0, SendSignal(game.Process.Id, signal));
        var exit = await game.ExitAsync();
        return (exit, game.Output, game.Errors);
    }

    private byte[] savedBytes = [];

    // A folder holding a save, that even root cannot write to.
    private string MakeReadOnlyFolder(int savedCoins)
    {
        var dir = root.CreateSubdirectory("read-only").FullName;
        var save = Path.Combine(dir, PersistentStore.DefaultFileName);
        using (var store = PersistentStore.Open(save))
        {
            store.SetString("PlayerData", "{\"coins\":" + savedCoins.ToString(CultureInfo.InvariantCulture) + ",\"healt\":10,\"mines\":0,\"keys\":0}");
        }

        savedBytes = File.ReadAllBytes(save);
        readOnly = new JellyReach.Tests.ReadOnlyFolder(dir);

        // Where no folder can be made read-only (root without the immutable flag), /sys is one even root cannot
        // write to; it holds no save, so only the start-up line and the exit code are checked there.
        return readOnly.IsReadOnly ? dir : "/sys";
    }
}
