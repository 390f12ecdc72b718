using System.Diagnostics;
using System.Globalization;
using JellyReach.Engine;
using VelmoraGames;

namespace JellyReach.Bench;

/// <summary>
/// What a saved level costs the frame it is reloaded in, as the game's <c>--watch</c> reloads it: every level of the
/// campaign played from its file as a room (<c>--room content/Levels/Room_NN.json</c>), then saved again and again.
/// Each reload is the watcher's work at the start of a frame (every cached prefab and configuration read again, the
/// level file loaded and checked, the scene checked) and the scene load at that frame's end: one frame, timed whole.
/// The next frame (where the new scene's components start) is timed too. Per level, the median of the timed
/// reloads after one untimed warm-up reload; the last line gives the worst level's medians. Then what the watch
/// costs a frame between saves: level 2 played idle with a <see cref="LevelWatch"/> and without, runs alternating.
/// </summary>
public sealed class ReloadCommand : IBenchCommand
{
    private const float FrameSeconds = 1f / 60f;

    public string Name => "reload";

    public int Run(string[] args)
    {
        var repeats = 7;
        string? given = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--repeats" when i + 1 < args.Length:
                    repeats = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--content" when i + 1 < args.Length:
                    given = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("reload: options are --repeats N (timed reloads per level, default 7) and --content DIR.");
                    return 2;
            }
        }

        if (BenchContent.Find(Name, given) is not { } contentDir)
        {
            return 2;
        }

        Log.ToConsole = false;
        var levels = Directory.EnumerateFiles(Path.Combine(contentDir, "Levels"), "Room_*.json").Order(StringComparer.Ordinal).ToList();
        var rows = new List<(string Level, double Frame, double Files, double Next)>();
        foreach (var file in levels)
        {
            var (frame, files, next) = Measure(contentDir, file, repeats);
            var name = Path.GetFileNameWithoutExtension(file);
            rows.Add((name, frame, files, next));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level={name} reload_frame_ms={frame:0.00} of_which_files_ms={files:0.00} next_frame_ms={next:0.00} repeats={repeats}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"worst: reload_frame_ms={rows.Max(r => r.Frame):0.00} ({rows.MaxBy(r => r.Frame).Level}) of_which_files_ms={rows.Max(r => r.Files):0.00} next_frame_ms={rows.Max(r => r.Next):0.00} (medians per level; warm-up reload excluded)"));

        var level2 = Path.Combine(contentDir, "Levels", "Room_02.json");
        var with = new List<(double Ms, double Bytes)>();
        var without = new List<(double Ms, double Bytes)>();
        Idle(contentDir, level2, watch: true);
        for (var i = 0; i < repeats; i++)
        {
            with.Add(Idle(contentDir, level2, watch: true));
            without.Add(Idle(contentDir, level2, watch: false));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"idle frames of level 2, {IdleFrames} a run, {repeats} runs each after a warm-up run: frame_ms watched={Median(with.Select(w => w.Ms).ToList()):0.0000} unwatched={Median(without.Select(w => w.Ms).ToList()):0.0000} alloc_bytes_per_frame watched={Median(with.Select(w => w.Bytes).ToList()):0.0} unwatched={Median(without.Select(w => w.Bytes).ToList()):0.0}"));
        return 0;
    }

    private const int IdleFrames = 600;

    /// <summary>The mean time and bytes of <see cref="IdleFrames"/> frames of a level nobody plays, after 60 untimed ones.</summary>
    private static (double Ms, double Bytes) Idle(string contentDir, string file, bool watch)
    {
        GameManager.levelManager = null;
        using var host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = contentDir, RoomFile = file });
        var room = (RoomLevelSource)LevelTemplates.Of(host)!;
        room.Load();
        using var watcher = watch ? host.AddSystem(new LevelWatch(room)) : null;
        host.LoadScene(0);
        host.RunFrames(60, FrameSeconds);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        host.RunFrames(IdleFrames, FrameSeconds);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / IdleFrames;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        GameManager.levelManager = null;
        return (ms, bytes / (double)IdleFrames);
    }

    private static (double Frame, double Files, double Next) Measure(string contentDir, string file, int repeats)
    {
        GameManager.levelManager = null;
        using var host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = contentDir, RoomFile = file });
        var room = (RoomLevelSource)LevelTemplates.Of(host)!;
        if (room.Load() is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        host.LoadScene(0);
        host.RunFrames(30, FrameSeconds);
        var frames = new List<double>();
        var filesTimes = new List<double>();
        var nexts = new List<double>();
        for (var i = 0; i <= repeats; i++)
        {
            var start = Stopwatch.GetTimestamp();
            if (room.Reload(host) is { } failed)
            {
                throw new InvalidOperationException(failed);
            }

            var files = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            host.RequestSceneLoad(0);
            host.RunFrame(FrameSeconds);
            var frame = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            host.RunFrame(FrameSeconds);
            var next = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            host.RunFrames(10, FrameSeconds);
            if (i > 0)
            {
                frames.Add(frame);
                filesTimes.Add(files);
                nexts.Add(next);
            }
        }

        GameManager.levelManager = null;
        return (Median(frames), Median(filesTimes), Median(nexts));
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
