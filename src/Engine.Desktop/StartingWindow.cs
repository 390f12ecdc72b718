using System.Numerics;
using JellyReach.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// The game's window from its opening until a host takes it over: opened with the size, place and anti-aliasing
/// switch it had when it last closed, it shows loading frames in the game's look (<see cref="LoadingLook"/>) while
/// the game gets ready, so the player sees the game at once and the window keeps answering the desktop. The host,
/// its save and its scene can be made on another thread meanwhile; every call here belongs to the thread that
/// opened the window. <see cref="Attach"/> hands the window to a host as a <see cref="DesktopWindow"/>; disposing
/// the start before that closes the window.
/// </summary>
public sealed unsafe class StartingWindow : IDisposable
{
    /// <summary>How many more times opening the window is tried when the first try fails.</summary>
    private const int WindowOpenRetries = 2;

    private readonly LoadingLook? look;
    private readonly WindowSettings settings;
    private PreparedFont? preparedTitle;
    private RlFont titleFont;
    private bool titleFontLoaded;
    private bool titleFontGiven;
    private bool titleFontFull;
    private bool iconSet;
    private bool handedOver;
    private bool loadingEnded;
    private bool disposed;

    private StartingWindow(DesktopOptions options, LoadingLook? look)
    {
        Options = options;
        this.look = look;
        Files = new ContentFiles(options.ResolveContentDirectory());
        SettingsPath = options.DataDirectory is not null && options.RememberSize
            ? Path.Combine(options.DataDirectory, WindowSettings.FileName)
            : null;
        settings = SettingsPath is null
            ? new WindowSettings { Width = options.DefaultWidth, Height = options.DefaultHeight }
            : WindowSettings.Load(SettingsPath, options.DefaultWidth, options.DefaultHeight);

        // The title's atlas for the size the window opens at, made while it opens.
        if (look is { Title.Length: > 0 } && Files.Existing(look.TitleFont, "Font") is { } file)
        {
            var size = FontCache.AtlasSize(look.FontSize * look.ScaleFor(settings.Width, settings.Height));
            var letters = LettersOf(look.Title);
            preparedTitle = new PreparedFont(file, size, FontCache.DefaultCodepoints(), letters);
        }
    }

    // Each character of the text once, in order, line breaks left out (a plain loop: no generic code to compile
    // before the window opens).
    private static int[] LettersOf(string text)
    {
        var letters = new int[text.Length];
        var count = 0;
        foreach (var c in text)
        {
            if (c >= ' ' && Array.IndexOf(letters, c, 0, count) < 0)
            {
                letters[count++] = c;
            }
        }

        Array.Resize(ref letters, count);
        return letters;
    }

    internal DesktopOptions Options { get; }

    internal ContentFiles Files { get; }

    /// <summary>The window's settings file; null when its size is not remembered between runs.</summary>
    internal string? SettingsPath { get; }

    /// <summary>The GL renderer's name.</summary>
    internal string Renderer { get; private set; } = "";

    /// <summary>Whether the window draws multisampled now.</summary>
    internal bool Multisampled { get; set; }

    /// <summary>When the first loading frame's swap ended (UTC); null before.</summary>
    public DateTime? FirstFrameShownUtc { get; private set; }

    /// <summary>Loading frames shown so far.</summary>
    public int LoadingFrames { get; private set; }

    /// <summary>True once the player asked to close the window (its close button, the desktop's shortcut).</summary>
    public bool CloseRequested => !disposed && !loadingEnded && WindowShouldClose();

