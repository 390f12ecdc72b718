namespace JellyReach.Engine.Audio;

/// <summary>A sound file under the game's content folder (for example "Sounds/hit.wav"; WAV, OGG, MP3 or FLAC).</summary>
public sealed class AudioClip
{
    public AudioClip(string path) => Path = path;

    /// <summary>Path under the content folder, or absolute.</summary>
    public string Path { get; }

    /// <summary>Length in seconds; 0 until the sound device has loaded the file (or set by content).</summary>
    public float LengthSeconds { get; set; }

    public override string ToString() => $"AudioClip '{Path}'";
}

/// <summary>
/// Plays an <see cref="AudioClip"/>. Without a sound device (or without a window) the source stays silent but still
/// reports <see cref="IsPlaying"/> for the clip's length (when known) in game time, so sequences that wait for a sound
/// behave the same.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            AudioOutput.Of(Host).Prepare(this);
        }
    }

    private AudioClip? clip;

    /// <summary>Loudness from 0 to 1 (clamped).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = MathUtil.Clamp01(value);
            AudioOutput.Of(Host).VolumeChanged(this);
        }
    }

    /// <summary>Start again at the end until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Start playing when the component becomes enabled on an active object.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying => Clip is not null && AudioOutput.Of(Host).IsPlaying(this);

    /// <summary>Plays the clip from its start (restarting it if it plays). Nothing happens without a clip.</summary>
    public void Play()
    {
        if (Clip is not null)
        {
            AudioOutput.Of(Host).Play(this);
        }
    }

    public void Stop() => AudioOutput.Of(Host).Stop(this);

    /// <summary>
    /// Holds a playing clip where it is (it still counts as playing) until <see cref="UnPause"/>; nothing happens
    /// when it does not play.
    /// </summary>
    public void Pause() => AudioOutput.Of(Host).Pause(this, true);

    /// <summary>Goes on with a clip held by <see cref="Pause"/>.</summary>
    public void UnPause() => AudioOutput.Of(Host).Pause(this, false);

    /// <summary>Where the output keeps its state for this source.</summary>
    internal object? OutputState { get; set; }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => AudioOutput.Of(Host).Release(this);
}

/// <summary>Where a host's audio sources play: silent by default; the window swaps in the sound device when it has one.</summary>
public abstract class AudioOutput
{
    /// <summary>The output of a host (silent until the window installs the device).</summary>
    public static AudioOutput Of(EngineHost host) => host.Services.Get<AudioOutput>(static h => new SilentAudioOutput(h));

    /// <summary>Replaces a host's output.</summary>
    public static void Use(EngineHost host, AudioOutput output) => host.Services.Set(output);

    /// <summary>True when nothing is heard.</summary>
    public abstract bool IsSilent { get; }

    internal abstract void Play(AudioSource source);

    internal abstract void Stop(AudioSource source);

    internal abstract bool IsPlaying(AudioSource source);

    internal virtual void VolumeChanged(AudioSource source)
    {
    }

    /// <summary>The source was given a clip: an output may set up what playing it needs, so its first play costs less.</summary>
    internal virtual void Prepare(AudioSource source)
    {
    }

    internal abstract void Pause(AudioSource source, bool paused);

    internal virtual void Release(AudioSource source) => Stop(source);
}

/// <summary>No sound: keeps only the timing, in scaled game time, so <see cref="AudioSource.IsPlaying"/> stays meaningful.</summary>
internal sealed class SilentAudioOutput(EngineHost host) : AudioOutput
{
    public override bool IsSilent => true;

    // A source keeps its voice from play to play; it gets it with its clip, so playing allocates nothing.
    internal override void Prepare(AudioSource source) => VoiceOf(source);

    internal override void Play(AudioSource source)
    {
        var v = VoiceOf(source);
        v.StartedAt = host.Time.TimeSinceStart;
        v.Playing = true;
        v.PausedAt = null;
    }

    // A held clip keeps the time it had played; going on moves its start by the time it was held.
    internal override void Pause(AudioSource source, bool paused)
    {
        if (source.OutputState is not SilentVoice { Playing: true } v)
        {
            return;
        }

        if (paused && v.PausedAt is null)
        {
            v.PausedAt = host.Time.TimeSinceStart;
        }
        else if (!paused && v.PausedAt is float at)
        {
            v.StartedAt += host.Time.TimeSinceStart - at;
            v.PausedAt = null;
        }
    }

    internal override void Stop(AudioSource source)
    {
        if (source.OutputState is SilentVoice v)
        {
            v.Playing = false;
        }
    }

    internal override bool IsPlaying(AudioSource source)
    {
        if (source.OutputState is not SilentVoice { Playing: true } v || source.Clip is null)
        {
            return false;
        }

        var now = v.PausedAt ?? host.Time.TimeSinceStart;
        return source.Loop || now - v.StartedAt < source.Clip.LengthSeconds;
    }

    private static SilentVoice VoiceOf(AudioSource source)
    {
        if (source.OutputState is not SilentVoice v)
        {
            v = new SilentVoice();
            source.OutputState = v;
        }

        return v;
    }

    private sealed class SilentVoice
    {
        public float StartedAt;
        public float? PausedAt;
        public bool Playing;
    }
}
