using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>The screen size the services read (the banner height rule): the current host's screen.</summary>
public static class ScreenInfo
{
    /// <summary>Width of the portrait phone window the game opens by default, in pixels.</summary>
    public const int DefaultWidth = 540;

    /// <summary>The current host's screen width in pixels; <see cref="DefaultWidth"/> when no host runs on this thread.</summary>
    public static int Width => EngineHost.CurrentOrNull is { } host ? Screen.Of(host).Width : DefaultWidth;
}
