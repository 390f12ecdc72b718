/*
 * Turns the command-line arguments into one options object, and refuses what the game does not
 * take with a FormatException whose message GameApp prints before ending with exit code 2. Parse
 * walks the arguments once, left to right, sharing its index with the helpers that fetch a value,
 * so they can step past what they consume. Rules that need only the command line are checked in
 * Parse. CheckLevel must wait until the host and its content exist, so GameApp calls it later. The
 * setters are private, so the options stay as parsed for the whole run.
 */
using System.Globalization;
using JellyReach.Engine.IO;

namespace JellyReach;

/// <summary>Command-line options of the game.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when not given: a headless run then stops after 600 frames, or with --watch goes on
    /// until it is stopped.
    /// </summary>
    public int? Frames { get; private set; }
    public string? DataDir { get; private set; }
    public int Seed { get; private set; } = 1;
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Null when not given, which GameApp hands to the host as level 0; the two cannot be confused,
    /// since Parse takes only numbers from 1 up.
    /// </summary>
    public int? Level { get; private set; }
    public string? InputFile { get; private set; }
    public string? RecordFile { get; private set; }
    public string? ContentDir { get; private set; }
    public string? RoomFile { get; private set; }
    public bool Watch { get; private set; }
    public bool Beyond { get; private set; }

    /// <summary>
    /// The closing quotes set the indentation stripped from each line, so text placed further left
    /// than them does not compile. The exit codes and defaults told here are repeated by hand from
    /// ExitCode and the code: change them together.
    /// </summary>
    public const string Usage = """
        Jelly Reach

        Usage: JellyReach [options]

          --headless          run without a window or audio; frames of exactly 1/60 s run as fast as possible
          --frames N          quit after N frames
          --data-dir DIR      keep the save, logs and screenshots in DIR instead of the user's data folder
          --seed N            seed for the game's random numbers (default 1)
          --level N           play level N this run, whatever was saved
          --screenshot FILE   with --frames, write a PNG of the last frame of a windowed run to FILE
          --input FILE        replay the pointer from FILE (lines: frame x y down|up)
          --record FILE       write what the pointer did to FILE in the same format
          --content DIR       read the game's content from DIR
          --room FILE         play the level file FILE (anywhere, any name) with the game's own content for the
                              rest, as level N of --level or the NN of a name Room_NN, else 1; saves no progress
          --watch             with --room or --level: reload the level when its file, or a prefab or configuration
                              file it uses, is saved; a save that does not load shows its error and the last good
                              level goes on
          --beyond            offer the daily room and the endless run on the start screen at once, as after the
                              campaign's last level is won (for trying them)
          --version           print the game's version and quit
          --help              show this text

        Exit codes:
          0  normal quit (closing the window, the pause screen's quit, Ctrl+C or SIGTERM), and after --help or --version
          1  no window could be opened (no display, or the window or its graphics could not start), or --screenshot
             could not write its picture
          2  bad command line (an unknown option, a missing or bad value, a --level with no level, a bad --input file,
             a --room file that cannot be played without --watch)
          3  the game could not start: its content folder is missing or broken, or the data folder cannot be used
             (a file in its way, it cannot be made, or another game is running with it)
          4  the game's own files are incomplete (a native library is missing): unpack the download again

        Data folder (the save, the log, screenshots), unless --data-dir says another:
          Linux    $XDG_DATA_HOME/JellyReach, or ~/.local/share/JellyReach
          macOS    ~/Library/Application Support/JellyReach
          Windows  %APPDATA%\JellyReach
          With no home folder (HOME or APPDATA unset, or naming a folder that does not exist), the game says so and
          uses JellyReach-<user> in the system's temporary folder.
        """;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the player on bad input.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Keeps the option's name for error messages, since fetching a value moves i on to
            // that value.
            var a = args[i];
            // Names match exactly and by case, so "--seed=5" is unknown. A repeated option
            // overwrites the earlier one: "--seed 1 --seed 2" gives 2.
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--help":
                case "-h":
                    // Parsing goes on after this, so "--help --bogus" still ends as a bad command
                    // line and prints no help.
                    o.Help = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--frames":
                    o.Frames = PositiveInt(a, Value(args, ref i));
                    break;
                case "--seed":
                    o.Seed = AnyInt(a, Value(args, ref i));
                    break;
                case "--level":
                    o.Level = PositiveInt(a, Value(args, ref i));
                    break;
                case "--data-dir":
                    // What is in the way of a data folder is the data folder's own fault to report (exit code 3).
                    o.DataDir = Value(args, ref i);
                    // Only a blank path or one with a NUL character is refused here; Problem is
                    // called just for the message's wording.
                    if (string.IsNullOrWhiteSpace(o.DataDir) || o.DataDir.Contains('\0'))
                    {
                        throw new FormatException(PathArguments.Problem(a, o.DataDir, PathUse.Folder));
                    }

                    break;
                case "--screenshot":
                    o.Screenshot = PathValue(args, ref i, PathUse.WriteFile);
                    break;
                case "--input":
                    o.InputFile = PathValue(args, ref i, PathUse.ReadFile);
                    break;
                case "--record":
                    o.RecordFile = PathValue(args, ref i, PathUse.WriteFile);
                    break;
                case "--content":
                    o.ContentDir = PathValue(args, ref i, PathUse.Folder);
                    break;
                case "--room":
                    o.RoomFile = Value(args, ref i);
                    if (string.IsNullOrWhiteSpace(o.RoomFile))
                    {
                        throw new FormatException("Option '--room' needs a level file, not an empty path.");
                    }

                    break;
                case "--beyond":
                    o.Beyond = true;
                    break;
                case "--watch":
                    o.Watch = true;
                    break;
                default:
                    // A stray word lands here too: in "--headless 600" the 600 is reported as an
                    // unknown option.
                    throw new FormatException($"Unknown option '{a}'. Run with --help for the list of options.");
            }
        }

        // Checked after the loop because options come in any order: in "--watch --level 3" the
        // level is not known yet when --watch is read.
        if (o.Watch && o.RoomFile is null && o.Level is null)
        {
            throw new FormatException("Option '--watch' needs a level to watch: give --room FILE or --level N.");
        }

        return o;
    }

    /// <summary>
    /// Refuses a <c>--level</c> that has no level template (<paramref name="exists"/> says which numbers have one):
    /// throws <see cref="FormatException"/> naming the number and the levels there are (the unbroken run from level 1).
    /// A level saved or forced by the game's settings is not checked here; the game falls back to level 1 for those.
    /// </summary>
    public void CheckLevel(Func<int, bool> exists)
    {
        ArgumentNullException.ThrowIfNull(exists);

        // With a level file, --level only says which number it plays as.
        if (RoomFile is not null || Level is not int level || exists(level))
        {
            return;
        }

        // Counts up to the first gap: with levels 1, 2, 3 and 5, asking for 7 reports "1 to 3".
        // The loop must end, at the latest with last at level - 1, because exists(level) was just
        // false.
        var last = 0;
        while (exists(last + 1))
        {
            last++;
        }

        // Without even a first level the content is broken, which the game reports when it starts.
        if (last > 0)
        {
            var there = last == 1 ? "the only level is 1" : $"the levels are 1 to {last}";
            throw new FormatException($"Option '--level' asks for level {level}, which does not exist: {there}.");
        }
    }

    /// <summary>
    /// Returns the argument after the option and leaves i on it, so the loop's own i++ reaches the
    /// next option. A following argument that starts with "--" counts as a missing value, as in
    /// "--frames --headless", while "--seed -5" passes. An empty string passes as well; the callers
    /// deal with it.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new FormatException($"Option '{args[i]}' needs a value.");
        }

        // Moved only after the check, so that the message above still finds the option's name at
        // args[i].
        i++;
        return args[i];
    }

    // An empty path would quietly mean the working folder, and a device or a pipe never ends or never starts.
    private static string PathValue(IReadOnlyList<string> args, ref int i, PathUse use)
    {
        // Read before Value moves i, or a problem would be reported under the path instead of the
        // option.
        var option = args[i];
        var value = Value(args, ref i);
        return PathArguments.Problem(option, value, use) is string problem ? throw new FormatException(problem) : value;
    }

    /// <summary>
    /// Takes 1 to 2147483647. Text such as "1.5", "1,000" or "3000000000" fails to parse and gets
    /// the same message as 0 or -2. The invariant culture makes a command line read alike under
    /// each system language.
    /// </summary>
    private static int PositiveInt(string option, string value)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
        {
            throw new FormatException($"Option '{option}' needs a whole number above 0, not '{value}'.");
        }

        return n;
    }

    /// <summary>
    /// Unlike PositiveInt it accepts zero and negative numbers, which suits a seed; a number
    /// outside the int range is refused, not wrapped.
    /// </summary>
    private static int AnyInt(string option, string value)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            throw new FormatException($"Option '{option}' needs a whole number, not '{value}'.");
        }

        return n;
    }
}
