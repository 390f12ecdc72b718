using System.Globalization;
using JellyReach.Engine.Desktop;

namespace JellyReach.Bench;

/// <summary>
/// Cold start to the first frame in the window: the game (its Release build, a fresh data folder, a level, quitting
/// after its first frame) against the bare Raylib-cs program opening the same window (540 x 960, resizable, asking
/// for 4x multisampling, as the game's first start does) and drawing one frame, started alternately. "First frame"
/// is, in both, from the process's start to the end of the first frame's swap, as each process measures it
/// (the game's <c>startup ... first_frame_ms=</c> line): the game's is its loading frame. The game's first frame
/// showing the level (<c>level_frame_ms=</c>; a build without a loading frame has only the one, which shows the
/// level) is timed beside it. One untimed start of each first warms the file cache.
/// With <c>--game PATH</c> another build of the game takes the game's turns (for a side by side with main).
/// Usage: coldstart [--runs N] [--level N] [--game PATH]
/// </summary>
public sealed class ColdStartCommand : IBenchCommand
{
    public string Name => "coldstart";

    public int Run(string[] args)
    {
        var runs = 7;
        var level = 2;
        string? gamePath = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length:
                    runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--level" when i + 1 < args.Length:
                    level = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--game" when i + 1 < args.Length:
                    gamePath = Path.GetFullPath(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"coldstart: unknown argument '{args[i]}'. Usage: coldstart [--runs N] [--level N] [--game PATH]");
                    return 2;
            }
        }

        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        if ((gamePath ?? BenchPrograms.Game(Name)) is not { } game || BenchPrograms.Bare(Name) is not { } bare)
        {
            return 2;
        }

        var gameMs = new List<double>();
        var levelMs = new List<double>();
        var bareMs = new List<double>();
        for (var run = 0; run <= runs; run++)
        {
            var dataDir = Directory.CreateTempSubdirectory("jellyreach-coldstart-");
            try
            {
                var g = BenchPrograms.Run(Name, game, ["--data-dir", dataDir.FullName, "--level", level.ToString(CultureInfo.InvariantCulture), "--frames", "1"]);
                var b = BenchPrograms.Run(Name, bare, ["coldstart", "--width", "540", "--height", "960", "--resizable", "--msaa"]);
                if (g is null || b is null || BenchPrograms.Field(g, "first_frame_ms") is not { } gm || BenchPrograms.Field(b, "first_frame_ms") is not { } bm)
                {
                    Console.Error.WriteLine("coldstart: a start printed no first_frame_ms.");
                    return 1;
                }

                if (run > 0)
                {
                    gameMs.Add(gm);
                    levelMs.Add(BenchPrograms.Field(g, "level_frame_ms") ?? gm);
                    bareMs.Add(bm);
                }
            }
            finally
            {
                dataDir.Delete(recursive: true);
            }
        }

        var game50 = BenchPrograms.Median(gameMs);
        var level50 = BenchPrograms.Median(levelMs);
        var bare50 = BenchPrograms.Median(bareMs);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "coldstart runs={0} level={1} game_first_frame_ms_p50={2:0.0} game_level_frame_ms_p50={3:0.0} bare_first_frame_ms_p50={4:0.0} game_first_frame_ms={5} game_level_frame_ms={6} bare_first_frame_ms={7} first_frame_over_bare_raylib={8:0.00} level_frame_over_bare_raylib={9:0.00}",
            runs, level, game50, level50, bare50, Joined(gameMs), Joined(levelMs), Joined(bareMs), game50 / bare50, level50 / bare50));
        return 0;
    }

    private static string Joined(List<double> values) => string.Join(",", values.Select(x => x.ToString("0", CultureInfo.InvariantCulture)));
}