    /// <summary>
    /// Opens the window. Throws <see cref="InvalidOperationException"/> with a message for the player when it cannot
    /// (no display, a window already open, the window or its GL did not start). <paramref name="whileOpening"/> is
    /// called just before the native window is asked for, the longest step of the opening (about the whole start
    /// of a bare program), when the window's own checks and settings are done: work started there has the runtime
    /// to itself while the window opens.
    /// </summary>
    public static StartingWindow Open(DesktopOptions options, LoadingLook? look = null, Action? whileOpening = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if ((DisplayCheck.Problem() ?? DisplayCheck.ConnectProblem()) is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        if (DesktopWindow.IsOpen)
        {
            throw new InvalidOperationException("A window is already open in this process; close it first.");
        }


        var start = new StartingWindow(options, look);
        try
        {
            start.OpenNative(whileOpening);
        }
        catch
        {
            start.preparedTitle?.Dispose();
            // Half-made: do not leave a window behind.
            if (IsWindowReady())
            {
                CloseWindow();
            }

            throw;
        }

        DesktopWindow.IsOpen = true;
        return start;
    }

    private void OpenNative(Action? whileOpening)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // High-DPI screens get a window drawn at their full resolution, not a blurry stretched one (macOS, Windows).
        // Not on Linux: X11 has no per-window scaling to opt out of, and with the flag raylib's window layer now and
        // then failed to reach the display at all and crashed the process (seen 3 starts in 10 under Xvfb).
        var flags = ConfigFlags.ResizableWindow | (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? 0 : ConfigFlags.HighDpiWindow);
        // The player's switch as it was when the window last closed, else what the last run's renderer allows.
        var choice = Options.Antialiasing ?? settings.Antialiasing;
        if (choice ?? !RenderQuality.IsSoftware(settings.Renderer ?? ""))
        {
            flags |= ConfigFlags.Msaa4xHint;
        }


        whileOpening?.Invoke();
        InitWindowWithRetries(flags);

        // Raylib can report a window as ready when its display refused it (seen on a busy virtual display): without
        // a GL context every frame would draw nothing, so that is a window that could not be opened.
        Renderer = DesktopWindow.ReadRenderer() ?? throw new InvalidOperationException("The window could not be opened: it has no OpenGL context (see the log above). Run with --headless to play without one.");
        Multisampled = flags.HasFlag(ConfigFlags.Msaa4xHint);
        if (Multisampled && choice is null && RenderQuality.IsSoftware(Renderer))
        {
            // A software renderer found on the first start on this machine: the renderer is remembered in the
            // window settings, and later starts open the window without the sample buffers. Opening the window
            // again instead would cost the start a second window, and raylib's window layer does not always
            // survive that (seen on a busy virtual display: the second one found no display and the process crashed).
            DesktopWindow.DisableMultisampling();
            Multisampled = false;
        }


        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(WindowSettings.MinSide, WindowSettings.MinSide);
        FitToMonitor();
    }

    /// <summary>Opens raylib's window with <paramref name="flags"/>; throws <see cref="InvalidOperationException"/> for the player when it cannot.</summary>
    private void InitWindowWithRetries(ConfigFlags flags)
    {
        SetConfigFlags(flags);
        InitWindow(settings.Width, settings.Height, Options.Title);
        for (var retry = 0; retry < WindowOpenRetries && !WindowOpened(); retry++)
        {
            // A busy X server now and then refuses a new window for a moment (seen on a busy virtual display
            // with several programs opening windows at once); a try a little later opens it. This is start-up,
            // before the first frame, so the short wait blocks nothing the player sees. A failed open leaves
            // nothing to close: the platform layer has already let go of what it made.
#pragma warning disable RS0030
            Thread.Sleep(100);
#pragma warning restore RS0030
            SetConfigFlags(flags);
            InitWindow(settings.Width, settings.Height, Options.Title);
        }

        if (!WindowOpened())
        {
            throw new InvalidOperationException("The window could not be opened (see the log above). Run with --headless to play without one.");
        }
    }

    // Raylib can call a window ready whose display refused it (seen on a busy virtual display): it has no native
    // window then, and every frame would draw nothing.
    private static bool WindowOpened() => IsWindowReady() && GetWindowHandle() != null;

    private void FitToMonitor()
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

    /// <summary>
    /// Draws and shows one loading frame (which also answers the desktop's events). The first one comes before
    /// anything else the window needs, so it is on screen as soon as the window is; the icon follows it. After
    /// <see cref="Attach"/> it can go on until the host's first frame is drawn (while the scene loads).
    /// </summary>
    public void ShowLoadingFrame()
    {
        ObjectDisposedException.ThrowIf(disposed || loadingEnded, this);

        var width = GetScreenWidth();
        var height = GetScreenHeight();
        BeginDrawing();
        if (look is null)
        {
            ClearBackground(new Raylib_cs.Color(20, 20, 26, 255));
        }
        else
        {
            DrawRectangleGradientV(0, 0, width, height, SceneRenderer.ToRl(look.SkyTop), SceneRenderer.ToRl(look.SkyBottom));
            DrawTitle(look, width, height);
        }


        EndDrawing();
        FirstFrameShownUtc ??= DateTime.UtcNow;
        LoadingFrames++;
        if (!iconSet)
        {
            iconSet = true;
            DesktopWindow.SetIcon(Files.Root);
        }
    }

