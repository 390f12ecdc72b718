using System.Globalization;
using JellyReach.Engine;
using JellyReach.Engine.Storage;

namespace VelmoraGames.Ads;

/// <summary>
/// The adapter for the ad-mediation SDK. The SDK is not part of this game: every operation that would talk to it
/// does nothing, and its notifications would enter through the handler operations below, which nothing registers
/// yet. The interstitial pacing rule, the interval timer and the banner height bookkeeping are complete.
/// </summary>
public class AppLovinAdsManager : IAdsManager
{
    public const string SpinCountKey = "SpinCount";

    /// <summary>Seconds an interstitial must wait after the previous one (or the start).</summary>
    public const float VideoInterval = 30f;

    /// <summary>The banner's ad-unit identifier (16 hexadecimal digits), a setting of the installation.</summary>
    public string bannerId = "";

    public override event Action? OnBunnerClicked;
    public override event Action? OnInterstitalShown;
#pragma warning disable CS0067 // No SDK notification maps to an interstitial click.
    public override event Action? OnInterstitalClicked;
#pragma warning restore CS0067
    public override event Action? OnInterstitalEnded;
    public override event Action? OnRewardedClicked;
    public override event Action? OnRewardedEnded;
    public override event Action<bool>? OnRewardedVideoAvailabilityChangedEvent;

    private int bannerHeight;

    /// <summary>Seconds of scaled game time since creation, <see cref="Init"/>, or the last interstitial allowed.</summary>
    private float videoDateTime;

    private AdCompliteHandler? revardedVideoHandler;
    // The interstitial handlers report here; tying ShowVideo to it belongs to a working SDK adapter.
#pragma warning disable CS0649
    private AdCompliteHandler? videoHandler;
#pragma warning restore CS0649

    internal int LastBannerHeight => bannerHeight;

    protected override void OnFrame() => videoDateTime += Host.Time.CurrentDeltaTime;

    public override void Init(bool loadInterstitial, Action? complided) => videoDateTime = 0;

    public override void IntVideo()
    {
    }

    /// <summary>
    /// The pacing rule: not before <see cref="VideoInterval"/> seconds (unless forced); then the stored level counter
    /// ("SpinCount", advanced when <paramref name="add"/>) must have reached the configured threshold. True restarts
    /// the interval; the caller then shows the interstitial.
    /// </summary>
    public override bool ShowVideoAds(bool add, bool forceShow)
    {
        Log.Info("ShowVideoAds videoDateTime " + videoDateTime.ToString(CultureInfo.InvariantCulture) + " add " + (add ? "True" : "False")
            + " forceShow " + (forceShow ? "True" : "False"));
        if (videoDateTime < VideoInterval && !forceShow)
        {
            return false;
        }

        var store = PersistentStore.Of(Host);
        var count = store.GetInt(SpinCountKey, 0);
        if (add)
        {
            count++;
            store.SetInt(SpinCountKey, count);
        }

        if (count < adsConfig.GetAdsShowLevelsCount)
        {
            return false;
        }

        videoDateTime = 0;
        return true;
    }

    public override void ShowVideo(AdCompliteHandler? handler)
    {
    }

    public override void ShowRevardedVideo(AdCompliteHandler? handler) => revardedVideoHandler = handler;

    public override void ShowBanner(AdCompliteHandler? handler)
    {
    }

    public override void HideBanner()
    {
    }

    /// <summary>Would register the handler operations with the SDK; there is no SDK in this game.</summary>
    public void InitEvents()
    {
    }

    /// <summary>Banner height rule: 150 pixels on screens wider than 720 pixels, else 100.</summary>
    public int GetBannerHeight() => ScreenInfo.Width(Host) > 720 ? 150 : 100;

    public void Clear()
    {
    }

    // Handler operations: where the SDK's notifications enter.

    public void OnInitialized(Action? complided) => complided?.Invoke();

    public void BannerAdLoadedEvent()
    {
        bannerHeight = GetBannerHeight();
        BannerChanged(bannerHeight);
    }

    public void OnBannerInitialized()
    {
    }

    public void OnBannerLoaded() => ShowBanner(null);

    public void OnBannerShown()
    {
        Log.Info("OnBannerShown");
        BannerAdLoadedEvent();
    }

    public void OnBannerClicked() => OnBunnerClicked?.Invoke();

    /// <summary>Gives the banner's space back; the last computed height is kept.</summary>
    public void OnBannerHidden() => BannerChanged(0);

    public void OnBannerFailure()
    {
        Log.Info("OnBannerFailure");
        BannerChanged(0);
    }

    public void OnBannerRectChanged(System.Numerics.Vector4 newRect) => BannerAdLoadedEvent();

    public void OnInterstitialInitialized()
    {
    }

    public void OnInterstitialLoaded() => Log.Info("OnInterstitialLoaded");

    public void OnInterstitialStart() => OnInterstitalShown?.Invoke();

    public void OnInterstitialComplete()
    {
        OnInterstitalEnded?.Invoke();
        videoHandler?.Invoke(AdCompliteType.Success);
    }

    public void OnInterstitialFailure() => videoHandler?.Invoke(AdCompliteType.Error);

    public void OnRewardedInitialized()
    {
    }

    public void OnRewardedLoaded() => OnRewardedVideoAvailabilityChangedEvent?.Invoke(true);

    public void OnRewardedStart() => OnRewardedClicked?.Invoke();

    public void OnRewardedComplete()
    {
        revardedVideoHandler?.Invoke(AdCompliteType.Success);
        OnRewardedEnded?.Invoke();
    }

    public void OnRewardedCancel() => revardedVideoHandler?.Invoke(AdCompliteType.Skipped);

    public void OnRewardedFailure()
    {
        revardedVideoHandler?.Invoke(AdCompliteType.Error);
        OnRewardedVideoAvailabilityChangedEvent?.Invoke(false);
    }
}
