namespace JellyReach.Engine;

/// <summary>The screen of one host: its size in pixels and the part of it safe from notches and rounded corners.</summary>
public sealed class ScreenMetrics
{
    private Rect? safeArea;

    /// <summary>Width in pixels (540 until a window says otherwise).</summary>
    public int Width { get; private set; } = 540;

    /// <summary>Height in pixels (960 until a window says otherwise).</summary>
    public int Height { get; private set; } = 960;

    /// <summary>The safe area in pixels, y up; the whole screen unless set.</summary>
    public Rect SafeArea => safeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>Sets the size in pixels (the window does this when it opens or is resized).</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width} x {height} pixels has no area.");
        }

        Width = width;
        Height = height;
    }

    /// <summary>Sets the safe area in pixels; null means the whole screen.</summary>
    public void SetSafeArea(Rect? area) => safeArea = area;
}

/// <summary>A host's screen, for game code.</summary>
public static class Screen
{
    /// <summary>The screen of a host (540 x 960 until a window or a test sets it).</summary>
    public static ScreenMetrics Of(EngineHost host) => host.Services.Get<ScreenMetrics>();
}
