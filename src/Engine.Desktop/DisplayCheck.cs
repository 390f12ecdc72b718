using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace JellyReach.Engine.Desktop;

/// <summary>Whether this process can open a window at all.</summary>
public static unsafe class DisplayCheck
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
    /// crashes the process instead of failing, so on Linux and the BSDs a local display's socket is tried first.
    /// </summary>
    /// <remarks>
    /// Only the socket is tried, not an X connection: a connection of our own through Xlib just before the window
    /// layer makes its own made that one fail now and then (3 starts in 20 under Xvfb), and crash.
    /// </remarks>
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

        if (LocalDisplayNumber(name) is not { } number)
        {
            // A display on another machine (or a form we do not know): the window layer finds out.
            return null;
        }

        var path = $"/tmp/.X11-unix/X{number}";
        if (OperatingSystem.IsLinux() && ListedAsListening(path, "/proc/net/unix"))
        {
            return null;
        }

        if (OperatingSystem.IsLinux() && Answers(path) is bool answers)
        {
            return answers ? null : NoAnswer(name);
        }

        // The X server listens on the socket file, and on Linux also under the same name in the abstract namespace.
        foreach (var endPoint in new[] { new UnixDomainSocketEndPoint(path), new UnixDomainSocketEndPoint("\0" + path) })
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(endPoint);
                return null;
            }
            catch (SocketException)
            {
            }
        }

        return NoAnswer(name);
    }

    private static string NoAnswer(string display) =>
        $"The display {display} (DISPLAY) does not answer, so no window can be opened. Run with --headless to play without a window.";

    /// <summary>
    /// True when the kernel's table of this network namespace's Unix sockets (<paramref name="table"/>, the format of
    /// /proc/net/unix) lists a socket listening at <paramref name="path"/> or at the same name in the abstract
    /// namespace: the display answers, and it is not asked. Trying a connection instead made the X server take
    /// about 15 ms longer to give the window its own one right after. False when not listed (a server in another
    /// namespace, through a shared socket folder, is not) or when the table cannot be read: then ask the server.
    /// </summary>
    internal static bool ListedAsListening(string path, string table)
    {
        byte[] text;
        try
        {
            // Read whole, as bytes: the table is small, and a reader with its text decoding costs the window's
            // opening more than the reading.
            text = File.ReadAllBytes(table);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        ReadOnlySpan<byte> listening = " 00010000 "u8;
        var rest = text.AsSpan();
        while (rest.Length > 0)
        {
            // Num RefCount Protocol Flags Type St Inode Path
            var end = rest.IndexOf((byte)'\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? default : rest[(end + 1)..];
            var name = line[(line.LastIndexOf((byte)' ') + 1)..];
            if (name.Length > 0 && name[0] == '@')
            {
                name = name[1..];
            }

            if (name.Length == path.Length && IsAscii(name, path) && line.IndexOf(listening) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    // The bytes spell the text, character for character (the socket paths asked about are ASCII).
    private static bool IsAscii(ReadOnlySpan<byte> bytes, string text)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != text[i])
            {
                return false;
            }
        }

        return true;
    }

    private const int UnixFamily = 1;
    private const int StreamSocket = 1;
    private const int SocketAddressSize = 110;

    /// <summary>
    /// Whether a local X server listens at <paramref name="path"/> (its file, or the same name in the abstract
    /// namespace), asked through the C library's own socket calls: the window's start then does not wait for the
    /// runtime's socket classes to load (about 12 ms). Null when the C library cannot be asked.
    /// </summary>
    internal static bool? Answers(string path)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(path);
        if (bytes.Length + 2 > SocketAddressSize)
        {
            return null;
        }

        // The C library by its full name: the short one sends the loader through several names first.
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) && !NativeLibrary.TryLoad("libc", out libc))
        {
            return null;
        }

        if (!NativeLibrary.TryGetExport(libc, "socket", out var socketCall) || !NativeLibrary.TryGetExport(libc, "connect", out var connectCall)
            || !NativeLibrary.TryGetExport(libc, "close", out var closeCall))
        {
            return null;
        }

        var socket = (delegate* unmanaged<int, int, int, int>)socketCall;
        var connect = (delegate* unmanaged<int, byte*, int, int>)connectCall;
        var close = (delegate* unmanaged<int, int>)closeCall;
        var address = stackalloc byte[SocketAddressSize];
        for (var pass = 0; pass < 2; pass++)
        {
            // struct sockaddr_un: the family (16 bits), then the path; a leading NUL names the abstract one.
            new Span<byte>(address, SocketAddressSize).Clear();
            *(ushort*)address = UnixFamily;
            var offset = pass == 0 ? 2 : 3;
            bytes.CopyTo(new Span<byte>(address + offset, bytes.Length));
            var length = offset + bytes.Length + (pass == 0 ? 1 : 0);
            var fd = socket(UnixFamily, StreamSocket, 0);
            if (fd < 0)
            {
                return null;
            }

            var connected = connect(fd, address, length) == 0;
            _ = close(fd);
            if (connected)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The display number of a local X display name (":1", ":1.0", "unix:1"); null for any other.</summary>
    internal static int? LocalDisplayNumber(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0 || (colon > 0 && display[..colon] != "unix"))
        {
            return null;
        }

        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        var digits = dot >= 0 ? rest[..dot] : rest;
        return int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
    }
}
