/*
 * Checks the shipped campaign as a whole: the level numbers match the config, each level loads
 * with what it needs, and its recording wins it. The first two tests inspect the content directly.
 * The last starts two headless runs for each level, one with the recorded win and one that only
 * taps PLAY, and gathers the failures so that a single report names all the levels at fault.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using JellyReach.Engine.Content;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Rendering;
using JellyReach.Game.Tests.Flow;
using JellyReach.Solver;
using VelmoraGames;

namespace JellyReach.Game.Tests.Levels;

/// <summary>
/// Every level of the campaign as shipped: it loads cleanly with what a level needs, its recorded win wins it in a
/// headless run of the game, and playing nothing does not.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class CampaignTests
{
    private static string Content => ContentLibrary.DefaultDirectory;

    private static List<int> Levels => SolverApp.AllLevels(Content).Order().ToList();

    [Fact]
    public void TheLevelsRunFromOneToMaxLevels_WithoutAGap_AndEachHasARecordedWin()
    {
        var library = new ContentLibrary(Content);
        RenderingContent.Register(library);
        var config = library.Load<GameConfig>("Configs/GameConfig");

        // Comparing whole sequences catches a gap, a duplicate, a wrong start and a wrong maximum
        // at once: with a maximum of 3 the levels must be exactly 1, 2, 3.
        Assert.Equal(Enumerable.Range(1, config.GetMaxLevels), Levels);
        var missing = Levels.Where(n => !File.Exists(Recorded(n))).Select(n => $"Room_{n:00}").ToList();
        Assert.True(missing.Count == 0, "no recorded win in content/Replays for " + string.Join(", ", missing));
    }

    [Fact]
    public void EveryLevel_LoadsWithoutContentErrors_WithALevelManagerAtItsRoot_AndAFriend()
    {
        var runner = new LevelRunner(Content);

        // Problem gives null for a level without fault, and OfType drops those nulls.
        var problems = Levels.Select(runner.Problem).OfType<string>().ToList();

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public async Task EveryRecordedWin_WinsItsLevelHeadless_AndTappingPlayAloneWinsNone()
    {
        var idle = Path.Combine(Directory.CreateTempSubdirectory("jr-idle-").FullName, "play-only.input");
        // A recording with no drags still holds the tap on PLAY, so the level starts and then
        // nothing is done.
        File.WriteAllLines(idle, Recording.Lines(Array.Empty<Drag>()));
        // The runs finish on different threads, so failures need a collection that takes additions
        // from several at once.
        var failures = new ConcurrentBag<string>();
        // Half the processors, but at least two runs at a time: 8 processors allow 4, and 1 or 2
        // still allow 2.
        using var slots = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 2));

        async Task Play(int level, string input, int frames, bool shouldWin)
        {
            await slots.WaitAsync();
            // Each run gets its own data directory, so runs going on side by side cannot read or
            // overwrite each other's saves.
            var data = Directory.CreateTempSubdirectory("jr-level-");
            try
            {
                var output = await GameProcess.RunHeadlessAsync(data, "--level", level.ToString(CultureInfo.InvariantCulture),
                    "--input", input, "--frames", frames.ToString(CultureInfo.InvariantCulture));
                var outcome = Regex.Match(output, @"level=(\d+) outcome=(\w+)");
                // If the summary line is missing, the group is an empty string, which differs from
                // the level too, so output without a result is also reported here.
                if (outcome.Groups[1].Value != level.ToString(CultureInfo.InvariantCulture))
                {
                    failures.Add($"Room_{level:00}: the run did not play the level: {output.Trim()}");
                }
                else if ((outcome.Groups[2].Value == "win") != shouldWin)
                {
                    failures.Add(shouldWin
                        ? $"Room_{level:00}: its recorded win ends {outcome.Groups[2].Value} after {frames} frames"
                        : $"Room_{level:00}: tapping PLAY and doing nothing else wins it");
                }
            }
            catch (Exception e)
            {
                // A run that throws becomes a failure of its level, so the remaining runs still
                // finish and are reported.
                failures.Add($"Room_{level:00}: {e.Message}");
            }
            finally
            {
                data.Delete(recursive: true);
                slots.Release();
            }
        }

        try
        {
            await Task.WhenAll(Levels.SelectMany(n => new[]
            {
                // A recorded win gets ten seconds past its last line to reach the friend.
                Play(n, Recorded(n), PointerReplay.Load(Recorded(n)).LastFrame + 600, shouldWin: true),
                Play(n, idle, 20 * 60, shouldWin: false),
            }));
        }
        finally
        {
            // All the idle runs share this one file, so it may go only after WhenAll has ended.
            Directory.Delete(Path.GetDirectoryName(idle)!, recursive: true);
        }

        Assert.True(failures.IsEmpty, string.Join(Environment.NewLine, failures.Order()));
    }

    private static string Recorded(int level) => Path.Combine(Content, "Replays", $"Room_{level:00}.input");
}
