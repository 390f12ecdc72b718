using JellyReach.Engine;
using JellyReach.Engine.Audio;
using JellyReach.Engine.Content;

namespace VelmoraGames.Audio;

/// <summary>The game's sound clips. The audio manager is its only holder.</summary>
public class AudioConfig : ConfigAsset
{
    public List<AudioClip> shooting = new();
    public AudioClip? runnerBackMusic;
    public List<AudioClip> damages = new();
    public List<AudioClip> coinsDroppings = new();
    public AudioClip? start_321Go;
    public AudioClip? runnerFinish;
    public AudioClip? modifItemSound;
    public AudioClip? roboZaslonkaDown;
    public AudioClip? roboZaslonkaUp;
    public AudioClip? playButtonStart;
    public List<AudioClip> uiButtons = new();

    // The jelly game's own sounds, after the clips above.

    /// <summary>An arm's tip taking hold of a wall or a body.</summary>
    public AudioClip? grip;

    /// <summary>An enemy worn down by an arm tip.</summary>
    public AudioClip? enemyHurt;

    /// <summary>An enemy collapsing.</summary>
    public AudioClip? enemyCollapse;

    /// <summary>One beep of a mine's fuse.</summary>
    public AudioClip? fuseBeep;

    /// <summary>A mine blowing up a bomb wall.</summary>
    public AudioClip? blast;

    /// <summary>A lost level.</summary>
    public AudioClip? lose;

    /// <summary>A drag step that shot no arm: soft, so it tells without scolding.</summary>
    public AudioClip? miss;

    /// <summary>The shooting clip at <paramref name="index"/>; any index outside the list falls back to the first clip (none when the list is empty).</summary>
    public AudioClip? GetShooting(int index)
    {
        if (shooting.Count == 0)
        {
            return null;
        }

        // Negative indices are not expected from callers; treating them like "past the end" keeps the call total.
        return index >= 0 && index < shooting.Count ? shooting[index] : shooting[0];
    }

    public AudioClip? GetRunnerBackMusic => runnerBackMusic;
    public AudioClip? GetDamages(SeededRandom random) => GetRandomClip(damages, random);
    public AudioClip? GetCoinsDroppings(SeededRandom random) => GetRandomClip(coinsDroppings, random);
    public AudioClip? GetStart_321Go => start_321Go;
    public AudioClip? GetRunnerFinish => runnerFinish;
    public AudioClip? GetModifItemSound => modifItemSound;
    public AudioClip? GetRoboZaslonkaDown => roboZaslonkaDown;
    public AudioClip? GetRoboZaslonkaUp => roboZaslonkaUp;
    public AudioClip? GetPlayButtonStart => playButtonStart;
    public AudioClip? GetUiButtons(SeededRandom random) => GetRandomClip(uiButtons, random);
    public AudioClip? GetGrip => grip;
    public AudioClip? GetEnemyHurt => enemyHurt;
    public AudioClip? GetEnemyCollapse => enemyCollapse;
    public AudioClip? GetFuseBeep => fuseBeep;
    public AudioClip? GetBlast => blast;
    public AudioClip? GetLose => lose;
    public AudioClip? GetMiss => miss;

    /// <summary>Every clip the asset names, each once, in field order.</summary>
    public List<AudioClip> AllClips()
    {
        var all = new List<AudioClip>();
        void Add(AudioClip? clip)
        {
            if (clip is not null && !all.Contains(clip))
            {
                all.Add(clip);
            }
        }

        shooting.ForEach(Add);
        Add(runnerBackMusic);
        damages.ForEach(Add);
        coinsDroppings.ForEach(Add);
        Add(start_321Go);
        Add(runnerFinish);
        Add(modifItemSound);
        Add(roboZaslonkaDown);
        Add(roboZaslonkaUp);
        Add(playButtonStart);
        uiButtons.ForEach(Add);
        Add(grip);
        Add(enemyHurt);
        Add(enemyCollapse);
        Add(fuseBeep);
        Add(blast);
        Add(lose);
        Add(miss);
        return all;
    }

    /// <summary>A fresh uniform draw from the list, or none when it is empty.</summary>
    private static AudioClip? GetRandomClip(List<AudioClip> clips, SeededRandom random) => clips.Count == 0 ? null : clips[random.Range(0, clips.Count)];
}
