using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Rendering;
using VelmoraGames;

namespace JellyReach.Bench;

/// <summary>
/// Per-frame cost of the hero's jelly arms as authored (content/Prefabs/Hero.json) in a level: curve rebuild, node
/// placement and the setting of every arm's tube rings, measured on their own; the whole frame; and the bytes
/// allocated per frame in steady state, outside the frames in which a drag step re-aims the arms (aiming may
/// allocate). With --window (needs a display) it also measures what bringing the moved tubes to the GPU costs the
/// window (the rings laid out for the shaders; the vertices themselves are bent while drawn and not uploaded).
/// Usage: arms [--frames N] [--level Levels/Room_02] [--window] [--screenshot FILE] [--content DIR]
/// </summary>
public sealed class ArmsCommand : IBenchCommand
{
    public string Name => "arms";

    /// <summary>Frames between two drag steps in the scripted swing.</summary>
    private const int StepEvery = 45;

    public int Run(string[] args)
    {
        var frames = 1200;
        var level = "Levels/Room_02";
        var windowed = false;
        string? screenshot = null;
        string? contentDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--level" when i + 1 < args.Length:
                    level = args[++i];
                    break;
                case "--content" when i + 1 < args.Length:
                    contentDir = args[++i];
                    break;
                case "--window":
                    windowed = true;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    windowed = true;
                    break;
                default:
                    Console.Error.WriteLine($"arms: unknown argument '{args[i]}'. Usage: arms [--frames N] [--level PATH] [--window] [--screenshot FILE] [--content DIR]");
                    return 2;
            }
        }

        contentDir = BenchContent.Find("arms", contentDir);
        if (contentDir is null)
        {
            return 2;
        }

        if (windowed && DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        Log.ToConsole = false;
        using var host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = contentDir });
        var content = ContentLibrary.Of(host)!;
        using var window = windowed
            ? DesktopWindow.Open(host, new DesktopOptions { Audio = false, RememberSize = false, Unthrottled = true, ContentDirectory = contentDir, Antialiasing = true })
            : null;
        // The arms' tubes are bent only in drawn frames: headless too, the frames here are timed as drawn ones.
        host.DrawsFrames = true;
        var swing = Swing.Build(content, level);
        var arms = swing.Controller.jellyManagers;

        // Warm up: a few steps so every arm has flown, gripped, pulled and let go at least once, and long enough
        // (a second and a half of wall time) for the runtime to have recompiled the hot code with full optimisation.
        var warm = Stopwatch.GetTimestamp();
        for (var f = 0; f < 240 || Stopwatch.GetElapsedTime(warm).TotalSeconds < 1.5; f++)
        {
            swing.Frame(host);
            foreach (var arm in arms)
            {
                arm.FrameStep();
            }
        }

        // 1. Whole frames of the swing; allocations counted only in frames without a drag step.
        var frameMs = new double[frames];
        long steadyBytes = 0;
        var steadyFrames = 0;
        long aimBytes = 0;
        var aimFrames = 0;
        for (var f = 0; f < frames; f++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            var aimed = swing.Frame(host);
            frameMs[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (aimed)
            {
                aimBytes += bytes;
                aimFrames++;
            }
            else
            {
                steadyBytes += bytes;
                steadyFrames++;
            }
        }

        // 2. The arms' own per-frame work, run again on the swing's last state: the curve rebuild and the placing of
        // the nodes and rings of a moving arm (a frame step would skip both, the arm being at rest).
        var armsUs = new double[frames];
        var armsBytes = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++)
        {
            var t = Stopwatch.GetTimestamp();
            foreach (var arm in arms)
            {
                arm.curve!.CreateCurve(arm.points!);
                arm.UpdateBones();
            }

            armsUs[f] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }

        armsBytes = GC.GetAllocatedBytesForCurrentThread() - armsBytes;
        var vertices = arms.Sum(a => a.jellyMesh!.VertexCount);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "arms level={0} arms={1} vertices={2} frames={3} arms_us_p50={4:0.0} arms_us_p99={5:0.0} arm_us_mean={6:0.00} arms_alloc_bytes_per_frame={7} frame_ms_p50={8:0.000} frame_ms_p99={9:0.000} steady_alloc_bytes_per_frame={10} aim_frames={11} aim_alloc_bytes_per_aim_frame={12}",
            level, arms.Length, vertices, frames, Percentile(armsUs, 50), Percentile(armsUs, 99), armsUs.Average() / arms.Length, armsBytes / frames,
            Percentile(frameMs, 50), Percentile(frameMs, 99), steadyFrames == 0 ? 0 : steadyBytes / steadyFrames, aimFrames, aimFrames == 0 ? 0 : aimBytes / aimFrames));

        if (window is not null && screenshot is not null)
        {
            window.RequestScreenshot(Path.GetFullPath(screenshot));
            host.RunFrame(1f / 60f);
        }

        if (window is not null)
        {
            // 3. In the window: what bringing every moved arm's tube up to date costs its GPU copy (its rings laid
            // out for the shaders; nothing is uploaded into its buffers), timed on its own after each frame with
            // every arm's rings set again so each counts as moving (the window does the same during its draw).
            var uploadUs = new double[frames];
            for (var f = 0; f < frames; f++)
            {
                swing.Frame(host);
                foreach (var arm in arms)
                {
                    arm.UpdateBones();
                }

                var t = Stopwatch.GetTimestamp();
                foreach (var arm in arms)
                {
                    (arm.jellyMesh!.GpuState as GpuMesh)?.Sync();
                }

                uploadUs[f] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            }

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "arms window={0}x{1} gpu_meshes={2} upload_us_p50={3:0.0} upload_us_p99={4:0.0} frame_ms_p50={5:0.000}",
                window.Width, window.Height, arms.Count(a => a.jellyMesh!.GpuState is GpuMesh), Percentile(uploadUs, 50), Percentile(uploadUs, 99),
                Percentile(frameMs, 50)));
        }

        return 0;
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The hero in a level, swung by drag steps turning around the clock.</summary>
    private sealed class Swing
    {
        public PlayerController Controller = null!;
        private int frame;
        private int step;

        public static Swing Build(ContentLibrary content, string level)
        {
            var light = new SceneObject("Sun", content.Host!);
            light.Transform.Forward = Vector3.Normalize(new Vector3(0.3f, -0.6f, -0.75f));
            light.AddComponent<DirectionalLight>();
            if (content.TryLoadTemplate(level, out var room))
            {
                content.Instantiate(room);
            }

            var hero = content.Instantiate(content.LoadTemplate("Prefabs/Hero"));
            var controller = hero.GetComponent<PlayerController>()!;

            // The rig names the game's configuration; without the scene's asset, haptic clicks use empty lengths.
            controller.gameConfig ??= new GameConfig();
            return new Swing { Controller = controller };
        }

        /// <summary>Runs one frame; true when a drag step re-aimed the arms in it.</summary>
        public bool Frame(EngineHost host)
        {
            var aim = frame > 0 && frame % StepEvery == 0;
            if (aim)
            {
                // Up, then up-left, up-right, left, right, ... so the hero keeps swinging inside the level.
                var angle = MathF.PI / 2 + MathF.Sin(step * 1.3f) * 1.2f;
                Controller.OnControl(new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
                step++;
            }

            host.RunFrame(1f / 60f);
            frame++;
            return aim;
        }
    }
}
