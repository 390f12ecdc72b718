using JellyReach.Engine;
using JellyReach.Engine.UI;

namespace VelmoraGames.UI;

/// <summary>
/// Keeps the whole designed screen area of a canvas visible in any window: on a screen narrower than the reference
/// (a tall phone, a thin window) the canvas fits the width, on a wider one (a tablet, a desktop window) the height.
/// The extra room goes to the stretched parts of the layout.
/// </summary>
public class CanvasFitter : Component
{
    public Canvas canvas = null!;

    protected override void OnCreated() => Fit();

    // The screens are laid out at the start of each frame: a resize shows up one frame later, like the pointer.
    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var reference = canvas.ReferenceResolution;
        var screen = Screen.Of(Host);
        canvas.MatchWidthOrHeight = MatchFor(screen.Width, screen.Height, reference.X, reference.Y);
    }

    /// <summary>0 (fit the width) when the screen's width-to-height ratio is below the reference's, else 1 (fit the height).</summary>
    public static float MatchFor(int screenWidth, int screenHeight, float referenceWidth, float referenceHeight) =>
        (float)screenWidth * referenceHeight < referenceWidth * screenHeight ? 0f : 1f;
}
