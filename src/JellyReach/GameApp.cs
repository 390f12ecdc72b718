using JellyReach.Engine;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Storage;

namespace JellyReach;

/// <summary>Starts the game: options, data folder, log, host, scene, then the headless or windowed loop.</summary>
public static class GameApp
{
    public static int Run(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        var dataDir = Path.GetFullPath(options.DataDir ?? DataPaths.DefaultDataDirectory());
        Directory.CreateDirectory(dataDir);
        Log.OpenFile(Path.Combine(dataDir, "jellyreach.log"));
        try
        {
            RandomNumbers.Seed(options.Seed);
            using var host = new EngineHost();
            host.SceneLoader = static (_, _) => { };

            if (!options.Headless)
            {
                return RunWindowed(host, options, dataDir);
            }

            if (options.Screenshot is not null)
            {
                Console.Error.WriteLine("--screenshot needs a window: leave out --headless.");
                return 2;
            }

            host.LoadScene(0);
            return RunHeadless(host, options);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static int RunWindowed(EngineHost host, LaunchOptions options, string dataDir)
    {
        if (options.Screenshot is not null && options.Frames is null)
        {
            Console.Error.WriteLine("--screenshot needs --frames N: the picture is taken of the last frame.");
            return 2;
        }

        DesktopWindow window;
        try
        {
            // The window opens before the scene loads, so screens see the real screen size from their first call.
            window = DesktopWindow.Open(host, new DesktopOptions
            {
                DataDirectory = dataDir,
                ContentDirectory = options.ContentDir,
                MaxFrames = options.Frames,
                ScreenshotFile = options.Screenshot,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        using (window)
        {
            host.LoadScene(0);
            var code = window.Run();
            PersistentStore.Current.Flush();
            return code;
        }
    }

    private static int RunHeadless(EngineHost host, LaunchOptions options)
    {
        var frames = options.Frames ?? 600;
        var stats = new RunStatistics(frames);
        const float dt = 1f / 60f;
        for (var i = 0; i < frames && !host.QuitRequested; i++)
        {
            stats.BeginFrame();
            host.RunFrame(dt);
            stats.EndFrame();
        }

        Console.WriteLine(stats.SummaryLine());
        return 0;
    }
}
