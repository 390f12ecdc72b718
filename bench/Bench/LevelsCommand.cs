using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using JellyReach.Engine;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Storage;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Bench;

/// <summary>
/// Plays every shipped level that has a recorded win (content/Levels/Room_NN with content/Replays/Room_NN.input)
/// headless, as the game runs it: one engine host, the scene reloaded for each play, the pointer replayed from the
/// recording, frames of exactly 1/60 s, until the outcome and five seconds beyond it (the level-end screen opens and
/// counts up). Every level is first played once untimed so the runtime has compiled the game's code; then each is
/// played <c>--plays</c> times (default 5), the levels taking turns so a slow spell of the machine spreads over all.
/// Every frame of a timed play counts (the win and the level-end screen included) but the level's first: the reload
/// is the scene load and that first frame, in which the scene's components start and the arms build their tubes, and
/// it is reported on its own as <c>reload_ms</c>. Frame numbers count from that first frame, as the headless summary's.
/// <para>
/// Side by side in the same frames, a second Jitter world holding copies of the same bodies (shapes, masses, motion
/// types, contact filter, substeps) is stepped alone as many times as the game stepped: before each of its steps
/// the copies take the poses, velocities and sleep states of the game's bodies, untimed, so it does the work the
/// game's physics did. <c>frame_over_raw_physics</c> is the play's whole frame time over that stepping time.
/// </para>
/// Per level: the median over the plays of p50, p99, the worst frame (and the frame number of the median play's
/// worst), the bytes allocated per frame, the ratio and the reload (the scene load that starts a play). The last
/// line, <c>all</c>, gives the worst of each over the levels.
/// With <c>--verbose</c> each timed play also prints its outcome frame, its reload, its slowest frames and the frames
/// that allocated.
/// With <c>--stages</c> the timed plays also split each level's frames by stage and by component type (microseconds
/// per frame, one <c>stages</c> line per level, after the others); the probe's clock reads slow the frames, so the
/// other figures of such a run are not comparable with a plain run's.
/// With <c>--window</c> the plays run in the game's window (under a display; <c>xvfb-run -a</c> gives one), drawing
/// every frame, and each level also gets a <c>window</c> line: the bytes its frames of play allocated in the
/// simulation (<c>sim_alloc_bytes_per_frame</c>, every stage but the drawing) and in the drawing. Timings of such a
/// run include the drawing.
/// With <c>--cold</c> there is no warm-up: the first timed play of each level is its first in the process, as when
/// the game is started on it (first-time work and the runtime's compiling included).
/// Usage: levels [--plays N] [--level N]... [--content DIR] [--verbose] [--stages] [--window] [--cold]
/// </summary>
public sealed partial class LevelsCommand : IBenchCommand
{
    /// <summary>Frames played on after the outcome: the two-second wait, the victory count-up and a little more.</summary>
    private const int FramesAfterOutcome = 300;

    /// <summary>Frames played past the recording's last line when no outcome came.</summary>
    private const int FramesPastRecording = 600;

    private const float FrameSeconds = 1f / 60f;

    /// <summary>Least wall time the untimed warm-up plays last.</summary>
    private const double WarmupSeconds = 3.0;

    public string Name => "levels";

