using JellyReach.Engine;
using VelmoraGames.Data;

namespace VelmoraGames.Settings;

/// <summary>The settings manager; no concrete one exists in this version.</summary>
public abstract class ISettingsManager : Component
{
    protected SettingsData settingsData = null!;

    public SettingsData GetSettingsData => settingsData;

    public virtual void Init(IDataManager dataManager) => settingsData = dataManager.GetSettingsData();
}
