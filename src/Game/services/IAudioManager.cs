using System.Collections;
using JellyReach.Engine;
using JellyReach.Engine.Audio;

namespace VelmoraGames.Audio;

/// <summary>
/// The audio manager: hands out a player for each kind of game sound, with the clips of its <see cref="AudioConfig"/>,
/// and can start one sound once another has finished.
/// </summary>
public abstract class IAudioManager : Component
{
    /// <summary>The game's sound clips; set in the scene.</summary>
    public AudioConfig audioConfig = new();

    /// <summary>The player for <paramref name="audioClip"/>.</summary>
    protected abstract AudioSource GetAudio(AudioClip? audioClip);

    public abstract AudioSource GetRunnerBackMusic();

    public abstract AudioSource GetUIButtons();

    public abstract AudioSource GetModifItemSound();

    public abstract AudioSource GetDamages();

    public abstract AudioSource GetRoboZaslonkaDown();

    public abstract AudioSource GetRoboZaslonkaUp();

    public abstract AudioSource GetCoinsDroppings();

    public abstract AudioSource GetPlayButtonStart();

    public abstract AudioSource GetStart_321Go();

    public abstract AudioSource GetRunnerFinish();

    public abstract AudioSource GetShooting(int index);

    /// <summary>
    /// Starts <paramref name="newAudio"/> <paramref name="deltaTime"/> seconds after <paramref name="currentAudio"/>
    /// has stopped playing; nothing plays when <paramref name="newAudio"/> is absent or goes away meanwhile.
    /// </summary>
    public void PlaeyAfter(AudioSource currentAudio, AudioSource? newAudio, float deltaTime) =>
        StartSequence(PlaeyAudioAfter(currentAudio, newAudio, deltaTime));

    private static IEnumerator PlaeyAudioAfter(AudioSource currentAudio, AudioSource? newAudio, float deltaTime)
    {
        while (currentAudio.IsPlaying && newAudio.Exists())
        {
            yield return null;
        }

        if (!newAudio.Exists())
        {
            yield break;
        }

        yield return new WaitForSeconds(deltaTime);
        if (newAudio.Exists())
        {
            newAudio.Play();
        }
    }
}
