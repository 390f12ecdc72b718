using System.Runtime.InteropServices;

namespace JellyReach.Engine.Desktop;

/// <summary>Whether this process can open a window at all.</summary>
public static partial class DisplayCheck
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

    /// <summary>
    /// Null when the X display the window would open on answers; otherwise a sentence for the player. Raylib's window
    /// layer talks to X11 only (on a Wayland desktop through XWayland), and given a display that does not answer it
    /// crashes the process instead of failing, so on Linux and the BSDs the display is tried first.
    /// </summary>
    public static string? ConnectProblem()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "No X display to open a window on (DISPLAY is not set; the game's window needs X11, on Wayland through XWayland). "
                + "Run with --headless to play without a window.";
        }

        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            return "The X11 library (libX11.so.6) is not installed, so no window can be opened; on Debian or Ubuntu install libx11-6. Run with --headless to play without a window.";
        }

        if (display == IntPtr.Zero)
        {
            return $"The display {name} (DISPLAY) does not answer, so no window can be opened. Run with --headless to play without a window.";
        }

        XCloseDisplay(display);
        return null;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
