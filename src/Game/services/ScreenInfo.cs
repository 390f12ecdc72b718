using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>The screen size the services read (the banner height rule): their host's screen.</summary>
public static class ScreenInfo
{
    /// <summary>Width of the portrait phone window the game opens by default, in pixels.</summary>
    public const int DefaultWidth = 540;

    /// <summary>The screen width of <paramref name="host"/> in pixels.</summary>
    public static int Width(EngineHost host) => Screen.Of(host).Width;
}
