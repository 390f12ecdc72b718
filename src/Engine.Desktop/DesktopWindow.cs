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
    // The one window a process can have, from its opening (StartingWindow) to its closing.
    internal static bool IsOpen { get; set; }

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
    private readonly StartingWindow start;
    private bool noteScreenshot;
    private string renderer = "";
    private bool fullscreen;
    private int savedWidth;
    private int savedHeight;
    private Vector2 savedPosition;
    private int appliedFrameRate = -1;
    private bool disposed;

    // Takes over a window that is open and may have shown loading frames: gives the host its quality settings, size,
    // pointer, keys, sound and drawing.
    private DesktopWindow(EngineHost host, StartingWindow start, bool? antialiasing)
    {
        this.host = host;
        options = start.Options;
        files = start.Files;
        settingsPath = start.SettingsPath;
        this.start = start;
        renderer = start.Renderer;
        AntialiasingChoice = antialiasing;
        SettleAntialiasing(start, antialiasing);

        textures = new TextureCache(files);
        fonts = new FontCache(files);
        if (start.GiveTitleFont() is { } title)
        {
            fonts.Adopt(title.Path, title.Font);
        }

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

    /// <summary>Opens the window for a host. Throws <see cref="InvalidOperationException"/> with a message for the player when it cannot.</summary>
    public static DesktopWindow Open(EngineHost host, DesktopOptions? options = null)
    {
        using var start = StartingWindow.Open(options ?? new DesktopOptions());
        return start.Attach(host, start.Options.Antialiasing);
    }

    /// <summary>
    /// Makes the window of <paramref name="start"/> the host's (<see cref="StartingWindow.Attach"/>); a failure
    /// leaves the window to the start, which closes it.
    /// </summary>
    internal static DesktopWindow TakeOver(EngineHost host, StartingWindow start, bool? antialiasing) => new(host, start, antialiasing);

    /// <summary>
    /// The player's anti-aliasing switch (null: never set), saved with the window's settings when it closes: the next
    /// start opens its window with it. Set it again when the player changes it.
    /// </summary>
    public bool? AntialiasingChoice { get; set; }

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

        start.EndLoading();
        screens.LayoutIfChanged();
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        var world = RenderWorld.Of(host);
        var clear = world.MainCamera?.ClearColor ?? new Rendering.Color(0.08f, 0.08f, 0.1f);

        var t = NativeTime.Start();
        BeginDrawing();
        if (SceneRenderer.PaintsWholeView(world) && ClearDepthOnly())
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
                Antialiasing = AntialiasingChoice,
            }.Save(settingsPath);
        }

        start.EndLoading();
        host.DrawsFrames = false;
        DetachPointer();
        RenderWorld.Of(host).IsDrawn = false;
        ui.Dispose();
        scene.Dispose();
        fonts.Dispose();
        textures.Dispose();
        CloseAudio();

        CloseWindow();
        IsOpen = false;
    }

    /// <summary>The window's slots in the frame: keys and frame rate in the input slot, drawing in the drawing slot.</summary>
    private sealed class DesktopSystem(DesktopWindow window) : EngineSystem
    {
        protected internal override void OnInput() => window.HandleKeys();

        protected internal override void OnDraw() => window.DrawFrame();

        protected internal override void OnShutdown() => window.Dispose();
    }
}
