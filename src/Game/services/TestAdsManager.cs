/*
 * Answers ad requests synchronously and without showing anything: the three methods that take a
 * handler invoke it with Success before they return, and the remaining methods have empty bodies
 * or return a constant.
 */
namespace VelmoraGames.Ads;

/// <summary>An ads manager for testing the game without an ad network: every request succeeds at once.</summary>
public class TestAdsManager : IAdsManager
{
#pragma warning disable CS0067 // A test manager never raises the ad notifications.
    public override event Action? OnBunnerClicked;
    public override event Action? OnInterstitalShown;
    public override event Action? OnInterstitalClicked;
    public override event Action? OnInterstitalEnded;
    public override event Action? OnRewardedClicked;
    public override event Action? OnRewardedEnded;
    public override event Action<bool>? OnRewardedVideoAvailabilityChangedEvent;
#pragma warning restore CS0067

    public override void Init(bool loadInterstitial, Action? complided)
    {
    }

    public override void IntVideo()
    {
    }

    /// <summary>
    /// Returns true whatever the two flags are, and raises no interstitial event.
    /// </summary>
    public override bool ShowVideoAds(bool add, bool forceShow) => true;

    /// <summary>
    /// The handler runs inside this call, so its effects are in place before the caller's next
    /// statement; a null handler is skipped.
    /// </summary>
    public override void ShowRevardedVideo(AdCompliteHandler? handler) => handler?.Invoke(AdCompliteType.Success);

    public override void ShowVideo(AdCompliteHandler? handler) => handler?.Invoke(AdCompliteType.Success);

    public override void ShowBanner(AdCompliteHandler? handler) => handler?.Invoke(AdCompliteType.Success);

    public override void HideBanner()
    {
    }
}
