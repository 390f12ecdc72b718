/*
 * Plays audio sources through raylib, keeping one Voice per source in its OutputState. Play asks
 * VoiceFor for that voice, which makes a new alias whenever the source's clip has changed; Load
 * supplies the base sound from a cache or decodes it through LoadChecked. The other calls work on
 * the voice already there and do nothing to a source without one. Looping depends on Tick, which
 * starts ended sounds again. Aliases share the samples of their base sound, so they must be
 * unloaded before it.
 */
using JellyReach.Engine.Audio;
using JellyReach.Engine.IO;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// Audio sources on the sound device: one loaded sound per file, and for every source its own alias of it so
/// sources play, stop and loop independently. Used only when the device opened.
/// </summary>
internal sealed class RaylibAudioOutput(ContentFiles files) : AudioOutput, IDisposable
{
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// Full paths that failed to load. They are not read or warned about again while this object
    /// lives.
    /// </summary>
    private readonly HashSet<string> refused = new(StringComparer.Ordinal);
    private readonly List<AudioSource> looping = new();
    /// <summary>
    /// Voices not yet released, so Dispose can reach their aliases without knowing the sources.
    /// </summary>
    private readonly List<Voice> voices = new();

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        /// <summary>
        /// True only while Sound holds a loaded alias; when false, Sound must not be handed to
        /// raylib.
        /// </summary>
        public bool Valid;
        /// <summary>
        /// Stays true through a pause, and after a one-shot ends until IsPlaying notices.
        /// </summary>
        public bool Playing;
        public bool Paused;
    }

    public override bool IsSilent => false;

    internal override void Play(AudioSource source)
    {
        var v = VoiceFor(source);
        if (!v.Valid)
        {
            return;
        }

        SetSoundVolume(v.Sound, source.Volume);
        StopSound(v.Sound);
        PlaySound(v.Sound);
        v.Playing = true;
        v.Paused = false;
        // Kept free of duplicates because Stop removes a single entry.
        if (source.Loop && !looping.Contains(source))
        {
            looping.Add(source);
        }
    }

    internal override void Stop(AudioSource source)
    {
        if (source.OutputState is Voice v)
        {
            v.Playing = false;
            v.Paused = false;
            if (v.Valid)
            {
                StopSound(v.Sound);
            }
        }

        looping.Remove(source);
    }

    internal override void Pause(AudioSource source, bool paused)
    {
        if (source.OutputState is not Voice { Valid: true, Playing: true } v || v.Paused == paused)
        {
            return;
        }

        v.Paused = paused;
        if (paused)
        {
            PauseSound(v.Sound);
        }
        else
        {
            ResumeSound(v.Sound);
        }
    }

    internal override bool IsPlaying(AudioSource source)
    {
        if (source.OutputState is not Voice v || !v.Playing || !v.Valid)
        {
            return false;
        }

        // raylib reports a paused sound as not playing, so without this test a paused one-shot
        // would be taken for finished.
        if (v.Paused)
        {
            return true;
        }

        // A looping source still counts as playing in the gap between its end and the next Tick.
        if (!IsSoundPlaying(v.Sound) && !source.Loop)
        {
            v.Playing = false;
        }

        return v.Playing;
    }

    internal override void VolumeChanged(AudioSource source)
    {
        if (source.OutputState is Voice { Valid: true } v)
        {
            SetSoundVolume(v.Sound, source.Volume);
        }
    }

    internal override void Release(AudioSource source)
    {
        Stop(source);
        if (source.OutputState is Voice v)
        {
            Drop(v);
            voices.Remove(v);
            source.OutputState = null;
        }
    }

    /// <summary>Restarts looping sources that reached their end (once per frame).</summary>
    public void Tick()
    {
        // Runs backwards so that RemoveAt does not make it skip an entry.
        for (var i = looping.Count - 1; i >= 0; i--)
        {
            var s = looping[i];
            if (!s.Exists() || !s.Loop)
            {
                looping.RemoveAt(i);
                continue;
            }

            if (s.OutputState is Voice { Valid: true, Playing: true, Paused: false } v && !IsSoundPlaying(v.Sound))
            {
                PlaySound(v.Sound);
            }
        }
    }

    private Voice VoiceFor(AudioSource source)
    {
        if (source.OutputState is not Voice v)
        {
            v = new Voice();
            source.OutputState = v;
            voices.Add(v);
        }

        // The clip is remembered even when loading fails, so playing it again does not retry. Drop
        // clears Clip and must therefore come before the assignment.
        if (!ReferenceEquals(v.Clip, source.Clip))
        {
            Drop(v);
            v.Clip = source.Clip;
            if (source.Clip is { } clip && Load(clip) is { } baseSound)
            {
                v.Sound = LoadSoundAlias(baseSound);
                v.Valid = IsSoundValid(v.Sound);
            }
        }

        return v;
    }

    private Sound? Load(AudioClip clip)
    {
        var full = files.Existing(clip.Path, "Sound");
        if (full is null)
        {
            return null;
        }

        if (!sounds.TryGetValue(full, out var s))
        {
            if (refused.Contains(full) || LoadChecked(full) is not { } loaded)
            {
                refused.Add(full);
                return null;
            }

            s = loaded;
            sounds[full] = s;
        }

        // Set on cache hits too, since several clips can share one path. For example, 88200 frames
        // at 44100 per second give 2 seconds.
        if (s.Stream.SampleRate > 0)
        {
            clip.LengthSeconds = (float)s.FrameCount / s.Stream.SampleRate;
        }

        return s;
    }

    // The file read within its limit and its header checked before the decoder sees it; null (with a warning
    // naming the file) leaves the sound silent.
    private static Sound? LoadChecked(string full)
    {
        byte[] bytes;
        try
        {
            bytes = InputFile.ReadAll(full, InputLimits.SoundBytes, "a sound file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound file {full} is not played: {(e is InputFileException f ? f.Reason : e.Message)}");
            return null;
        }

        var extension = Path.GetExtension(full);
        if (SoundFileCheck.Problem(bytes, extension) is string problem)
        {
            Log.Warning($"Sound file {full} is not played: {problem}.");
            return null;
        }

        // raylib chooses the decoder by comparing the extension's text, so ".Wav" is passed as
        // ".wav".
        var wave = LoadWaveFromMemory(extension.ToLowerInvariant(), bytes);
        if (!IsWaveValid(wave))
        {
            Log.Warning($"Sound file {full} is not played: the player could not decode it.");
            return null;
        }

        var sound = LoadSoundFromWave(wave);
        // The sound has its own copy of the samples, so the wave is freed whether or not the sound
        // is valid.
        UnloadWave(wave);
        if (!IsSoundValid(sound))
        {
            Log.Error($"Sound file could not be read: {full}");
            return null;
        }

        return sound;
    }

    /// <summary>
    /// Frees only the alias; the base sound stays cached for other voices. Repeating it is
    /// harmless, as Valid is then false.
    /// </summary>
    private static void Drop(Voice v)
    {
        if (v.Valid)
        {
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }

        v.Valid = false;
        v.Playing = false;
        v.Paused = false;
        v.Clip = null;
    }

    public void Dispose()
    {
        foreach (var v in voices)
        {
            Drop(v);
        }

        voices.Clear();
        foreach (var s in sounds.Values)
        {
            UnloadSound(s);
        }

        sounds.Clear();
    }
}
