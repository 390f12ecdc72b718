using System.Runtime.InteropServices;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// Counts presses and releases of the primary mouse button as the X server reports them, one by one, through a
/// connection of our own (XInput 2 raw button events on the root window, which every client may listen to).
/// </summary>
/// <remarks>
/// Raylib keeps only the button's state at the end of each event poll, so a press and a release that arrive
/// between two frames (a quick trackpad tap) leave no trace in it. These counts let the window see that tap.
/// Raw events come from every window on the display: the caller counts them only while the pointer is over the game
/// window. Where there is no X server (another system, Wayland without XWayland) or no XInput 2, the watch stays
/// off and reports nothing. All calls come from the main thread; the connection is only ever read there.
/// </remarks>
internal sealed unsafe class X11ButtonWatch : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int PrimaryButton = 1;

    private IntPtr display;
    private readonly int xiOpcode;
    // One XEvent (a union of 24 longs), reused for every event read.
    private readonly IntPtr eventBuffer;

    private X11ButtonWatch(IntPtr display, int xiOpcode)
    {
        this.display = display;
        this.xiOpcode = xiOpcode;
        eventBuffer = Marshal.AllocHGlobal(24 * sizeof(long));
    }

    /// <summary>Presses of the primary button since the counts were last taken.</summary>
    public int Presses { get; private set; }

    /// <summary>Releases of the primary button since the counts were last taken.</summary>
    public int Releases { get; private set; }

    /// <summary>A watch on the display the window is on, or null where none can be made.</summary>
    public static X11ButtonWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            // 2.1 or later: raw events then reach us during the game window's own implicit grab too (under 2.0 a
            // release while the button is held would go only to the grabbing client).
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }

            var mask = stackalloc byte[4];
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1);
            XFlush(display);
            return new X11ButtonWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads every event the server has sent since the last call and adds up the primary button's.</summary>
    public void Poll()
    {
        if (display == IntPtr.Zero)
        {
            return;
        }

        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            var cookie = (XGenericEventCookie*)eventBuffer;
            if (cookie->Header.Type != GenericEvent || cookie->Header.Extension != xiOpcode || !XGetEventData(display, cookie))
            {
                continue;
            }

            var raw = (XIRawEvent*)cookie->Data;
            if (raw->Detail == PrimaryButton)
            {
                if (cookie->Header.EvType == XIRawButtonPress)
                {
                    Presses++;
                }
                else if (cookie->Header.EvType == XIRawButtonRelease)
                {
                    Releases++;
                }
            }

            XFreeEventData(display, cookie);
        }
    }

    /// <summary>Forgets the counts so far.</summary>
    public void Clear()
    {
        Presses = 0;
        Releases = 0;
    }

    /// <summary>Takes back one counted press (the window saw it itself).</summary>
    public void ConsumePress() => Presses = Math.Max(0, Presses - 1);

    /// <summary>Takes back one counted release (the window saw it itself).</summary>
    public void ConsumeRelease() => Releases = Math.Max(0, Releases - 1);

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            XCloseDisplay(display);
            display = IntPtr.Zero;
            Marshal.FreeHGlobal(eventBuffer);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // The fields every generic event starts with: the cookie and the raw event it points to both begin with them.
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XGenericEvent Header;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public XGenericEvent Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, IntPtr xevent);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
