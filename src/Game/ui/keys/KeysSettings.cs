using System.Globalization;
using JellyReach.Engine;
using JellyReach.Engine.Content;

namespace VelmoraGames.Keys;

/// <summary>
/// Key-gift configuration: how many keys open a gift or come from an ad, and the gift items with their draw
/// weights. Read-only at run time; nothing in this version awards or spends keys.
/// </summary>
public class KeysSettings : ConfigAsset
{
    public int lootsCount = 9;
    public int keysForOpen = 3;
    public int keysForAd = 2;
    public KeyGiftItem[] items = Array.Empty<KeyGiftItem>();

    public int GetLootsCount => lootsCount;
    public int GetKeysForOpen => keysForOpen;
    public int GetKeysForAd => keysForAd;

    /// <summary>
    /// Draws one item, each with a chance of its quantity over the sum of all positive quantities (the game's shared
    /// random numbers, <paramref name="random"/>); logs every entry's quantity. Null, with a warning, when no item has a positive quantity.
    /// </summary>
    public KeyGiftItem? GetRandomKeyGiftItem<Data>(Data data, SeededRandom random)
    {
        Span<int> quantities = items.Length <= 64 ? stackalloc int[items.Length] : new int[items.Length];
        var total = 0L;
        for (var i = 0; i < items.Length; i++)
        {
            var q = items[i].GetQuantity(data);
            quantities[i] = q;
            Log.Info("KeyGift " + items[i].GetType().FullName + " quantity " + q.ToString(CultureInfo.InvariantCulture));
            if (q > 0)
            {
                total += q;
            }
        }

        if (total == 0)
        {
            Log.Warning("KeyGift: no gift item has a quantity above 0, so there is nothing to draw.");
            return null;
        }

        // The same index as in a list holding each item quantity times, in order, without building that list.
        var pick = (long)random.Range(0, (int)Math.Min(total, int.MaxValue));
        for (var i = 0; i < items.Length; i++)
        {
            var q = quantities[i];
            if (q <= 0)
            {
                continue;
            }

            if (pick < q)
            {
                return items[i];
            }

            pick -= q;
        }

        return null;
    }
}
