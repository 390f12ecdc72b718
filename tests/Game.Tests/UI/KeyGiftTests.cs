/*
 * Tests the key gift draw of KeysSettings and the coin gift it can hand out. The draw takes its
 * chances from the item quantities and its numbers from the host's Random, and it writes to the
 * log, which LogCapture collects for the assertions. The coin gift changes the KeyGiftData, which
 * is made anew with 10 coins for each test.
 */
using JellyReach.Engine;
using JellyReach.Engine.Rendering;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.Keys;

namespace JellyReach.Game.Tests.UI;

public sealed class KeyGiftTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly LogCapture log = new();
    private readonly KeyGiftData data = new() { playerData = new PlayerData { coins = 10 }, storeData = new StoreData() };

    /// <summary>
    /// With a fixed seed the draws are the same on each run, so the share checked below can't fail
    /// by chance.
    /// </summary>
    public KeyGiftTests() => host.Random.Seed(7);

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void ANewAsset_HasItsKeyCounts()
    {
        var keys = new KeysSettings();
        Assert.Equal((9, 3, 2), (keys.GetLootsCount, keys.GetKeysForOpen, keys.GetKeysForAd));
    }

    [Fact]
    public void TheDraw_WeighsItemsByQuantity_NeverPicksQuantityZero_AndLogsEveryEntry()
    {
        var one = new KeyCoinItem { quantity = 1 };
        var none = new KeyCoinItem { quantity = 0 };
        var three = new KeyCoinItem { quantity = 3 };
        var keys = new KeysSettings { items = new KeyGiftItem[] { one, none, three } };

        var counts = new Dictionary<KeyGiftItem, int> { [one] = 0, [none] = 0, [three] = 0 };
        const int draws = 4000;
        for (var i = 0; i < draws; i++)
        {
            counts[keys.GetRandomKeyGiftItem(data, host.Random)!]++;
        }

        Assert.Equal(0, counts[none]);
        // Quantity 1 of a total of 4 is a share of 0.25, or about 1000 of the 4000 draws.
        Assert.InRange(counts[one] / (double)draws, 0.22, 0.28);
        // A draw logs all three entries, the one with quantity 0 included, which makes 12000
        // lines.
        Assert.Equal(draws * 3, log.Lines.Count(l => l.StartsWith("KeyGift ", StringComparison.Ordinal)));
        Assert.Contains("KeyGift VelmoraGames.Keys.KeyCoinItem quantity 0", log.Lines);
        Assert.Contains("KeyGift VelmoraGames.Keys.KeyCoinItem quantity 3", log.Lines);

        var single = new KeysSettings { items = new KeyGiftItem[] { one } };
        for (var i = 0; i < 20; i++)
        {
            Assert.Same(one, single.GetRandomKeyGiftItem(data, host.Random));
        }
    }

    [Fact]
    public void TheDraw_WithNothingToDraw_ReturnsNoItem_AndSaysWhy()
    {
        // Zero and negative quantities add no weight, so this list counts as empty, like the one
        // without items.
        var keys = new KeysSettings { items = new KeyGiftItem[] { new KeyCoinItem { quantity = 0 }, new KeyCoinItem { quantity = -2 } } };
        Assert.Null(keys.GetRandomKeyGiftItem(data, host.Random));
        Assert.Null(new KeysSettings().GetRandomKeyGiftItem(data, host.Random));
        Assert.Contains(log.Lines, l => l.Contains("nothing to draw", StringComparison.Ordinal));
    }

    [Fact]
    public void ACoinGift_AddsItsCoins_AndDescribesItselfWithTheCoinIcon()
    {
        var icon = new Sprite("Sprites/coin.png");
        var item = new KeyCoinItem { coinIcon = icon, quantity = 2, coins = 25 };

        // 10 + 25 = 35: the quantity of 2 is a weight for the draw and doesn't multiply the coins.
        Assert.True(item.OnGetItem(data, out var gift));
        Assert.Equal(35, data.playerData.coins);
        Assert.Same(icon, gift.icon);
        Assert.Equal("25", gift.text);
        Assert.Equal(2, item.GetQuantity(data));

        // Adding 25 would pass int.MaxValue, so the total stops there and must not wrap to a
        // negative number.
        data.playerData.coins = int.MaxValue - 5;
        item.OnGetItem(data, out _);
        Assert.Equal(int.MaxValue, data.playerData.coins);
    }
}
