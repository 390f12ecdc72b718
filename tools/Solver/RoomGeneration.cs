using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spectre.Console;
using VelmoraGames.Rooms;

namespace JellyReach.Solver;

/// <summary>What <c>generate</c> was asked for.</summary>
public sealed record GenerateOptions
{
    public int Seed { get; init; }
    public decimal Difficulty { get; init; } = 5;
    public string OutDir { get; init; } = "";
    public int Count { get; init; } = 1;
    public double TimeLimitSeconds { get; init; } = 20;
    public int RandomRuns { get; init; } = 200;
    public int Tries { get; init; } = 20;
    public int Workers { get; init; } = Environment.ProcessorCount;

    /// <summary>
    /// Random flick sequences whose end states the dead-end audit of each won room searches on from (0: no audit, for
    /// tools that only measure rooms; the game offers no room without one); a room whose dead-end share is over the
    /// limit of <see cref="FairPlay.DeadEndLimit"/> is thrown away like one not won.
    /// </summary>
    public int AuditSamples { get; init; } = DefaultAuditSamples;

    public const int DefaultAuditSamples = 20;

    /// <summary>Simulated frames the audit's first search from one state may take; a state not won in them gets a second search of <see cref="RecheckFrames"/>.</summary>
    public long StateFrames { get; init; } = 100_000;

    /// <summary>Simulated frames of the audit's second search from a state; a state won in neither is a dead end.</summary>
    public long RecheckFrames { get; init; } = 1_500_000;
    public string? ContentDir { get; init; }
    public bool Quiet { get; init; }
}

/// <summary>The figures of one proven room, as the pool's index keeps them.</summary>
/// <param name="Room">The room as generated.</param>
/// <param name="Flicks">Flicks in the shortest win found.</param>
/// <param name="GameTime">That win's game time in whole seconds.</param>
/// <param name="RandomWins">Wins among <paramref name="RandomRuns"/> random flick sequences.</param>
/// <param name="RandomRuns">Random flick sequences played (0: not measured).</param>
/// <param name="ProveSeconds">Wall-clock seconds to generate, load-check and prove it (search and shortening), from the first seed tried: rooms thrown away on the way count.</param>
/// <param name="SeedsTried">Seeds tried to get it, itself included.</param>
/// <param name="Audit">Its dead-end audit, or null when it was not audited.</param>
public sealed record ProvenRoom(GeneratedRoom Room, int Flicks, int GameTime, int RandomWins, int RandomRuns, double ProveSeconds, int SeedsTried,
    DeadEndReport? Audit)
{
    public double RandomShare => RandomRuns == 0 ? double.NaN : RandomWins / (double)RandomRuns;
}

/// <summary>
/// <c>generate</c>: makes rooms with the room generator and keeps only those the solver proves winnable. Each room
/// is written to the out folder with its winning recording beside it; a room that does not load or has no win
/// within the time limit is thrown away and the next seed is tried. The figures go to the folder's rooms.json.
/// </summary>
public static class RoomGeneration
{
    /// <summary>The level number a generated room is played as: past the campaign, so no level's tutorial runs.</summary>
    public const int PlayedAs = RoomPool.PlayedAs;

    /// <summary>The pool index file in an out folder.</summary>
    public const string IndexFile = RoomPool.IndexFile;

    public const string Usage = """
        Jelly Reach room generator: rooms made from the campaign's pieces, each proven winnable by the solver.

        Usage: dotnet run --project tools/Solver -- generate --seed N --difficulty D --out DIR [options]

          --seed N            the first seed to try, 0 to 2147483647
          --difficulty D      how hard, 1 (gentle) to 10 (hard), in tenths
          --out DIR           where the rooms (NAME.json), their wins (NAME.input) and rooms.json go
          --count K           rooms to write (default 1); seeds are tried in turn from N
          --time-limit S      seconds of searching one room before it is thrown away (default 20)
          --tries T           seeds to try for one room before giving up (default 20)
          --random N          random flick sequences played to measure each room (default 200; 0 skips)
          --audit N           audit each won room for dead ends from the end states of N random flick sequences
                              (default 20); a room whose dead-end share is over the campaign's limit (2 %) is
                              thrown away like one not won
          --state-frames F    simulated frames the audit searches on from one state (default 100000), then once
                              more for --recheck-frames F (default 1500000); frames, not seconds, so a room passes
                              or fails alike on any machine
          --no-audit          no dead-end audit, for measuring rooms only: the game offers no room without one
          --workers N         worker processes (default: one per core)
          --content DIR       the game's content folder (default: content/ of the repository around the working folder)

        Exit codes: 0 every room asked for was written, 1 not all (said why), 2 bad command line.
        """;

