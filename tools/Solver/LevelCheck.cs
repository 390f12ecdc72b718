/*
 * Parses the check command's options, then works through stages that each need the one before:
 * find the content folder, test that the level loads, search for a win, audit for dead ends, print
 * the verdict, write the recording. Bad arguments, a missing content folder and a level that does
 * not load all end the run with code 2 before a worker pool exists. The search and the audit share
 * one pool and run one after the other. Only the search decides between exit codes 0 and 1; the
 * audit and the random-play share are just printed.
 */
using System.Globalization;
using Spectre.Console;
using VelmoraGames;

namespace JellyReach.Solver;

/// <summary>
/// <c>check FILE</c>: a quick verdict on one level file, in one screen. Does it load (or what are its content
/// errors); is it winnable (the flicks and game time of the shortest win found) or not within the time limit; how
/// often random play wins it; what share of the states random play reaches are dead ends (no win found from them);
/// and the winning recording, written beside the file as FILE's name with ".input".
/// </summary>
public static class LevelCheck
{
    public const string Usage = """
        Jelly Reach level check: a quick verdict on one level file.

        Usage: dotnet run --project tools/Solver -- check FILE [options]

          FILE                a level file, anywhere (it is played as the game's --room plays it)
          --level N           the level number it is played as (default: NN of a name Room_NN, else 1)
          --time-limit S      seconds of searching before giving up (default 120)
          --random N          random flick sequences to play for the random-play win share (default 200; 0 skips)
          --audit N           random flick sequences whose end states are searched on from for dead ends (default 20;
                              0 skips); --state-time S (default 10) and --recheck-time S (default 30) bound each search
          --workers N         worker processes (default: one per core)
          --content DIR       the game's content folder (default: content/ of the repository around the working folder)
          --no-write          write no recording

        Exit codes: 0 winnable, 1 no win found within the time limit, 2 the file does not load or a bad command line.
        """;

