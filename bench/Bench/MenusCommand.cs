using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Desktop;
using VelmoraGames;
using VelmoraGames.GamePlay;
using VelmoraGames.UI;

namespace JellyReach.Bench;

/// <summary>
/// In the window, on the game's own scene at level 1: (1) how long the map of the levels takes to open, from the
/// press to the drawn frame with all its thumbnails (the first open, when the pictures reach the GPU, and the
/// opens after it), and (2) what a ghost of the best run costs: frames with the ghost shown and hidden, in
/// short alternating blocks of one run so both see the same machine (the first 20 blocks are warm-up, not counted).
/// With --focus-screenshot FILE it first draws the start screen with the keys' focus on LEVELS into FILE.
/// Usage: menus [--blocks N] [--focus-screenshot FILE] [--content DIR]
/// </summary>
public sealed class MenusCommand : IBenchCommand
{
    public string Name => "menus";

    private const int BlockFrames = 8;

    public int Run(string[] args)
    {
        var blocks = 200;
        string? contentDir = null;
        string? focusShot = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--blocks" when i + 1 < args.Length:
                    blocks = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--content" when i + 1 < args.Length:
                    contentDir = args[++i];
                    break;
                case "--focus-screenshot" when i + 1 < args.Length:
                    focusShot = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"menus: unknown argument '{args[i]}'. Usage: menus [--blocks N] [--focus-screenshot FILE] [--content DIR]");
                    return 2;
            }
        }

        contentDir = BenchContent.Find("menus", contentDir);
        if (contentDir is null)
        {
            return 2;
        }

        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        Log.ToConsole = false;
        using var host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = contentDir, ForcedLevel = 1 });
        using var window = DesktopWindow.Open(host, new DesktopOptions { Audio = false, RememberSize = false, Unthrottled = true, ContentDirectory = contentDir });

        // A ghost of level 1 swinging round the hero's start: 13 see-through shapes, as a recorded one draws.
        GhostStore.Of(host).Keep(1, SwingingGhost(GhostRun.HashOfLevel(host, 1) ?? new byte[32]), null);
        host.LoadScene(0);
        window.RunFrames(120);
        if (focusShot is not null)
        {
            // Down shows the focus on PLAY, Down and Left move it to LEVELS; the made-up ghost stays out of the picture.
            var ghost = host.Scene.FindFirst<GhostRunner>()!;
            ghost.Toggle();
            var keys = new OnePress();
            var navigation = NavigationInput.For(host);
            var own = navigation.Source;
            navigation.Source = keys;
            foreach (var b in (ReadOnlySpan<NavigationButtons>)[NavigationButtons.Down, NavigationButtons.Down, NavigationButtons.Left])
            {
                keys.Next = b;
                window.RunFrames(2);
            }

            window.RequestScreenshot(focusShot);
            window.RunFrames(1);
            navigation.Source = own;
            ghost.Toggle();
        }

        var map = host.Scene.Roots.Select(r => r.GetComponentInChildren<LevelMapUI>(includeInactive: true)).First(m => m is not null)!;
        var opens = new List<double>();
        for (var i = 0; i < 21; i++)
        {
            var t = Stopwatch.GetTimestamp();
            map.Open();
            host.RunFrame(1f / 60f);
            opens.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            map.Close();
            window.RunFrames(5);
        }

        var runner = host.Scene.FindFirst<GhostRunner>()!;
        if (!runner.IsShown)
        {
            Console.Error.WriteLine("menus: the ghost did not show.");
            return 1;
        }

        // Warm-up blocks (not counted), then short alternating blocks with the ghost shown and hidden, so that a
        // shared machine's load, which changes over seconds, falls on both alike; each shown block is paired with
        // the hidden one after it.
        var shown = new List<double>();
        var hidden = new List<double>();
        var paired = new List<double>();
        for (var b = -20; b < 2 * blocks; b++)
        {
            var on = (b & 1) == 0;
            if (runner.GhostsOn != on)
            {
                runner.Toggle();
            }

            window.RunFrames(1);
            var t = Stopwatch.GetTimestamp();
            window.RunFrames(BlockFrames);
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds / BlockFrames;
            if (b >= 0)
            {
                (on ? shown : hidden).Add(ms);
                if (!on)
                {
                    paired.Add((shown[^1] - ms) / ms);
                }
            }
        }

        if (!runner.GhostsOn)
        {
            runner.Toggle();
        }

        var withGhost = Median(shown);
        var without = Median(hidden);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "menus size={0}x{1} map_open_first_ms={2:0.0} map_open_ms_p50={3:0.0} map_open_ms_max={4:0.0} frame_ms_ghost_p50={5:0.000} frame_ms_no_ghost_p50={6:0.000} ghost_share={7:0.0}% ghost_share_paired_p50={8:0.0}% blocks={9}x{10}",
            window.Width, window.Height, opens[0], Median(opens.Skip(1)), opens.Skip(1).Max(), withGhost, without, 100.0 * (withGhost - without) / without,
            100.0 * Median(paired), blocks, BlockFrames));
        return 0;
    }

    private sealed class OnePress : INavigationSource
    {
        public NavigationButtons Next { get; set; }

        public NavigationSample Read(int frame)
        {
            var pressed = Next;
            Next = NavigationButtons.None;
            return new NavigationSample(pressed, Vector2.Zero);
        }
    }

    private static GhostRun SwingingGhost(byte[] hash)
    {
        const int points = 7;
        const int samples = GhostRun.SampleRate * 20;
        var data = new short[samples * points * 3];
        var origin = new Vector3(0f, 1f, 0f);
        for (var s = 0; s < samples; s++)
        {
            var a = s * 0.05f;
            var body = origin + new Vector3(3f * MathF.Sin(a), 1.5f * MathF.Cos(a), 0f);
            GhostRun.Put(data, points, s, 0, origin, body);
            for (var p = 1; p < points; p++)
            {
                var angle = p * MathF.PI / 3f + a;
                GhostRun.Put(data, points, s, p, origin, body + 2.5f * new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f));
            }
        }

        return new GhostRun(hash, 20f, origin, points, data, samples);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : 0.5 * (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]);
    }
}
