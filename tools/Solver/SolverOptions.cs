/*
 * Turns the solver's argument list into one options object, or fails with a FormatException whose
 * message names the problem. Parse starts from the property defaults, walks the arguments once and
 * hands values to small helpers that read, convert and range-check them; whatever is not a known
 * option is read as a level or a range. Option helpers share the loop index by reference, so
 * taking a value also moves the walk past it. Rules that span several options are checked only
 * after the walk, so options may come in any order. Setters are private, so apart from the Levels
 * list the result cannot be changed by callers.
 */
using System.Globalization;
using JellyReach.Engine.IO;

namespace JellyReach.Solver;

/// <summary>The solver's command line.</summary>
public sealed class SolverOptions
{
    /// <summary>
    /// Filled in argument order with duplicates kept: "3 3-4" gives 3, 3, 4. It stays empty when
    /// only "all" is given, so read it together with AllLevels.
    /// </summary>
    public List<int> Levels { get; } = new();
    public bool AllLevels { get; private set; }
    public double TimeLimitSeconds { get; private set; } = 600;
    /// <summary>
    /// Null means no frame bound. The type is long, but WholeNumber parses an int, so the command
    /// line can set at most 2147483647.
    /// </summary>
    public long? FrameLimit { get; private set; }
    public int RandomRuns { get; private set; } = 1000;
    public int Workers { get; private set; } = Environment.ProcessorCount;
    public string? ContentDir { get; private set; }
    public string? OutDir { get; private set; }
    /// <summary>
    /// Starts true and is only ever cleared: --no-write, --recheck and --no-search each turn it off
    /// and no option turns it back on, so their order does not matter.
    /// </summary>
    public bool Write { get; private set; } = true;
    public string? ReportFile { get; private set; }
    public int Seed { get; private set; } = 1;
    public bool Help { get; private set; }
    public int AuditSamples { get; private set; }
    public double StateTimeLimitSeconds { get; private set; } = 30;
    public double RecheckTimeLimitSeconds { get; private set; } = 120;
    /// <summary>
    /// Null leaves the first search from an audited state bounded by seconds; RecheckFrameLimit
    /// works the same way for the second search.
    /// </summary>
    public long? StateFrameLimit { get; private set; }
    public long? RecheckFrameLimit { get; private set; }
    public bool RecheckOnly { get; private set; }
    public bool Search { get; private set; } = true;
    /// <summary>
    /// Empty unless --from is given, which means searching from the level's start. A list set by
    /// Parse has passed both the finite-angle and the IsPlayable check.
    /// </summary>
    public IReadOnlyList<Drag> Start { get; private set; } = Array.Empty<Drag>();

