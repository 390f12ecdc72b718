using System.Runtime.InteropServices;
using JellyReach.Engine;
using JellyReach.Engine.Desktop;

namespace JellyReach.Window.Tests.Desktop;

/// <summary>
/// The window's pointer against clicks made by the X server's test extension: a press and a release sent together
/// arrive between two frames, as a quick trackpad tap does.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTapTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly EngineHost host = new();
    private readonly IntPtr display = XOpenDisplay(IntPtr.Zero);

    public void Dispose()
    {
        host.Dispose();
        temp.Dispose();
        if (display != IntPtr.Zero)
        {
            XCloseDisplay(display);
        }
    }

    private DesktopWindow Open() => DesktopWindow.Open(host, new DesktopOptions
    {
        DataDirectory = temp.Path,
        Audio = false,
        RememberSize = false,
        Unthrottled = true,
    });

    /// <summary>Puts the pointer at a point of the screen (pixels from its top-left corner) and lets the window see it move.</summary>
    private void MoveTo(DesktopWindow window, int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XSync(display, false);
        window.RunFrames(2);
    }

    private void Button(bool press)
    {
        XTestFakeButtonEvent(display, 1, press, 0);
        XSync(display, false);
    }

    private (bool Pressed, bool Released, bool Held) Frame(DesktopWindow window)
    {
        window.RunFrames(1);
        var p = host.Pointer;
        return (p.PressedThisFrame, p.ReleasedThisFrame, p.Held);
    }

    private List<(bool Pressed, bool Released, bool Held)> Frames(DesktopWindow window, int count) =>
        Enumerable.Range(0, count).Select(_ => Frame(window)).ToList();

    [WindowFact]
    public void APressAndReleaseBetweenTwoFrames_IsATapInTheNextFrame_AndASlowClickIsPressThenRelease()
    {
        Assert.True(XTestQueryExtension(display, out _, out _, out _, out _), "the X server has no test extension");
        using var window = Open();
        var (left, top) = window.ScreenPosition;
        MoveTo(window, left + 100, top + 100);

        // A tap: both between two frames.
        Button(press: true);
        Button(press: false);
        Assert.Equal((true, true, false), Frame(window));
        Assert.Equal((false, false, false), Frame(window));

        // A slow click: the window sees the press and the release in frames of their own (raylib reads the
        // button at the end of a frame, so each shows one or two frames after it happened), and no tap besides.
        Button(press: true);
        var afterPress = Frames(window, 3);
        Assert.Equal(1, afterPress.Count(f => f.Pressed));
        Assert.DoesNotContain(afterPress, f => f.Released);
        Assert.True(afterPress[^1].Held);
        Button(press: false);
        var afterRelease = Frames(window, 3);
        Assert.Equal(1, afterRelease.Count(f => f.Released));
        Assert.DoesNotContain(afterRelease, f => f.Pressed);
        Assert.False(afterRelease[^1].Held);

        // A tap off the window is not the game's.
        MoveTo(window, left + window.Width + 40, top + 10);
        Button(press: true);
        Button(press: false);
        Assert.Equal((false, false, false), Frame(window));
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport("libXtst.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, nuint delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
}
