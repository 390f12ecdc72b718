using JellyReach.Engine;
using VelmoraGames.GamePlay;

namespace VelmoraGames;

/// <summary>The component at the root of every level template.</summary>
public class LevelManager : Component
{
    /// <summary>The first active friend in the level (root first, then depth-first), found when the level is created.</summary>
    public FriendManager? friendManager;

    /// <summary>The level's number, set right after the template is instantiated.</summary>
    public LevelData GetLevelData { get; private set; }

    public void SetLevelData(LevelData levelData) => GetLevelData = levelData;

    protected override void OnCreated()
    {
        friendManager = SceneObject.GetComponentInChildren<FriendManager>();
    }
}