    public const string Usage = """
        Jelly Reach level solver: searches pointer recordings that win levels, on the game's own headless simulation.

        Usage: dotnet run --project tools/Solver -- LEVEL... [options]

          LEVEL               a level number (3), a range (3-8), or "all" for every level template in the content
          --time-limit S      seconds of searching per level before giving up (default 600)
          --frame-limit N     simulated frames of searching per level before giving up, the same on any machine (default: none)
          --random N          random flick sequences to play per level to measure how often random play wins (default 1000; 0 skips)
          --workers N         worker processes playing attempts in parallel (default: one per core)
          --content DIR       the game's content folder (default: content/ of the repository around the working folder)
          --out DIR           where to write the winning recordings, Room_NN.input (default: Replays/ in the content folder)
          --no-write          find and report, write no recording
          --report FILE       also write the figures per level to FILE as JSON
          --seed N            seed of the search's own random choices (default 1)
          --audit N           also audit each level for dead ends: play N random flick sequences of random length,
                              and search on from every state they leave that is neither won nor lost (0 skips, the default)
          --state-time S      seconds of searching on from one audited state before it is searched again (default 30)
          --recheck-time S    seconds of the second search from a state the first won nothing from; with no win in
                              either, the state counts as a dead end (default 120)
          --state-frames N    bound each first search from an audited state by N simulated frames instead of seconds,
          --recheck-frames N  and each second one (and --recheck's) likewise: the verdict is then the same on any machine
          --from FLICKS       search on from the state these flicks leave ("frame:angle,..." as the report's dead
                              ends give them), not from the level's start; the win written keeps them
          --recheck           with --report FILE: no new audit, but search again (for --recheck-time each) from the
                              dead ends the report holds for each level, and keep those still dead
          --no-search         audit only: no search for a win, no random play, no recording written
          --help              show this text

        Exit codes: 0 a win was found for every level, 1 not for some (named), 2 bad command line or level.
        """;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message on bad input.</summary>
    public static SolverOptions Parse(IReadOnlyList<string> args)
    {
        var o = new SolverOptions();
        // The index also moves inside the loop body: Value steps it onto the option's value, and
        // this increment then steps past that value.
        for (var i = 0; i < args.Count; i++)
        {
            // Kept in a local because Value changes i; messages built afterwards still name the
            // option and not its value.
            var a = args[i];
            switch (a)
            {
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                case "--time-limit":
                    o.TimeLimitSeconds = Seconds(a, Value(args, ref i));
                    break;
                case "--frame-limit":
                    o.FrameLimit = WholeNumber(a, Value(args, ref i), 1);
                    break;
                case "--random":
                    o.RandomRuns = WholeNumber(a, Value(args, ref i), 0);
                    break;
                case "--workers":
                    o.Workers = WholeNumber(a, Value(args, ref i), 1);
                    if (o.Workers > MaxWorkers)
                    {
                        throw new FormatException($"Option '--workers' takes at most {MaxWorkers} worker processes, not {o.Workers}.");
                    }

                    break;
                case "--seed":
                    // With int.MinValue as the minimum any int is accepted, negative ones too:
                    // "--seed -5" works because Value refuses only a following argument that
                    // starts with two dashes.
                    o.Seed = WholeNumber(a, Value(args, ref i), int.MinValue);
                    break;
                case "--content":
                    o.ContentDir = PathValue(args, ref i, PathUse.Folder);
                    break;
                case "--out":
                    o.OutDir = PathValue(args, ref i, PathUse.Folder);
                    break;
                case "--report":
                    o.ReportFile = PathValue(args, ref i, PathUse.WriteFile);
                    break;
                case "--no-write":
                    o.Write = false;
                    break;
                case "--audit":
                    o.AuditSamples = WholeNumber(a, Value(args, ref i), 0);
                    break;
                case "--state-time":
                    o.StateTimeLimitSeconds = Seconds(a, Value(args, ref i));
                    break;
                // Switches off the ordinary search and the writing of recordings as well. The
                // report it depends on is checked after the loop, since --report may follow it.
                case "--recheck":
                    o.RecheckOnly = true;
                    o.Search = false;
                    o.Write = false;
                    break;
                case "--recheck-time":
                    o.RecheckTimeLimitSeconds = Seconds(a, Value(args, ref i));
                    break;
                case "--state-frames":
                    o.StateFrameLimit = WholeNumber(a, Value(args, ref i), 1);
                    break;
                case "--recheck-frames":
                    o.RecheckFrameLimit = WholeNumber(a, Value(args, ref i), 1);
                    break;
                case "--from":
                    var flicks = Value(args, ref i);
                    try
                    {
                        o.Start = Recording.Decode(flicks);
                    }
                    // An overflowing frame number once ended the parse with a stack trace (found by the command-line fuzz).
                    catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException or OverflowException)
                    {
                        throw new FormatException($"--from needs flicks as frame:angle pairs joined by commas (19:90,60:180), not '{flicks}'.");
                    }

                    // Decoding without an exception is not taken as proof of usable angles. This
                    // runs before the IsPlayable check, so a NaN or infinite angle gets its own
                    // message and not the one about frame order.
                    if (o.Start.Any(d => !float.IsFinite(d.AngleDegrees)))
                    {
                        throw new FormatException($"--from '{flicks}': every angle must be a finite number of degrees.");
                    }

                    if (!Recording.IsPlayable(o.Start))
                    {
                        throw new FormatException($"--from '{flicks}': flicks start on frame {Recording.FirstDragFrame} or later and each starts after the one before has ended.");
                    }

                    break;
                case "--no-search":
                    o.Search = false;
                    o.Write = false;
                    break;
                case "all":
                    o.AllLevels = true;
                    break;
                default:
                    // A dash followed by a digit is let through to LevelRange, so "-3" is reported
                    // as a bad level and not as an unknown option. For a lone "-"
                    // ElementAtOrDefault gives the null character, which is no digit, so it ends
                    // here.
                    if (a.StartsWith('-') && !char.IsDigit(a.ElementAtOrDefault(1)))
                    {
                        throw new FormatException($"Unknown option '{a}'. Run with --help for the list of options.");
                    }

                    o.Levels.AddRange(LevelRange(a));
                    break;
            }
        }

        // Help lifts this requirement so that --help can stand alone without a level.
        if (!o.Help && o.Levels.Count == 0 && !o.AllLevels)
        {
            throw new FormatException("Name the levels to solve: a number, a range such as 3-8, or all. Run with --help for more.");
        }

