using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace JellyReach.Engine.Desktop;

public sealed partial class DesktopWindow
{
    // The window feeds the host's pointer unless something else (a replay, a test) already does.
    private RaylibPointerSource? AttachPointer()
    {
        if (host.Pointer.Source is not null)
        {
            return null;
        }

        var source = new RaylibPointerSource();
        host.Pointer.Source = source;
        return source;
    }

    private void DetachPointer()
    {
        if (pointer is not null && ReferenceEquals(host.Pointer.Source, pointer))
        {
            host.Pointer.Source = null;
        }

        pointer?.Dispose();
    }
}

/// <summary>
/// The mouse's left button (or the first touch) as the primary pointer, in pixels with y upward. A press and a
/// release that both came between two frames count as a tap in the frame that follows (pressed and released at
/// once), as a pointer file writes one; raylib's own button state misses them, so the X server's button events are
/// counted beside it where there is one (<see cref="X11ButtonWatch"/>).
/// </summary>
internal sealed class RaylibPointerSource : IPointerSource, IDisposable
{
    // Counted button events older than this many frames are dropped: the window's own state has long moved on.
    private const int PendingFrames = 3;

    private readonly X11ButtonWatch? watch = X11ButtonWatch.TryOpen();
    private int pendingAge;

    public PointerSample Read(int frame)
    {
        var p = GetTouchPointCount() > 0 ? GetTouchPosition(0) : GetMousePosition();
        var y = GetScreenHeight() - p.Y;
        var held = IsMouseButtonDown(MouseButton.Left);
        var pressed = IsMouseButtonPressed(MouseButton.Left);
        var released = IsMouseButtonReleased(MouseButton.Left);
        if (watch is not null)
        {
            (pressed, released) = WithTaps(held, pressed, released);
        }

        return new PointerSample(new Vector2(p.X, y), held, pressed, released);
    }

    private (bool Pressed, bool Released) WithTaps(bool held, bool pressed, bool released)
    {
        watch!.Poll();
        if (!IsCursorOnScreen())
        {
            // Clicks elsewhere on the display are not ours.
            watch.Clear();
            return (pressed, released);
        }

        if (pressed)
        {
            watch.ConsumePress();
        }

        if (released)
        {
            watch.ConsumeRelease();
        }

        if (!held && !pressed && !released && watch.Presses > 0 && watch.Releases > 0)
        {
            watch.ConsumePress();
            watch.ConsumeRelease();
            pendingAge = 0;
            return (true, true);
        }

        if (watch.Presses > 0 || watch.Releases > 0)
        {
            if (++pendingAge > PendingFrames)
            {
                watch.Clear();
                pendingAge = 0;
            }
        }
        else
        {
            pendingAge = 0;
        }

        return (pressed, released);
    }

    public void Dispose() => watch?.Dispose();
}
