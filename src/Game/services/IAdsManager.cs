using JellyReach.Engine;

namespace VelmoraGames.Ads;

/// <summary>The result of an ad request.</summary>
public enum AdCompliteType
{
    Success = 0,
    Skipped = 1,
    Error = 2,
}

public delegate void AdCompliteHandler(AdCompliteType result);

/// <summary>Called with the banner height in screen pixels; 0 when no banner is shown.</summary>
public delegate void BannerChangeHandler(int height);

/// <summary>
/// The game's one entry to advertising: banner, interstitials and rewarded videos, and the banner height that the
/// screen layout follows.
/// </summary>
public abstract class IAdsManager : Component
{
    /// <summary>Pacing threshold; set in the scene.</summary>
    public AdsConfig adsConfig = new();

    /// <summary>The last banner height published, screen pixels. Process-wide, kept across scene reloads.</summary>
    public static int BannerHeight { get; private set; }

    /// <summary>Raised with every published banner height. Process-wide: a subscriber unsubscribes when it goes away.</summary>
    public static event BannerChangeHandler? OnBannerChanged;

    public abstract event Action? OnBunnerClicked;
    public abstract event Action? OnInterstitalShown;
    public abstract event Action? OnInterstitalClicked;
    public abstract event Action? OnInterstitalEnded;
    public abstract event Action? OnRewardedClicked;
    public abstract event Action? OnRewardedEnded;

    /// <summary>Raised with true when a rewarded video became available, false when it failed.</summary>
    public abstract event Action<bool>? OnRewardedVideoAvailabilityChangedEvent;

    public abstract void Init(bool loadInterstitial, Action? complided);

    public abstract void IntVideo();

    /// <summary>Whether an interstitial may be shown now; <paramref name="add"/> counts a level, <paramref name="forceShow"/> skips the interval.</summary>
    public abstract bool ShowVideoAds(bool add, bool forceShow);

    public abstract void ShowRevardedVideo(AdCompliteHandler? handler);

    public abstract void ShowVideo(AdCompliteHandler? handler);

    public abstract void ShowBanner(AdCompliteHandler? handler);

    public abstract void HideBanner();

    /// <summary>Publishes a banner height: stores it in <see cref="BannerHeight"/>, then raises <see cref="OnBannerChanged"/>.</summary>
    protected void BannerChanged(int height)
    {
        BannerHeight = height;
        OnBannerChanged?.Invoke(height);
    }
}
