using JellyReach.Engine;
using JellyReach.Engine.Storage;
using VelmoraGames.Data;

namespace VelmoraGames.Settings;

/// <summary>
/// The game's settings: the saved switches (sound, music, vibration, which the desktop feels as screen shakes) and
/// whether the game pauses when its window loses the focus. Read once per scene life by <see cref="Init"/>; every
/// change is saved at once and announced.
/// </summary>
/// <remarks>
/// The focus switch is kept under its own key, "PauseOnFocusLoss" (1 or 0, 1 when absent), so the settings record
/// keeps exactly its three switches.
/// </remarks>
public partial class PlumkoSettingsManager : ISettingsManager
{
    public const string PauseOnFocusLossKey = "PauseOnFocusLoss";

    private IDataManager? dataManager;

    /// <summary>Raised after a switch changed (and was saved), with the record.</summary>
    public event Action<SettingsData>? OnSettingsChanged;

    /// <summary>True when losing the window's focus pauses the game.</summary>
    public bool PauseOnFocusLoss { get; private set; } = true;

    public override void Init(IDataManager dataManager)
    {
        base.Init(dataManager);
        this.dataManager = dataManager;
        var stored = PersistentStore.Of(Host).GetInt(PauseOnFocusLossKey, 1);
        if (stored is not (0 or 1))
        {
            Log.Warning($"Stored \"{PauseOnFocusLossKey}\" holds {stored}, which is neither 0 nor 1; using 1 (pause when the window loses the focus).");
            stored = 1;
        }

        PauseOnFocusLoss = stored == 1;
        ReadDesktopSettings();
        Apply();
    }

    public void SetSound(bool on) => Change(() => settingsData.soundIsOn = on);

    public void SetMusic(bool on) => Change(() => settingsData.musicIsOn = on);

    public void SetVibration(bool on) => Change(() => settingsData.vibrationIsOn = on);

    public void SetPauseOnFocusLoss(bool on)
    {
        PauseOnFocusLoss = on;
        PersistentStore.Of(Host).SetInt(PauseOnFocusLossKey, on ? 1 : 0);
        OnSettingsChanged?.Invoke(settingsData);
    }

    private void Announce() => OnSettingsChanged?.Invoke(settingsData);

    private void Change(Action set)
    {
        set();
        dataManager?.SaveSettingsData(settingsData);
        Apply();
        OnSettingsChanged?.Invoke(settingsData);
    }

    // The vibrations themselves always reach the device layer; only the desktop's shakes follow the switch.
    private void Apply() => DesktopHaptics.Of(Host).ShakesOn = settingsData.vibrationIsOn;
}
