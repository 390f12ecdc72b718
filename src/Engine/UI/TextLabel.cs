using JellyReach.Engine.Rendering;

namespace JellyReach.Engine.UI;

/// <summary>Where the lines of a <see cref="TextLabel"/> sit in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A line (or lines, split at '\n') of text drawn in a TrueType font inside its rectangle. Sizes are in canvas units.
/// Text that does not fit is not cut off. Labels take no pointer presses unless <see cref="Graphic.RaycastTarget"/>
/// is switched on.
/// </summary>
public sealed class TextLabel : Graphic
{
    private string text = "";
    private bool raycastTarget;

    public TextLabel() => Color = new Color(0.1f, 0.1f, 0.12f);

    /// <summary>The text shown; setting the same text again changes nothing.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (!string.Equals(text, value, StringComparison.Ordinal))
            {
                text = value;
                TextVersion++;
            }
        }
    }

    /// <summary>The font; null means <see cref="FontAsset.Default"/>.</summary>
    public FontAsset? Font { get; set; }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Distance between line starts as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Break lines at spaces so they fit the rectangle's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Width of an outline around the glyphs in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.8f);

    public override bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>Bumped whenever <see cref="Text"/> changes, so drawing can keep its prepared copy.</summary>
    internal int TextVersion { get; private set; }

    /// <summary>Sets the text from characters, making a new string only when they differ from the current text.</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (!chars.SequenceEqual(text.AsSpan()))
        {
            text = new string(chars);
            TextVersion++;
        }
    }

    /// <summary>Shows a whole number; allocates only when the shown text changes.</summary>
    public void SetNumber(long value)
    {
        Span<char> buffer = stackalloc char[24];
        value.TryFormat(buffer, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetText(buffer[..n]);
    }
}
