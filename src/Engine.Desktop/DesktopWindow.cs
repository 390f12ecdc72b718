using System.Numerics;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// The game's desktop window (raylib): opens it, feeds the primary pointer and the screen size to the host, draws the
/// 3D scene and the screens every frame, and runs the frame loop.
/// </summary>
/// <remarks>
/// <para>Keys: F11 or Alt+Enter switch borderless fullscreen on and off (off restores the exact window size and
/// place); F9 saves a PNG screenshot into the data folder; Esc is the back key (<see cref="AppEvents.BackPressed"/>).
/// The window's focus is reported to <see cref="AppEvents"/> every frame.</para>
/// <para>The window size is remembered in the data folder between runs. Only one window can be open in a process.
/// Opening fails with a clear message when there is no display (see <see cref="DisplayCheck"/>).</para>
/// </remarks>
public sealed partial class DesktopWindow : IDisposable
{
    private static DesktopWindow? open;

    private readonly EngineHost host;
    private readonly DesktopOptions options;
    private readonly ContentFiles files;
    private readonly TextureCache textures;
    private readonly FontCache fonts;
    private readonly SceneRenderer scene;
    private readonly UIRenderer ui;
    private readonly UISystem screens;
    private readonly RaylibPointerSource? pointer;
    private readonly RaylibAudioOutput? audio;
    private readonly string? settingsPath;
    private bool noteScreenshot;
    private string renderer = "";
    private bool fullscreen;
    private int savedWidth;
    private int savedHeight;
    private Vector2 savedPosition;
    private int appliedFrameRate = -1;
    private bool disposed;

    /// <summary>How many more times opening the window is tried when the first try fails.</summary>
    private const int WindowOpenRetries = 2;

    private DesktopWindow(EngineHost host, DesktopOptions options)
    {
        this.host = host;
        this.options = options;
        files = new ContentFiles(options.ResolveContentDirectory());
        settingsPath = SettingsPathFor(options);
        OpenNativeWindow(LoadSettings());

        textures = new TextureCache(files);
        fonts = new FontCache(files);
        scene = new SceneRenderer(textures);
        ui = new UIRenderer(textures, fonts);
        screens = UISystem.For(host);
        UpdateScreenSize();

        pointer = AttachPointer();
        audio = OpenAudio();

        // Keys and gamepads for the menus and the stick drag; a test's or a tool's own source stays.
        var navigation = NavigationInput.For(host);
        navigation.Source ??= new RaylibNavigationSource();
        RenderWorld.Of(host).IsDrawn = true;
        host.AddSystem(new DesktopSystem(this));
        host.DrawsFrames = true;
    }

    // Null when the window's size is not to be remembered between runs.
    private static string? SettingsPathFor(DesktopOptions options) =>
        options.DataDirectory is not null && options.RememberSize
            ? Path.Combine(options.DataDirectory, WindowSettings.FileName)
            : null;

    private WindowSettings LoadSettings() => settingsPath is null
        ? new WindowSettings { Width = options.DefaultWidth, Height = options.DefaultHeight }
        : WindowSettings.Load(settingsPath, options.DefaultWidth, options.DefaultHeight);

