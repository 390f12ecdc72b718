using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Storage;
using VelmoraGames;
using VelmoraGames.Rooms;

namespace JellyReach;

/// <summary>Starts the game: options, data folder, log, host, scene, then the headless or windowed loop.</summary>
public static class GameApp
{
    public static int Run(string[] args)
    {
        if (ParseOptions(args) is not { } options)
        {
            return (int)ExitCode.BadCommandLine;
        }

        // A window's start listens from its start thread, so its window opens sooner.
        using var stopSignals = new StopSignals(listen: options.Headless);

        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return (int)ExitCode.Ok;
        }

        if (options.Version)
        {
            Console.WriteLine(VersionInfo.Line);
            return (int)ExitCode.Ok;
        }

        var contentDir = options.ContentDir is null ? ContentLibrary.DefaultDirectory : Path.GetFullPath(options.ContentDir);
        var (defaultDir, fallback) = DataPaths.Choose();
        var paths = new RunPaths(contentDir, options.DataDir ?? defaultDir, options.DataDir is null ? fallback : null, defaultDir);
        if (!options.Headless)
        {
            // The window opens at once; the folder, the save and the host are made on the start thread meanwhile.
            return (int)PlayWindowed(options, paths, stopSignals);
        }

        if (OpenFolder(options, paths, out var folder, out var started) is { } refused)
        {
            return (int)refused;
        }

