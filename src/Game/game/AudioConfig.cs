using JellyReach.Engine;
using JellyReach.Engine.Content;

namespace VelmoraGames.Audio;

/// <summary>The game's sound clips. The audio manager is its only holder.</summary>
public class AudioConfig : ConfigAsset
{
    public List<SoundClip> shooting = new();
    public SoundClip? runnerBackMusic;
    public List<SoundClip> damages = new();
    public List<SoundClip> coinsDroppings = new();
    public SoundClip? start_321Go;
    public SoundClip? runnerFinish;
    public SoundClip? modifItemSound;
    public SoundClip? roboZaslonkaDown;
    public SoundClip? roboZaslonkaUp;
    public SoundClip? playButtonStart;
    public List<SoundClip> uiButtons = new();

    /// <summary>The shooting clip at <paramref name="index"/>; any index outside the list falls back to the first clip (none when the list is empty).</summary>
    public SoundClip? GetShooting(int index)
    {
        if (shooting.Count == 0)
        {
            return null;
        }

        // Negative indices are not expected from callers; treating them like "past the end" keeps the call total.
        return index >= 0 && index < shooting.Count ? shooting[index] : shooting[0];
    }

    public SoundClip? GetRunnerBackMusic => runnerBackMusic;
    public SoundClip? GetDamages => GetRandomClip(damages);
    public SoundClip? GetCoinsDroppings => GetRandomClip(coinsDroppings);
    public SoundClip? GetStart_321Go => start_321Go;
    public SoundClip? GetRunnerFinish => runnerFinish;
    public SoundClip? GetModifItemSound => modifItemSound;
    public SoundClip? GetRoboZaslonkaDown => roboZaslonkaDown;
    public SoundClip? GetRoboZaslonkaUp => roboZaslonkaUp;
    public SoundClip? GetPlayButtonStart => playButtonStart;
    public SoundClip? GetUiButtons => GetRandomClip(uiButtons);

    /// <summary>A fresh uniform draw from the list, or none when it is empty.</summary>
    private static SoundClip? GetRandomClip(List<SoundClip> clips) => clips.Count == 0 ? null : clips[RandomNumbers.Range(0, clips.Count)];
}
