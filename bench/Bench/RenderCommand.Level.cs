using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using JellyReach.BareRaylib;
using JellyReach.Engine;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.Storage;
using VelmoraGames;
using Mesh = JellyReach.Engine.Rendering.Mesh;

namespace JellyReach.Bench;

/// <summary>
/// <c>render --level N</c>: the game's window frame against a bare Raylib-cs program. Each round plays the level's
/// recorded win (content/Replays) in the game's window in a process of its own, frames of exactly 1/60 s drawn as
/// fast as they go, and times every drawn frame from the start of play to the win (the first 60 not counted); every
/// 30th frame it writes down what the scene pass drew (each mesh, bent arms as bent, its world matrix and colour, the
/// camera and the light). Then the bare program (bench/BareRaylib) draws those frames in turn, as many frames as the
/// game drew, every mesh with one lit shader, in a window of the same size, flags and multisampling. The rounds take
/// turns; the line gives the medians over the rounds of each side's median frame and their ratio, and the ratio of
/// the processor time each process spent per measured frame (all its threads: software GL rasterises on several),
/// which a machine busy with other work disturbs less than the frame time.
/// </summary>
public sealed partial class RenderCommand
{
    private const int LevelWarmupFrames = 60;
    private const int SampleEvery = 30;
    private const float LevelFrameSeconds = 1f / 60f;

    private sealed class LevelOptions
    {
        public int? Level;
        public int Rounds = 3;
        public bool? Antialiasing;
        public string? Content;
        public string? LogFile;
        public bool PlayOnly;

        public bool Parse(string[] args, ref int i)
        {
            var more = i + 1 < args.Length;
            switch (args[i])
            {
                case "--level" when more:
                    Level = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    return true;
                case "--rounds" when more:
                    Rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    return true;
                case "--antialiasing" when more:
                    Antialiasing = args[++i] switch
                    {
                        "on" => true,
                        "off" => false,
                        "auto" => null,
                        var other => throw new FormatException($"render: --antialiasing takes auto, on or off, not '{other}'."),
                    };
                    return true;
                case "--content" when more:
                    Content = args[++i];
                    return true;
                case "--draw-log" when more:
                    // The round's own process: play once and write what was drawn here.
                    LogFile = args[++i];
                    PlayOnly = true;
                    return true;
                default:
                    return false;
            }
        }

        public IEnumerable<string> Forwarded()
        {
            yield return "--level";
            yield return Level!.Value.ToString(CultureInfo.InvariantCulture);
            yield return "--antialiasing";
            yield return Antialiasing switch { true => "on", false => "off", null => "auto" };
            if (Content is not null)
            {
                yield return "--content";
                yield return Content;
            }
        }
    }

