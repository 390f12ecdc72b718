using System.Diagnostics;
using System.Globalization;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Desktop;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Bench;

/// <summary>
/// What blowing up a bomb wall costs, headless, in the game's own scene on the bomb wall level (a wall of 40 bricks):
/// the level's steady frames (hero at rest, nothing planted) against the frames from the blast to one second after
/// it, when all 40 bricks have turned dynamic and tumble. The mine is planted by code, so no aiming happens in the
/// measured frames. Each run boots a fresh game; one whole run first warms the runtime up and is not counted.
/// With --hanging the hero hangs from the ceiling by its arms through the measured frames instead of resting on the
/// floor, so the steady frame includes the arms' pulls and mesh rewrites. --trace prints every frame time of the blast
/// and the second after it. --replay plays the level's recorded win instead (the mine picked up and planted by the
/// arms), and its steady frames are all the level's frames outside the blast's second, the first one left out.
/// Usage: blast [--runs N] [--steady N] [--level N] [--hanging] [--replay] [--trace] [--content DIR]
/// </summary>
public sealed class BlastCommand : IBenchCommand
{
    public string Name => "blast";

    private const float Frame = 1f / 60f;

    public int Run(string[] args)
    {
        var runs = 5;
        var steadyFrames = 600;
        var level = 5;
        var hanging = false;
        var trace = false;
        var replay = false;
        string? contentDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length:
                    runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--steady" when i + 1 < args.Length:
                    steadyFrames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--level" when i + 1 < args.Length:
                    level = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--content" when i + 1 < args.Length:
                    contentDir = args[++i];
                    break;
                case "--hanging":
                    hanging = true;
                    break;
                case "--trace":
                    trace = true;
                    break;
                case "--replay":
                    replay = true;
                    break;
                default:
                    Console.Error.WriteLine($"blast: unknown argument '{args[i]}'. Usage: blast [--runs N] [--steady N] [--level N] [--hanging] [--replay] [--trace] [--content DIR]");
                    return 2;
            }
        }

        contentDir = BenchContent.Find("blast", contentDir);
        if (contentDir is null)
        {
            return 2;
        }

        Log.ToConsole = false;
        var results = new List<RunResult>();
        for (var r = 0; r <= runs; r++)
        {
            var result = replay ? ReplayRun(contentDir, level, trace) : OneRun(contentDir, level, steadyFrames, hanging, trace);
            if (result is null)
            {
                Console.Error.WriteLine($"blast: level {level} has no mine and bomb wall to blow up.");
                return 2;
            }

            if (r == 0)
            {
                continue; // warm-up
            }

            results.Add(result.Value);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "blast run={0} bricks={1} steady_ms_p50={2:0.000} steady_ms_p99={3:0.000} steady_alloc_bytes_per_frame={4} blast_frames={5} blast_ms_max={6:0.000} blast_ms_p99={7:0.000} blast_frame_ms={8:0.000} max_over_steady_p99={9:0.00} fuse_alloc_bytes={10} blast_alloc_bytes={11} gen0_collections_in_blast={12}",
                r, result.Value.Bricks, result.Value.SteadyP50, result.Value.SteadyP99, result.Value.SteadyBytesPerFrame, result.Value.BlastFrames,
                result.Value.BlastMax, result.Value.BlastP99, result.Value.FirstBlastFrame, result.Value.BlastMax / result.Value.SteadyP99,
                result.Value.FuseBytes, result.Value.BlastBytes, result.Value.Collections));
        }

        var ratios = results.Select(x => x.BlastMax / x.SteadyP99).ToArray();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "blast hero={6} runs={0} (after 1 warm-up run) median steady_ms_p99={1:0.000} median blast_ms_max={2:0.000} max_over_steady_p99 median={3:0.00} worst={4:0.00} steady_alloc_bytes_per_frame max={5}",
            results.Count, Median(results.Select(x => x.SteadyP99)), Median(results.Select(x => x.BlastMax)), Median(ratios), ratios.Max(),
            results.Max(x => x.SteadyBytesPerFrame), replay ? "recorded-win" : hanging ? "hanging" : "resting"));
        return 0;
    }

    private readonly record struct RunResult(int Bricks, double SteadyP50, double SteadyP99, long SteadyBytesPerFrame, int BlastFrames, double BlastMax, double BlastP99, double FirstBlastFrame, long FuseBytes, long BlastBytes, int Collections);

    private static RunResult? OneRun(string contentDir, int level, int steadyFrames, bool hanging, bool trace)
    {
        using var host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = contentDir, ForcedLevel = level });
        host.LoadScene(0);
        var mine = host.Scene.FindFirst<MineManager>();
        var wall = host.Scene.FindFirst<WallManager>();
        if (mine is null || wall is null)
        {
            return null;
        }

        var bricks = wall.SceneObject.GetComponentsInChildren<JellyReach.Engine.Physics.RigidBody>().Count;
        var exploded = false;
        void OnExploded(MineManager m) => exploded = true;
        MineManager.FuseEventsOf(host).OnExploded += OnExploded;
        try
        {
            // Settle: the hero lands, bodies fall asleep, the runtime has compiled the level's hot paths. Hanging,
            // the hero is first thrown up by a drag step: its arms grip the ceiling and it hangs there, swinging,
            // the arms pulling every step and rewriting their meshes every frame.
            host.RunFrames(60, Frame);
            if (hanging)
            {
                host.Scene.FindFirst<PlayerController>()!.OnControl(new System.Numerics.Vector2(0, 1));
            }

            host.RunFrames(180, Frame);

            var steady = new double[steadyFrames];
            long bytes = 0;
            for (var f = 0; f < steadyFrames; f++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                host.RunFrame(Frame);
                steady[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            var fuseBytes = GC.GetAllocatedBytesForCurrentThread();
            mine.TouchWall(wall.trigger);
            var guard = 0;
            var last = 0.0;
            while (!exploded && guard++ < 600)
            {
                var t = Stopwatch.GetTimestamp();
                host.RunFrame(Frame);
                last = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }

            // The frame the blast went off in, then one second more.
            var blastBytes = GC.GetAllocatedBytesForCurrentThread();
            fuseBytes = blastBytes - fuseBytes;
            var collections = GC.CollectionCount(0);
            var blast = new List<double>(61) { last };
            for (var f = 0; f < 60; f++)
            {
                var t = Stopwatch.GetTimestamp();
                host.RunFrame(Frame);
                blast.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }

            blastBytes = GC.GetAllocatedBytesForCurrentThread() - blastBytes;
            collections = GC.CollectionCount(0) - collections;
            var blastArray = blast.ToArray();
            if (trace)
            {
                Console.WriteLine("blast frame_ms " + string.Join(" ", blastArray.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture))));
            }
            return new RunResult(bricks, Percentile(steady, 50), Percentile(steady, 99), bytes / steadyFrames, blastArray.Length,
                blastArray.Max(), Percentile(blastArray, 99), blastArray[0], fuseBytes, blastBytes, collections);
        }
        finally
        {
            MineManager.FuseEventsOf(host).OnExploded -= OnExploded;
        }
    }

    private static RunResult? ReplayRun(string contentDir, int level, bool trace)
    {
        var file = Path.Combine(contentDir, "Replays", $"Room_{level:00}.input");
        if (!File.Exists(file))
        {
            return null;
        }

        using var host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = contentDir, ForcedLevel = level });
        var pointer = JellyReach.Engine.Hosting.PointerReplay.Load(file);
        host.Pointer.Source = pointer;
        host.AddSystem(new JellyReach.Engine.Hosting.PointerFileFit(pointer, null));
        host.LoadScene(0);
        host.GetSystem<JellyReach.Engine.Hosting.PointerFileFit>()!.Update();
        var wall = host.Scene.FindFirst<WallManager>();
        if (wall is null)
        {
            return null;
        }

        var bricks = wall.SceneObject.GetComponentsInChildren<JellyReach.Engine.Physics.RigidBody>().Count;
        var blastFrame = -1;
        var frame = 0;
        var beepFrame = -1;
        void OnExploded(MineManager m) => blastFrame = frame;
        void OnBeep(MineManager m, long ms) => beepFrame = frame;
        MineManager.FuseEventsOf(host).OnExploded += OnExploded;
        MineManager.FuseEventsOf(host).OnFuseBeep += OnBeep;
        void OnLog(string line)
        {
            if (trace)
            {
                Console.WriteLine($"blast log frame {frame}: {line}");
            }
        }

        Log.AddListener(OnLog);
        try
        {
            var times = new List<double>();
            var quiet = new List<long>();
            var last = pointer.LastFrame + 120;
            for (frame = 0; frame < last; frame++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                host.RunFrame(Frame);
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                // Frames well clear of a pointer change, a beep (its log line) and the blast allocate nothing: those are counted.
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (blastFrame < 0 && beepFrame != frame && frame > 60 && !NearChange(pointer, frame + 1, 40))
                {
                    quiet.Add(bytes);
                    if (trace && bytes > 0)
                    {
                        Console.WriteLine($"blast quiet frame {frame} allocated {bytes} B");
                    }
                }
            }

            if (blastFrame < 0)
            {
                return null;
            }

            var blast = times.Skip(blastFrame).Take(61).ToArray();
            var steady = times.Where((_, i) => i > 0 && (i < blastFrame || i > blastFrame + 60)).ToArray();
            if (trace)
            {
                Console.WriteLine("blast frame_ms " + string.Join(" ", blast.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture))));
            }

            return new RunResult(bricks, Percentile(steady, 50), Percentile(steady, 99), quiet.Count == 0 ? 0 : quiet.Sum() / quiet.Count, blast.Length,
                blast.Max(), Percentile(blast, 99), blast[0], 0, 0, 0);
        }
        finally
        {
            MineManager.FuseEventsOf(host).OnExploded -= OnExploded;
            MineManager.FuseEventsOf(host).OnFuseBeep -= OnBeep;
            Log.RemoveListener(OnLog);
        }
    }

    /// <summary>True when the pointer file changes within <paramref name="frames"/> frames of <paramref name="frame"/> (a flick's aim and flight).</summary>
    private static bool NearChange(JellyReach.Engine.Hosting.PointerReplay pointer, int frame, int frames) =>
        pointer.Records.Any(r => r.Frame <= frame && frame - r.Frame < frames);

    private static double Median(IEnumerable<double> values) => Percentile(values.ToArray(), 50);

    private static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
