/*
 * Tests the room generator at three depths: in process through RoomGenerator and RoomGeneration,
 * through the solver's command line by way of SolverTests.Solve, and through headless runs of the
 * game by way of GameProcess. Rooms, pools and output all go below one temporary folder, which the
 * instance owns and Dispose deletes. The test that hosts the scene uses the static level manager
 * and mine event, so it resets them when it ends. The audit tests rest on a contrast, one room
 * with and without its audit or its dead end, or one audit on differing workers, so everything
 * else in such a pair must stay equal.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.UI;
using JellyReach.Game.Tests.Flow;
using JellyReach.Solver;
using VelmoraGames;
using VelmoraGames.GamePlay;
using VelmoraGames.Rooms;

namespace JellyReach.Game.Tests.Levels;

/// <summary>
/// Rooms made by the room generator: they load in the game's scene without content errors, show the hero and the
/// friend in the first view, come out byte for byte the same from the same seed, and the solver's generate command
/// refuses bad input in one line.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class GeneratedRoomTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory gets a folder of its
    /// own and fixed names such as "out" cannot collide.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("jr-gen-");

    /// <summary>
    /// Runs after a failed case too. The delete is recursive because the tests leave rooms and
    /// subfolders behind.
    /// </summary>
    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>Seeds across the range, at difficulties across the scale: halls and shafts, with every kind of piece among them.</summary>
    public static TheoryData<int, double> Seeds => new()
    {
        { 0, 1 }, { 1, 2.5 }, { 7, 3 }, { 42, 4 }, { 300, 5 }, { 1234, 5.5 }, { 20270103, 5 }, { 5, 6 },
        { 77, 7 }, { 901, 7.5 }, { 99999, 8 }, { 31337, 9 }, { 2024, 9.5 }, { int.MaxValue, 10 },
    };

    /// <summary>
    /// Checks a room twice: LevelRunner must name no problem with the file, then the game's own
    /// scene loads it and both bodies are projected through the camera. The second part needs a
    /// room that loads, so the order makes a content error show as its own text and not as a failed
    /// lookup in the scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void ASeedMakesARoom_ThatLoadsCleanly_WithTheHeroAndTheFriendInTheFirstView(int seed, double difficulty)
    {
        // The rows hold doubles while the generator takes a decimal; whole and half steps such as
        // 2.5 convert exactly.
        var room = RoomGenerator.Generate(seed, (decimal)difficulty);
        var file = Path.Combine(dir.FullName, room.Name + ".json");
        File.WriteAllText(file, room.Json);

        // Null is the good result; otherwise the assertion shows the problem's text.
        Assert.Null(new LevelRunner(ContentLibrary.DefaultDirectory, file).Problem(RoomGeneration.PlayedAs));

        // The manager is static, so one left by an earlier test could be taken for this room's.
        // After the scene has loaded, a non-null value can only come from this host.
        GameManager.levelManager = null;
        try
        {
            using var host = GameBoot.CreateHost(new GameBootOptions { ForcedLevel = RoomGeneration.PlayedAs, ContentDirectory = ContentLibrary.DefaultDirectory, RoomFile = file });
            // The room file is read here, before LoadScene builds the level from it. A null result
            // means that it loaded.
            Assert.Null(((RoomLevelSource)LevelTemplates.Of(host)!).Load());
            // The camera frames the room in the drawing slot, as a window draws.
            host.DrawsFrames = true;
            host.LoadScene(0);
            host.RunFrames(30);
            var framing = GameManager.levelManager!.GetComponent<LevelCameraFraming>()!;
            var camera = host.Scene.FindFirst<PlayerCameraController>()!.playerCamera.SceneObject.GetComponentInChildren<Camera>()!;
            var screen = Screen.Of(host);
            foreach (var (who, body) in new[] { ("hero", host.Scene.FindFirst<PlayerManager>()!.Transform), ("friend", GameManager.levelManager.friendManager!.Transform) })
            {
                var at = camera.WorldToScreenPoint(body.Position);
                // Screen y runs upwards, and the HUD's bands are fractions of the height: at a
                // height of 1000 with hudTop 0.1 and hudBottom 0.2, y must lie between 200 and
                // 800. Only the body's centre is tested, so an edge may still reach into a band.
                Assert.True(at.X > 0 && at.X < screen.Width && at.Y > screen.Height * framing.hudBottom && at.Y < screen.Height * (1 - framing.hudTop),
                    $"{room.Name}: the {who} is at ({at.X:0}, {at.Y:0}) of {screen.Width}x{screen.Height}, not in the first view clear of the HUD");
            }
        }
        finally
        {
            // Both resets act on static state that outlives the host, so they run even when an
            // assertion throws; otherwise the next test would start with this room's leftovers.
            GameManager.levelManager = null;
            MineManager.CleareMinesEvent();
        }
    }

    /// <summary>Every room of the shipped pool, as its index lists it: the recording the solver kept for each wins it headless.</summary>
    public static TheoryData<string> Kept => new(JsonNode.Parse(File.ReadAllText(GameProcess.ContentFile(BeyondCampaign.PoolFolder, RoomPool.IndexFile)))!
        .AsArray().Select(r => r!["name"]!.GetValue<string>()));

    /// <summary>
    /// Replays each indexed room with the input file that shares its base name. The index decides
    /// the cases, so a room added to it without a winning recording fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kept))]
    public async Task AShippedRoomsKeptRecording_WinsItHeadless_WithRoom(string name)
    {
        var room = GameProcess.ContentFile(BeyondCampaign.PoolFolder, name + ".json");
        var recording = GameProcess.ContentFile(BeyondCampaign.PoolFolder, name + ".input");

        // Level 31 is one past the thirty campaign levels, and the line asserted below must report
        // that same number. The frame limit ends a run whose recording does not win.
        var output = await GameProcess.RunHeadlessAsync(dir.CreateSubdirectory("data-" + name), "--room", room, "--level", "31", "--input", recording, "--frames", "3600");

        Assert.Contains("level=31 outcome=win", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Generates one room under the current culture and again under a distorted one, then compares
    /// the whole text. The two inequalities at the end change only the seed, then only the
    /// difficulty, so a generator that ignored either input would fail.
    /// </summary>
    [Fact]
    public void TheSameSeedAndDifficulty_GiveTheSameBytes_InAnyCulture_AndAnotherSeedAnotherRoom()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            var first = RoomGenerator.Generate(300, 5).Json;
            // A culture writing decimal commas and another minus sign must not reach the file.
            var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // With these settings a culture-bound format writes -2.6 as "~2,6", so a single number
            // formatted without the invariant culture breaks the equality below.
            odd.NumberFormat.NumberDecimalSeparator = ",";
            odd.NumberFormat.NegativeSign = "~";
            CultureInfo.CurrentCulture = odd;
            var again = RoomGenerator.Generate(300, 5).Json;

            Assert.Equal(first, again);
            Assert.NotEqual(first, RoomGenerator.Generate(301, 5).Json);
            Assert.NotEqual(first, RoomGenerator.Generate(300, 5.1m).Json);
        }
        finally
        {
            // The test's thread may serve other tests later, so the culture is put back even after
            // a failed assertion.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The seed is the date read as one number, year, month, day: 2027 * 10000 + 1 * 100 + 3 =
    /// 20270103. Everyone on the same UTC day therefore gets the same seed and, at the fixed daily
    /// difficulty, the same room.
    /// </summary>
    [Fact]
    public void TheDailySeed_IsTheUtcDate_AndFixesTheDaysRoom()
    {
        Assert.Equal(20270103, DailyRoom.SeedFor(new DateOnly(2027, 1, 3)));
        Assert.Equal(20261231, DailyRoom.SeedFor(new DateOnly(2026, 12, 31)));
        // Late on 2 January in New York is already 3 January in UTC.
        var newYorkEvening = new DateTimeOffset(2027, 1, 2, 21, 30, 0, TimeSpan.FromHours(-5));
        // 21:30 at five hours behind UTC is 02:30 on the next day.
        Assert.Equal(new DateOnly(2027, 1, 3), DailyRoom.DayOf(newYorkEvening.UtcDateTime));
        // The name carries ten times the difficulty and then the seed, so this also pins the daily
        // difficulty to 5.
        Assert.Equal("Gen-d50-s20270103", RoomGenerator.Generate(DailyRoom.SeedFor(new DateOnly(2027, 1, 3)), DailyRoom.Difficulty).Name);
    }

    /// <summary>
    /// Generates seed 2000 twice, with and without the audit, and follows the result from the index
    /// file into RoomPool.Read. Both folders end up with a room of the same name, so only the audit
    /// figures can explain why one is offered and the other is not.
    /// </summary>
    [Fact]
    public async Task AGeneratedRoom_IsAuditedForDeadEnds_ItsFiguresGoToRoomsJson_AndOnlyAnAuditedRoomIsOffered()
    {
        var audited = Path.Combine(dir.FullName, "audited");
        var unaudited = Path.Combine(dir.FullName, "unaudited");

        var (exit, text) = await SolverTests.Solve("generate", "--seed", "2000", "--difficulty", "2", "--out", audited, "--random", "0", "--audit", "6",
            "--workers", "2", "--content", ContentLibrary.DefaultDirectory);
        // Measuring only: the same room without its audit.
        var (plainExit, plainText) = await SolverTests.Solve("generate", "--seed", "2000", "--difficulty", "2", "--out", unaudited, "--random", "0", "--no-audit",
            "--workers", "2", "--content", ContentLibrary.DefaultDirectory);

        // The solver's output serves as the failure message, since an exit code alone would not
        // tell why a run failed.
        Assert.True(exit == 0, text);
        Assert.True(plainExit == 0, plainText);
        var entry = (JsonObject)Assert.Single(JsonNode.Parse(File.ReadAllText(Path.Combine(audited, RoomPool.IndexFile)))!.AsArray())!;
        Assert.Equal(6, entry[RoomPool.AuditSamplesKey]!.GetValue<int>());
        // Fewer states than the six samples asked for may be reached, even none, so only the range
        // is checked. The frame count below is what shows that the audit did run.
        Assert.InRange(entry[RoomPool.AuditStatesKey]!.GetValue<int>(), 0, 6);
        Assert.Equal(0, entry[RoomPool.DeadEndShareKey]!.GetValue<double>());
        Assert.True(entry["auditFrames"]!.GetValue<long>() > 0);
        // The indexer gives null for a missing key, so the unaudited entry carries no share at
        // all, which differs from a share of 0.
        Assert.Null(JsonNode.Parse(File.ReadAllText(Path.Combine(unaudited, RoomPool.IndexFile)))![0]![RoomPool.DeadEndShareKey]);

        var warnings = new List<string>();
        void Listen(string line) => warnings.Add(line);
        // The log is static and the warnings come while the pool is read, so the listener is added
        // before the reads and removed whatever happens.
        Log.AddListener(Listen);
        try
        {
            // One name from two folders could also come from dropping duplicates. The second read,
            // of the unaudited folder alone, rules that out by giving no room.
            Assert.Equal(["Gen-d20-s2000"], RoomPool.Read([audited, unaudited]).Rooms.Select(r => r.Name));
            Assert.Empty(RoomPool.Read([unaudited]).Rooms);
        }
        finally
        {
            Log.RemoveListener(Listen);
        }

        // The room's name is the same in both folders, so the warning must hold the folder's path
        // as well to show which copy was refused.
        Assert.Contains(warnings, l => l.Contains("room Gen-d20-s2000 has no passing dead-end audit", StringComparison.Ordinal) && l.Contains(unaudited, StringComparison.Ordinal));
    }

    /// <summary>
    /// A hall whose friend waits on a shelf behind a wall of bricks, with the one mine by the start, and (in the
    /// fixture with a dead end) a second wall of bricks on the other side of the start: a mine carried there blows
    /// that one, and the friend's wall can no longer be opened.
    /// </summary>
    private static string BrickHall(bool decoy) => $$"""
        { "name": "{{(decoy ? "Decoy" : "Plain")}}", "components": [{ "type": "LevelManager" }, { "type": "LevelCameraFraming" }], "children": [
          { "template": "Prefabs/Wall", "name": "MineBlock", "position": [-2.6, -0.6, 0], "scale": [0.9, 0.8, 2] },
          { "template": "Prefabs/Mine", "position": [-2.6, 0.4, 0], "overrides": { "MineManager": { "force": 24 } } },
          { "template": "Prefabs/Wall", "name": "Pillar", "position": [-5, 0, 0], "scale": [1, 2, 2] },
          { "template": "Prefabs/BombWall", "position": [-7.5, 4, 0] },
          {{(decoy ? "{ \"template\": \"Prefabs/BombWall\", \"name\": \"Decoy\", \"position\": [4.5, 4, 0] }," : "")}}
          { "template": "Prefabs/Wall", "name": "Shelf", "position": [-10.85, 3, 0], "scale": [3.5, 1, 2] },
          { "template": "Prefabs/Friend", "position": [-11.1, 4.33, 0], "rotation": [0, 180, 0], "scale": 1.5 },
          { "template": "Prefabs/Wall", "name": "Floor", "position": [-1.8, -1.5, 0], "scale": [21.6, 1, 2] },
          { "template": "Prefabs/Wall", "name": "LeftWall", "position": [9.5, 4, 0], "scale": [1, 12, 2] },
          { "template": "Prefabs/Wall", "name": "RightWall", "position": [-13.1, 4, 0], "scale": [1, 12, 2] },
          { "template": "Prefabs/Wall", "name": "CeilingStart", "position": [3.75, 9.5, 0], "scale": [10.5, 1, 2] },
          { "template": "Prefabs/Glass", "name": "CeilingGlass", "position": [-5.55, 9.5, 0], "scale": [8.1, 1, 2] },
          { "template": "Prefabs/Wall", "name": "CeilingEnd", "position": [-11.1, 9.5, 0], "scale": [3, 1, 2] },
          { "name": "FrontPane", "position": [-1.8, 3.5, 1.85], "scale": [21.6, 11, 1.5], "components": [{ "type": "BoxCollider" }] },
          { "name": "BackPane", "position": [-1.8, 3.5, -1.85], "scale": [21.6, 11, 1.5], "components": [{ "type": "BoxCollider" }] } ] }
        """;

    /// <summary>
    /// Proves two halls that differ in name and in the second wall of bricks. The one with the
    /// decoy must be rejected for its dead ends and the other accepted, which shows that the audit
    /// reacts to the trap and not to the rest of the hall.
    /// </summary>
    [Fact]
    public async Task AWonRoomWithADeadEnd_IsThrownAway_AndTheSameRoomWithoutIt_PassesTheSameAudit()
    {
        // With twenty samples, one dead end is at least 1/20 of the states, or 5 %, so a single
        // one already exceeds the 2 % limit named in the message below.
        var options = new GenerateOptions { AuditSamples = 20, TimeLimitSeconds = 120, RandomRuns = 0, Workers = 4 };
        var said = new StringWriter();
        var console = Spectre.Console.AnsiConsole.Create(new Spectre.Console.AnsiConsoleSettings { Out = new Spectre.Console.AnsiConsoleOutput(said) });
        // Spectre.Console wraps at the profile's width, and a long path or message broken in the
        // middle of a phrase would escape the pattern below.
        console.Profile.Width = 1000;
        await using var pool = new WorkerPool(options.Workers, ContentLibrary.DefaultDirectory);
        // Keyed by whether the hall has the decoy; a null value means that the room was thrown
        // away.
        var proven = new Dictionary<bool, ProvenRoom?>();
        foreach (var decoy in new[] { true, false })
        {
            // Both drawn from seed 1: the same random sequences audit both rooms.
            var room = new GeneratedRoom(1, 6, "hall", decoy ? "with a decoy" : "without", BrickHall(decoy), new Dictionary<string, int>());
            // Seed and difficulty alone make the name, so both halls are called Gen-d60-s1 and
            // need separate folders to keep one from overwriting the other.
            var file = Path.Combine(dir.CreateSubdirectory(decoy ? "decoy" : "plain").FullName, room.Name + ".json");
            File.WriteAllText(file, room.Json);
            proven[decoy] = await RoomGeneration.ProveAsync(console, options, pool, ContentLibrary.DefaultDirectory, file, room, System.Diagnostics.Stopwatch.StartNew(), 1);
        }

        var text = said.ToString().ReplaceLineEndings(" ");
        // Null alone could also mean that no win was found in time. The message pins the reason to
        // dead ends.
        Assert.Null(proven[true]);
        Assert.Matches(@"Gen-d60-s1: thrown away, \d+ dead end\(s\) among the \d+ states reached \(\d+ %, over the limit of 2 %\); the first after these flicks: \d+:", text);
        var plain = proven[false];
        Assert.True(plain is not null, text);
        Assert.True(plain.Audit!.Open > 0, "no state audited: the contrast shows nothing");
        Assert.Equal(0, plain.Audit.Share);
        // Equal counts show that the share of 0 rests on every open state and not on a part of
        // them.
        Assert.Equal(plain.Audit.Open, plain.Audit.Audited);
    }

    /// <summary>
    /// Runs one audit on pools of two and three workers and compares the totals. Work reaches the
    /// workers in a different order each time, so the figures agree only if neither that order nor
    /// the timing leaks into the result.
    /// </summary>
    [Fact]
    public async Task TheAuditOfARoom_BoundedByFrames_ComesOutTheSame_OnAnyNumberOfWorkers()
    {
        // No win known beforehand: every state is searched, and the wins found are tried from the states after.
        var room = RoomGenerator.Generate(5002, 5);
        var file = Path.Combine(dir.FullName, room.Name + ".json");
        File.WriteAllText(file, room.Json);
        // Frame limits cut a search at the same point on any machine, where a clock would cut it
        // according to load.
        var options = new GenerateOptions { AuditSamples = 8, StateFrames = 20_000, RecheckFrames = 20_000 };

        var reports = new List<DeadEndReport>();
        foreach (var workers in new[] { 2, 3 })
        {
            await using var pool = new WorkerPool(workers, ContentLibrary.DefaultDirectory, file);
            reports.Add(await DeadEndAudit.RunAsync(pool, RoomGeneration.PlayedAs, RoomGeneration.AuditSettingsOf(options, room.Seed, [])));
        }

        Assert.True(reports[0].Open > 0, "no state to audit: the test shows nothing");
        // Tuples compare by value, field by field. The total of frames is the strictest field, as
        // it shifts if any one search runs longer; dead ends are compared by number only.
        Assert.Equal((reports[0].Open, reports[0].Audited, reports[0].DeadEnds.Count, reports[0].WonByKnownWins, reports[0].Frames),
            (reports[1].Open, reports[1].Audited, reports[1].DeadEnds.Count, reports[1].WonByKnownWins, reports[1].Frames));
    }

    /// <summary>
    /// A hundredth of a second is too short to find a win, so both tries fail, seeds 5 and 6. Exit
    /// code 1 stands for a search without result, apart from the 2 that bad input gives.
    /// </summary>
    [Fact]
    public async Task ARoomNotWonInTime_IsThrownAway_AndWithNoSeedLeftGenerateSaysSo_WritingNothing()
    {
        var output = Path.Combine(dir.FullName, "out");

        var (exit, text) = await SolverTests.Solve("generate", "--seed", "5", "--difficulty", "9", "--out", output, "--time-limit", "0.01", "--tries", "2",
            "--random", "0", "--workers", "2", "--content", ContentLibrary.DefaultDirectory);

        Assert.Equal(1, exit);
        Assert.Contains("Gen-d90-s5: thrown away, no win found within 0.01 s", text, StringComparison.Ordinal);
        Assert.Contains("No winnable room found from seed 5 to 6 at difficulty 9", text.ReplaceLineEndings(" "), StringComparison.Ordinal);
        // Enumerating a missing folder throws, so this shows that the output folder exists and
        // holds neither a room nor an index.
        Assert.Empty(Directory.EnumerateFileSystemEntries(output));
    }

    /// <summary>
    /// Each row is a command line in which OUT stands for a folder not yet made and FILE for an
    /// existing plain file. A folder below a plain file cannot be created whatever the user's
    /// rights, which makes that row fail everywhere.
    /// </summary>
    [Theory]
    [InlineData("--seed -1 --difficulty 5 --out OUT", "--seed needs a whole number from 0 to 2147483647, not '-1'")]
    [InlineData("--seed 2147483648 --difficulty 5 --out OUT", "--seed needs a whole number from 0 to 2147483647")]
    [InlineData("--seed 1 --difficulty 0.5 --out OUT", "--difficulty needs a number from 1 to 10, not '0.5'")]
    [InlineData("--seed 1 --difficulty 11 --out OUT", "--difficulty needs a number from 1 to 10, not '11'")]
    [InlineData("--seed 1 --difficulty 5 --out OUT --time-limit 0", "--time-limit needs a number of seconds above 0, not '0'")]
    [InlineData("--seed 1 --difficulty 5", "generate needs --seed N, --difficulty D and --out DIR")]
    [InlineData("--seed 1 --difficulty 5 --out FILE/rooms", "--out FILE/rooms: the folder cannot be written")]
    [InlineData("--seed 1 --difficulty 5 --out OUT/a\nb", "a folder whose path holds a line break cannot be used")]
    public async Task BadInput_IsOneLineNamingIt_AndExitCode2(string args, string message)
    {
        var file = Path.Combine(dir.FullName, "a-file");
        File.WriteAllText(file, "");
        // Matching is by case, so "--out" is left alone. Splitting only at spaces keeps the line
        // break of the last row inside its argument.
        var argv = args.Replace("OUT", Path.Combine(dir.FullName, "out"), StringComparison.Ordinal).Replace("FILE", file, StringComparison.Ordinal).Split(' ');

        var (exit, output) = await SolverTests.Solve(["generate", .. argv, "--content", ContentLibrary.DefaultDirectory]);

        Assert.Equal(2, exit);
        // Exactly one line may remain, so the row with a line break in its path also shows that
        // the message does not echo that path.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message.Replace("FILE", file, StringComparison.Ordinal), line, StringComparison.Ordinal);
        // An empty folder is allowed, but not a file in it. Existence is tested first because
        // enumerating a missing folder throws.
        Assert.False(Directory.Exists(Path.Combine(dir.FullName, "out")) && Directory.EnumerateFiles(Path.Combine(dir.FullName, "out")).Any(), "bad input wrote rooms");
    }
}
