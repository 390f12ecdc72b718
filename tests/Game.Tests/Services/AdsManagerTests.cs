/*
 * Checks when the ad manager allows an interstitial, what banner height it publishes and how SDK
 * results reach the stored handlers, on a host with a fresh store. Time passes when Wait runs
 * frames, so the 30 second interval is tested without real waiting. Ads builds the manager with a
 * chosen level threshold, and the count it compares lives in the store under SpinCount, where
 * tests can preset or read it. The banner height and its event are static, so they outlast a
 * single host.
 */
using JellyReach.Engine;
using JellyReach.Engine.Storage;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.Ads;

namespace JellyReach.Game.Tests.Services;

[Collection(GameStateCollection.Name)]
public sealed class AdsManagerTests : IDisposable
{
    private readonly PersistentStore store = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture is already in place when
    /// the host boots.
    /// </summary>
    private readonly LogCapture log = new();
    private readonly EngineHost host;

    public AdsManagerTests() => host = GameBoot.CreateHost(new GameBootOptions { Store = store });

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The threshold is the level count that must be reached before interstitials are allowed. The
    /// config is set after the component is added, so the manager has to read it at call time.
    /// </summary>
    private AppLovinAdsManager Ads(int threshold)
    {
        var ads = new SceneObject("Ads", host).AddComponent<AppLovinAdsManager>();
        ads.adsConfig = new AdsConfig { adsShowLevelsCount = threshold };
        return ads;
    }

    /// <summary>
    /// Counts 60 frames to the second and rounds, so a product that lands just under a whole number
    /// in float loses no frame: 29.9 s is 1794 frames.
    /// </summary>
    private void Wait(float seconds) => host.RunFrames((int)MathF.Round(seconds * 60f));

    [Fact]
    public void Interstitials_WaitForTheIntervalAndTheLevelCount_ThenFollowTheIntervalAlone()
    {
        var ads = Ads(3);
        var answers = new List<(bool shown, int count)>();

        Wait(29.9f);
        answers.Add((ads.ShowVideoAds(true, false), store.GetInt("SpinCount")));
        // A call refused for the interval must not count the level, not even by writing a zero.
        Assert.False(store.HasKey("SpinCount"));
        for (var i = 0; i < 4; i++)
        {
            // The first pass adds 0.2 s to the 29.9 s already waited and so just clears 30 s;
            // later passes wait a whole interval again. The count then goes 1, 2, 3, and the third
            // meets the threshold.
            Wait(i == 0 ? 0.2f : 30.1f);
            answers.Add((ads.ShowVideoAds(true, false), store.GetInt("SpinCount")));
        }

        Assert.Equal(new[] { (false, 0), (false, 1), (false, 2), (true, 3), (true, 4) }, answers);
    }

    [Fact]
    public void ForceShow_SkipsOnlyTheInterval_AndAnAllowedInterstitialRestartsIt()
    {
        store.SetInt("SpinCount", 2);
        var ads = Ads(3);

        Assert.False(ads.ShowVideoAds(false, true)); // 2 of 3 levels, and add false counts nothing
        Assert.True(log.Has("ShowVideoAds videoDateTime 0 add False forceShow True"));
        Assert.Equal(2, store.GetInt("SpinCount"));
        // No time has passed, so the interval alone would refuse this. Force skips it, and add
        // raises the count from 2 to 3, which meets the threshold.
        Assert.True(ads.ShowVideoAds(true, true));
        Assert.Equal(3, store.GetInt("SpinCount"));

        Wait(1f);
        Assert.False(ads.ShowVideoAds(false, false));
        // 31 s after the allowed interstitial the interval is over, and the stored count of 3
        // still satisfies the threshold without adding to it.
        Wait(30f);
        Assert.True(ads.ShowVideoAds(false, false));
    }

    [Fact]
    public void ANonPositiveThreshold_AllowsTheFirstCallAfterTheInterval_WithoutCountingAnything()
    {
        var ads = Ads(0);
        ads.Init(false, null);
        Wait(30.1f);

        // A count of 0 already meets a threshold of 0, and add is false, so the key is never
        // created.
        Assert.True(ads.ShowVideoAds(false, false));
        Assert.False(store.HasKey("SpinCount"));
    }

    /// <summary>
    /// The two widths sit on either side of the step: 720 still gets the lower banner and 721 the
    /// higher one.
    /// </summary>
    [Theory]
    [InlineData(720, 100)]
    [InlineData(721, 150)]
    public void TheBannerHeight_FollowsTheScreenWidth_AndHidingPublishesZero(int width, int height)
    {
        Screen.Of(host).SetSize(width, 1280);
        var ads = Ads(1);
        var published = new List<int>();
        BannerChangeHandler listener = published.Add;
        IAdsManager.OnBannerChanged += listener;
        try
        {
            ads.OnBannerShown();
            Assert.Equal(height, IAdsManager.BannerHeight);

            ads.OnBannerHidden();
            Assert.Equal(0, IAdsManager.BannerHeight);
            // Hiding zeroes the published height but leaves the last real height readable on the
            // manager.
            Assert.Equal(height, ads.LastBannerHeight);
            Assert.Equal(new[] { height, 0 }, published);
        }
        finally
        {
            // The event is static, so a listener left on it would go on receiving heights from
            // later tests.
            IAdsManager.OnBannerChanged -= listener;
        }
    }

    [Fact]
    public void TheTestManager_AnswersEveryRequestAtOnceWithSuccess()
    {
        var ads = new SceneObject("Ads", host).AddComponent<TestAdsManager>();
        var results = new List<AdCompliteType>();

        ads.ShowVideo(results.Add);
        ads.ShowRevardedVideo(results.Add);
        ads.ShowBanner(results.Add);
        // A null handler must be accepted. It adds no result, which is why four calls leave three
        // answers.
        ads.ShowVideo(null);

        Assert.Equal(new[] { AdCompliteType.Success, AdCompliteType.Success, AdCompliteType.Success }, results);
        Assert.True(ads.ShowVideoAds(false, false));
    }

    [Fact]
    public void SdkNotifications_ReachTheStoredHandlersAndTheAdNotifications()
    {
        var ads = Ads(1);
        var seen = new List<string>();
        ads.OnRewardedEnded += () => seen.Add("ended");
        ads.OnRewardedVideoAvailabilityChangedEvent += ok => seen.Add("available " + ok);
        ads.ShowRevardedVideo(r => seen.Add("reward " + r));

        ads.OnRewardedComplete();
        // The handler given to ShowRevardedVideo is kept after the first answer, so the failure
        // reaches it as well. Failure then reports the video as unavailable and does not raise the
        // ended event.
        ads.OnRewardedFailure();
        ads.OnInterstitialComplete(); // no interstitial handler: only the notification (none subscribed)

        Assert.Equal(new[] { "reward Success", "ended", "reward Error", "available False" }, seen);
    }
}
