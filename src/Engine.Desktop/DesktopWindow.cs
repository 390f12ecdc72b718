using System.Numerics;
using JellyReach.Engine.Audio;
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
public sealed class DesktopWindow : IDisposable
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
    private string? pendingScreenshot;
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
        if (options.DataDirectory is not null && options.RememberSize)
        {
            settingsPath = Path.Combine(options.DataDirectory, WindowSettings.FileName);
        }

        var settings = settingsPath is null
            ? new WindowSettings { Width = options.DefaultWidth, Height = options.DefaultHeight }
            : WindowSettings.Load(settingsPath, options.DefaultWidth, options.DefaultHeight);

        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        SetConfigFlags(flags);
        InitWindow(settings.Width, settings.Height, options.Title);
        for (var retry = 0; retry < WindowOpenRetries && !IsWindowReady(); retry++)
        {
            // A busy X server now and then refuses a new window for a moment (seen on a busy virtual display
            // with several programs opening windows at once); a try a little later opens it. This is start-up,
            // before the first frame, so the short wait blocks nothing the player sees. A failed open leaves
            // nothing to close: the platform layer has already let go of what it made.
#pragma warning disable RS0030
            Thread.Sleep(100);
#pragma warning restore RS0030
            SetConfigFlags(flags);
            InitWindow(settings.Width, settings.Height, options.Title);
        }

        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (see the log above). Run with --headless to play without one.");
        }

        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(WindowSettings.MinSide, WindowSettings.MinSide);
        FitToMonitor(settings);

        textures = new TextureCache(files);
        fonts = new FontCache(files);
        scene = new SceneRenderer(textures);
        ui = new UIRenderer(textures, fonts);
        screens = UISystem.For(host);
        UpdateScreenSize();

        if (host.Pointer.Source is null)
        {
            pointer = new RaylibPointerSource();
            host.Pointer.Source = pointer;
        }

        // Keys and gamepads for the menus and the stick drag; a test's or a tool's own source stays.
        var navigation = NavigationInput.For(host);
        navigation.Source ??= new RaylibNavigationSource();
        RenderWorld.Of(host).IsDrawn = true;

        if (options.Audio && !SoundDeviceLikely())
        {
            Log.Info("No sound device: the game runs silent.");
        }
        else if (options.Audio)
        {
            InitAudioDevice();
            if (IsAudioDeviceReady())
            {
                audio = new RaylibAudioOutput(files);
                AudioOutput.Use(host, audio);
            }
            else
            {
                Log.Info("No sound device: the game runs silent.");
            }
        }

        host.AddSystem(new DesktopSystem(this));
    }

    /// <summary>Opens the window for a host. Throws <see cref="InvalidOperationException"/> with a message for the player when it cannot.</summary>
    public static DesktopWindow Open(EngineHost host, DesktopOptions? options = null)
    {
        if (DisplayCheck.Problem() is { } problem)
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

    /// <summary>True when the last requested screenshot was written.</summary>
    public bool LastScreenshotSaved { get; private set; }

    /// <summary>The content folder textures, fonts and sounds are read from.</summary>
    public string ContentDirectory => files.Root;

    /// <summary>Milliseconds of the last frame's drawing, split into our own code and raylib's calls (benchmarks switch this on).</summary>
    public bool MeasureNativeTime
    {
        get => NativeTime.Enabled;
        set => NativeTime.Enabled = value;
    }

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

    /// <summary>The next drawn frame is also written to <paramref name="path"/> as a PNG.</summary>
    public void RequestScreenshot(string path)
    {
        pendingScreenshot = Path.GetFullPath(path);
        LastScreenshotSaved = false;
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

    /// <summary>A file name in the data folder for a screenshot taken now.</summary>
    public string NextScreenshotPath()
    {
        var dir = options.DataDirectory ?? Directory.GetCurrentDirectory();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"screenshot-{stamp}.png");
        for (var i = 2; File.Exists(path); i++)
        {
            path = Path.Combine(dir, $"screenshot-{stamp}-{i}.png");
        }

        return path;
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
        ClearBackground(SceneRenderer.ToRl(clear));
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
        }

        t = NativeTime.Start();
        EndDrawing();
        NativeTime.Stop(t);
        audio?.Tick();
        UpdateScreenSize();
    }

    private static bool Capture(string path)
    {
        // Raylib's own screenshot call writes into the working directory whatever the path says, so read the screen
        // ourselves. Flush first: primitives still batched would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // Written under a .png name (raylib picks the format by extension) and then moved into place whole.
            var tmp = path + ".tmp.png";
            if (!ExportImage(image, tmp))
            {
                Log.Error($"Screenshot could not be written: {path}");
                return false;
            }

            File.Move(tmp, path, overwrite: true);
            Log.Info($"Screenshot saved: {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written: {path} ({e.Message})");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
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

    /// <summary>
    /// False when this Linux machine plainly has no sound: no sound cards and no sound server. Opening the device
    /// there only fills the terminal with the sound library's errors before failing, so we skip it.
    /// </summary>
    public static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return Directory.Exists("/dev/snd")
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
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
            }.Save(settingsPath);
        }

        if (pointer is not null && ReferenceEquals(host.Pointer.Source, pointer))
        {
            host.Pointer.Source = null;
        }

        pointer?.Dispose();

        RenderWorld.Of(host).IsDrawn = false;
        ui.Dispose();
        scene.Dispose();
        fonts.Dispose();
        textures.Dispose();
        if (audio is not null)
        {
            audio.Dispose();
            AudioOutput.Use(host, new SilentAudioOutput(host));
            CloseAudioDevice();
        }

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

