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

    // Text set from characters (a count-up, a counter on the HUD) is kept here, in a buffer made with the label and
    // reused from change to change, and made into a string only when someone asks for Text: drawing reads the
    // characters themselves.
    private char[] chars = new char[32];
    private int charCount;
    private bool textStale;

    public TextLabel() => Color = new Color(0.1f, 0.1f, 0.12f);

    /// <summary>The text shown; setting the same text again changes nothing.</summary>
    public string Text
    {
        get
        {
            if (textStale)
            {
                text = new string(chars, 0, charCount);
                textStale = false;
            }

            return text;
        }

        set
        {
            value ??= "";
            if (!value.AsSpan().SequenceEqual(TextSpan))
            {
                text = value;
                textStale = false;
                TextVersion++;
            }
        }
    }

    /// <summary>The characters of <see cref="Text"/>, read without making a string.</summary>
    public ReadOnlySpan<char> TextSpan => textStale ? chars.AsSpan(0, charCount) : text.AsSpan();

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

    /// <summary>
    /// Sets the text from characters into the label's own buffer: nothing is allocated unless the text grows longer
    /// than it has ever been, and <see cref="Text"/> makes its string only when read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(TextSpan))
        {
            return;
        }

        if (chars.Length < value.Length)
        {
            chars = new char[Math.Max(value.Length, 2 * chars.Length)];
        }

        value.CopyTo(chars);
        charCount = value.Length;
        textStale = true;
        TextVersion++;
    }

    /// <summary>Shows a whole number; allocates only when the shown text changes.</summary>
    public void SetNumber(long value)
    {
        Span<char> buffer = stackalloc char[24];
        value.TryFormat(buffer, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetText(buffer[..n]);
    }
}