    // The title as the screens draw a label: lines centred, the outline as eight copies around the text.
    private void DrawTitle(LoadingLook l, int width, int height)
    {
        var scale = l.ScaleFor(width, height);
        var pixelSize = l.FontSize * scale;
        if (l.Title.Length == 0 || pixelSize < 1f || TitleFont(l, pixelSize) is not { } font)
        {
            return;
        }

        var lines = l.Title.Split('\n');
        var lineStep = pixelSize * l.LineSpacing;
        var blockHeight = pixelSize + (lines.Length - 1) * lineStep;
        var top = l.TitleCentre * scale - blockHeight * 0.5f;
        var outline = l.OutlineWidth * scale;
        var outlineColour = SceneRenderer.ToRl(l.OutlineColor);
        var colour = SceneRenderer.ToRl(l.TitleColor);
        for (var i = 0; i < lines.Length; i++)
        {
            var w = MeasureTextEx(font, lines[i], pixelSize, 0f).X;
            var pos = new Vector2(width * 0.5f - w * 0.5f, top + i * lineStep);
            if (outline > 0f)
            {
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    DrawTextEx(font, lines[i], pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, pixelSize, 0f, outlineColour);
                }
            }

            DrawTextEx(font, lines[i], pos, pixelSize, 0f, colour);
        }
    }

    // The title's font as the screens load it, at the atlas size they use for this pixel size; null when it is missing.
    private RlFont? TitleFont(LoadingLook l, float pixelSize)
    {
        var size = FontCache.AtlasSize(pixelSize);
        if (!titleFontLoaded || titleFont.BaseSize != size)
        {
            UnloadTitleFont();
            titleFontLoaded = true;
            if (preparedTitle is { } prepared && prepared.Size == size && prepared.UploadLetters() is { } made)
            {
                titleFont = made;
            }
            else if (Files.Existing(l.TitleFont, "Font") is { } file)
            {
                // The window opened at another size than it asked for.
                var codepoints = FontCache.DefaultCodepoints();
                titleFont = LoadFontEx(file, size, codepoints, codepoints.Length);
                if (!IsFontValid(titleFont) || titleFont.Texture.Id == 0)
                {
                    titleFont = default;
                }
                else
                {
                    SetTextureFilter(titleFont.Texture, Raylib_cs.TextureFilter.Bilinear);
                    titleFontFull = true;
                }
            }
        }

        return titleFont.Texture.Id == 0 ? null : titleFont;
    }

    private void UnloadTitleFont()
    {
        if (titleFont.Texture.Id != 0 && !titleFontGiven)
        {
            UnloadFont(titleFont);
        }

        titleFont = default;
        titleFontLoaded = false;
        titleFontGiven = false;
        titleFontFull = false;
    }

    /// <summary>
    /// The title's full atlas (every character the screens load) for the screens to keep, null when there is none;
    /// the loading frames go on drawing the title meanwhile.
    /// </summary>
    internal (string Path, RlFont Font)? GiveTitleFont()
    {
        if (look is null || titleFont.Texture.Id == 0 || titleFontGiven)
        {
            return null;
        }

        if (titleFontFull)
        {
            titleFontGiven = true;
            return (look.TitleFont, titleFont);
        }

        return preparedTitle is { } prepared && prepared.Size == titleFont.BaseSize && prepared.UploadFull() is { } full ? (look.TitleFont, full) : null;
    }

    /// <summary>
    /// Hands the window to <paramref name="host"/>: from now on the host's frames draw into it and the window is
    /// closed by the returned <see cref="DesktopWindow"/>. <paramref name="antialiasing"/> is the player's switch as
    /// saved (null: never set). Throws <see cref="InvalidOperationException"/> when the window's drawing cannot start
    /// (the lit shader did not compile); the window then stays with this start, whose disposal closes it.
    /// </summary>
    public DesktopWindow Attach(EngineHost host, bool? antialiasing)
    {
        ArgumentNullException.ThrowIfNull(host);
        ObjectDisposedException.ThrowIf(disposed || handedOver, this);
        if (!iconSet)
        {
            iconSet = true;
            DesktopWindow.SetIcon(Files.Root);
        }

        var window = DesktopWindow.TakeOver(host, this, antialiasing);
        handedOver = true;
        return window;
    }

    /// <summary>No loading frame comes any more: the host's first frame is being drawn, or the window closes.</summary>
    internal void EndLoading()
    {
        if (!loadingEnded)
        {
            loadingEnded = true;
            UnloadTitleFont();
            preparedTitle?.Dispose();
            preparedTitle = null;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (!handedOver)
        {
            EndLoading();
            CloseWindow();
            DesktopWindow.IsOpen = false;
        }
    }
}