    public int Run(string[] args)
    {
        var plays = 5;
        string? contentDir = null;
        var only = new List<int>();
        var verbose = false;
        var cold = false;
        Dictionary<int, StageProbe>? stages = null;
        Dictionary<int, WindowAllocations>? window = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--plays" when i + 1 < args.Length:
                    plays = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--level" when i + 1 < args.Length:
                    only.Add(int.Parse(args[++i], CultureInfo.InvariantCulture));
                    break;
                case "--content" when i + 1 < args.Length:
                    contentDir = args[++i];
                    break;
                case "--verbose":
                    verbose = true;
                    break;
                case "--stages":
                    stages = new Dictionary<int, StageProbe>();
                    break;
                case "--window":
                    window = new Dictionary<int, WindowAllocations>();
                    break;
                case "--cold":
                    cold = true;
                    break;
                default:
                    Console.Error.WriteLine($"levels: unknown argument '{args[i]}'. Usage: levels [--plays N] [--level N]... [--content DIR] [--verbose] [--stages] [--window] [--cold]");
                    return 2;
            }
        }

        if (stages is not null && window is not null)
        {
            Console.Error.WriteLine("levels: --stages and --window each watch the frames their own way; give one.");
            return 2;
        }

        contentDir = BenchContent.Find("levels", contentDir);
        if (contentDir is null)
        {
            return 2;
        }

        var levels = ShippedRecordedLevels(contentDir).Where(l => only.Count == 0 || only.Contains(l.Number)).ToList();
        if (levels.Count == 0)
        {
            Console.Error.WriteLine($"levels: no level in '{contentDir}' has a recording in Replays/.");
            return 2;
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "jellyreach-bench-levels-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var rig = new GameRig(contentDir, dataDir, verbose, window is not null);

            // Warm-up, untimed: every level at least once, and for at least WarmupSeconds of wall time, so the
            // runtime has compiled the game's code with full optimisation before the timed plays.
            var warm = Stopwatch.GetTimestamp();
            while (!cold)
            {
                foreach (var level in levels)
                {
                    rig.Play(level, timed: false);
                }

                if (Stopwatch.GetElapsedTime(warm).TotalSeconds >= WarmupSeconds)
                {
                    break;
                }
            }

            var results = levels.ToDictionary(l => l.Number, _ => new List<PlayResult>());
            for (var p = 0; p < plays; p++)
            {
                foreach (var level in levels)
                {
                    if (stages is not null)
                    {
                        rig.Probe = stages.TryGetValue(level.Number, out var probe) ? probe : stages[level.Number] = new StageProbe();
                    }

                    if (window is not null)
                    {
                        rig.Window = window.TryGetValue(level.Number, out var w) ? w : window[level.Number] = new WindowAllocations();
                    }

                    results[level.Number].Add(rig.Play(level, timed: true));
                }
            }

            var lines = levels.Select(l => Summarise(l, results[l.Number])).ToList();
            foreach (var line in lines)
            {
                Console.WriteLine(line.Format());
            }

            Console.WriteLine(LevelLine.Worst(lines).Format());
            if (window is not null)
            {
                foreach (var level in levels)
                {
                    Console.WriteLine(window[level.Number].Format(level.Number.ToString("00", CultureInfo.InvariantCulture)));
                }

                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "window level=all sim_alloc_bytes_per_frame={0:0.0} levels_allocating={1}",
                    window.Values.Max(w => w.SimBytesPerFrame), window.Values.Count(w => w.SimBytesPerFrame > 0)));
            }

            foreach (var level in levels)
            {
                if (stages?.GetValueOrDefault(level.Number) is { } probe)
                {
                    var frames = results[level.Number].Sum(r => r.Frames - 1);
                    Console.WriteLine(probe.Format(level.Number.ToString("00", CultureInfo.InvariantCulture), results[level.Number].Sum(r => r.RawPhysicsMs) / frames));
                }
            }
        }
        finally
        {
            Log.CloseFile();
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return 0;
    }

    /// <summary>Levels in Levels/ named Room_NN whose recording Replays/Room_NN.input exists, by number.</summary>
    internal static List<RecordedLevel> ShippedRecordedLevels(string contentDir)
    {
        var found = new List<RecordedLevel>();
        var levelsDir = Path.Combine(contentDir, "Levels");
        if (!Directory.Exists(levelsDir))
        {
            return found;
        }

        foreach (var file in Directory.EnumerateFiles(levelsDir, "Room_*.json"))
        {
            var m = RoomName().Match(Path.GetFileNameWithoutExtension(file));
            var replay = Path.Combine(contentDir, "Replays", Path.GetFileNameWithoutExtension(file) + ".input");
            if (m.Success && File.Exists(replay))
            {
                found.Add(new RecordedLevel(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), replay));
            }
        }

        found.Sort((a, b) => a.Number.CompareTo(b.Number));
        return found;
    }

    [GeneratedRegex(@"^Room_(\d{2,})$")]
    private static partial Regex RoomName();

    private static LevelLine Summarise(RecordedLevel level, List<PlayResult> plays)
    {
        var byWorst = plays.OrderBy(p => p.WorstMs).ToList();
        var median = byWorst[(byWorst.Count - 1) / 2];
        return new LevelLine(
            level.Number.ToString("00", CultureInfo.InvariantCulture),
            Median(plays.Select(p => (double)p.Frames)),
            Median(plays.Select(p => p.P50Ms)),
            Median(plays.Select(p => p.P99Ms)),
            median.WorstMs,
            median.WorstFrame,
            Median(plays.Select(p => (double)p.AllocBytesPerFrame)),
            Median(plays.Select(p => p.FrameMs / p.RawPhysicsMs)),
            Median(plays.Select(p => p.RawPhysicsMs / Math.Max(1, p.Steps))),
            Median(plays.Select(p => p.ReloadMs)),
            string.Join(",", plays.Select(p => p.Outcome).Distinct()))
        {
            PlayAllocBytesPerFrame = Median(plays.Select(p => p.PlayAllocBytesPerFrame)),
            PlayAllocatingFrames = Median(plays.Select(p => (double)p.PlayAllocatingFrames)),
        };
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    internal readonly record struct RecordedLevel(int Number, string ReplayFile);

    private readonly record struct PlayResult(
        long Frames, double P50Ms, double P99Ms, double WorstMs, long WorstFrame, long AllocBytesPerFrame,
        double FrameMs, double RawPhysicsMs, long Steps, double ReloadMs, string Outcome,
        double PlayAllocBytesPerFrame, int PlayAllocatingFrames);

    private sealed record LevelLine(
        string Level, double Frames, double P50Ms, double P99Ms, double WorstMs, long WorstFrame, double AllocBytesPerFrame,
        double FrameOverRawPhysics, double RawMsPerStep, double ReloadMs, string Outcome)
    {
        public string Format() => string.Format(CultureInfo.InvariantCulture,
            "level={0} frames={1:0} p50_ms={2:0.000} p99_ms={3:0.000} worst_ms={4:0.000} worst_frame={5} alloc_bytes_per_frame={6:0} frame_over_raw_physics={7:0.00} raw_physics_ms_per_step={8:0.000} reload_ms={9:0.0} outcome={10} worst_over_p50={11:0.0} play_alloc_bytes_per_frame={12:0.0} play_allocating_frames={13:0}",
            Level, Frames, P50Ms, P99Ms, WorstMs, WorstFrame, AllocBytesPerFrame, FrameOverRawPhysics, RawMsPerStep, ReloadMs, Outcome, WorstOverP50 ?? WorstMs / P50Ms,
            PlayAllocBytesPerFrame, PlayAllocatingFrames);

        public static LevelLine Worst(List<LevelLine> lines)
        {
            var worst = lines.MaxBy(l => l.WorstMs)!;
            return new LevelLine("all", lines.Sum(l => l.Frames), lines.Max(l => l.P50Ms), lines.Max(l => l.P99Ms), worst.WorstMs, worst.WorstFrame,
                lines.Max(l => l.AllocBytesPerFrame), lines.Max(l => l.FrameOverRawPhysics), lines.Max(l => l.RawMsPerStep), lines.Max(l => l.ReloadMs),
                string.Join(",", lines.Select(l => l.Outcome).Distinct()))
            {
                WorstOverP50 = lines.Max(l => l.WorstMs / l.P50Ms),
                PlayAllocBytesPerFrame = lines.Max(l => l.PlayAllocBytesPerFrame),
                PlayAllocatingFrames = lines.Max(l => l.PlayAllocatingFrames),
            };
        }

        /// <summary>Set on the <c>all</c> line: the largest ratio of any one level (not the ratio of the worst figures).</summary>
        public double? WorstOverP50 { get; init; }

        /// <summary>Bytes allocated per frame of play: the frames after the reload and before the outcome's.</summary>
        public double PlayAllocBytesPerFrame { get; init; }

        /// <summary>How many frames of play allocated anything.</summary>
        public double PlayAllocatingFrames { get; init; }
    }

    /// <summary>The game set up as the executable sets it up headless, with one host for every play.</summary>
    private sealed class GameRig : IDisposable
    {
        private readonly EngineHost host;
        private readonly PersistentStore store;
        private readonly OffsetReplay pointer;
        private readonly RawPhysics raw;
        private readonly bool verbose;

        /// <summary>Splits the next timed play's frames by stage (<c>--stages</c>); null for none.</summary>
        public StageProbe? Probe { get; set; }

        /// <summary>Counts the next timed play's allocations in the window (<c>--window</c>); null for none.</summary>
        public WindowAllocations? Window { get; set; }

        private readonly JellyReach.Engine.Desktop.DesktopWindow? desktop;

        public GameRig(string contentDir, string dataDir, bool verbose, bool inWindow)
        {
            this.verbose = verbose;
            Log.ToConsole = false;
            Log.OpenFile(Path.Combine(dataDir, "jellyreach.log"));
            store = PersistentStore.Open(Path.Combine(dataDir, PersistentStore.DefaultFileName));
            host = GameBoot.CreateHost(new GameBootOptions { Store = store, AutoSave = true, DataDirectory = dataDir, ContentDirectory = contentDir });
            // One fit for every play: an empty recording takes the screens' fit, and each play's recording copies it.
            var fitted = new PointerReplay(Array.Empty<PointerRecord>());
            pointer = new OffsetReplay(fitted);
            host.Pointer.Source = pointer;
            host.AddSystem(new PointerFileFit(fitted, null));
            raw = new RawPhysics(host.Physics);
            if (inWindow)
            {
                // Drawn as the game draws, as fast as it goes; the frames still advance exactly 1/60 s each.
                desktop = JellyReach.Engine.Desktop.DesktopWindow.Open(host, new JellyReach.Engine.Desktop.DesktopOptions
                {
                    DataDirectory = dataDir,
                    ContentDirectory = contentDir,
                    RememberSize = false,
                    Unthrottled = true,
                    FixedFrameSeconds = FrameSeconds,
                });
            }
        }

        public PlayResult Play(RecordedLevel level, bool timed)
        {
            var replay = PointerReplay.Load(level.ReplayFile);
            host.Random.Seed(1);
            GameRun.Of(host).ForcedLevel = level.Number;
            GameRun.Of(host).ResetReport();

            // The reload: the scene load, then the level's first frame (where the scene's components start and
            // the arms build their tubes), as continuing from a level-end screen does it.
            var t = Stopwatch.GetTimestamp();
            host.LoadScene(0);
            var loadMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            pointer.Start(replay, host.Pointer.Frame);
            host.GetSystem<PointerFileFit>()!.Update();
            var firstFrameMs = TimedFrame();
            raw.Reset();
            var meter = timed ? Window : null;
            host.Probe = timed ? (IFrameProbe?)Probe ?? meter?.Probe : null;

            var stats = new RunStatistics(warmupFrames: 0);
            var slowest = new List<(double Ms, int Frame)>();
            var allocating = new List<(long Bytes, int Frame)>();
            var playAllocations = new List<(long Bytes, int Frame)>();
            double frameMs = 0;
            var stepsBefore = host.Physics.StepCount;
            var last = replay.LastFrame + FramesPastRecording;
            var outcomeFrame = 0;
            var outcomeHero = "";
            long playBytes = 0;
            var playFrames = 0;
            var playAllocating = 0;
            for (var f = 2; f <= last; f++)
            {
                var steps = host.Physics.StepCount;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                meter?.BeginFrame();
                stats.BeginFrame();
                var start = Stopwatch.GetTimestamp();
                host.RunFrame(FrameSeconds);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                stats.EndFrame();
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                meter?.EndFrame(outcomeFrame == 0 && GameRun.Of(host).Outcome == "none", f);
                frameMs += ms;
                raw.Step((int)(host.Physics.StepCount - steps), host.Time.FixedDeltaTime);
                if (verbose)
                {
                    slowest.Add((ms, f));
                    if (bytes > 0)
                    {
                        allocating.Add((bytes, f));
                    }
                }

                if (outcomeFrame == 0 && GameRun.Of(host).Outcome == "none")
                {
                    playBytes += bytes;
                    playFrames++;
                    playAllocating += bytes > 0 ? 1 : 0;
                    if (verbose && bytes > 0)
                    {
                        playAllocations.Add((bytes, f));
                    }
                }

                if (outcomeFrame == 0 && GameRun.Of(host).Outcome != "none")
                {
                    outcomeFrame = f;
                    outcomeHero = HeroState();
                    last = Math.Min(last, f + FramesAfterOutcome);
                }
            }

            if (verbose && timed)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "play level={0:00} outcome={1} outcome_frame={2} outcome_hero={9} load_ms={3:0.00} first_frame_ms={4:0.00} slowest={5} allocating_frames={6} most_allocating={7} play_allocating={8}",
                    level.Number, GameRun.Of(host).Outcome, outcomeFrame, loadMs, firstFrameMs,
                    string.Join(",", slowest.OrderByDescending(x => x.Ms).Take(6).Select(x => string.Format(CultureInfo.InvariantCulture, "{0}:{1:0.000}", x.Frame, x.Ms))),
                    allocating.Count,
                    string.Join(",", allocating.OrderByDescending(x => x.Bytes).Take(8).Select(x => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", x.Frame, x.Bytes))),
                    string.Join(",", playAllocations.Select(x => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", x.Frame, x.Bytes))), outcomeHero));
            }

            if (host.Probe is StageProbe probed)
            {
                probed.Frames += stats.Frames;
            }

            host.Probe = null;

            // The first frame is the reload's: frame numbers still count from it, as the headless summary does.
            return new PlayResult(stats.Frames + 1, stats.Percentile(50), stats.Percentile(99), stats.WorstMs, stats.WorstFrame + 1, stats.AllocBytesPerFrame,
                frameMs, raw.ElapsedMs, host.Physics.StepCount - stepsBefore, loadMs + firstFrameMs, GameRun.Of(host).Outcome,
                playFrames > 0 ? (double)playBytes / playFrames : 0, playAllocating);
        }

        /// <summary>The hero's body position (exact bits) and health, to tell two builds' plays apart.</summary>
        private string HeroState()
        {
            var hero = host.Scene.FindFirst<PlayerManager>();
            if (hero is null)
            {
                return "none";
            }

            var p = hero.Transform.Position;
            return string.Format(CultureInfo.InvariantCulture, "{0:R},{1:R},{2:R},{3:R}", p.X, p.Y, p.Z, hero.health);
        }

        private double TimedFrame()
        {
            var steps = host.Physics.StepCount;
            var start = Stopwatch.GetTimestamp();
            host.RunFrame(FrameSeconds);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            raw.Step((int)(host.Physics.StepCount - steps), host.Time.FixedDeltaTime);
            return ms;
        }

        public void Dispose()
        {
            desktop?.Dispose();
            raw.Dispose();
            host.Dispose();
            store.Dispose();
        }
    }

    /// <summary>A recording replayed from a given frame of the host on, as if that frame were the run's first.</summary>
    private sealed class OffsetReplay(PointerReplay fitted) : IPointerSource
    {
        private PointerReplay? replay;
        private int offset;

        public void Start(PointerReplay replay, int framesSoFar)
        {
            this.replay = replay;
            offset = framesSoFar;
        }

        public PointerSample Read(int frame)
        {
            if (replay is null)
            {
                return default;
            }

            replay.Scale = fitted.Scale;
            replay.Offset = fitted.Offset;
            return replay.Read(frame - offset);
        }
    }
}
