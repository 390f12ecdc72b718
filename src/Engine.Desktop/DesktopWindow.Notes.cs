using System.Diagnostics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace JellyReach.Engine.Desktop;

/// <summary>A short note over the game, bottom left, that fades out: F9 names the screenshot it saved.</summary>
public sealed unsafe partial class DesktopWindow
{
    /// <summary>How long a note stays, seconds (the last half second fades).</summary>
    internal const double NoteSeconds = 3.0;

    // The note's text as UTF-8 with its terminating zero, encoded once when it is set: drawing it allocates nothing.
    private byte[] noteText = [0];
    private long noteShownAt;
    private bool noteShowing;

    /// <summary>The note on screen now, or null.</summary>
    public string? Note { get; private set; }

    /// <summary>Shows <paramref name="text"/> for <see cref="NoteSeconds"/> over the game (never in a screenshot).</summary>
    public void ShowNote(string text)
    {
        Note = text;
        noteText = Encoding.UTF8.GetBytes(text + "\0");
        noteShownAt = Stopwatch.GetTimestamp();
        noteShowing = true;
    }

    private void DrawNote(int width, int height)
    {
        if (!noteShowing)
        {
            return;
        }

        var age = Stopwatch.GetElapsedTime(noteShownAt).TotalSeconds;
        if (age >= NoteSeconds)
        {
            noteShowing = false;
            Note = null;
            return;
        }

        var fade = (float)Math.Clamp((NoteSeconds - age) / 0.5, 0.0, 1.0);
        var size = Math.Max(14, height / 48);
        var pad = size / 2;
        fixed (byte* text = noteText)
        {
            var textWidth = Math.Min(MeasureText((sbyte*)text, size), width - 4 * pad);
            DrawRectangle(pad, height - size - 3 * pad, textWidth + 2 * pad, size + 2 * pad, new Color(10, 16, 36, (int)(200 * fade)));
            DrawText((sbyte*)text, 2 * pad, height - size - 2 * pad, size, new Color(255, 255, 255, (int)(255 * fade)));
        }
    }
}
