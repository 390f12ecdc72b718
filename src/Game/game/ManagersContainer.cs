/*
 * Gives other code one component through which to reach the managers: the generic base carries two
 * optional ones, and the concrete container closes it over GameConfig and adds the rest. Each
 * getter returns its field's current value, with no lookup or null check.
 */
using JellyReach.Engine;
using VelmoraGames.Ads;
using VelmoraGames.Audio;
using VelmoraGames.Data;
using VelmoraGames.GamePlay;
using VelmoraGames.Player;
using VelmoraGames.Settings;
using VelmoraGames.Store;
using VelmoraGames.Tutorial;
using VelmoraGames.UI;

namespace VelmoraGames;

/// <summary>Holds the service managers of the scene; it only holds references and starts nothing.</summary>
public abstract class IManagersContainer<Config> : Component where Config : IGameConfig
{
    public IAdsManager? adsManager;
    /// <summary>
    /// Class generics are invariant, so a tutorial manager must name this base type, not
    /// ManagersContainer, as its Container to fit here.
    /// </summary>
    public ITutorialManager<Config, IManagersContainer<Config>>? tutorialManager;

    public IAdsManager? GetAdsManager => adsManager;
    public ITutorialManager<Config, IManagersContainer<Config>>? GetTutorialManager => tutorialManager;
}

/// <summary>The game's managers container. Every reference is set in the scene.</summary>
public class ManagersContainer : IManagersContainer<GameConfig>
{
    /// <summary>
    /// The null! only quiets the compiler: until assigned, these four read as null despite their
    /// non-nullable types.
    /// </summary>
    public IGamePlayManager gamePlayManager = null!;
    public IDataManager dataManager = null!;
    public IPlayerProfileManager playerProfileManager = null!;
    public IMainUI mainUI = null!;
    /// <summary>
    /// From here on null is a permitted value, so callers must check before use.
    /// </summary>
    public IStoreManager? storeManager;
    public ISettingsManager? settingsManager;
    public IAudioManager? audioManager;

    public IGamePlayManager GetGamePlayManager => gamePlayManager;
    public IDataManager GetDataManager => dataManager;
    public IPlayerProfileManager GetPlayerProfileManager => playerProfileManager;
    public IMainUI GetMainUI => mainUI;
    public IStoreManager? GetStoreManager => storeManager;
    public ISettingsManager? GetSettingsManager => settingsManager;
    public IAudioManager? GetAudioManager => audioManager;
}
