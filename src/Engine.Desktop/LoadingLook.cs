using System.Numerics;
using JellyReach.Engine.Rendering;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// What the window shows from the moment it opens until the game draws its own first frame: a sky fading from
/// <see cref="SkyTop"/> at the top to <see cref="SkyBottom"/> at the bottom, and the title in its font, colours and
/// outline. The title is placed as on a screen designed at <see cref="ReferenceSize"/> and scaled to fit the window
/// (to its width when the window is narrower than that shape, else to its height): its lines are centred across the
/// window and, as a block, on <see cref="TitleCentre"/> below the top.
/// </summary>
public sealed class LoadingLook
{
    public Color SkyTop { get; init; } = new(0.37f, 0.71f, 0.92f);

    public Color SkyBottom { get; init; } = new(0.8f, 0.91f, 0.97f);

    /// <summary>The title's text; '\n' starts a new line. Empty: no title.</summary>
    public string Title { get; init; } = "";

    /// <summary>The title's font under the content folder.</summary>
    public string TitleFont { get; init; } = FontAsset.DefaultPath;

    /// <summary>The title's size, outline width and the centre of its block below the top, in reference units.</summary>
    public float FontSize { get; init; } = 100f;

    public float OutlineWidth { get; init; }

    public float TitleCentre { get; init; }

    /// <summary>From the top of one line to the top of the next, in font sizes.</summary>
    public float LineSpacing { get; init; } = 1f;

    public Color TitleColor { get; init; } = Color.White;

    public Color OutlineColor { get; init; } = Color.Black;

    public Vector2 ReferenceSize { get; init; } = new(1080f, 1920f);

    /// <summary>Pixels per reference unit in a window of this size.</summary>
    public float ScaleFor(int width, int height) =>
        (float)width * ReferenceSize.Y < ReferenceSize.X * height ? width / ReferenceSize.X : height / ReferenceSize.Y;
}
