using JellyReach.Engine.Content;
using JellyReach.Engine.Rendering;

namespace VelmoraGames.Keys;

/// <summary>A kind of gift that a key gift can hold.</summary>
public abstract class KeyGiftItem : ConfigAsset
{
    /// <summary>The item's weight in the gift draw; 0 or less is never drawn.</summary>
    public abstract int GetQuantity<Data>(Data data);

    /// <summary>Grants the item, describes it in <paramref name="keyItemOut"/> and reports success.</summary>
    public abstract bool OnGetItem<Data>(Data data, out KeyItemOut keyItemOut);
}

/// <summary>What a granted gift shows: its icon and a text.</summary>
public struct KeyItemOut
{
    public Sprite? icon;
    public string text;
}
