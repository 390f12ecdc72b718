using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Hosting;
using VelmoraGames;

namespace JellyReach;

/// <summary>Starts the game: options, data folder, log, host, scene, then the headless or windowed loop.</summary>
public static class GameApp
{
    public static int Run(string[] args)
    {
        using var stopSignals = new StopSignals();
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

        var folder = DataFolder.Prepare(options.DataDir ?? DataPaths.DefaultDataDirectory());
        if (folder is null)
        {
            return 3;
        }

        foreach (var (option, path) in new[] { ("--record", options.RecordFile), ("--screenshot", options.Screenshot) })
        {
            if (path is not null && folder.RefuseOwnFile(option, path) is string refused)
            {
                Console.Error.WriteLine(refused);
                folder.Dispose();
                return 2;
            }
        }

        var dataDir = folder.Path;
        Log.Info($"Jelly Reach {AppInfo.Version}, data folder {dataDir}");
        try
        {
            using var store = folder.OpenStore();
            using var host = GameBoot.CreateHost(new GameBootOptions
            {
                Seed = options.Seed,
                Store = store,
                AutoSave = true,
                DataDirectory = folder.KeepsNothing ? null : dataDir,
                ForcedLevel = options.Level ?? 0,
                ContentDirectory = options.ContentDir is null ? ContentLibrary.DefaultDirectory : Path.GetFullPath(options.ContentDir),
            });
            stopSignals.Attach(host);
            var content = ContentLibrary.Of(host)!;
            try
            {
                var levels = LevelTemplates.Of(host);
                options.CheckLevel(n => levels?.Exists(LevelTemplates.PathFor(n)) == true);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }

            PointerRecorder? recorder;
            try
            {
                recorder = AttachPointerFiles(host, options);
            }
            catch (PointerRecordingException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }

            using var recording = recorder;

            DesktopWindow? window = null;
            if (!options.Headless)
            {
                if (OpenWindow(host, options, dataDir, content.Directory) is not { } opened)
                {
                    return options.Screenshot is not null && options.Frames is null ? 2 : 1;
                }

                window = opened;
            }
            else if (options.Screenshot is not null)
            {
                Console.Error.WriteLine("--screenshot needs a window: leave out --headless.");
                return 2;
            }

            using (window)
            {
                // With a window, it opens before the scene loads, so screens see the real screen size from their first call.
                var startup = host.AddSystem(new StartupTimer(logWhenStarted: window is not null));
                try
                {
                    startup.SceneLoadStarting();
                    host.LoadScene(0);
                    startup.SceneLoadEnded();
                }
                catch (ContentException e)
                {
                    Console.Error.WriteLine("The game's content is broken: " + e.Message);
                    Log.Error(e.Message);
                    return 3;
                }

                if (GameRun.Of(host).FatalError is string startError)
                {
                    Console.Error.WriteLine(startError);
                    return 3;
                }

                host.GetSystem<PointerFileFit>()?.Update();

                if (window is not null)
                {
                    // Closing the window is a normal quit: the store is flushed when it is disposed below.
                    return window.Run();
                }

                return RunHeadless(host, options);
            }
        }
        finally
        {
            // The store is flushed and closed by now; the log closes with the folder.
            folder.Dispose();
        }
    }

    /// <summary>--input replays the pointer from a file; --record writes what the pointer did to one. Both in the screens' reference pixels.</summary>
    private static PointerRecorder? AttachPointerFiles(EngineHost host, LaunchOptions options)
    {
        PointerReplay? replay = null;
        if (options.InputFile is string input)
        {
            replay = PointerReplay.Load(input);
            host.Pointer.Source = replay;
        }

        var recorder = options.RecordFile is string record ? new PointerRecorder(record, host.Pointer) : null;
        if (replay is not null || recorder is not null)
        {
            host.AddSystem(new PointerFileFit(replay, recorder));
        }

        return recorder;
    }

    /// <summary>Opens the game's window, or says on standard error why it cannot and returns null.</summary>
    private static DesktopWindow? OpenWindow(EngineHost host, LaunchOptions options, string dataDir, string contentDir)
    {
        if (options.Screenshot is not null && options.Frames is null)
        {
            Console.Error.WriteLine("--screenshot needs --frames N: the picture is taken of the last frame.");
            return null;
        }

        try
        {
            return DesktopWindow.Open(host, new DesktopOptions
            {
                DataDirectory = dataDir,
                ContentDirectory = contentDir,
                MaxFrames = options.Frames,
                ScreenshotFile = options.Screenshot,
                // A pointer file counts frames: step them exactly as a headless run does, so a recording made or
                // replayed in the window plays out the same everywhere.
                FixedFrameSeconds = options.InputFile is not null || options.RecordFile is not null ? 1f / 60f : null,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    private static int RunHeadless(EngineHost host, LaunchOptions options)
    {
        var frames = options.Frames ?? 600;
        var stats = new RunStatistics();
        const float dt = 1f / 60f;
        for (var i = 0; i < frames && !host.QuitRequested; i++)
        {
            stats.BeginFrame();
            host.RunFrame(dt);
            stats.EndFrame();
        }

        var run = GameRun.Of(host);
        // The log's lines reach standard output from its writer: all of them come before the summary.
        Log.Flush();
        Console.WriteLine(stats.SummaryLine() + " " + run.SummaryFields() + " " + stats.TrailingFields() + " " + (host.GetSystem<StartupTimer>()?.Fields() ?? ""));
        if (run.FatalError is string error)
        {
            Console.Error.WriteLine(error);
            return 3;
        }

        return 0;
    }
}
