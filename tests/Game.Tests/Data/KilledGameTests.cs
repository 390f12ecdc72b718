using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Storage;
using VelmoraGames;
using Xunit.Abstractions;

namespace JellyReach.Game.Tests.Data;

/// <summary>The real game in a child process, killed outright (SIGKILL) or doubled on one data folder.</summary>
public sealed partial class KilledGameTests(ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("jr-kill-");

    public void Dispose() => root.Delete(recursive: true);

    [GeneratedRegex(@"Win saved: level 1, coins (\d+), next level 2")]
    private static partial Regex WinSaved();

    /// <summary>
    /// Every run wins level 1 with its recorded swing and is killed at a random moment from the win to shortly after
    /// the victory screen opens (about 40 ms later headless); every third run waits for the game's confirmation
    /// first and is killed within 20 ms of it. A win the game confirmed must be on disk, coins and
    /// next level together; an unconfirmed one may be there too, but never half of it. JELLYREACH_KILL_RUNS sets the
    /// number of runs (30 by default).
    /// </summary>
    [Fact]
    public async Task AGameKilledAroundItsWin_KeepsEveryWinItConfirmed_WholeOrNotAtAll()
    {
        var runs = int.TryParse(Environment.GetEnvironmentVariable("JELLYREACH_KILL_RUNS"), CultureInfo.InvariantCulture, out var n) ? n : 30;
        var random = new Random(20261224);

        // Biased towards the first milliseconds, where the save is on its way to disk.
        var delays = Enumerable.Range(0, runs).Select(_ => TimeSpan.FromMilliseconds(60 * Math.Pow(random.NextDouble(), 2))).ToArray();
        using var slots = new SemaphoreSlim(4);
        var results = await Task.WhenAll(delays.Select(async (delay, i) =>
        {
            await slots.WaitAsync();
            try
            {
                // Every third run is killed only after the game confirmed its win, so confirmed wins are tested however
                // slowly this machine's disk writes today.
                var after = i % 3 == 2 ? "Win saved:" : "\"event\":\"game_finished\"";
                return await KillAfterTheWin(root.CreateSubdirectory("run" + i.ToString(CultureInfo.InvariantCulture)), after, i % 3 == 2 ? delay / 3 : delay);
            }
            finally
            {
                slots.Release();
            }
        }));

        var confirmed = results.Count(r => r.Confirmed);
        output.WriteLine($"runs={runs} killed={results.Count(r => r.Killed)} confirmed_wins={confirmed} confirmed_wins_found={results.Count(r => r.Confirmed && r.Problem is null)} unconfirmed_wins_found={results.Count(r => !r.Confirmed && r.WinFound)}");
        var failures = results.Where(r => r.Problem is not null).Select(r => r.Problem).ToArray();
        Assert.True(failures.Length == 0, string.Join("\n", failures));

        // The loop must have killed games on both sides of the confirmation to prove anything.
        Assert.True(results.Count(r => r.Killed) >= runs / 2, $"{results.Count(r => r.Killed)} of {runs} runs were killed");
        Assert.True(confirmed > 0, "no run confirmed its win before the kill");
    }

    private static async Task<KillResult> KillAfterTheWin(DirectoryInfo dataDir, string after, TimeSpan delay)
    {
        bool killed;
        string output;
        using (var game = GameProcess.Start(["--headless", "--frames", "900", "--data-dir", dataDir.FullName,
                   "--input", GameProcess.ContentFile("Replays", "Room_01.input")]))
        {
            await game.LineContaining(after).WaitAsync(TimeSpan.FromMinutes(2));
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < delay)
            {
                Thread.SpinWait(50);
            }

            killed = !game.Process.HasExited;
            game.Process.Kill();
            await game.ExitAsync();
            output = game.Output;
        }

        var saved = WinSaved().Match(output);
        using var store = PersistentStore.Open(Path.Combine(dataDir.FullName, PersistentStore.DefaultFileName));
        var aside = dataDir.GetFiles("save.db.corrupt-*");
        var player = store.HasKey("PlayerData") ? JsonRecords.FromJson<PlayerData>(store.GetString("PlayerData")) : null;
        var level = store.HasKey("LevelKey") ? JsonRecords.FromJson<LevelData>(store.GetString("LevelKey")).number : 0;
        var found = $"after {delay.TotalMilliseconds:0.0} ms: PlayerData coins {player?.coins.ToString(CultureInfo.InvariantCulture) ?? "none"}, LevelKey {level}";
        string? problem = null;
        if (aside.Length > 0)
        {
            problem = $"{found}: the save was unreadable and moved aside";
        }
        else if (saved.Success && (player?.coins != int.Parse(saved.Groups[1].Value, CultureInfo.InvariantCulture) || level != 2))
        {
            problem = $"{found}: the confirmed win ({saved.Value}) is not on disk";
        }
        else if ((player is null) != (level == 0))
        {
            problem = $"{found}: half a win is on disk";
        }

        return new KillResult(killed, saved.Success, level == 2, problem);
    }

    private sealed record KillResult(bool Killed, bool Confirmed, bool WinFound, string? Problem);

    /// <summary>
    /// A second game on a folder in use says so and leaves; the first game's log and save are untouched; once the
    /// first game is killed, its lock file does not stop the next start.
    /// </summary>
    [Fact]
    public async Task ASecondGameOnTheSameFolder_SaysItIsRunning_TouchesNothing_AndAKilledGamesLockDoesNotBlock()
    {
        var dataDir = root.CreateSubdirectory("shared");
        var logPath = Path.Combine(dataDir.FullName, "jellyreach.log");
        using (var first = GameProcess.Start(["--headless", "--frames", "10000000", "--data-dir", dataDir.FullName]))
        {
            await first.LineContaining("\"event\":\"game_started\"").WaitAsync(TimeSpan.FromMinutes(2));

            // The event is logged just before it is appended to its file: the first game's files are all there once that one is.
            var analytics = Path.Combine(dataDir.FullName, "analytics.jsonl");
            for (var wait = 0; wait < 500 && !File.Exists(analytics); wait++)
            {
                await Task.Delay(10);
            }

            var logBefore = await File.ReadAllBytesAsync(logPath);
            var filesBefore = Snapshot(dataDir);

            var second = await GameProcess.RunAsync(["--headless", "--frames", "10", "--data-dir", dataDir.FullName]);

            Assert.Equal(3, second.ExitCode);
            Assert.Contains("already running", second.Errors);
            Assert.Contains(dataDir.FullName, second.Errors);

            // The first game may go on writing its own log; the second neither replaced it nor wrote to it.
            var logAfter = await File.ReadAllTextAsync(logPath);
            Assert.StartsWith(System.Text.Encoding.UTF8.GetString(logBefore), logAfter, StringComparison.Ordinal);
            Assert.Single(logAfter.Split('\n'), l => l.Contains("Z Jelly Reach ", StringComparison.Ordinal));
            Assert.Equal(filesBefore, Snapshot(dataDir));
            first.Process.Kill();
            await first.ExitAsync();
        }

        Assert.True(File.Exists(Path.Combine(dataDir.FullName, DataFolderLock.FileName)));
        var third = await GameProcess.RunAsync(["--headless", "--frames", "10", "--data-dir", dataDir.FullName]);
        Assert.True(third.ExitCode == 0, third.Errors);
    }

    private static string Snapshot(DirectoryInfo dir) =>
        string.Join("\n", dir.GetFileSystemInfos().Select(f => f.Name).Order(StringComparer.Ordinal));
}