    /// <summary>The rounds: the game's play and the bare program, taking turns, each in a process of its own.</summary>
    private int CompareLevel(LevelOptions options, int level, string? screenshot)
    {
        if (BenchPrograms.Bare(Name) is not { } bare)
        {
            return 2;
        }

        var self = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "JellyReach.Bench.exe" : "JellyReach.Bench");
        var gameMs = new List<double>();
        var bareMs = new List<double>();
        var gameCpu = new List<double>();
        var bareCpu = new List<double>();
        string gameLine = "", bareLine = "";
        for (var round = 0; round < options.Rounds; round++)
        {
            var log = Path.Combine(Path.GetTempPath(), $"jellyreach-drawn-{Environment.ProcessId}-{round}.bin");
            try
            {
                var args = new List<string> { "render" };
                args.AddRange(options.Forwarded());
                args.AddRange(["--draw-log", log]);
                if (round == 0 && screenshot is not null)
                {
                    args.AddRange(["--screenshot", Path.GetFullPath(screenshot)]);
                }

                if (BenchPrograms.Run(Name, self, args) is not { } game || BenchPrograms.Field(game, "frame_ms_p50") is not { } g
                    || BenchPrograms.Field(game, "frames") is not { } frames)
                {
                    return 1;
                }

                if (BenchPrograms.Run(Name, bare, ["render", log, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--warmup", LevelWarmupFrames.ToString(CultureInfo.InvariantCulture)]) is not { } reference
                    || BenchPrograms.Field(reference, "frame_ms_p50") is not { } b)
                {
                    return 1;
                }

                gameMs.Add(g);
                bareMs.Add(b);
                gameCpu.Add(BenchPrograms.Field(game, "cpu_ms_per_frame") ?? double.NaN);
                bareCpu.Add(BenchPrograms.Field(reference, "cpu_ms_per_frame") ?? double.NaN);
                gameLine = game.Trim();
                bareLine = reference.Trim();
            }
            finally
            {
                File.Delete(log);
            }
        }

        Console.WriteLine(gameLine);
        Console.WriteLine(bareLine);
        var game50 = BenchPrograms.Median(gameMs);
        var bare50 = BenchPrograms.Median(bareMs);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "render level={0:00} rounds={1} game_frame_ms_p50={2:0.000} bare_frame_ms_p50={3:0.000} game_rounds={4} bare_rounds={5} frame_over_bare_raylib={6:0.00} cpu_over_bare_raylib={7:0.00}",
            level, options.Rounds, game50, bare50, Join(gameMs), Join(bareMs), game50 / bare50, BenchPrograms.Median(gameCpu) / BenchPrograms.Median(bareCpu)));
        return 0;
    }

    private static string Join(List<double> values) => string.Join(",", values.Select(x => x.ToString("0.000", CultureInfo.InvariantCulture)));

    /// <summary>One round's play of the level in the window: frame times, and the drawn frames written to the log file.</summary>
    private static int PlayLevel(LevelOptions options, int level, string? screenshot)
    {
        if (BenchContent.Find("render", options.Content) is not { } contentDir)
        {
            return 2;
        }

        Log.ToConsole = false;
        using var store = new PersistentStore();
        EngineHost host;
        try
        {
            host = BenchContent.RecordedWin(contentDir, level, store);
        }
        catch (Engine.Hosting.PointerRecordingException e)
        {
            Console.Error.WriteLine($"render: level {level} has no recorded win to play: {e.Message}");
            return 2;
        }

        using var owned = host;
        using var window = DesktopWindow.Open(host, new DesktopOptions
        {
            Audio = false,
            RememberSize = false,
            Unthrottled = true,
            ContentDirectory = contentDir,
            Antialiasing = options.Antialiasing,
        });
        host.LoadScene(0);
        BenchContent.FitPointer(host);
        host.RunFrame(LevelFrameSeconds);

        var quality = RenderWorld.Of(host).Quality;
        var drawn = new DrawnFrames
        {
            Width = window.Width,
            Height = window.Height,
            // A window that nobody set up asks for the buffers, and switches them off on a software renderer.
            MultisampleHint = options.Antialiasing ?? true,
            MultisampleActive = quality.AntialiasingActive,
        };
        var meshIndex = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
        var sceneLog = new SceneDrawLog();
        var run = GameRun.Of(host);
        var times = new List<double>();
        var cpu = TimeSpan.Zero;
        var draws = 0;
        for (var frame = 2; run.Outcome == "none" && frame < 60 * 300; frame++)
        {
            var counted = frame - 2 >= LevelWarmupFrames;
            if (frame - 2 == LevelWarmupFrames)
            {
                cpu = Process.GetCurrentProcess().TotalProcessorTime;
            }

            var sample = counted && (frame - 2) % SampleEvery == 0;
            if (sample)
            {
                window.LogNextSceneFrame(sceneLog);
            }

            if (screenshot is not null && frame == 2 + LevelWarmupFrames + 4 * SampleEvery)
            {
                window.RequestScreenshot(screenshot);
            }

            var start = Stopwatch.GetTimestamp();
            host.RunFrame(LevelFrameSeconds);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (counted)
            {
                times.Add(ms);
            }

            if (sample && sceneLog.Complete)
            {
                drawn.Frames.Add(Frame(sceneLog, drawn, meshIndex));
                draws += sceneLog.Draws.Count;
            }
        }

        if (times.Count == 0 || drawn.Frames.Count == 0)
        {
            Console.Error.WriteLine($"render: level {level} ended before any frame was measured ({run.Outcome}).");
            return 1;
        }

        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / times.Count;
        drawn.Write(options.LogFile!);
        times.Sort();
        var triangles = drawn.Frames.Average(f => f.Draws.Sum(d => drawn.Meshes[d.Mesh].TriangleCount));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "game_render level={0:00} outcome={1} frames={2} warmup={3} sample_frames={4} size={5}x{6} msaa={7} draws_per_frame={8:0.0} triangles_per_frame={9:0} frame_ms_p50={10:0.000} frame_ms_p99={11:0.000} cpu_ms_per_frame={12:0.000}",
            level, run.Outcome, times.Count, LevelWarmupFrames, drawn.Frames.Count, window.Width, window.Height,
            drawn.MultisampleActive ? "on" : drawn.MultisampleHint ? "buffers" : "off", (double)draws / drawn.Frames.Count, triangles,
            times[times.Count / 2], times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)], cpuMs));
        return screenshot is not null && !window.LastScreenshotSaved ? 1 : 0;
    }

    /// <summary>One logged frame as the bare program's data: meshes shared by reference once, bent ones as they stood.</summary>
    private static DrawnFrames.FrameData Frame(SceneDrawLog log, DrawnFrames drawn, Dictionary<Mesh, int> meshIndex)
    {
        var draws = new List<DrawnFrames.DrawData>(log.Draws.Count);
        foreach (var d in log.Draws)
        {
            if (d.Mesh.RingSkin is not null || !meshIndex.TryGetValue(d.Mesh, out var index))
            {
                index = drawn.Meshes.Count;
                drawn.Meshes.Add(Geometry(d.Mesh));
                if (d.Mesh.RingSkin is null)
                {
                    meshIndex[d.Mesh] = index;
                }
            }

            draws.Add(new DrawnFrames.DrawData(index, d.World, Rgba(d.Color)));
        }

        return new DrawnFrames.FrameData(log.View, log.Projection, log.LightDirection, Rgba(log.ClearColor), draws);
    }

    private static DrawnFrames.MeshData Geometry(Mesh mesh)
    {
        var triangles = mesh.Triangles;
        var indices = new ushort[triangles.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            indices[i] = (ushort)triangles[i];
        }

        return new DrawnFrames.MeshData(mesh.Vertices.ToArray(), mesh.Normals.ToArray(), indices);
    }

    private static uint Rgba(Engine.Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    }
}
