/*
 * Checks how the canvas scale and a RectTransform's anchors, offsets and pivot turn into a
 * rectangle on screen. Offsets, sizes and anchored positions are in canvas units, while world
 * corners and transform positions are in screen pixels; the canvas's ScaleFactor converts between
 * them. The tests set up or change elements, call Layout, and only then read corners, sizes or the
 * scale. After a change of screen size they call Layout again before reading.
 */
using System.Numerics;
using JellyReach.Engine.UI;

namespace JellyReach.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Takes corner 0 as bottom left and corner 2 as top right, which describes the whole rectangle
    /// only while the element is not rotated.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) WorldRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    /// <summary>
    /// Allows a thousandth of a unit or pixel for float rounding in the layout arithmetic.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Match 0 follows the width and 1 the height. In the last row the width ratio is 1 and the
    /// height ratio 0.5, so halfway on a log scale gives 2^-0.5 = 0.7071, where a plain average
    /// would give 0.75.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Scales => new()
    {
        // screen w, h, reference w, h, match, pixels per canvas unit
        { 540, 960, 1080, 1920, 0.5f, 0.5f },
        { 1080, 1920, 1080, 1920, 0f, 1f },
        { 1080, 960, 1080, 1920, 0f, 1f },
        { 1080, 960, 1080, 1920, 1f, 0.5f },
        { 1080, 960, 1080, 1920, 0.5f, 0.70710677f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void CanvasScale_BlendsWidthAndHeightFit_OnALogScale(int w, int h, float rw, float rh, float match, float expected)
    {
        using var s = new UITestScene(w, h, new Vector2(rw, rh));
        s.Canvas.MatchWidthOrHeight = match;
        s.UI.Layout();
        Assert.Equal(expected, s.Canvas.ScaleFactor, 5);
        // The canvas spans the whole screen in its own units, so at scale 0.5 a 540 x 960 screen
        // measures 1080 x 1920.
        Assert.Equal(new Vector2(w, h) / expected, s.Canvas.RectTransform.Size);
    }

    /// <summary>
    /// In the top right case the anchor is at (540, 960) px, and the offsets -220 and -120 count
    /// half, which puts the lower left corner at (430, 900).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // On a 540 x 960 screen with a 1080 x 1920 canvas (0.5 px per unit): anchors, pivot, offsets -> world corners (px).
        { "stretched, bottom raised 150 units", Vector2.Zero, Vector2.One, new(0.5f), new(0, 150), Vector2.Zero, new(0, 75), new(540, 960) },
        { "fixed 200 x 100 at top right, 20 in", Vector2.One, Vector2.One, Vector2.One, new(-220, -120), new(-20, -20), new(430, 900), new(530, 950) },
        { "centred 100 x 100", new(0.5f), new(0.5f), new(0.5f), new(-50), new(50), new(245, 455), new(295, 505) },
        { "bottom strip, pivot at its bottom", new(0, 0), new(1, 0), new(0.5f, 0), new(10, 0), new(-10, 200), new(5, 0), new(535, 100) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsAndOffsets_PlaceTheRectangle_InScreenPixels(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 oMin,
        Vector2 oMax, Vector2 expectMin, Vector2 expectMax)
    {
        using var s = new UITestScene();
        var rt = s.Add<RectTransform>(name, aMin, aMax, oMin, oMax);
        rt.Pivot = pivot;
        // Set again after the pivot, so the expected corners hold whatever a pivot change does to
        // the offsets.
        rt.SetAnchorsAndOffsets(aMin, aMax, oMin, oMax);
        s.UI.Layout();
        var (min, max) = WorldRect(rt);
        Near(expectMin, min, name + " bottom left");
        Near(expectMax, max, name + " top right");
        // The offsets must read back in canvas units as they were given, not as pixels.
        Near(oMin, rt.OffsetMin, name + " offset min");
        Near(oMax, rt.OffsetMax, name + " offset max");
    }

    [Fact]
    public void BannerLayout_RaisesTheContentAndFillsTheStripUnderIt()
    {
        // A 150 px banner on a 1920 px safe area with reference height 1920: content bottom at 150, banner top at -1770.
        using var s = new UITestScene(1080, 1920, new Vector2(1080, 1920));
        var content = s.Add<RectTransform>("Content", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var banner = s.Add<RectTransform>("Banner", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var r = s.Canvas.ReferenceResolution.Y;
        // Converts the banner's height from pixels to reference units: 1920 * 150 / 1920 = 150.
        var b = r * 150 / Screen.Of(s.Host).SafeArea.Height;
        content.OffsetMin = new Vector2(0, b);
        content.OffsetMax = Vector2.Zero;
        banner.OffsetMin = Vector2.Zero;
        // Measured from the canvas top, so 150 - 1920 = -1770 puts the banner's top edge exactly
        // at the content's bottom. This reads the content's offset, which must therefore be set
        // first.
        banner.OffsetMax = new Vector2(0, content.OffsetMin.Y - r);
        s.UI.Layout();

        Assert.Equal(new Vector2(0, -1770), banner.OffsetMax);
        Near(new Vector2(1080, 1770), content.Size, "content size");
        Near(new Vector2(1080, 150), banner.Size, "banner size");
        Near(new Vector2(0, 150), WorldRect(content).Min, "content bottom");
        Near(new Vector2(1080, 150), WorldRect(banner).Max, "banner top");
    }

    [Fact]
    public void AResizedScreen_StretchesStretchedElements_AndKeepsAnchoredOnesOnTheirAnchor()
    {
        using var s = new UITestScene();
        var panel = s.Add<RectTransform>("Panel", Vector2.Zero, Vector2.One, new(40), new(-40));
        // A child of the panel, anchored to the panel's top right corner, so it has to follow the
        // panel's 40 unit inset: 20 px at scale 0.5, giving (520, 940).
        var corner = s.Add<RectTransform>("Corner", Vector2.One, Vector2.One, new(-100), Vector2.Zero, panel.Transform);
        s.UI.Layout();
        Near(new Vector2(520, 940), WorldRect(corner).Max, "corner before");

        Screen.Of(s.Host).SetSize(1080, 960);
        s.UI.Layout();
        // Read only after the layout, because the new screen shape changes the scale and the 40
        // unit insets with it.
        var scale = s.Canvas.ScaleFactor;
        Near(new Vector2(1080 - 40 * scale, 960 - 40 * scale), WorldRect(corner).Max, "corner after");
        Near(new Vector2(40 * scale, 40 * scale), WorldRect(panel).Min, "panel after");
    }

    [Fact]
    public void MovingTheTransformDirectly_IsKeptAsTheAnchoredPosition()
    {
        using var s = new UITestScene();
        var back = s.Add<RectTransform>("Back", new(0.5f), new(0.5f), new(-50), new(50));
        s.UI.Layout();

        // The control knob puts its back under the finger by world position (screen pixels).
        back.Transform.Position = new Vector3(100, 200, 0);
        // Layout must take over the moved position instead of putting the element back where its
        // old offsets had it.
        s.UI.Layout();
        Near(new Vector2(100, 200), new Vector2(back.Transform.Position.X, back.Transform.Position.Y), "after layout");
        // The anchor is the screen centre (270, 480), so the distance is (-170, -280) px, or
        // (-340, -560) units at scale 0.5.
        Near(new Vector2(100 - 270, 200 - 480) / s.Canvas.ScaleFactor, back.AnchoredPosition, "anchored position");

        // It stays that far from its anchor when the screen changes.
        Screen.Of(s.Host).SetSize(540, 1200);
        s.UI.Layout();
        var k = s.Canvas.ScaleFactor;
        // The distance is kept in canvas units, so in pixels it grows or shrinks with the new
        // scale, measured from the new centre (270, 600).
        Near(new Vector2(270, 600) + back.AnchoredPosition * k, new Vector2(back.Transform.Position.X, back.Transform.Position.Y), "after resize");
    }
}
