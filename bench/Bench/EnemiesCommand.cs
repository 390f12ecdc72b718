using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Rendering;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Bench;

/// <summary>
/// What enemies and obstacles cost a frame: the same wide level, once bare and once with 10 patrolling enemies (each a
/// walking figure of six kinematic bodies under a trigger) and 10 spike strips (static triggers), run side by side on
/// two hosts in alternating blocks of frames while the hero swings. By default each host runs the whole game headless
/// (the game's scene: screens, HUD, camera, the hero; the level loaded by the game flow), as the game's own headless
/// run measures a frame; with --room only the level and the hero exist, which shows the hazards' cost undiluted.
/// Prints each level's frame time (p50, p99), the ratio of the p50s, and the bytes the full level allocates per frame
/// once warm, outside drag steps.
/// With --only enemies or --only spikes the full level has only that half of its hazards.
/// Usage: enemies [--room] [--only enemies|spikes] [--frames N] [--blocks N] [--content DIR]
/// </summary>
public sealed class EnemiesCommand : IBenchCommand
{
    public string Name => "enemies";

    public int Run(string[] args)
    {
        var frames = 300;
        var part = "all";
        var roomOnly = false;
        var blocks = 10;
        string? contentDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--blocks" when i + 1 < args.Length:
                    blocks = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--room":
                    roomOnly = true;
                    break;
                case "--only" when i + 1 < args.Length && args[i + 1] is "enemies" or "spikes":
                    part = args[++i];
                    break;
                case "--content" when i + 1 < args.Length:
                    contentDir = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"enemies: unknown argument '{args[i]}'. Usage: enemies [--room] [--only enemies|spikes] [--frames N] [--blocks N] [--content DIR]");
                    return 2;
            }
        }

        contentDir = BenchContent.Find("enemies", contentDir);
        if (contentDir is null)
        {
            return 2;
        }

        Log.ToConsole = false;
        var bareLevel = new BenchLevel(false, part);
        var fullLevel = new BenchLevel(true, part);
        using var bare = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = contentDir, Levels = bareLevel, ForcedLevel = 1 });
        using var full = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = contentDir, Levels = fullLevel, ForcedLevel = 1 });
        bareLevel.Host = bare;
        fullLevel.Host = full;
        Start(bare, bareLevel, roomOnly);
        Start(full, fullLevel, roomOnly);
        var enemies = fullLevel.Enemies;

        // Warm-up (not measured): every enemy walks both ways, and a second and a half of wall time passes for the
        // runtime to recompile the hot code with full optimisation.
        var warm = Stopwatch.GetTimestamp();
        for (var f = 0; f < 300 || Stopwatch.GetElapsedTime(warm).TotalSeconds < 1.5; f++)
        {
            Frame(bare);
            Frame(full);
        }

        var bareMs = new List<double>(frames * blocks);
        var fullMs = new List<double>(frames * blocks);
        for (var b = 0; b < blocks; b++)
        {
            // Alternating blocks, so both rooms see the same load from the rest of the machine.
            Time(bare, frames, bareMs);
            Time(full, frames, fullMs);
        }

        // Allocation of the full room in steady play: frames without a drag step (aiming allocates a little per arm).
        var alloc = AllocationMeter.Measure(frames, _ => full.RunFrame(1f / 60f));
        var walking = enemies.Count(e => e.IsPatrolling && !e.IsDestroyed);
        var bareP50 = Percentile(bareMs, 50);
        var fullP50 = Percentile(fullMs, 50);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "enemies mode={11} enemies={0} walking={1} obstacles={2} frames={3} bare_ms_p50={4:0.000} bare_ms_p99={5:0.000} full_ms_p50={6:0.000} full_ms_p99={7:0.000} ratio_p50={8:0.00} steady_alloc_bytes_per_frame={9} alloc_frames={10}",
            enemies.Count, walking, 10, bareMs.Count, bareP50, Percentile(bareMs, 99), fullP50, Percentile(fullMs, 99), fullP50 / bareP50,
            alloc.TotalBytes / frames, alloc.AllocatingFrames, roomOnly ? "room" : "game"));
        return 0;
    }

    private static readonly Dictionary<EngineHost, PlayerController> heroes = new();
    private static readonly Dictionary<EngineHost, int> frameCounts = new();

    /// <summary>One frame; every 45th starts with a drag step, up and swaying left and right, the same in both rooms.</summary>
    private static void Frame(EngineHost host)
    {
        var frame = frameCounts.GetValueOrDefault(host);
        frameCounts[host] = frame + 1;
        if (frame > 0 && frame % 45 == 0)
        {
            var angle = MathF.PI / 2 + MathF.Sin(frame / 45 * 1.3f) * 1.2f;
            heroes[host].OnControl(new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }

        host.RunFrame(1f / 60f);
    }

    private static void Time(EngineHost host, int frames, List<double> into)
    {
        for (var f = 0; f < frames; f++)
        {
            var t = Stopwatch.GetTimestamp();
            Frame(host);
            into.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
    }

    /// <summary>
    /// The game's scene with the bench level (loaded by the game flow), or with --room only the level and the hero;
    /// the hero's controller is kept for the drag steps.
    /// </summary>
    private static void Start(EngineHost host, BenchLevel level, bool roomOnly)
    {
        var content = ContentLibrary.Of(host)!;
        PlayerController controller;
        if (roomOnly)
        {
            level.Instantiate("Levels/Room_01", null);
            controller = content.Instantiate(content.LoadTemplate("Prefabs/Hero")).GetComponent<PlayerController>()!;
            controller.gameConfig ??= new GameConfig();
            controller.SceneObject.GetComponentInChildren<PlayerManager>()!.Init(new PlayerData { healt = 10 });
        }
        else
        {
            host.LoadScene(0);
            host.RunFrame(1f / 60f);
            controller = host.Scene.FindFirst<PlayerController>()!;
        }

        heroes[host] = controller;
    }

    /// <summary>
    /// A 120-unit room, the hero's start in the middle of its floor and the friend out of reach at its end; with
    /// hazards, 10 enemies walking 4-unit beats and 10 spike strips beside them, all out of the hero's swing and of
    /// each other's way, so nothing ends the play.
    /// </summary>
    private sealed class BenchLevel(bool withHazards, string part) : ILevelTemplateSource
    {
        public readonly List<EnemyManager> Enemies = new();

        /// <summary>The host whose scene the level is built in; set once the host is made.</summary>
        public EngineHost Host { get; set; } = null!;

        public bool Exists(string path) => true;

        public void ReleaseUnusedAssets()
        {
        }

        public SceneObject? Instantiate(string path, Transform? parent)
        {
            var host = Host;
            var content = ContentLibrary.Of(host)!;
            var room = new SceneObject("BenchRoom", host);
            var light = new SceneObject("Sun", host);
            light.Transform.SetParent(room.Transform, false);
            light.Transform.Forward = Vector3.Normalize(new Vector3(0.3f, -0.6f, -0.75f));
            light.AddComponent<DirectionalLight>();
            var wall = content.LoadTemplate("Prefabs/Wall");
            Place(content.Instantiate(wall, room.Transform), new Vector3(0, -2, 0), new Vector3(120, 2, 4));
            Place(content.Instantiate(wall, room.Transform), new Vector3(0, 14, 0), new Vector3(120, 1, 4));
            Place(content.Instantiate(content.LoadTemplate("Prefabs/Friend"), room.Transform), new Vector3(-58, 0, 0), Vector3.One);

            if (withHazards)
            {
                var enemy = content.LoadTemplate("Prefabs/Enemy");
                var spikes = content.LoadTemplate("Prefabs/Spikes");
                for (var i = 0; i < 10; i++)
                {
                    // Five each side of the hero, 16 to 52 units out, each walking from x to x - 4, spikes from x + 1 to x + 4.
                    var side = i < 5 ? 1f : -1f;
                    var x = side * (16f + (i % 5) * 9f);
                    if (part is "all" or "enemies")
                    {
                        // Placed as it is made: an enemy reads its patrol points when it comes alive.
                        var group = content.Instantiate(enemy, new Vector3(x, 0.05f, 0), Quaternion.Identity, room.Transform);
                        Enemies.AddRange(group.GetComponentsInChildren<EnemyManager>());
                    }

                    if (part is "all" or "spikes")
                    {
                        Place(content.Instantiate(spikes, room.Transform), new Vector3(x + 2.5f, -1f, 0), Vector3.One);
                    }
                }
            }

            // The level manager last: it finds the friend when it is created.
            room.AddComponent<LevelManager>();
            return room;
        }
    }

    private static void Place(SceneObject o, Vector3 position, Vector3 scale)
    {
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
