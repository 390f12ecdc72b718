using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.UI;
using VelmoraGames.Ads;

namespace VelmoraGames;

/// <summary>
/// Keeps a content panel clear of the advertising banner: the panel's bottom edge is raised by the banner's height
/// (converted to canvas units) and the banner rect covers exactly the strip under it. Follows the ads manager's
/// banner height while enabled.
/// </summary>
/// <remarks>Both rects must be stretched over the same parent (anchors at its corners).</remarks>
public class PanelResizer : Component
{
    /// <summary>The content panel.</summary>
    public RectTransform content = null!;

    /// <summary>The banner area under the content.</summary>
    public RectTransform banner = null!;

    /// <summary>The screen's canvas; only its reference height is read.</summary>
    public Canvas canvasScaler = null!;

    protected override void OnCreated() => SetBannerHeight(0);

    protected override void OnEnabled()
    {
        SetBannerHeight(IAdsManager.BannerHeight);
        IAdsManager.OnBannerChanged += SetBannerHeight;
    }

    protected override void OnDisabled() => IAdsManager.OnBannerChanged -= SetBannerHeight;

    /// <summary>Lays the panel out for a banner <paramref name="height"/> screen pixels tall (0: no banner).</summary>
    public void SetBannerHeight(int height)
    {
        var bottom = ContentBottom(canvasScaler.ReferenceResolution.Y, height, Screen.Of(Host).SafeArea.Height);
        content.OffsetMin = new Vector2(0f, bottom);
        content.OffsetMax = Vector2.Zero;
        banner.OffsetMin = Vector2.Zero;
        banner.OffsetMax = new Vector2(0f, BannerTop(canvasScaler.ReferenceResolution.Y, content.OffsetMin.Y));
    }

    /// <summary>
    /// The content's bottom offset in canvas units for a banner <paramref name="bannerPixels"/> tall:
    /// reference height × banner pixels ÷ safe-area pixels.
    /// </summary>
    public static float ContentBottom(float referenceHeight, int bannerPixels, float safeAreaHeight) => referenceHeight * bannerPixels / safeAreaHeight;

    /// <summary>The banner rect's top offset, so that its top edge meets the content's bottom edge.</summary>
    public static float BannerTop(float referenceHeight, float contentBottom) => contentBottom - referenceHeight;
}