    public static async Task<int> RunAsync(IReadOnlyList<string> args, IAnsiConsole console)
    {
        GenerateOptions options;
        try
        {
            options = Parse(args, out var help);
            if (help)
            {
                console.WriteLine(Usage);
                return 0;
            }
        }
        catch (FormatException e)
        {
            console.WriteLine(e.Message);
            return 2;
        }

        var content = options.ContentDir is { } given ? Path.GetFullPath(given) : SolverApp.FindContentDirectory();
        if (content is null || !Directory.Exists(Path.Combine(content, "Levels")))
        {
            console.WriteLine(content is null
                ? "No content folder found around the working folder; pass --content DIR."
                : $"{content} is not the game's content folder: it has no Levels folder.");
            return 2;
        }

        var outDir = Path.GetFullPath(options.OutDir);
        if (Unwritable(outDir) is { } why)
        {
            console.WriteLine($"--out {options.OutDir}: the folder cannot be written ({why}).");
            return 2;
        }

        var written = 0;
        var seed = options.Seed;
        // One set of workers for every room: each is told the next room's file, its code already warm.
        await using var pool = new WorkerPool(options.Workers, content);
        for (var k = 0; k < options.Count; k++)
        {
            var proven = await ProveNextAsync(console, options, pool, content, outDir, seed);
            if (proven is null)
            {
                console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"No winnable room found from seed {seed} to {(long)seed + options.Tries - 1} at difficulty {options.Difficulty} within {options.TimeLimitSeconds} s each{(options.AuditSamples > 0 ? " and within the dead-end limit" : "")}; {written} of {options.Count} written."));
                return 1;
            }

