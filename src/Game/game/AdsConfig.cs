namespace VelmoraGames.Ads;

/// <summary>Interstitial pacing: how many counted levels must pass before an interstitial may be shown.</summary>
public class AdsConfig
{
    public int adsShowLevelsCount;

    public int GetAdsShowLevelsCount => adsShowLevelsCount;
}
