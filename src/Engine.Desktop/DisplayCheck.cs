namespace JellyReach.Engine.Desktop;

/// <summary>Whether this process can open a window at all.</summary>
public static class DisplayCheck
{
    /// <summary>
    /// Null when a window can be opened; otherwise a sentence for the player. On Linux and the BSDs a window needs
    /// an X11 (DISPLAY) or Wayland (WAYLAND_DISPLAY) display: without one the native window layer would crash the
    /// process instead of failing, so we check first.
    /// </summary>
    public static string? Problem(Func<string, string?>? environment = null, bool? unixLike = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var needsDisplay = unixLike ?? (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
        if (!needsDisplay)
        {
            return null;
        }

        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return null;
        }

        return "No display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set). "
            + "Run with --headless to play without a window, or start a display (for example: xvfb-run -a ...).";
    }
}