            written++;
            console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"wrote {Path.Combine(outDir, proven.Room.Name)}.json: {proven.Room.Kind}, {proven.Flicks} flick(s), game time {proven.GameTime} s, random play {(proven.RandomRuns == 0 ? "not measured" : $"{proven.RandomShare:P1} of {proven.RandomRuns}")}, {AuditText(proven.Audit)}, proven in {proven.ProveSeconds:F1} s"));
            if (proven.Room.Seed == int.MaxValue)
            {
                break;
            }

            seed = proven.Room.Seed + 1;
        }

        return written == options.Count ? 0 : 1;
    }

    private static string AuditText(DeadEndReport? audit) => audit is null
        ? "no dead-end audit"
        : string.Create(CultureInfo.InvariantCulture, $"dead ends {audit.Share:P0} of {audit.Open} states ({audit.WonByKnownWins} won by known flicks)");

    /// <summary>
    /// The first room from <paramref name="seed"/> on that loads, that the solver wins within the time limit and
    /// whose dead-end share (when audited) is within the limit, with its figures, written to
    /// <paramref name="outDir"/> (<see cref="Save"/>); null when none did within the tries allowed. The rooms are
    /// played on <paramref name="pool"/>, whose room file this sets.
    /// </summary>
    public static async Task<ProvenRoom?> ProveNextAsync(IAnsiConsole console, GenerateOptions options, WorkerPool pool, string content, string outDir, int seed)
    {
        var staging = Path.Combine(outDir, ".proving");
        Directory.CreateDirectory(staging);
        try
        {
            // From the first seed tried: the rooms thrown away are part of the time a room takes.
            var clock = Stopwatch.StartNew();
            for (var t = 0; t < options.Tries && (long)seed + t <= int.MaxValue; t++)
            {
                var room = RoomGenerator.Generate(seed + t, options.Difficulty);
                var file = Path.Combine(staging, room.Name + ".json");
                await File.WriteAllTextAsync(file, room.Json);
                if (await ProveAsync(console, options, pool, content, file, room, clock, t + 1) is { } proven)
                {
                    Save(outDir, proven);
                    return proven;
                }
            }

            return null;
        }
        finally
        {
            // Whatever was not proven goes; a proven room was moved out by Save.
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    /// <summary>
    /// Proves the room in <paramref name="file"/> (its figures taken from <paramref name="room"/>): it must load, be
    /// won within the time limit, and (when audited) have its dead-end share within the limit. Its win is written
    /// beside the file; null, with the reason said, when it is thrown away.
    /// </summary>
    public static async Task<ProvenRoom?> ProveAsync(IAnsiConsole console, GenerateOptions options, WorkerPool pool, string content, string file,
        GeneratedRoom room, Stopwatch clock, int seedsTried)
    {
        using (var runner = new LevelRunner(content, file))
        {
            if (runner.Problem(PlayedAs) is { } problem)
            {
                Say(console, options, $"{room.Name}: thrown away, it does not load: {problem}");
                return null;
            }
        }

        pool.RoomFile = file;
        var search = new LevelSearch(pool, PlayedAs, new SearchSettings { TimeLimit = TimeSpan.FromSeconds(options.TimeLimitSeconds), RandomRuns = 0 });
        var report = await search.RunAsync((_, _) => { });
        if (report.Win is not { } win)
        {
            Say(console, options, string.Create(CultureInfo.InvariantCulture, $"{room.Name}: thrown away, no win found within {options.TimeLimitSeconds} s"));
            return null;
        }

        DeadEndReport? audit = null;
        if (options.AuditSamples > 0)
        {
            audit = await DeadEndAudit.RunAsync(pool, PlayedAs, AuditSettingsOf(options, room.Seed, win));
            if (!FairPlay.WithinLimit(PlayedAs, audit.Share))
            {
                Say(console, options, string.Create(CultureInfo.InvariantCulture,
                    $"{room.Name}: thrown away, {audit.DeadEnds.Count} dead end(s) among the {audit.Open} states reached ({audit.Share:P0}, over the limit of {FairPlay.DeadEndLimit(PlayedAs):P0}); the first after these flicks: {Recording.Encode(audit.DeadEnds[0])}"));
                return null;
            }
        }

        var proveSeconds = clock.Elapsed.TotalSeconds;
        var randomWins = 0;
        if (options.RandomRuns > 0)
        {
            var measure = new LevelSearch(pool, PlayedAs, new SearchSettings { RandomRuns = options.RandomRuns, Seed = 1 });
            randomWins = await measure.RandomPlayAsync((_, _) => { });
        }

        await File.WriteAllLinesAsync(Path.ChangeExtension(file, ".input"), Recording.Lines(win, Comments(room, report)));
        return new ProvenRoom(room, win.Count, report.GameTime, randomWins, options.RandomRuns, proveSeconds, seedsTried, audit);
    }

    /// <summary>
    /// The audit of a generated room: bounded by simulated frames, so a room passes or fails alike on any machine;
    /// it stops at the first dead end over the limit, and starts from the proof's win. Its random sequences are drawn
    /// from the room's own seed, so rooms alike are not all tried with the same few.
    /// </summary>
    public static AuditSettings AuditSettingsOf(GenerateOptions options, int roomSeed, IReadOnlyList<Drag> win) => new()
    {
        Samples = options.AuditSamples,
        Seed = roomSeed,
        StateFrameLimit = options.StateFrames,
        RecheckFrameLimit = options.RecheckFrames,
        MaxShare = FairPlay.DeadEndLimit(PlayedAs),
        KnownWins = [win],
    };

    /// <summary>Moves the proven room and its recording from the staging folder into the out folder and adds it to rooms.json.</summary>
    public static void Save(string outDir, ProvenRoom proven)
    {
        var staging = Path.Combine(outDir, ".proving");
        foreach (var ext in new[] { ".json", ".input" })
        {
            File.Move(Path.Combine(staging, proven.Room.Name + ext), Path.Combine(outDir, proven.Room.Name + ext), overwrite: true);
        }

        var index = Path.Combine(outDir, IndexFile);
        var rooms = new SortedDictionary<string, JsonObject>(StringComparer.Ordinal);
        if (File.Exists(index))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(index)) is JsonArray old)
                {
                    foreach (var node in old.OfType<JsonObject>())
                    {
                        if (node["name"]?.GetValue<string>() is { } name)
                        {
                            rooms[name] = (JsonObject)node.DeepClone();
                        }
                    }
                }
            }
            catch (JsonException)
            {
                // A broken index is written afresh from this room on; the rooms beside it stay.
            }
        }

        var r = proven.Room;
        rooms[r.Name] = new JsonObject
        {
            ["name"] = r.Name,
            ["seed"] = r.Seed,
            ["difficulty"] = r.Difficulty,
            ["kind"] = r.Kind,
            ["idea"] = r.Idea,
            ["flicks"] = proven.Flicks,
            ["gameTime"] = proven.GameTime,
            ["randomWins"] = proven.RandomWins,
            ["randomRuns"] = proven.RandomRuns,
            ["proveSeconds"] = Math.Round(proven.ProveSeconds, 2),
            ["seedsTried"] = proven.SeedsTried,
        };
        if (proven.Audit is { } audit)
        {
            // The game offers only a room whose entry holds an audit within the limit (see RoomPool).
            rooms[r.Name][RoomPool.AuditSamplesKey] = audit.Samples;
            rooms[r.Name][RoomPool.AuditStatesKey] = audit.Open;
            rooms[r.Name]["deadEnds"] = audit.DeadEnds.Count;
            rooms[r.Name][RoomPool.DeadEndShareKey] = Math.Round(audit.Share, 4);
            rooms[r.Name]["auditFrames"] = audit.Frames;
            rooms[r.Name]["auditSeconds"] = Math.Round(audit.Seconds, 2);
        }

        var array = new JsonArray(rooms.Values.Select(v => (JsonNode)v).ToArray());
        // Written aside and moved into place, so a game reading the pool never sees half an index.
        var partial = index + ".tmp";
        File.WriteAllText(partial, array.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        File.Move(partial, index, overwrite: true);
    }

    private static IEnumerable<string> Comments(GeneratedRoom room, LevelReport r)
    {
        yield return $"Wins {room.Name}.json (play it with --room {room.Name}.json --level {PlayedAs} --input {room.Name}.input):";
        yield return $"PLAY, then {r.Win!.Count} flicks; the hero reaches the friend on frame {r.WinFrame} (game time {r.GameTime} s). Found by tools/Solver generate;";
        yield return "frame x y down|up in reference pixels of the 1080 x 1920 screens, y up.";
    }

    private static void Say(IAnsiConsole console, GenerateOptions options, string line)
    {
        if (!options.Quiet)
        {
            console.WriteLine(line);
        }
    }

    /// <summary>Why nothing can be written in <paramref name="dir"/> (made if missing), or null when a file can be.</summary>
    private static string? Unwritable(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Parses the arguments after <c>generate</c>; throws <see cref="FormatException"/> with one line on bad input.</summary>
    public static GenerateOptions Parse(IReadOnlyList<string> args, out bool help)
    {
        help = false;
        int? seed = null;
        decimal? difficulty = null;
        string? outDir = null;
        var o = new GenerateOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--help" or "-h":
                    help = true;
                    return o;
                case "--seed":
                    {
                        var text = Value(args, ref i);
                        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var s))
                        {
                            throw new FormatException($"--seed needs a whole number from {RoomGenerator.MinSeed} to {RoomGenerator.MaxSeed}, not '{text}'.");
                        }

                        seed = s;
                        break;
                    }

                case "--difficulty":
                    {
                        var text = Value(args, ref i);
                        if (!decimal.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var dv)
                            || dv < RoomGenerator.MinDifficulty || dv > RoomGenerator.MaxDifficulty)
                        {
                            throw new FormatException($"--difficulty needs a number from {RoomGenerator.MinDifficulty} to {RoomGenerator.MaxDifficulty}, not '{text}'.");
                        }

                        difficulty = dv;
                        break;
                    }

                case "--out":
                    outDir = Value(args, ref i);
                    if (outDir.AsSpan().IndexOfAny('\n', '\r') >= 0)
                    {
                        // The workers are told each room's path in a line.
                        throw new FormatException($"--out {outDir.ReplaceLineEndings(" ")}: a folder whose path holds a line break cannot be used.");
                    }

                    break;
                case "--count":
                    o = o with { Count = Whole(a, Value(args, ref i), 1) };
                    break;
                case "--tries":
                    o = o with { Tries = Whole(a, Value(args, ref i), 1) };
                    break;
                case "--random":
                    o = o with { RandomRuns = Whole(a, Value(args, ref i), 0) };
                    break;
                case "--workers":
                    o = o with { Workers = Whole(a, Value(args, ref i), 1) };
                    break;
                case "--audit":
                    o = o with { AuditSamples = Whole(a, Value(args, ref i), 1) };
                    break;
                case "--no-audit":
                    o = o with { AuditSamples = 0 };
                    break;
                case "--state-frames":
                    o = o with { StateFrames = Whole(a, Value(args, ref i), 1) };
                    break;
                case "--recheck-frames":
                    o = o with { RecheckFrames = Whole(a, Value(args, ref i), 1) };
                    break;
                case "--content":
                    o = o with { ContentDir = Value(args, ref i) };
                    break;
                case "--quiet":
                    o = o with { Quiet = true };
                    break;
                case "--time-limit":
                    {
                        var text = Value(args, ref i);
                        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t <= 0)
                        {
                            throw new FormatException($"--time-limit needs a number of seconds above 0, not '{text}': with no time the solver cannot prove a room.");
                        }

                        o = o with { TimeLimitSeconds = t };
                        break;
                    }

                default:
                    throw new FormatException($"'{a}' is not an option of generate. Run generate --help for the list.");
            }
        }

        if (seed is null || difficulty is null || outDir is null)
        {
            throw new FormatException("generate needs --seed N, --difficulty D and --out DIR. Run generate --help for more.");
        }

        return o with { Seed = seed.Value, Difficulty = difficulty.Value, OutDir = outDir };
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new FormatException($"Option '{args[i]}' needs a value.");
        }

        i++;
        return args[i];
    }

    private static int Whole(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min)
        {
            throw new FormatException($"Option '{option}' needs a whole number from {min} up, not '{text}'.");
        }

        return n;
    }
}
