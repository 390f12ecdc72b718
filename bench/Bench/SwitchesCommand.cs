using System.Diagnostics;
using System.Globalization;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.Storage;
using VelmoraGames;
using VelmoraGames.Settings;

namespace JellyReach.Bench;

/// <summary>
/// The window's frame time with each drawing switch of the pause screen on and off: the game's own scene in its
/// window (540 x 960 unless --size says another, unthrottled), a level played from its recorded win, once with anti-aliasing and shadows, once
/// with each of them off and once with both off. The four take turns, each in a window of its own (anti-aliasing is
/// chosen when a window opens), for several rounds; each play's first frames are a warm-up that is not counted.
/// Prints one line per setting with the median over the rounds of each play's median and 99th-percentile frame, and
/// each setting's median as a ratio of the one with both switches on.
/// Usage: switches [--level N] [--rounds N] [--frames N] [--size WxH] [--content DIR]
/// </summary>
public sealed class SwitchesCommand : IBenchCommand
{
    private const int WarmupFrames = 120;

    public string Name => "switches";

    public int Run(string[] args)
    {
        var level = 2;
        var rounds = 3;
        var frames = 600;
        var (width, height) = (540, 960);
        string? contentDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--level" when i + 1 < args.Length:
                    level = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--rounds" when i + 1 < args.Length:
                    rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--size" when i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h]:
                    (width, height) = (int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture));
                    i++;
                    break;
                case "--content" when i + 1 < args.Length:
                    contentDir = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"switches: unknown argument '{args[i]}'. Usage: switches [--level N] [--rounds N] [--frames N] [--size WxH] [--content DIR]");
                    return 2;
            }
        }

        contentDir = BenchContent.Find("switches", contentDir);
        if (contentDir is null)
        {
            return 2;
        }

        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        (bool Aa, bool Shadows)[] settings = [(true, true), (false, true), (true, false), (false, false)];
        var p50 = settings.Select(_ => new List<double>()).ToArray();
        var p99 = settings.Select(_ => new List<double>()).ToArray();
        var renderer = "";
        var size = "";
        Log.ToConsole = false;
        for (var round = 0; round < rounds; round++)
        {
            for (var s = 0; s < settings.Length; s++)
            {
                var (median, high, name, drawn) = Play(contentDir, level, settings[s].Aa, settings[s].Shadows, frames, width, height);
                p50[s].Add(median);
                p99[s].Add(high);
                renderer = name;
                size = drawn;
            }
        }

        var reference = Median(p50[0]);
        Console.WriteLine($"switches level={level} rounds={rounds} frames={frames} warmup_frames={WarmupFrames} size={size} renderer=\"{renderer}\"");
        for (var s = 0; s < settings.Length; s++)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "antialiasing={0} shadows={1} frame_ms_p50={2:0.000} frame_ms_p99={3:0.000} ratio_p50={4:0.00} runs_p50=[{5}]",
                settings[s].Aa ? "on" : "off", settings[s].Shadows ? "on" : "off", Median(p50[s]), Median(p99[s]), Median(p50[s]) / reference,
                string.Join(' ', p50[s].Select(v => v.ToString("0.000", CultureInfo.InvariantCulture)))));
        }

        return 0;
    }

    private static (double P50, double P99, string Renderer, string Size) Play(string contentDir, int level, bool antialiasing, bool shadows, int frames, int width, int height)
    {
        using var store = new PersistentStore();
        store.SetInt(PlumkoSettingsManager.ShadowsKey, shadows ? 1 : 0);
        using var host = BenchContent.RecordedWin(contentDir, level, store);
        using var window = DesktopWindow.Open(host, new DesktopOptions
        {
            Audio = false,
            RememberSize = false,
            Unthrottled = true,
            ContentDirectory = contentDir,
            Antialiasing = antialiasing,
            DefaultWidth = width,
            DefaultHeight = height,
        });
        host.LoadScene(0);
        BenchContent.FitPointer(host);
        var quality = RenderWorld.Of(host).Quality;
        if (quality.AntialiasingActive != antialiasing || quality.Shadows != shadows)
        {
            throw new InvalidOperationException($"The window drew with anti-aliasing {quality.AntialiasingActive} and shadows {quality.Shadows}, not as asked.");
        }

        window.RunFrames(WarmupFrames);
        var ms = new double[frames];
        for (var f = 0; f < frames; f++)
        {
            var t = Stopwatch.GetTimestamp();
            host.RunFrame(1f / 60f);
            ms[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        Array.Sort(ms);
        return (ms[ms.Length / 2], ms[(int)(ms.Length * 0.99)], quality.Renderer, $"{window.Width}x{window.Height}");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