        try
        {
            return (int)Play(options, folder!, contentDir, stopSignals, started);
        }
        finally
        {
            // The store is flushed and closed by now; the log closes with the folder.
            folder!.Dispose();
        }
    }

    /// <summary>Where a run's content and data are: the folders as given or chosen, not checked yet.</summary>
    private sealed record RunPaths(string ContentDir, string DataDir, string? Fallback, string DefaultDir);

    /// <summary>
    /// Checks the content folder and prepares the data folder (its lock, its log); null when the run can go on, else
    /// its exit code, with the reason on standard error. <paramref name="started"/> is the log's first line.
    /// </summary>
    private static ExitCode? OpenFolder(LaunchOptions options, RunPaths paths, out DataFolder? folder, out string started)
    {
        folder = null;
        started = "";

        // Checked before the data folder is touched: a broken unpack leaves the player's log and save as they were.
        if (!Directory.Exists(paths.ContentDir))
        {
            Console.Error.WriteLine($"The game's content folder {paths.ContentDir} is missing: unpack the download again into an empty folder{(options.ContentDir is null ? "" : ", or give --content a folder that exists")}.");
            return ExitCode.GameError;
        }

        if (paths.Fallback is { } fallback)
        {
            Console.Error.WriteLine($"{char.ToUpperInvariant(fallback[0])}{fallback[1..]}; the game keeps its data in {paths.DefaultDir} instead (give --data-dir to choose the folder).");
        }

        folder = DataFolder.Prepare(paths.DataDir);
        if (folder is null)
        {
            return ExitCode.GameError;
        }

        foreach (var (option, path) in new[] { ("--record", options.RecordFile), ("--screenshot", options.Screenshot) })
        {
            if (path is not null && folder.RefuseOwnFile(option, path) is string refused)
            {
                Console.Error.WriteLine(refused);
                folder.Dispose();
                folder = null;
                return ExitCode.BadCommandLine;
            }
        }

        started = $"{VersionInfo.Line}, data folder {folder.Path}" + (paths.Fallback is { } why ? $" (not the usual one: {why})" : "");
        return null;
    }

    /// <summary>The command line's options, or null when it is not one the game takes (the reason is on standard error).</summary>
    private static LaunchOptions? ParseOptions(string[] args)
    {
        try
        {
            return LaunchOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>Makes the host over the folder's store, loads the first scene and runs it headless.</summary>
    private static ExitCode Play(LaunchOptions options, DataFolder folder, string contentDir, StopSignals stopSignals, string startedLine)
    {
        Log.Info(startedLine);
        using var session = new Session();
        if (Prepare(session, options, folder, contentDir, stopSignals, stopSignals.Token) is { } exit)
        {
            return exit;
        }

        if (options.Screenshot is not null)
        {
            Console.Error.WriteLine("--screenshot needs a window: leave out --headless.");
            return ExitCode.BadCommandLine;
        }

        var host = session.Host!;
        if (session.SceneReady && !TryLoadScene(host, host.AddSystem(new StartupTimer(logWhenStarted: false))))
        {
            return ExitCode.GameError;
        }

        // Later loads (the next level) run inside a frame and are short; the signal ends the game after that frame.
        session.Content!.LoadStop = CancellationToken.None;
        host.GetSystem<PointerFileFit>()?.Update();
        return RunHeadless(host, options);
    }

    /// <summary>The data folder a window's start thread prepared, once it has; closed with the run.</summary>
    private sealed class HeldFolder : IDisposable
    {
        public DataFolder? Folder { get; set; }

        public void Dispose() => Folder?.Dispose();
    }

    /// <summary>
    /// What a run is made of before its first scene: the save, the host with the game's services, the maker of the
    /// rooms beyond the campaign, the pointer recorder. Made on the start thread in a window's start; disposed in
    /// the reverse order of making.
    /// </summary>
    private sealed class Session : IDisposable
    {
        public PersistentStore? Store { get; set; }

        public EngineHost? Host { get; set; }

        public ContentLibrary? Content { get; set; }

        public RoomMaker? Maker { get; set; }

        public PointerRecorder? Recorder { get; set; }

        /// <summary>False when a watched level file does not load yet: the scene waits for a good save.</summary>
        public bool SceneReady { get; set; }

        public void Dispose()
        {
            Recorder?.Dispose();
            Maker?.Dispose();
            Host?.Dispose();
            Store?.Dispose();
        }
    }

    /// <summary>
    /// Makes the session's store, host and services and reads the pointer files and a level file; null when the run
    /// can go on, else its exit code (the reason is on standard error). <paramref name="stop"/> ends the reads.
    /// </summary>
    private static ExitCode? Prepare(Session session, LaunchOptions options, DataFolder folder, string contentDir, StopSignals stopSignals, CancellationToken stop)
    {
        var dataDir = folder.Path;
        var roomFile = RoomPlay.FileFor(options, contentDir);

        // A level file being written keeps no progress: its run has a store in memory, the save stays as it was.
        session.Store = roomFile is null ? folder.OpenStore() : null;
        var host = session.Host = GameBoot.CreateHost(new GameBootOptions
        {
            Seed = options.Seed,
            Store = session.Store,
            AutoSave = session.Store is not null,
            DataDirectory = folder.KeepsNothing ? null : dataDir,
            ForcedLevel = options.Level ?? 0,
            ContentDirectory = contentDir,
            RoomFile = roomFile,
        });
        stopSignals.Attach(host);
        var content = session.Content = ContentLibrary.Of(host)!;
        content.LoadStop = stop;
        // Rooms beyond the campaign are made ahead in the data folder, in a window's play only: a headless run or a
        // level file being written starts no solver.
        session.Maker = !options.Headless && roomFile is null && !folder.KeepsNothing && RoomMaker.FindSolver() is { } solver
            ? new RoomMaker(solver, content.Directory, Path.Combine(dataDir, "Rooms"))
            : null;
        var beyond = BeyondCampaign.Of(host);
        beyond.UnlockedForTesting = options.Beyond;
        beyond.Maker = session.Maker;
        if (!CheckLevel(host, options) || !TryAttachPointerFiles(host, options, stop, out var recorder))
        {
            return ExitCode.BadCommandLine;
        }

        session.Recorder = recorder;
        var roomExit = RoomPlay.Prepare(host, options, out var sceneReady);
        session.SceneReady = sceneReady;
        return roomExit;
    }

    /// <summary>How often the window shows its loading frame again while the game loads (it answers the desktop then too).</summary>
    private static readonly TimeSpan LoadingFramePeriod = TimeSpan.FromMilliseconds(16);

    /// <summary>
    /// A window's run. The window opens first, on this thread, while the data folder, the save and the host are made
    /// on the start thread; it shows a loading frame in the game's look as soon as it is open and keeps showing it
    /// until the scene, loaded on the loading thread once the window has been handed to the host, is ready. GL calls
    /// stay on this thread.
    /// </summary>
    private static ExitCode PlayWindowed(LaunchOptions options, RunPaths paths, StopSignals stopSignals)
    {
        if (options.Screenshot is not null && options.Frames is null)
        {
            Console.Error.WriteLine("--screenshot needs --frames N: the picture is taken of the last frame.");
            return ExitCode.BadCommandLine;
        }

        // Disposed last: the store is flushed and closed by then and the start thread has ended; the log closes with the folder.
        using var folder = new HeldFolder();
        using var session = new Session();
        StartThread<ExitCode?>? preparing = null;
        StartThread<ExitCode?> Preparing() => preparing ??= new StartThread<ExitCode?>("Jelly Reach start", () =>
        {
            var refused = OpenFolder(options, paths, out var opened, out var started);
            folder.Folder = opened;
            if (refused is not null)
            {
                return refused;
            }

            stopSignals.Listen();
            Log.Info(started);
            return Prepare(session, options, opened!, paths.ContentDir, stopSignals, stopSignals.Token);
        });

        try
        {
            // The start thread begins as the native window starts to open, the longest step: the window's own
            // work before it has the runtime to itself.
            using var start = OpenWindow(options, paths.DataDir, paths.ContentDir, () => Preparing());
            if (start is null)
            {
                // A start the preparation refused has said why too: its exit code is the one that counts.
                return Preparing().Result ?? ExitCode.WindowFailed;
            }

            return PlayInWindow(start, Preparing(), session, options, stopSignals);
        }
        finally
        {
            preparing?.Dispose();
        }
    }

    /// <summary>Shows the loading frame until the host is made and its scene loaded, then runs the game in the window.</summary>
    private static ExitCode PlayInWindow(StartingWindow start, StartThread<ExitCode?> preparing, Session session, LaunchOptions options, StopSignals stopSignals)
    {
        start.ShowLoadingFrame();
        // Made after that frame: reading when the process started is not free.
        var timer = new StartupTimer(logWhenStarted: true);
        timer.FirstFrameShown(start.FirstFrameShownUtc!.Value);
        if (ShowLoadingUntil(start, preparing, stopSignals) is { } exit)
        {
            return exit;
        }

        var host = session.Host!;
        if (stopSignals.Requested)
        {
            host.RequestQuit();
        }

        // The save's switch is known only now; the window opened on the one it had when it last closed.
        DesktopWindow window;
        try
        {
            window = start.Attach(host, StoredAntialiasing(PersistentStore.Of(host)));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCode.WindowFailed;
        }

        using var windowInUse = window;
        if (session.SceneReady && !host.QuitRequested)
        {
            // The window is handed over before the scene loads, so screens see the real screen size from their
            // first call. The host is the loading thread's until the load ends.
            using var loading = new StartThread<bool>("Jelly Reach loading", () => TryLoadScene(host, host.AddSystem(timer)));
            if (!ShowLoadingUntil(start, loading, stopSignals))
            {
                return ExitCode.GameError;
            }
        }

        // Later loads (the next level) run inside a frame and are short; the signal ends the game after that frame.
        session.Content!.LoadStop = CancellationToken.None;
        host.GetSystem<PointerFileFit>()?.Update();
        var code = RunWindowed(window);

        if (session.Store is not null)
        {
            window.AntialiasingChoice = StoredAntialiasing(session.Store);
        }

        return code;
    }

    /// <summary>
    /// Shows loading frames until <paramref name="work"/> has ended, and returns its result (its exception is thrown
    /// here). Closing the window meanwhile stops the game as a stop signal does: the load gives up at its next read
    /// and the run ends as a quit before its first frame.
    /// </summary>
    private static T ShowLoadingUntil<T>(StartingWindow start, StartThread<T> work, StopSignals stopSignals)
    {
        while (!work.Wait(LoadingFramePeriod))
        {
            start.ShowLoadingFrame();
            if (start.CloseRequested && !stopSignals.Requested)
            {
                stopSignals.Request();
            }
        }

        return work.Result;
    }

    /// <summary>False, with the reason on standard error, when --level names a level the content has no template for.</summary>
    private static bool CheckLevel(EngineHost host, LaunchOptions options)
    {
        try
        {
            var content = ContentLibrary.Of(host);
            options.CheckLevel(n => content?.Exists(LevelTemplates.PathFor(n)) == true);
            return true;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return false;
        }
    }

    /// <summary>False, with the reason on standard error, when a pointer file cannot be read or written.</summary>
    private static bool TryAttachPointerFiles(EngineHost host, LaunchOptions options, CancellationToken stop, out PointerRecorder? recorder)
    {
        try
        {
            recorder = AttachPointerFiles(host, options, stop);
            return true;
        }
        catch (OperationCanceledException) when (host.QuitRequested)
        {
            // A stop signal: the game goes on to end as a quit before its first frame.
            Log.Info("Stopped while reading the pointer recording.");
            recorder = null;
            return true;
        }
        catch (PointerRecordingException e)
        {
            Console.Error.WriteLine(e.Message);
            recorder = null;
            return false;
        }
    }

    /// <summary>Loads the first scene; false, with the reason on standard error, when the content is broken or the game cannot start.</summary>
    private static bool TryLoadScene(EngineHost host, StartupTimer startup)
    {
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
            return false;
        }
        catch (OperationCanceledException) when (host.QuitRequested)
        {
            // A stop signal: the load gave up between two reads, and the run ends as a quit before its first frame.
            Log.Info("Stopped while loading.");
            return true;
        }

        if (GameRun.Of(host).FatalError is string startError)
        {
            Console.Error.WriteLine(startError);
            return false;
        }

        return true;
    }

    /// <summary>Runs frames in the window until it closes, the game quits or --frames have run.</summary>
    private static ExitCode RunWindowed(DesktopWindow window)
    {
        // Closing the window is a normal quit: the store is flushed when it is disposed. The window's own code is 0,
        // or 1 when the screenshot it was asked for could not be written.
        return (ExitCode)window.Run();
    }

    /// <summary>--input replays the pointer from a file; --record writes what the pointer did to one. Both in the screens' reference pixels.</summary>
    private static PointerRecorder? AttachPointerFiles(EngineHost host, LaunchOptions options, CancellationToken stop)
    {
        PointerReplay? replay = null;
        if (options.InputFile is string input)
        {
            replay = PointerReplay.Load(input, stop);
            host.Pointer.Source = replay;
            GameRun.Of(host).ExactLevelEndFrames = true;
        }

        var recorder = options.RecordFile is string record ? new PointerRecorder(record, host.Pointer) : null;
        if (replay is not null || recorder is not null)
        {
            host.AddSystem(new PointerFileFit(replay, recorder));
        }

        return recorder;
    }

    /// <summary>Opens the game's window, or says on standard error why it cannot and returns null.</summary>
    private static StartingWindow? OpenWindow(LaunchOptions options, string dataDir, string contentDir, Action whileOpening)
    {
        try
        {
            return StartingWindow.Open(new DesktopOptions
            {
                DataDirectory = dataDir,
                ContentDirectory = contentDir,
                MaxFrames = options.Frames,
                ScreenshotFile = options.Screenshot,
                // A pointer file counts frames: step them exactly as a headless run does, so a recording made or
                // replayed in the window plays out the same everywhere.
                FixedFrameSeconds = options.InputFile is not null || options.RecordFile is not null ? 1f / 60f : null,
            }, LoadingLooks.Start, whileOpening);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>The player's anti-aliasing switch as saved, or null when never set (the window then chooses).</summary>
    private static bool? StoredAntialiasing(Engine.Storage.PersistentStore store) =>
        store.HasKey(VelmoraGames.Settings.PlumkoSettingsManager.AntialiasingKey)
            ? store.GetInt(VelmoraGames.Settings.PlumkoSettingsManager.AntialiasingKey, 1) != 0
            : null;

    private static ExitCode RunHeadless(EngineHost host, LaunchOptions options)
    {
        const float dt = 1f / 60f;

        // A watched level runs until it is stopped, at the window's pace, so saves land in play as they would there.
        var frames = options.Frames ?? (options.Watch ? int.MaxValue : 600);
        var pace = options.Watch ? new FramePacer(dt) : null;
        var stats = new RunStatistics();
        for (var i = 0; i < frames && !host.QuitRequested; i++)
        {
            stats.BeginFrame();
            host.RunFrame(dt);
            stats.EndFrame();
            pace?.Wait();
        }

        var run = GameRun.Of(host);
        // The log's lines reach standard output from its writer: all of them come before the summary.
        Log.Flush();
        Console.WriteLine(stats.SummaryLine() + " " + run.SummaryFields() + " " + stats.TrailingFields() + " " + (host.GetSystem<StartupTimer>()?.Fields() ?? ""));
        if (run.FatalError is string error)
        {
            Console.Error.WriteLine(error);
            return ExitCode.GameError;
        }

        return ExitCode.Ok;
    }
}