    /// <summary>
    /// Returns the exit code instead of throwing for a bad command line: the option helpers throw
    /// FormatException, and the catch around the parsing turns it into a red line and code 2. That
    /// catch covers the parsing alone, so an exception from the search, the audit or the file write
    /// goes on to the caller.
    /// </summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, IAnsiConsole console)
    {
        string? file = null;
        int? level = null;
        var limit = 120.0;
        var random = 200;
        var audit = 20;
        var stateTime = 10;
        var recheckTime = 30;
        var workers = Environment.ProcessorCount;
        string? contentDir = null;
        var write = true;
        try
        {
            // An option's value is consumed by the helpers, which move i by reference, so the
            // loop's own step then lands on the next option. With "--level 7 a.json", i goes from
            // 0 to 1 inside the helper and to 2 here.
            for (var i = 0; i < args.Count; i++)
            {
                switch (args[i])
                {
                    case "--help" or "-h":
                        console.WriteLine(Usage);
                        return 0;
                    case "--level":
                        level = Number(args, ref i, 1);
                        break;
                    case "--time-limit":
                        limit = Number(args, ref i, 1);
                        break;
                    case "--random":
                        random = Number(args, ref i, 0);
                        break;
                    case "--audit":
                        audit = Number(args, ref i, 0);
                        break;
                    case "--state-time":
                        stateTime = Number(args, ref i, 1);
                        break;
                    case "--recheck-time":
                        recheckTime = Number(args, ref i, 1);
                        break;
                    case "--workers":
                        workers = Number(args, ref i, 1);
                        break;
                    case "--content":
                        contentDir = Value(args, ref i);
                        break;
                    case "--no-write":
                        write = false;
                        break;
                    default:
                        // One level file is taken per run, so a second bare word is refused just
                        // like an unknown option.
                        if (args[i].StartsWith("--", StringComparison.Ordinal) || file is not null)
                        {
                            throw new FormatException($"'{args[i]}' is not an option of check. Run check --help for the list.");
                        }

                        file = args[i];
                        break;
                }
            }

            if (file is null)
            {
                throw new FormatException("Name the level file to check: check FILE. Run check --help for more.");
            }
        }
        catch (FormatException e)
        {
            // The arguments of MarkupLine are parsed as markup along with the format, so text from
            // the user must be escaped: square brackets in a file name would otherwise be read as
            // a style tag. The verdict lines further down rely on the same parsing to colour their
            // arguments.
            console.MarkupLine("[red]{0}[/]", Markup.Escape(e.Message));
            return 2;
        }

        var content = contentDir is not null ? Path.GetFullPath(contentDir) : SolverApp.FindContentDirectory();
        if (content is null)
        {
            console.MarkupLine("[red]No content folder found around the working folder; pass --content DIR.[/]");
            return 2;
        }

        var number = level ?? RoomLevelSource.NumberFor(file);
        console.MarkupLine("[bold]{0}[/], played as level {1}", Markup.Escape(file), number);
        var runner = new LevelRunner(content, file);
        // Tested before the pool is built, so a broken level costs no worker processes and its
        // content error is shown once, here.
        if (runner.Problem(number) is { } problem)
        {
            console.MarkupLine("  Loads:        [red]no[/]");
            console.MarkupLine("  [red]{0}[/]", Markup.Escape(problem));
            return 2;
        }

        console.MarkupLine("  Loads:        [green]yes[/]");
        var settings = new SearchSettings { TimeLimit = TimeSpan.FromSeconds(limit), RandomRuns = random };
        LevelReport report;
        DeadEndReport? deadEnds = null;
        var name = Markup.Escape(Path.GetFileName(file));
        // The pool is disposed at the end of this block, before the verdict is printed; both
        // reports are declared outside it so that they outlive it.
        await using (var pool = new WorkerPool(workers, content, runner.RoomFile))
        {
            report = await SolverApp.SolveAsync(console, pool, number, settings, name);
            if (audit > 0)
            {
                // The frame limits stay null, so wall-clock time bounds each search and the
                // dead-end share can differ between machines or under load. MaxShare stays null
                // too, so the audit does not stop early however many dead ends it finds.
                var auditSettings = new AuditSettings
                {
                    Samples = audit,
                    StateTimeLimit = TimeSpan.FromSeconds(stateTime),
                    RecheckTimeLimit = TimeSpan.FromSeconds(recheckTime),
                };
                deadEnds = await SolverApp.WithProgress(console, name + " dead ends", progress => DeadEndAudit.RunAsync(pool, number, auditSettings, progress));
            }
        }

        console.MarkupLine("  Winnable:     {0}", report.Solved
            ? string.Create(CultureInfo.InvariantCulture, $"[green]yes[/]: {report.Win!.Count} flick(s), game time {report.GameTime} s (win on frame {report.WinFrame}; found in {report.SearchSeconds:F1} s, {report.Attempts} attempts)")
            : string.Create(CultureInfo.InvariantCulture, $"[red]no win found[/] within {limit} s ({report.Attempts} attempts)"));
        // Matches a win that was found but holds no flicks; a null Win does not match. Such a
        // level still counts as solved: it exits with 0, and its recording only taps PLAY.
        if (report.Win is { Count: 0 })
        {
            console.MarkupLine("  [red]Won without a flick: the hero touches the friend where it starts or falls. Move the friend away from the origin.[/]");
        }

        console.MarkupLine("  Random play:  {0}", report.RandomRuns == 0
            ? "not measured (--random 0)"
            : string.Create(CultureInfo.InvariantCulture, $"{report.RandomShare:P1} of {report.RandomRuns} random flick sequences win"));
        // The share is taken over the open states, not over the sequences played: if 20 sequences
        // leave 12 states open and 3 of those are dead ends, it is 3 / 12, or 25 %. Null here
        // means the audit was skipped.
        console.MarkupLine("  Dead ends:    {0}", deadEnds is null
            ? "not measured (--audit 0)"
            : string.Create(CultureInfo.InvariantCulture,
                $"{deadEnds.Share:P1}: {deadEnds.DeadEnds.Count} of the {deadEnds.Open} states reached by {deadEnds.Samples} random flick sequences (neither won nor lost) have no win found from them"));
        // Each dead end is printed as frame:angle pairs, so "19:90,45:180" is a flick up on frame
        // 19 and one to the left on frame 45.
        foreach (var dead in deadEnds?.DeadEnds ?? [])
        {
            console.MarkupLine("    a dead end after these flicks: {0}", Markup.Escape(Recording.Encode(dead)));
        }

        if (report.Win is { } win)
        {
            var recording = RecordingFile(file);
            if (write)
            {
                // Replaces a recording already there under that name.
                File.WriteAllLines(recording, Recording.Lines(win, Comments(file, number, report)));
                console.MarkupLine("  Recording:    wrote {0}", Markup.Escape(recording));
            }
            else
            {
                console.MarkupLine("  Recording:    not written (--no-write)");
            }
        }

        return report.Solved ? 0 : 1;
    }

    /// <summary>The recording beside a level file: the same name with ".input" for ".json".</summary>
    public static string RecordingFile(string levelFile) => Path.ChangeExtension(Path.GetFullPath(levelFile), ".input");

    /// <summary>
    /// Call it only for a solved report, since it reads Win without a null check. Recording.Lines
    /// puts "# " before each line, so none is added here.
    /// </summary>
    private static IEnumerable<string> Comments(string file, int number, LevelReport r)
    {
        yield return $"Wins {Path.GetFileName(file)} (play it with --room {Path.GetFileName(file)} --level {number} --input {Path.GetFileName(RecordingFile(file))}):";
        yield return $"PLAY, then {r.Win!.Count} flicks; the hero reaches the friend on frame {r.WinFrame} (game time {r.GameTime} s). Found by tools/Solver check;";
        yield return "frame x y down|up in reference pixels of the 1080 x 1920 screens, y up.";
    }

    /// <summary>
    /// Moves i onto the value and returns it; an option that comes last has none and throws.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new FormatException($"Option '{args[i]}' needs a value.");
        }

        i++;
        return args[i];
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-5", "1.5" and " 5" are refused, as is a number
    /// too large for an int or below min.
    /// </summary>
    private static int Number(IReadOnlyList<string> args, ref int i, int min)
    {
        // Read before Value moves i, so that the error message can name the option and not its
        // value.
        var option = args[i];
        var text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min)
        {
            throw new FormatException($"Option '{option}' needs a whole number from {min} up, not '{text}'.");
        }

        return n;
    }
}
