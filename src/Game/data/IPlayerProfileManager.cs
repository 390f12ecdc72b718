using JellyReach.Engine;
using VelmoraGames.Data;

namespace VelmoraGames.Player;

/// <summary>Holds the player record of the scene life.</summary>
public abstract class IPlayerProfileManager : Component
{
    protected PlayerData playerData = null!;

    public PlayerData GetPlayerData => playerData;

    /// <summary>Loads the saved player record (or the new-player default).</summary>
    public virtual void Init(IDataManager dataManager) => playerData = dataManager.GetPlayerData();
}
