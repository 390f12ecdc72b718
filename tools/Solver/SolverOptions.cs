using System.Globalization;

namespace JellyReach.Solver;

/// <summary>The solver's command line.</summary>
public sealed class SolverOptions
{
    public List<int> Levels { get; } = new();
    public bool AllLevels { get; private set; }
    public double TimeLimitSeconds { get; private set; } = 600;
    public long? FrameLimit { get; private set; }
    public int RandomRuns { get; private set; } = 1000;
    public int Workers { get; private set; } = Environment.ProcessorCount;
    public string? ContentDir { get; private set; }
    public string? OutDir { get; private set; }
    public bool Write { get; private set; } = true;
    public string? ReportFile { get; private set; }
    public int Seed { get; private set; } = 1;
    public bool Help { get; private set; }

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
          --help              show this text

        Exit codes: 0 a win was found for every level, 1 not for some (named), 2 bad command line or level.
        """;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message on bad input.</summary>
    public static SolverOptions Parse(IReadOnlyList<string> args)
    {
        var o = new SolverOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                case "--time-limit":
                    var limit = Value(args, ref i);
                    if (!double.TryParse(limit, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds <= 0)
                    {
                        throw new FormatException($"--time-limit needs a number of seconds above 0, not '{limit}': with no time the solver cannot search.");
                    }

                    o.TimeLimitSeconds = seconds;
                    break;
                case "--frame-limit":
                    o.FrameLimit = WholeNumber(a, Value(args, ref i), 1);
                    break;
                case "--random":
                    o.RandomRuns = WholeNumber(a, Value(args, ref i), 0);
                    break;
                case "--workers":
                    o.Workers = WholeNumber(a, Value(args, ref i), 1);
                    break;
                case "--seed":
                    o.Seed = WholeNumber(a, Value(args, ref i), int.MinValue);
                    break;
                case "--content":
                    o.ContentDir = Value(args, ref i);
                    break;
                case "--out":
                    o.OutDir = Value(args, ref i);
                    break;
                case "--report":
                    o.ReportFile = Value(args, ref i);
                    break;
                case "--no-write":
                    o.Write = false;
                    break;
                case "all":
                    o.AllLevels = true;
                    break;
                default:
                    if (a.StartsWith('-') && !char.IsDigit(a.ElementAtOrDefault(1)))
                    {
                        throw new FormatException($"Unknown option '{a}'. Run with --help for the list of options.");
                    }

                    o.Levels.AddRange(LevelRange(a));
                    break;
            }
        }

        if (!o.Help && o.Levels.Count == 0 && !o.AllLevels)
        {
            throw new FormatException("Name the levels to solve: a number, a range such as 3-8, or all. Run with --help for more.");
        }

        return o;
    }

    private static IEnumerable<int> LevelRange(string text)
    {
        var dash = text.IndexOf('-', 1);
        var from = dash < 0 ? text : text[..dash];
        var to = dash < 0 ? text : text[(dash + 1)..];
        if (!int.TryParse(from, NumberStyles.None, CultureInfo.InvariantCulture, out var a) || !int.TryParse(to, NumberStyles.None, CultureInfo.InvariantCulture, out var b)
            || a < 1 || b < a)
        {
            throw new FormatException($"'{text}' is not a level: give a number from 1 up, a range such as 3-8, or all.");
        }

        return Enumerable.Range(a, b - a + 1);
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new FormatException($"Option '{args[i]}' needs a value.");
        }

        i++;
        return args[i];
    }

    private static int WholeNumber(string option, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min)
        {
            throw new FormatException($"Option '{option}' needs a whole number{(min > int.MinValue ? $" from {min} up" : "")}, not '{value}'.");
        }

        return n;
    }
}
