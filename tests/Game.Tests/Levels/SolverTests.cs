/*
 * Drives the level solver in process, mostly through its command-line entry point and in the last
 * tests through its worker pool, audit, search and runner types, and checks exit codes, console
 * text, JSON reports and recordings. Tests that change or add content first call ContentWith,
 * which builds a private copy under the temp directory, and pass that copy on, so edited levels
 * and written recordings stay out of the shipped content. The exit codes checked are 2 for refused
 * input, 1 for a search that found no win and 0 for finished work. Solve is the shared path: it
 * turns arguments into an exit code and plain text.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using JellyReach.Engine.Content;
using JellyReach.Game.Tests.Flow;
using JellyReach.Solver;
using Spectre.Console;
using VelmoraGames.Rooms;

namespace JellyReach.Game.Tests.Levels;

/// <summary>The level solver run as its command line runs it, on the game's content and on small broken copies of it.</summary>
[Collection(GameStateCollection.Name)]
public sealed class SolverTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// directory and Dispose removes it with the content copy, reports and recordings inside.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("jr-solver-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Captures what the solver prints by handing it a console that writes to a StringWriter.
    /// Escape codes, colours and prompts are off, so tests can match the output as plain text.
    /// </summary>
    internal static async Task<(int Exit, string Output)> Solve(params string[] args)
    {
        var output = new StringWriter();
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
        });
        // Spectre.Console wraps text at the profile width. A very wide console keeps most messages
        // on one line, and callers still take out line endings because a long path can push a line
        // over the limit.
        console.Profile.Width = 1000;
        var exit = await SolverApp.RunAsync(args, console);
        return (exit, output.ToString());
    }

    /// <summary>A copy of the game's content with <paramref name="levels"/> added (file name without .json to its text).</summary>
    private string ContentWith(params (string Name, string Json)[] levels)
    {
        // The path is fixed and File.Copy does not overwrite, so a second call within one test
        // would throw. Pass all the extra levels in one call.
        var content = Path.Combine(dir.FullName, "content");
        foreach (var file in Directory.EnumerateFiles(ContentLibrary.DefaultDirectory, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(ContentLibrary.DefaultDirectory, file));
            // The enumeration yields files and no directories, so the parent has to be made before
            // the copy. Creating one that already exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        foreach (var (name, json) in levels)
        {
            // Writing replaces a shipped level of the same name, which is how tests turn level 7
            // into a broken or unwinnable one.
            File.WriteAllText(Path.Combine(content, "Levels", name + ".json"), json);
            // A shipped level of that number may have a recording: it belongs to the shipped level, not this one.
            File.Delete(Path.Combine(content, "Replays", name + ".input"));
        }

        return content;
    }

    /// <summary>
    /// Floor and ceiling to paste into a level's children in place of the word WALLS. The text ends
    /// with a comma so that another child can follow it; where WALLS stands alone, the level reader
    /// has to accept that trailing comma for the test to reach its message.
    /// </summary>
    private const string Walls = """
        { "template": "Prefabs/Wall", "name": "Floor", "position": [0, -2, 0], "scale": [30, 2, 2] },
        { "template": "Prefabs/Wall", "name": "Ceiling", "position": [0, 12, 0], "scale": [30, 1, 2] },
        """;

    /// <summary>
    /// Each case is a command line split at single spaces, so no argument in it may contain a
    /// space. The case with just a time limit checks that naming no level is itself refused.
    /// </summary>
    [Theory]
    [InlineData("99", "Level 99 has no template")]
    [InlineData("1 --time-limit 0", "--time-limit needs a number of seconds above 0")]
    [InlineData("1 --time-limit -5", "--time-limit needs a number of seconds above 0")]
    [InlineData("1 --frame-limit 0", "Option '--frame-limit' needs a whole number from 1 up")]
    [InlineData("0", "'0' is not a level")]
    [InlineData("--time-limit 5", "Name the levels to solve")]
    [InlineData("1 --sideways", "Unknown option '--sideways'")]
    public async Task BadInput_IsNamed_AndExitsWithTwo(string args, string message)
    {
        var content = ContentWith();
        // The content path goes in as its own array element after the split, so a temp path with
        // spaces in it stays whole.
        var (exit, output) = await Solve(args.Split(' ').Concat(new[] { "--content", content }).ToArray());

        Assert.Equal(2, exit);
        Assert.Contains(message, output.ReplaceLineEndings(" "), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "name": "Room_07", "components": [{ "type": "LevelManager" }], "children": [ WALLS ] }""", "has no friend to reach")]
    [InlineData("""{ "name": "Room_07", "children": [ WALLS { "template": "Prefabs/Friend", "position": [-3, 0, 0] } ] }""", "has no LevelManager at its root")]
    [InlineData("""{ "name": "Room_07", "components": [{ "type": "LevelManager" }], "children": [ { "template": "Prefabs/NoSuchThing" } ] }""", "does not load")]
    public async Task ALevelThatCannotBeWon_IsRefusedBeforeAnySearch_NamingItsFile(string level, string message)
    {
        // Level 7 is overwritten in the copy, so the solver finds the broken room under an
        // ordinary level number and the checks for a manager, a friend and a loadable template are
        // what stop it.
        var content = ContentWith(("Room_07", level.Replace("WALLS", Walls, StringComparison.Ordinal)));
        var (exit, output) = await Solve("7", "--content", content, "--workers", "1");

        Assert.Equal(2, exit);
        // Line breaks are removed with nothing put in their place, so that a file name broken
        // across two lines still matches.
        var text = output.ReplaceLineEndings("");
        Assert.Contains(message, text, StringComparison.Ordinal);
        Assert.Contains("Room_07.json", text, StringComparison.Ordinal);
    }

    // The hero is shut in a box of walls too thick for any arm to reach through, and the friend waits above it.
    // (A ceiling alone is not enough: the search learns to swing round its end and climb over it.)
    private const string Boxed = """
        { "name": "Room_07", "components": [{ "type": "LevelManager" }], "children": [
          { "template": "Prefabs/Wall", "name": "Floor", "position": [0, -2, 0], "scale": [30, 2, 2] },
          { "template": "Prefabs/Wall", "name": "Ceiling", "position": [0, 24, 0], "scale": [30, 26, 2] },
          { "template": "Prefabs/Wall", "name": "Left", "position": [-20, 10, 0], "scale": [10, 60, 2] },
          { "template": "Prefabs/Wall", "name": "Right", "position": [20, 10, 0], "scale": [10, 60, 2] },
          { "template": "Prefabs/Friend", "position": [0, 45, 0], "rotation": [0, 180, 0] } ] }
        """;

    /// <summary>
    /// The limit is in simulated frames rather than seconds, so where the search gives up does not
    /// hang on the speed of the machine.
    /// </summary>
    [Fact]
    public async Task AFriendOutOfReach_IsNotReachedWithinTheFrameLimit_AndTheSolverSaysSoAndWritesNothing()
    {
        var content = ContentWith(("Room_07", Boxed));
        var (exit, output) = await Solve("7", "--content", content, "--workers", "2", "--frame-limit", "20000", "--random", "4");

        // The solver's output is the assertion message, so a wrong exit code shows what the solver
        // said.
        Assert.True(exit == 1, output);
        Assert.Contains("No win found for level 7 within 20000 simulated frames", output.ReplaceLineEndings(" "), StringComparison.Ordinal);
        // ContentWith deleted any shipped recording of Room_07 from the copy, so a file here could
        // come from nothing but this run.
        Assert.False(File.Exists(Path.Combine(content, "Replays", "Room_07.input")));
    }

    /// <summary>
    /// Goes the whole way round: solve, write the recording and report, replay the recording in the
    /// real game, and compare the game's own summary with the report.
    /// </summary>
    [Fact]
    public async Task LevelOne_IsSolved_TheRecordingItWritesWinsInTheGame_AndTheReportHoldsItsFigures()
    {
        var content = ContentWith();
        var outDir = Path.Combine(dir.FullName, "found");
        var report = Path.Combine(dir.FullName, "report.json");
        var (exit, output) = await Solve("1", "--content", content, "--workers", "3", "--time-limit", "120", "--random", "20",
            "--out", outDir, "--report", report);

        Assert.True(exit == 0, output);
        var recording = Path.Combine(outDir, "Room_01.input");
        // The report is a JSON array of levels. Single fails the test unless it holds exactly one
        // entry, for the one level asked for.
        var figures = (JsonObject)JsonNode.Parse(File.ReadAllText(report))!.AsArray().Single()!;
        Assert.True(figures["solved"]!.GetValue<bool>());
        var drags = figures["drags"]!.GetValue<int>();
        Assert.InRange(drags, 1, 12);
        Assert.Equal(20, figures["randomRuns"]!.GetValue<int>());
        Assert.InRange(figures["randomWins"]!.GetValue<int>(), 0, 20);
        // PLAY's tap and then three lines per flick.
        Assert.Equal(3 + 3 * drags, File.ReadAllLines(recording).Count(l => !l.StartsWith('#')));

        var data = Directory.CreateDirectory(Path.Combine(dir.FullName, "data"));
        var game = await GameProcess.RunHeadlessAsync(data, "--level", "1", "--input", recording, "--frames", "1200", "--content", content);
        // If the summary line is missing, the match fails and its groups are empty strings, so the
        // check for "win" below fails too.
        var summary = Regex.Match(game, @"level=1 outcome=(\w+) game_time=(\d+)");
        Assert.Equal("win", summary.Groups[1].Value);
        // The time in the report must equal the one the game prints. Both are compared as text,
        // with the invariant culture so that the machine's locale plays no part.
        Assert.Equal(figures["gameTime"]!.GetValue<int>().ToString(System.Globalization.CultureInfo.InvariantCulture), summary.Groups[2].Value);
    }

    [Fact]
    public async Task TheAudit_CountsEveryStateOfAnUnwinnableLevelAsADeadEnd_AndNamesTheFlicksThatLeadThere()
    {
        var content = ContentWith(("Room_07", Boxed));
        var report = Path.Combine(dir.FullName, "audit.json");
        // With --no-search the run audits and does not look for a win, so it exits with 0 although
        // the level cannot be won. Three states are sampled, and the two frame limits bound the
        // work spent on each.
        var (exit, output) = await Solve("7", "--content", content, "--workers", "2", "--audit", "3", "--state-frames", "5000", "--recheck-frames", "5000", "--no-search", "--report", report);

        Assert.True(exit == 0, output);
        var figures = (JsonObject)JsonNode.Parse(File.ReadAllText(report))!.AsArray().Single()!;
        Assert.Equal(3, figures["auditSamples"]!.GetValue<int>());
        Assert.Equal(3, figures["auditOpen"]!.GetValue<int>());
        Assert.Equal(3, figures["deadEnds"]!.GetValue<int>());
        // Dead ends are stored as encoded flick lists. Decoding them checks that each has at least
        // one flick and could be played as a recording.
        var states = figures["deadEndStates"]!.AsArray().Select(n => Recording.Decode(n!.GetValue<string>())).ToList();
        Assert.All(states, s => Assert.True(s.Count >= 1 && Recording.IsPlayable(s)));
        // 3 dead ends out of 3 open states make 100.0 %.
        Assert.Contains("100.0 %", output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(content, "Replays", "Room_07.input")));

        // Searched again from the report's dead ends, they stay dead, and the report keeps its other figures.
        var (again, recheckOutput) = await Solve("7", "--content", content, "--workers", "2", "--recheck", "--recheck-frames", "5000", "--report", report);
        Assert.True(again == 0, recheckOutput);
        var rechecked = (JsonObject)JsonNode.Parse(File.ReadAllText(report))!.AsArray().Single()!;
        Assert.Equal(3, rechecked["deadEnds"]!.GetValue<int>());
        Assert.Equal(3, rechecked["auditOpen"]!.GetValue<int>());
        // Comparing the serialised text also holds the order of the dead ends, not just their
        // number.
        Assert.Equal(figures["deadEndStates"]!.ToJsonString(), rechecked["deadEndStates"]!.ToJsonString());
    }

    [Fact]
    public async Task TheAudit_HeldToALimit_StopsAtTheFirstDeadEndOverIt_BoundedByFrames()
    {
        var content = ContentWith(("Room_07", Boxed));
        await using var workers = new WorkerPool(2, content);

        // The audit is called directly because the test needs figures such as Audited and Frames
        // from its result.
        var report = await DeadEndAudit.RunAsync(workers, 7, new AuditSettings
        {
            Samples = 3,
            StateFrameLimit = 5000,
            RecheckFrameLimit = 5000,
            MaxShare = FairPlay.DeadEndLimit(7),
        });

        Assert.Equal(3, report.Open);
        // Three states are open, and the first one searched is a dead end. 1 of 3 is already over
        // the limit for level 7, so the other two are not searched.
        Assert.Equal(1, report.Audited);
        Assert.Single(report.DeadEnds);
        // The share divides by the open states, not the audited ones: 1 / 3 here, where dividing
        // by Audited would give 1.
        Assert.Equal(1.0 / 3, report.Share, 6);
        // A state counts as dead after two failed searches, the first of 5000 frames and the
        // recheck of another 5000, hence at least 10000.
        Assert.True(report.Frames >= 10000, $"{report.Frames} frames: the two searches of the dead end were not run to their limits");
    }

    [Fact]
    public async Task SearchingOnFromAStart_KeepsItsFlicks_AndWinsLevelOneFromThere()
    {
        var content = ContentWith();
        var start = new List<Drag> { new(19, 270), new(60, 180) }; // down, then to the left: away from the friend
        await using var workers = new WorkerPool(3, content);
        var search = new LevelSearch(workers, 1, new SearchSettings { Start = start, TimeLimit = TimeSpan.FromSeconds(120), RandomRuns = 0 });

        var win = await search.FindWinAsync();

        Assert.NotNull(win);
        // The win includes the given start as its first two flicks, so it can be replayed from the
        // beginning of the level without joining lists.
        Assert.Equal(start, win.Take(2));
        // A separate runner replays the win with no checkpoints and an end frame of 3600, so the
        // result does not rest on the search's own word.
        var played = new LevelRunner(content).Play(1, win, 3600, Array.Empty<int>());
        Assert.True(played.Won, $"the win found from the start ends {played.Outcome}");
    }

    [Fact]
    public void AttemptsOnTheKeptHost_PlayOutAsOnAFreshHostEach_CheckpointsToTheBit()
    {
        // Guards, a mine and a blast, a ragdoll, planks: levels played one after another, one of them twice.
        int[] levels = [2, 3, 5, 17, 25, 3];
        // Checkpoints at frames 60, 120 and so on up to 600, the last one falling on the end frame
        // of the attempt.
        var checks = Enumerable.Range(1, 10).Select(k => 60 * k).ToList();
        // The flick directions come from (level * 37 + k * 71) % 360. For level 2 they start at 74
        // and 145, and the sixth is 429 % 360 = 69.
        var attempts = levels.Select(level => new AttemptRequest(level, Flicks(level), 600, checks)).ToList();

        // One runner plays all six attempts in order, so anything a level leaves behind would show
        // in a later one. Level 3 is played second and again last, after other levels have run.
        using var kept = new LevelRunner(ContentLibrary.DefaultDirectory);
        var onKept = attempts.Select(a => WorkerProtocol.Answer(kept.Play(a.Level, a.Drags, a.EndFrame, a.CheckpointFrames))).ToList();

        for (var i = 0; i < attempts.Count; i++)
        {
            using var fresh = new LevelRunner(ContentLibrary.DefaultDirectory);
            var a = attempts[i];
            // Both results go through the same protocol answer, so outcome and checkpoints are
            // compared in the form in which workers report them.
            Assert.Equal(WorkerProtocol.Answer(fresh.Play(a.Level, a.Drags, a.EndFrame, a.CheckpointFrames)), onKept[i]);
        }
    }

    /// <summary>Eight flicks 40 frames apart in directions that differ from level to level.</summary>
    private static List<Drag> Flicks(int level) =>
        Enumerable.Range(0, 8).Select(k => new Drag(Recording.FirstDragFrame + 40 * k, (level * 37 + k * 71) % 360)).ToList();
}