    private void OpenNativeWindow(WindowSettings settings)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // High-DPI screens get a window drawn at their full resolution, not a blurry stretched one (macOS, Windows).
        // Not on Linux: X11 has no per-window scaling to opt out of, and with the flag raylib's window layer now and
        // then failed to reach the display at all and crashed the process (seen 3 starts in 10 under Xvfb).
        var flags = ConfigFlags.ResizableWindow | (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? 0 : ConfigFlags.HighDpiWindow);
        if (WantsAntialiasing(settings))
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        InitWindowWithRetries(settings, flags);
        SettleAntialiasing(flags);
        SetIcon();
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(WindowSettings.MinSide, WindowSettings.MinSide);
        FitToMonitor(settings);
    }

    /// <summary>Opens the window for a host. Throws <see cref="InvalidOperationException"/> with a message for the player when it cannot.</summary>
    public static DesktopWindow Open(EngineHost host, DesktopOptions? options = null)
    {
        if ((DisplayCheck.Problem() ?? DisplayCheck.ConnectProblem()) is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        if (open is not null)
        {
            throw new InvalidOperationException("A window is already open in this process; close it first.");
        }

        try
        {
            open = new DesktopWindow(host, options ?? new DesktopOptions());
        }
        catch
        {
            // Half-made (for example the shader did not compile): do not leave a window behind.
            if (IsWindowReady())
            {
                CloseWindow();
            }

            throw;
        }

        return open;
    }

    public EngineHost Host => host;

    /// <summary>Drawing area in pixels.</summary>
    public int Width => GetScreenWidth();

    public int Height => GetScreenHeight();

    /// <summary>Where the drawing area's top-left corner is on the screen, pixels.</summary>
    public (int X, int Y) ScreenPosition
    {
        get
        {
            var p = GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    public bool IsFullscreen => fullscreen;

    /// <summary>The content folder textures, fonts and sounds are read from.</summary>
    public string ContentDirectory => files.Root;

    /// <summary>Milliseconds of the last frame's drawing, split into our own code and raylib's calls (benchmarks switch this on).</summary>
    public bool MeasureNativeTime
    {
        get => NativeTime.Enabled;
        set => NativeTime.Enabled = value;
    }

    /// <summary>The next drawn frame's scene pass is written into <paramref name="log"/> (benchmarks).</summary>
    internal void LogNextSceneFrame(SceneDrawLog log)
    {
        log.Reset();
        scene.DrawLog = log;
    }

    /// <summary>Tests: the gradient sky is always drawn first over the whole view (see SceneRenderer.PlanSky).</summary>
    internal bool SkyAlwaysFirst
    {
        get => scene.SkyAlwaysFirst;
        set => scene.SkyAlwaysFirst = value;
    }

    /// <summary>Whether the last frame drew its gradient sky (tests).</summary>
    internal bool SkyDrawn => scene.SkyDrawn;

    /// <summary>Meshes that currently have a GPU copy.</summary>
    public int GpuMeshCount => scene.LiveMeshCount;

    /// <summary>Runs frames until the window is closed, the game quits or <see cref="DesktopOptions.MaxFrames"/> have run. Returns the exit code.</summary>
    public int Run()
    {
        var frames = 0;
        var screenshotFailed = false;
        while (!host.QuitRequested && !WindowShouldClose())
        {
            if (options.MaxFrames is int max && options.ScreenshotFile is { } shot && frames + 1 == max)
            {
                RequestScreenshot(shot);
            }

            // The frame loop is where real time becomes the host's frame time; nothing past RunFrame reads this clock.
#pragma warning disable RS0030
            var dt = options.FixedFrameSeconds ?? (frames == 0 ? 1f / 60f : Math.Clamp(GetFrameTime(), 0f, 0.1f));
#pragma warning restore RS0030
            host.RunFrame(dt);
            frames++;
            if (options.MaxFrames is int n && frames >= n)
            {
                screenshotFailed = options.ScreenshotFile is not null && !LastScreenshotSaved;
                break;
            }
        }

        return screenshotFailed ? 1 : 0;
    }

    /// <summary>Runs <paramref name="count"/> frames of exactly <paramref name="deltaSeconds"/> (tests and tools).</summary>
    public void RunFrames(int count, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame(deltaSeconds);
        }
    }

    /// <summary>Switches borderless fullscreen; switching back restores the window's exact size and place.</summary>
    public void ToggleFullscreen()
    {
        if (!fullscreen)
        {
            savedWidth = GetScreenWidth();
            savedHeight = GetScreenHeight();
            savedPosition = GetWindowPosition();
            ToggleBorderlessWindowed();
            fullscreen = true;
        }
        else
        {
            ToggleBorderlessWindowed();
            SetWindowSize(savedWidth, savedHeight);
            SetWindowPosition((int)savedPosition.X, (int)savedPosition.Y);
            fullscreen = false;
        }

        UpdateScreenSize();
    }

    internal void HandleKeys()
    {
        if (disposed)
        {
            return;
        }

        var alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (IsKeyPressed(KeyboardKey.F11) || (alt && IsKeyPressed(KeyboardKey.Enter)))
        {
            ToggleFullscreen();
        }

        if (IsKeyPressed(KeyboardKey.F9))
        {
            RequestScreenshot(NextScreenshotPath());
            noteScreenshot = true;
        }

        if (IsKeyPressed(KeyboardKey.Escape))
        {
            host.App.PressBack();
        }

        host.App.SetFocus(IsWindowFocused());

        var rate = options.Unthrottled ? 0 : Math.Max(0, host.Time.TargetFrameRate);
        if (rate != appliedFrameRate)
        {
            SetTargetFPS(rate);
            appliedFrameRate = rate;
        }
    }

    internal void DrawFrame()
    {
        if (disposed)
        {
            return;
        }

        screens.LayoutIfChanged();
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        var world = RenderWorld.Of(host);
        var clear = world.MainCamera?.ClearColor ?? new Rendering.Color(0.08f, 0.08f, 0.1f);

        var t = NativeTime.Start();
        BeginDrawing();
        if (scene.PlanSky(world, width, height) && ClearDepthOnly())
        {
            // The sky paints every pixel before anything else is drawn.
        }
        else
        {
            ClearBackground(SceneRenderer.ToRl(clear));
        }

        NativeTime.Stop(t);
        if (world.Settings.SkyTexture is not null)
        {
            scene.DrawSky(world.Settings, width, height);
        }

        scene.Draw(world, width, height);
        ui.Draw(screens.DrawList, height);
        if (pendingScreenshot is { } path)
        {
            pendingScreenshot = null;
            LastScreenshotSaved = Capture(path);
            if (noteScreenshot)
            {
                noteScreenshot = false;
                ShowNote(LastScreenshotSaved ? $"Screenshot saved: {path}" : $"The screenshot could not be saved: {path}");
            }
        }

        DrawNote(width, height);

        t = NativeTime.Start();
        EndDrawing();
        NativeTime.Stop(t);
        audio?.Tick();
        UpdateScreenSize();
    }

    private void UpdateScreenSize()
    {
        var w = GetScreenWidth();
        var h = GetScreenHeight();
        var s = Screen.Of(host);
        if (w > 0 && h > 0 && (w != s.Width || h != s.Height))
        {
            s.SetSize(w, h);
        }
    }

    private static void FitToMonitor(WindowSettings settings)
    {
        var monitor = GetCurrentMonitor();
        var mw = GetMonitorWidth(monitor);
        var mh = GetMonitorHeight(monitor);
        var w = GetScreenWidth();
        var h = GetScreenHeight();
        if (mw > 0 && mh > 0 && (w > mw || h > mh))
        {
            // A size remembered from a bigger monitor: shrink it, keeping the shape.
            var k = MathF.Min(mw * 0.9f / w, mh * 0.9f / h);
            SetWindowSize(Math.Max(WindowSettings.MinSide, (int)(w * k)), Math.Max(WindowSettings.MinSide, (int)(h * k)));
        }

        if (settings.X is int x && settings.Y is int y && mw > 0 && mh > 0 && x >= 0 && y >= 0 && x < mw - 50 && y < mh - 50)
        {
            SetWindowPosition(x, y);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (settingsPath is not null)
        {
            var pos = fullscreen ? savedPosition : GetWindowPosition();
            new WindowSettings
            {
                Width = fullscreen ? savedWidth : GetScreenWidth(),
                Height = fullscreen ? savedHeight : GetScreenHeight(),
                X = (int)pos.X,
                Y = (int)pos.Y,
                Renderer = renderer,
            }.Save(settingsPath);
        }

        host.DrawsFrames = false;
        DetachPointer();
        RenderWorld.Of(host).IsDrawn = false;
        ui.Dispose();
        scene.Dispose();
        fonts.Dispose();
        textures.Dispose();
        CloseAudio();

        CloseWindow();
        open = null;
    }

    /// <summary>The window's slots in the frame: keys and frame rate in the input slot, drawing in the drawing slot.</summary>
    private sealed class DesktopSystem(DesktopWindow window) : EngineSystem
    {
        protected internal override void OnInput() => window.HandleKeys();

        protected internal override void OnDraw() => window.DrawFrame();

        protected internal override void OnShutdown() => window.Dispose();
    }
}
