namespace VelmoraGames;

/// <summary>What a key-gift item is handed; never stored.</summary>
public class KeyGiftData
{
    public PlayerData playerData = null!;
    public StoreData storeData = null!;
}
