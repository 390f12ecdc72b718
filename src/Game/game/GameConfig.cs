using JellyReach.Engine.Content;
using VelmoraGames.Audio;
using VelmoraGames.Keys;
using VelmoraGames.Settings;
using VelmoraGames.Store;

namespace VelmoraGames;

/// <summary>Base of the root configuration asset; the game manager and container are generic over it.</summary>
public abstract class IGameConfig : ConfigAsset
{
}

/// <summary>
/// The root configuration asset: the sub-assets the game flow needs, the number of levels and an optional forced
/// level. Read-only at run time.
/// </summary>
public class GameConfig : IGameConfig
{
    public PlayerProfileConfig playerProfileConfig = new();
    public GamePlayConfig gamePlayConfig = new();
    public StoreConfig storeConfig = new();
    public SettingsConfig settingsConfig = new();
    public AudioConfig audioConfig = new();
    public VibrateConfig vibrateConfig = new();
    public KeysSettings keysConfig = new();

    /// <summary>The highest level number; winning it continues at level 1.</summary>
    public int maxLevels;

    /// <summary>When not 0, this level is played on every start instead of the saved one (negative values included).</summary>
    public int forceLevelNumber;

    public PlayerProfileConfig GetPlayerProfileConfig => playerProfileConfig;
    public GamePlayConfig GetGamePlayConfig => gamePlayConfig;
    public StoreConfig GetStoreConfig => storeConfig;
    public SettingsConfig GetSettingsConfig => settingsConfig;
    public AudioConfig GetAudioConfig => audioConfig;
    public VibrateConfig GetVibrateConfig => vibrateConfig;
    public KeysSettings GetKeysConfig => keysConfig;
    public int GetMaxLevels => maxLevels;
    public int GetForceLevelNumber => forceLevelNumber;
}

/// <summary>Coin rewards of a won level: pass + kills × enemy + the time bonus.</summary>
public class GamePlayConfig : ConfigAsset
{
    public int coinsForEnemy;
    public int coinsForLevelPass;

    public int GetCoinsForEnemy => coinsForEnemy;
    public int GetCoinsForLevelPass => coinsForLevelPass;
}

/// <summary>The player's starting values.</summary>
public class PlayerProfileConfig : ConfigAsset
{
    /// <summary>Coins of a new player (nothing saved yet).</summary>
    public int startCoins;

    /// <summary>Health at the start of every level and the full mark of the HUD's heart; converted to float where used.</summary>
    public int startHealt;

    public int maxEnergy;
    public int damage;

    public int GetStartCoins => startCoins;
    public int GetStartHealt => startHealt;
    public int GetMaxEnergy => maxEnergy;
    public int GetDamage => damage;
}

/// <summary>Vibration lengths in milliseconds; read directly, no getters.</summary>
public class VibrateConfig : ConfigAsset
{
    /// <summary>An arm reaching far without gripping a body.</summary>
    public int lightClicks;

    /// <summary>Read by nothing.</summary>
    public int defaultClicks;

    /// <summary>Every level end, and an arm gripping a body.</summary>
    public int strongClicks;
}