/// <summary>
/// The mouse's left button (or the first touch) as the primary pointer, in pixels with y upward. A press and a
/// release that both came between two frames count as a tap in the frame that follows (pressed and released at
/// once), as a pointer file writes one; raylib's own button state misses them, so the X server's button events are
/// counted beside it where there is one (<see cref="X11ButtonWatch"/>).
/// </summary>
internal sealed class RaylibPointerSource : IPointerSource, IDisposable
{
    // Counted button events older than this many frames are dropped: the window's own state has long moved on.
    private const int PendingFrames = 3;

    private readonly X11ButtonWatch? watch = X11ButtonWatch.TryOpen();
    private int pendingAge;

    public PointerSample Read(int frame)
    {
        var p = GetTouchPointCount() > 0 ? GetTouchPosition(0) : GetMousePosition();
        var y = GetScreenHeight() - p.Y;
        var held = IsMouseButtonDown(MouseButton.Left);
        var pressed = IsMouseButtonPressed(MouseButton.Left);
        var released = IsMouseButtonReleased(MouseButton.Left);
        if (watch is not null)
        {
            (pressed, released) = WithTaps(held, pressed, released);
        }

        return new PointerSample(new Vector2(p.X, y), held, pressed, released);
    }

    private (bool Pressed, bool Released) WithTaps(bool held, bool pressed, bool released)
    {
        watch!.Poll();
        if (!IsCursorOnScreen())
        {
            // Clicks elsewhere on the display are not ours.
            watch.Clear();
            return (pressed, released);
        }

        if (pressed)
        {
            watch.ConsumePress();
        }

        if (released)
        {
            watch.ConsumeRelease();
        }

        if (!held && !pressed && !released && watch.Presses > 0 && watch.Releases > 0)
        {
            watch.ConsumePress();
            watch.ConsumeRelease();
            pendingAge = 0;
            return (true, true);
        }

        if (watch.Presses > 0 || watch.Releases > 0)
        {
            if (++pendingAge > PendingFrames)
            {
                watch.Clear();
                pendingAge = 0;
            }
        }
        else
        {
            pendingAge = 0;
        }

        return (pressed, released);
    }

    public void Dispose() => watch?.Dispose();
}
