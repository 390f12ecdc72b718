namespace VelmoraGames;

/// <summary>Called when the player record changed; <paramref name="save"/> says whether the change should be kept.</summary>
public delegate void PlayerDataUpdateHandler(PlayerData playerData, bool save);

/// <summary>
/// The saved player record, stored as JSON under "PlayerData". One instance per scene life, shared by reference
/// by the game flow, the gameplay manager, the hero and the HUD.
/// </summary>
public class PlayerData
{
    public int coins;

    /// <summary>The hero's current health; reset to the start health at every scene start.</summary>
    public float healt;

    /// <summary>Mines carried by the arms right now; reset to 0 at every scene start.</summary>
    public int mines;

    public int keys;

    /// <summary>Not stored. A freshly loaded record has no handlers.</summary>
    public event PlayerDataUpdateHandler? OnPlayerDataUpdated;

    /// <summary>A copy of the stored fields, without handlers: what a save written later must write.</summary>
    public PlayerData Snapshot() => new() { coins = coins, healt = healt, mines = mines, keys = keys };

    /// <summary>Raises <see cref="OnPlayerDataUpdated"/> with this record.</summary>
    public void Update(bool save) => OnPlayerDataUpdated?.Invoke(this, save);
}
