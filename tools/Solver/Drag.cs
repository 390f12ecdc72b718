using System.Globalization;
using System.Numerics;
using System.Text;

namespace JellyReach.Solver;

/// <summary>
/// One flick of the finger: pressed at the middle of the play area on <see cref="Frame"/>, moved
/// <see cref="Recording.Reach"/> reference pixels toward <see cref="AngleDegrees"/> (0 = right of the screen,
/// 90 = up) on the next frame, released on the one after. One flick is one directional step of the arms.
/// </summary>
public readonly record struct Drag(int Frame, float AngleDegrees);

/// <summary>Turns flicks into a pointer file in the game's <c>--input</c> format, and back.</summary>
public static class Recording
{
    /// <summary>The frame on which PLAY is tapped on the start screen.</summary>
    public const int PlayFrame = 3;

    /// <summary>The first frame a flick may start on: the start screen has closed by then.</summary>
    public const int FirstDragFrame = 19;

    /// <summary>Frames one flick takes (press, move, release); the next one may start right after.</summary>
    public const int DragFrames = 3;

    /// <summary>How far a flick moves from its press point, in reference pixels (10 starts a step).</summary>
    public const float Reach = 120;

    /// <summary>Where every flick is pressed, in the 1080 x 1920 reference pixels, y up: the middle of the play area.</summary>
    public static readonly Vector2 PressPoint = new(540, 1100);

    /// <summary>Where PLAY is tapped.</summary>
    public static readonly Vector2 PlayButton = new(540, 320);

    /// <summary>The lines of a pointer file that taps PLAY and then makes <paramref name="drags"/>, after the comment lines given.</summary>
    public static List<string> Lines(IReadOnlyList<Drag> drags, IEnumerable<string>? comments = null)
    {
        var lines = new List<string>();
        foreach (var c in comments ?? Array.Empty<string>())
        {
            lines.Add("# " + c);
        }

        lines.Add("1 0 0 up");
        lines.Add(Line(PlayFrame, PlayButton, true));
        lines.Add(Line(PlayFrame + 1, PlayButton, false));
        foreach (var d in drags)
        {
            var rad = d.AngleDegrees * MathF.PI / 180f;
            var to = PressPoint + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * Reach;
            lines.Add(Line(d.Frame, PressPoint, true));
            lines.Add(Line(d.Frame + 1, to, true));
            lines.Add(Line(d.Frame + 2, to, false));
        }

        return lines;
    }

    private static string Line(int frame, Vector2 at, bool down) => string.Create(CultureInfo.InvariantCulture,
        $"{frame} {MathF.Round(at.X, 1)} {MathF.Round(at.Y, 1)} {(down ? "down" : "up")}");

    /// <summary>True when the flicks start no earlier than <see cref="FirstDragFrame"/> and none overlaps the next.</summary>
    public static bool IsPlayable(IReadOnlyList<Drag> drags)
    {
        var next = FirstDragFrame;
        foreach (var d in drags)
        {
            if (d.Frame < next)
            {
                return false;
            }

            next = d.Frame + DragFrames;
        }

        return true;
    }

    /// <summary>The flicks as one compact line of "frame:angle" pairs (the workers' wire format and the report's).</summary>
    public static string Encode(IReadOnlyList<Drag> drags)
    {
        var sb = new StringBuilder();
        foreach (var d in drags)
        {
            if (sb.Length > 0)
            {
                sb.Append(',');
            }

            sb.Append(CultureInfo.InvariantCulture, $"{d.Frame}:{d.AngleDegrees:R}");
        }

        return sb.ToString();
    }

    public static List<Drag> Decode(string text)
    {
        var drags = new List<Drag>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = part.IndexOf(':', StringComparison.Ordinal);
            drags.Add(new Drag(int.Parse(part.AsSpan(0, colon), CultureInfo.InvariantCulture),
                float.Parse(part.AsSpan(colon + 1), CultureInfo.InvariantCulture)));
        }

        return drags;
    }
}
