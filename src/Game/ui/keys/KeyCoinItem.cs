using System.Globalization;
using JellyReach.Engine.Rendering;

namespace VelmoraGames.Keys;

/// <summary>A gift of coins. The context must be a <see cref="KeyGiftData"/> with a player record.</summary>
public class KeyCoinItem : KeyGiftItem
{
    public Sprite? coinIcon;

    /// <summary>The weight in the draw.</summary>
    public int quantity;

    /// <summary>Coins granted.</summary>
    public int coins;

    public override int GetQuantity<Data>(Data data) => quantity;

    /// <summary>Adds the coins to the player record (the caller saves and announces it) and describes the gift.</summary>
    public override bool OnGetItem<Data>(Data data, out KeyItemOut keyItemOut)
    {
        var gift = (KeyGiftData)(object)data!;
        gift.playerData.coins = GameManager.AddCoins(gift.playerData.coins, coins);
        keyItemOut = new KeyItemOut { icon = coinIcon, text = coins.ToString(CultureInfo.InvariantCulture) };
        return true;
    }
}
