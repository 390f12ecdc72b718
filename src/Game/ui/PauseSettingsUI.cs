using JellyReach.Engine;
using JellyReach.Engine.UI;
using VelmoraGames.Settings;

namespace VelmoraGames.UI;

/// <summary>
/// The pause screen's settings for a PC: the anti-aliasing and shadows switches, and the music's and the effects'
/// volumes (each with a − and a + button beside the music and sound switches). Every change is saved at once by the
/// settings manager; the labels follow the settings whenever the screen opens or a setting changes.
/// </summary>
public class PauseSettingsUI : Component
{
    public PlumkoSettingsManager settingsManager = null!;

    public Button antialiasingButton = null!;
    public Button shadowsButton = null!;
    public Button musicDownButton = null!;
    public Button musicUpButton = null!;
    public Button effectsDownButton = null!;
    public Button effectsUpButton = null!;

    public TextLabel antialiasingText = null!;

    /// <summary>Under the anti-aliasing switch: says when a change shows only from the next start.</summary>
    public TextLabel antialiasingNote = null!;

    public TextLabel shadowsText = null!;
    public TextLabel musicVolumeText = null!;
    public TextLabel effectsVolumeText = null!;

    private readonly Action<SettingsData> onChanged;

    public PauseSettingsUI() => onChanged = _ => Show();

    protected override void OnCreated()
    {
        antialiasingButton.OnClick += () => settingsManager.SetAntialiasing(!settingsManager.Antialiasing);
        shadowsButton.OnClick += () => settingsManager.SetShadows(!settingsManager.Shadows);
        musicDownButton.OnClick += () => settingsManager.SetMusicVolume(settingsManager.MusicPercent - PlumkoSettingsManager.VolumeStep);
        musicUpButton.OnClick += () => settingsManager.SetMusicVolume(settingsManager.MusicPercent + PlumkoSettingsManager.VolumeStep);
        effectsDownButton.OnClick += () => settingsManager.SetEffectsVolume(settingsManager.EffectsPercent - PlumkoSettingsManager.VolumeStep);
        effectsUpButton.OnClick += () => settingsManager.SetEffectsVolume(settingsManager.EffectsPercent + PlumkoSettingsManager.VolumeStep);
        settingsManager.OnSettingsChanged += onChanged;
    }

    protected override void OnEnabled() => Show();

    protected override void OnDestroyed() => settingsManager.OnSettingsChanged -= onChanged;

    /// <summary>Writes the settings into the labels.</summary>
    public void Show()
    {
        var aa = settingsManager.Antialiasing;
        antialiasingText.Text = aa ? "ANTI-ALIASING: ON" : "ANTI-ALIASING: OFF";
        antialiasingNote.Text = aa == settingsManager.AntialiasingActive ? "" : "FROM THE NEXT START";
        shadowsText.Text = settingsManager.Shadows ? "SHADOWS: ON" : "SHADOWS: OFF";
        musicVolumeText.Text = $"VOLUME {settingsManager.MusicPercent}%";
        effectsVolumeText.Text = $"VOLUME {settingsManager.EffectsPercent}%";
    }
}
