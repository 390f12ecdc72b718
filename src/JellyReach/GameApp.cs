using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Hosting;
using VelmoraGames;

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
            using var store = JellyReach.Engine.Storage.PersistentStore.Open(Path.Combine(dataDir, JellyReach.Engine.Storage.PersistentStore.DefaultFileName));
            JellyReach.Engine.Storage.PersistentStore.Current = store;
            GameRunSettings.DataDirectory = dataDir;
            GameRunSettings.ForcedLevel = options.Level ?? 0;
            using var host = new EngineHost();
            var content = new ContentLibrary(options.ContentDir is null ? ContentLibrary.DefaultDirectory : Path.GetFullPath(options.ContentDir));
            content.Install(host);
            LevelTemplates.Source = new ContentLevelTemplates(content);
            try
            {
                host.LoadScene(0);
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine("The game's content is broken: " + e.Message);
                Log.Error(e.Message);
                return 3;
            }

            if (GameRunReport.FatalError is string startError)
            {
                Console.Error.WriteLine(startError);
                return 3;
            }

            if (!options.Headless)
            {
                Console.Error.WriteLine("A window is not available yet in this build; run with --headless.");
                return 1;
            }

            return RunHeadless(host, options);
        }
        finally
        {
            Log.CloseFile();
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

        Console.WriteLine(stats.SummaryLine() + " " + GameRunReport.SummaryFields());
        if (GameRunReport.FatalError is string error)
        {
            Console.Error.WriteLine(error);
            return 3;
        }

        return 0;
    }
}