        if (o.RecheckOnly && o.ReportFile is null)
        {
            throw new FormatException("--recheck needs --report FILE: the report whose dead ends to search again from.");
        }

        // RecheckOnly is exempt because --recheck clears Search itself yet still has work to do
        // from the report.
        if (!o.Search && o.AuditSamples == 0 && !o.RecheckOnly)
        {
            throw new FormatException("--no-search leaves nothing to do without --audit N: give the number of random sequences to audit.");
        }

        return o;
    }

    private static IEnumerable<int> LevelRange(string text)
    {
        // An empty argument once reached IndexOf past its end (found by the command-line fuzz).
        var dash = text.Length > 1 ? text.IndexOf('-', 1) : -1;
        // The dash is looked for from the second character on, so a leading dash never splits the
        // text. "3-8" gives "3" and "8".
        var from = dash < 0 ? text : text[..dash];
        // Without a dash both ends are the same text, so "5" becomes the range 5 to 5, a single
        // level.
        var to = dash < 0 ? text : text[(dash + 1)..];
        // NumberStyles.None allows digits only, with no sign or spaces. So "-3", "3-" (empty end)
        // and "3-8-9" (end "8-9") all fail here, as do 0, a reversed range such as "8-3" and
        // numbers too big for an int.
        if (!int.TryParse(from, NumberStyles.None, CultureInfo.InvariantCulture, out var a) || !int.TryParse(to, NumberStyles.None, CultureInfo.InvariantCulture, out var b)
            || a < 1 || b < a)
        {
            throw new FormatException($"'{text}' is not a level: give a number from 1 up, a range such as 3-8, or all.");
        }

        // Checking the upper end is enough, since a is at most b by now. It also caps the list one
        // argument can add at 9999 numbers.
        if (b > MaxLevel)
        {
            throw new FormatException($"'{text}' names levels past {MaxLevel}, the highest level number there can be.");
        }

        // Both ends count: "3-8" gives 8 - 3 + 1 = 6 levels.
        return Enumerable.Range(a, b - a + 1);
    }

    /// <summary>The longest search of one level: a week. A longer one overflows the time span the search keeps.</summary>
    public const double MaxTimeLimitSeconds = 7 * 24 * 3600;

    /// <summary>More worker processes than this only make the machine swap.</summary>
    public const int MaxWorkers = 256;

    /// <summary>Level files are Room_NN with at least two digits; a range past this would only list missing levels.</summary>
    public const int MaxLevel = 9999;

    // An empty path would quietly mean the working folder; a device or a pipe is no folder to write recordings to.
    private static string PathValue(IReadOnlyList<string> args, ref int i, PathUse use)
    {
        // Must be read before Value moves i, or the message would name the path in place of the
        // option.
        var option = args[i];
        var value = Value(args, ref i);
        // Problem returns a message when the path does not suit the intended use; a null result
        // lets the value through as typed.
        return PathArguments.Problem(option, value, use) is string problem ? throw new FormatException(problem) : value;
    }

    private static double Seconds(string option, string text)
    {
        // Float style accepts forms such as "0.5" and "1e3". The finite test is needed because NaN
        // <= 0 is false, so NaN would otherwise pass.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds <= 0)
        {
            throw new FormatException($"{option} needs a number of seconds above 0, not '{text}': with no time the solver cannot search.");
        }

        // The limit itself is allowed: 604800 passes, 604801 does not.
        if (seconds > MaxTimeLimitSeconds)
        {
            throw new FormatException($"{option} {text} is more than the {MaxTimeLimitSeconds:0} seconds (a week) one level may be searched.");
        }

        return seconds;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // A following "--" argument counts as a missing value, so "--out --no-write" fails instead
        // of using "--no-write" as a folder. The index is left unmoved on failure, so the message
        // names the option.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new FormatException($"Option '{args[i]}' needs a value.");
        }

        // Leaves the index on the value, not after it; the loop in Parse does the last step.
        i++;
        return args[i];
    }

    private static int WholeNumber(string option, string value, int min)
    {
        // Text too large for an int, such as "3000000000", makes TryParse return false and gets
        // the same message as text that is no number.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min)
        {
            // The "from N up" part is dropped when the minimum is int.MinValue, where it would say
            // nothing useful; for --workers 0 it reads "from 1 up".
            throw new FormatException($"Option '{option}' needs a whole number{(min > int.MinValue ? $" from {min} up" : "")}, not '{value}'.");
        }

        return n;
    }
}
