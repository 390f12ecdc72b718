using JellyReach.Engine.Content;

namespace VelmoraGames.Store;

/// <summary>Shop values; nothing in the game reads them yet.</summary>
public class StoreConfig : ConfigAsset
{
    /// <summary>Coins promised for watching a rewarded video.</summary>
    public int coinsForWatchAd = 50;

    public int GetCoinsForWatchAd => coinsForWatchAd;
}
