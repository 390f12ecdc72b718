using JellyReach.Engine;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.Storage;

namespace VelmoraGames.Settings;

/// <summary>
/// The settings a PC player expects beside the switches: anti-aliasing, shadows, and a volume each for the music
/// and the effects. Each is kept under a key of its own ("Antialiasing" and "Shadows": 1 or 0; "MusicVolume" and
/// "EffectsVolume": a percentage from 0 to 100), so the settings record keeps exactly its three switches.
/// </summary>
/// <remarks>
/// With no "Antialiasing" stored the window decides (off under a software renderer, where it halves the frame rate,
/// on elsewhere); the player's choice is then stored and wins. The window's sample buffers are made when it opens, so
/// a change of anti-aliasing shows from the next start; shadows and volumes change at once.
/// </remarks>
public partial class PlumkoSettingsManager
{
    public const string AntialiasingKey = "Antialiasing";
    public const string ShadowsKey = "Shadows";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";

    /// <summary>
    /// The default mix, in percent, measured on the recorded wins (bench mix): the shots and the grips stand about
    /// 24 dB above the music and the victory screen's coin ticks about 10 dB, and effects that coincide stay under
    /// full scale (at full volume they summed past it, by 4 dB, and clipped).
    /// </summary>
    public const int DefaultMusicVolume = 12;

    public const int DefaultEffectsVolume = 50;

    /// <summary>How much one press of a volume's − or + changes it, percent.</summary>
    public const int VolumeStep = 10;

    /// <summary>Loudness of the music, 0 to 1 (the player's volume).</summary>
    public float MusicVolume { get; private set; } = DefaultMusicVolume / 100f;

    /// <summary>Loudness of the effects, 0 to 1 (the player's volume).</summary>
    public float EffectsVolume { get; private set; } = DefaultEffectsVolume / 100f;

    /// <summary>The volumes in whole percent, as the pause screen shows them.</summary>
    public int MusicPercent => (int)MathF.Round(MusicVolume * 100f);

    public int EffectsPercent => (int)MathF.Round(EffectsVolume * 100f);

    /// <summary>True when the player wants anti-aliasing (or, with nothing stored, when the window chose it).</summary>
    public bool Antialiasing => RenderWorld.Of(Host).Quality.Antialiasing;

    /// <summary>True while this run draws with anti-aliasing: false for a while after it was turned on, until the next start.</summary>
    public bool AntialiasingActive => RenderWorld.Of(Host).Quality.AntialiasingActive;

    public bool Shadows => RenderWorld.Of(Host).Quality.Shadows;

    public void SetAntialiasing(bool on)
    {
        RenderWorld.Of(Host).Quality.Antialiasing = on;
        PersistentStore.Of(Host).SetInt(AntialiasingKey, on ? 1 : 0);
        Log.Info(on == AntialiasingActive ? $"Anti-aliasing {(on ? "on" : "off")}" : $"Anti-aliasing {(on ? "on" : "off")} from the next start");
        Announce();
    }

    public void SetShadows(bool on)
    {
        RenderWorld.Of(Host).Quality.Shadows = on;
        PersistentStore.Of(Host).SetInt(ShadowsKey, on ? 1 : 0);
        Announce();
    }

    /// <summary>Sets the music's volume in percent, held to 0 to 100.</summary>
    public void SetMusicVolume(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        MusicVolume = percent / 100f;
        PersistentStore.Of(Host).SetInt(MusicVolumeKey, percent);
        Announce();
    }

    /// <summary>Sets the effects' volume in percent, held to 0 to 100.</summary>
    public void SetEffectsVolume(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        EffectsVolume = percent / 100f;
        PersistentStore.Of(Host).SetInt(EffectsVolumeKey, percent);
        Announce();
    }

    private void ReadDesktopSettings()
    {
        var quality = RenderWorld.Of(Host).Quality;
        var store = PersistentStore.Of(Host);
        // Nothing stored: the window's own choice stands (it knows the renderer).
        quality.Antialiasing = store.HasKey(AntialiasingKey) ? ReadSwitch(AntialiasingKey, quality.AntialiasingActive) : quality.AntialiasingActive;
        quality.Shadows = ReadSwitch(ShadowsKey, true);
        MusicVolume = ReadPercent(MusicVolumeKey, DefaultMusicVolume) / 100f;
        EffectsVolume = ReadPercent(EffectsVolumeKey, DefaultEffectsVolume) / 100f;
    }

    private bool ReadSwitch(string key, bool fallback)
    {
        var stored = PersistentStore.Of(Host).GetInt(key, fallback ? 1 : 0);
        if (stored is not (0 or 1))
        {
            Log.Warning($"Stored \"{key}\" holds {stored}, which is neither 0 nor 1; using {(fallback ? 1 : 0)}.");
            return fallback;
        }

        return stored == 1;
    }

    private int ReadPercent(string key, int fallback)
    {
        var stored = PersistentStore.Of(Host).GetInt(key, fallback);
        if (stored is < 0 or > 100)
        {
            Log.Warning($"Stored \"{key}\" holds {stored}, which is not a volume from 0 to 100; using {fallback}.");
            return fallback;
        }

        return stored;
    }
}
