namespace VelmoraGames;

/// <summary>The screen size the services read (the banner height rule). The window layer sets the source.</summary>
public static class ScreenInfo
{
    /// <summary>Width of the portrait phone window the game opens by default, in pixels.</summary>
    public const int DefaultWidth = 540;

    /// <summary>Where the current screen width in pixels comes from.</summary>
    public static Func<int> WidthSource { get; set; } = static () => DefaultWidth;

    public static int Width => WidthSource();
}
