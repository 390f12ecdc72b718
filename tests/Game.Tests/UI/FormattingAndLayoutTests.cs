/*
 * Covers three separate pieces of number formatting and screen layout. ToStringKM is tested as a
 * plain function. PanelResizer gets a wired canvas on a 1080 x 1920 screen, and banner heights
 * published through BannerAds must move its content and banner rects. CanvasFitter gets a new host
 * per screen size and must choose the side to match so that the design fits.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.UI;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.Ads;

namespace JellyReach.Game.Tests.UI;

public sealed class ToStringKMTests
{
    /// <summary>
    /// The unit follows the unrounded value: 999999 is below a million, so it is divided by 1000,
    /// and 999.999 rounds to 1000.0k. Negative numbers stay as they are, as -5000 shows.
    /// </summary>
    public static TheoryData<int, string> Values => new()
    {
        { 0, "0" },
        { 999, "999" },
        { -50, "-50" },
        { -5000, "-5000" },
        { 1000, "1.0k" },
        { 1234, "1.2k" },
        { 15300, "15.3k" },
        { 999999, "1000.0k" },
        { 1000000, "1.0m" },
        { 2500000, "2.5m" },
        { int.MaxValue, "2147.5m" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ShortensLargeNumbers(int value, string expected) => Assert.Equal(expected, value.ToStringKM());
}

/// <summary>An ads manager that publishes banner heights on demand.</summary>
internal sealed class BannerAds : TestAdsManager
{
    public void Publish(int height) => BannerChanged(height);
}

[Collection(GameStateCollection.Name)]
public sealed class PanelResizerTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly BannerAds ads;
    private readonly PanelResizer resizer;

    public PanelResizerTests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
        Screen.Of(host).SetSize(1080, 1920);
        ads = new SceneObject("Ads", host).AddComponent<BannerAds>();
        ads.Publish(0);
        // The canvas is built detached and attached last, so the resizer already has its canvas
        // and both rects when it first lays out; attaching alone must replace the content's 999
        // offset.
        var canvasObject = SceneObject.CreateDetached("Canvas", host);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        resizer = canvasObject.AddComponent<PanelResizer>();
        resizer.canvasScaler = canvas;
        resizer.content = Stretched("Content", canvasObject);
        resizer.banner = Stretched("Banner", canvasObject);
        host.Attach(canvasObject);
    }

    public void Dispose()
    {
        ads.Publish(0);
        host.Dispose();
    }

    private RectTransform Stretched(string name, SceneObject parent)
    {
        var o = SceneObject.CreateDetached(name, host);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.StretchToParent();
        // Start off-layout, so a missed layout shows.
        rt.OffsetMin = new Vector2(0, 999);
        return rt;
    }

    /// <summary>
    /// Canvas units are banner pixels * 1920 / safe-area height: 150 * 1920 / 960 = 300. The
    /// banner's top offset is counted from the parent's top, so it is 300 - 1920 = -1620.
    /// </summary>
    public static TheoryData<int, int, float, float> Layouts => new()
    {
        // banner px, safe-area height px -> content bottom offset, banner top offset (canvas units, reference height 1920)
        { 150, 1920, 150f, -1770f },
        { 150, 960, 300f, -1620f },
        { 0, 1920, 0f, -1920f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheContentRisesByTheBanner_AndTheBannerRectFillsTheStripUnderIt(int bannerPixels, int safeHeight, float bottom, float bannerTop)
    {
        Screen.Of(host).SetSafeArea(new Rect(0, 0, 1080, safeHeight));
        ads.Publish(bannerPixels);

        Assert.Equal(new Vector2(0, bottom), resizer.content.OffsetMin);
        Assert.Equal(Vector2.Zero, resizer.content.OffsetMax);
        Assert.Equal(Vector2.Zero, resizer.banner.OffsetMin);
        Assert.Equal(new Vector2(0, bannerTop), resizer.banner.OffsetMax);
        // No frame runs in this test, so the layout is done by hand before the sizes are read.
        UISystem.For(host).Layout();
        Assert.Equal(1920f - bottom, resizer.content.Size.Y, 3);
        Assert.Equal(bottom, resizer.banner.Size.Y, 3);
    }

    [Fact]
    public void WhileDisabled_BannerChangesAreIgnored_AndEnablingAppliesTheCurrentHeight()
    {
        Assert.Equal(0f, resizer.content.OffsetMin.Y);
        resizer.Enabled = false;
        ads.Publish(150);
        Assert.Equal(0f, resizer.content.OffsetMin.Y);

        resizer.Enabled = true;
        Assert.Equal(150f, resizer.content.OffsetMin.Y);
        // Disabling a second time must cut the resizer off again, so 60 leaves the 150 in place.
        resizer.Enabled = false;
        ads.Publish(60);
        Assert.Equal(150f, resizer.content.OffsetMin.Y);
    }
}

public sealed class CanvasFitterTests
{
    /// <summary>
    /// The side with the smaller scale wins. For 400 x 900, width gives 400 / 1080 = 0.370 and
    /// height 900 / 1920 = 0.469, so match is 0 and the canvas is 900 * 1080 / 400 = 2430 units
    /// tall. Equal scales, as at 540 x 960, give 1.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Screens => new()
    {
        // screen px -> match, then the canvas size in units (the 1080 x 1920 design always fits inside)
        { 540, 960, 1f, 1080f, 1920f },
        { 400, 900, 0f, 1080f, 2430f },
        { 900, 600, 1f, 2880f, 1920f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheWholeDesignStaysOnScreen(int width, int height, float match, float unitsWide, float unitsTall)
    {
        using var host = new EngineHost();
        Screen.Of(host).SetSize(width, height);
        var o = SceneObject.CreateDetached("Canvas", host);
        var canvas = o.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        o.AddComponent<VelmoraGames.UI.CanvasFitter>().canvas = canvas;
        host.Attach(o);
        host.RunFrame(1f / 60f);

        Assert.Equal(match, canvas.MatchWidthOrHeight);
        Assert.Equal(unitsWide, canvas.RectTransform.Size.X, 1);
        Assert.Equal(unitsTall, canvas.RectTransform.Size.Y, 1);
    }
}
