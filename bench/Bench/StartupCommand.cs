using System.Globalization;

namespace JellyReach.Bench;

/// <summary>
/// The game's cold start, each run a fresh process: <c>JellyReach --headless --level N --frames 1</c> on an empty data
/// folder, whose summary line gives the first scene load (<c>scene_load_ms</c>), the process's start to the end of
/// its first frame (<c>first_frame_ms</c>) and the methods the JIT compiled during the load
/// (<c>scene_load_jit_methods</c>). Given several builds (<c>--game DIR</c>, each a folder holding a built game), the
/// runs take turns, build after build, so a busy machine weighs on all alike; one untimed run of each comes first
/// (it brings the files into the disk cache). Per build the medians, and each build's load over the first's.
/// </summary>
public sealed class StartupCommand : IBenchCommand
{
    public string Name => "startup";

    public int Run(string[] args)
    {
        var runs = 5;
        var level = 2;
        var games = new List<string>();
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
                    games.Add(Path.GetFullPath(args[++i]));
                    break;
                default:
                    Console.Error.WriteLine("startup: options are --runs N (default 5), --level N (default 2) and --game DIR, once per build to compare (default: this checkout's Release build).");
                    return 2;
            }
        }

        if (games.Count == 0 && OwnBuild() is { } own)
        {
            games.Add(own);
        }

        var missing = games.FirstOrDefault(g => !File.Exists(Executable(g)));
        if (games.Count == 0 || missing is not null)
        {
            Console.Error.WriteLine($"startup: no built game in {missing ?? "src/JellyReach/bin/Release/net10.0"}; build it with `dotnet build -c Release src/JellyReach` or pass --game DIR.");
            return 2;
        }

        var results = games.Select(_ => new List<(double Load, double First, long Jit)>()).ToList();
        for (var round = -1; round < runs; round++)
        {
            for (var g = 0; g < games.Count; g++)
            {
                if (RunOnce(games[g], level) is not { } result)
                {
                    return 1;
                }

                if (round >= 0)
                {
                    results[g].Add(result);
                }
            }
        }

        var baseline = Median(results[0].Select(r => r.Load));
        for (var g = 0; g < games.Count; g++)
        {
            var load = Median(results[g].Select(r => r.Load));
            // A build from before the count was printed has none.
            var jit = results[g].All(r => r.Jit >= 0) ? Median(results[g].Select(r => (double)r.Jit)).ToString("0", CultureInfo.InvariantCulture) : "n/a";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"game={games[g]} runs={runs} level={level} scene_load_ms={load:0.0} first_frame_ms={Median(results[g].Select(r => r.First)):0.0} scene_load_jit_methods={jit} scene_load_over_first={load / baseline:0.00}"));
        }

        return 0;
    }

    private static (double Load, double First, long Jit)? RunOnce(string game, int level)
    {
        var data = Directory.CreateTempSubdirectory("jellyreach-bench-startup-");
        try
        {
            var output = BenchPrograms.Run("startup", Executable(game), ["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--frames", "1", "--data-dir", data.FullName]);
            if (output is null || BenchPrograms.Field(output, "scene_load_ms") is not { } load || BenchPrograms.Field(output, "first_frame_ms") is not { } first)
            {
                Console.Error.WriteLine($"startup: {game} printed no start-up figures.");
                return null;
            }

            // A build from before the count was printed has none.
            return (load, first, BenchPrograms.Field(output, "scene_load_jit_methods") is { } jit ? (long)jit : -1);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static string Executable(string game) => Path.Combine(game, OperatingSystem.IsWindows() ? "JellyReach.exe" : "JellyReach");

    /// <summary>The Release build of the game in the checkout this bench was built in.</summary>
    private static string? OwnBuild() => BenchPrograms.SourceRoot() is { } root ? Path.Combine(root, "src", "JellyReach", "bin", "Release", "net10.0") : null;

    private static double Median(IEnumerable<double> values) => BenchPrograms.Median(values.ToList());
}
