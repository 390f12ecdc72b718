using System.Numerics;

namespace JellyReach.Engine.UI;

/// <summary>An axis-aligned rectangle with y upward: (X, Y) is the bottom-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>True when either side is zero or negative.</summary>
    public bool IsEmpty => Width <= 0f || Height <= 0f;

    /// <summary>Whether the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>The screen of one host: its size in pixels and the part of it safe from notches and rounded corners.</summary>
public sealed class ScreenInfo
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

/// <summary>Static access to the current host's screen, for game code.</summary>
public static class Screen
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineHost, ScreenInfo> Screens = new();

    /// <summary>The screen of a host (540 x 960 until a window or a test sets it).</summary>
    public static ScreenInfo Of(EngineHost host) => Screens.GetValue(host, static _ => new ScreenInfo());

    public static int Width => Of(EngineHost.Current).Width;
    public static int Height => Of(EngineHost.Current).Height;
    public static Rect SafeArea => Of(EngineHost.Current).SafeArea;
}
