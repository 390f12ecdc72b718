/*
 * Measures music against effects by replaying a level without a window and rebuilding its sound
 * offline. Run reads the options and lets Play step the game frame by frame, while RecordingOutput
 * stands in as the audio output and lists each sound with its start frame, stop frame and volume.
 * Run then adds the decoded clips into one sample array for music and one for effects, and prints
 * levels taken from those arrays. The frame number is the only clock: frame times FrameSeconds
 * times Rate gives the sample index, so recording and mixing must share both constants.
 */
using System.Diagnostics;
using System.Globalization;
using JellyReach.Engine;
using JellyReach.Engine.Audio;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Storage;
using VelmoraGames;
using VelmoraGames.Settings;

namespace JellyReach.Bench;

/// <summary>
/// How loud the music and the effects are in a level's play: the level's recorded win is played headless, as the
/// game plays it, to five seconds past the win (so the victory screen's coin ticks are in), with an output that
/// notes every sound started and stopped, at which frame and volume. The two tracks are then mixed from the clips
/// (music only, effects only) and measured: the peak and the RMS over the whole play, and, for each shot, grip and
/// coin tick, how far the effect's RMS over its first 100 ms stands above the music's over the same 100 ms (median
/// per kind of sound). The music is read through sox (it is an OGG file).
/// Usage: mix [--level N] [--music PERCENT] [--effects PERCENT] [--content DIR]
/// </summary>
public sealed class MixCommand : IBenchCommand
{
    /// <summary>
    /// Decode asks sox for this rate too, so clip samples can be added to the tracks without
    /// resampling.
    /// </summary>
    private const int Rate = 22050;
    private const double FrameSeconds = 1.0 / 60.0;

    public string Name => "mix";

    public int Run(string[] args)
    {
        var level = 2;
        var music = PlumkoSettingsManager.DefaultMusicVolume;
        var effects = PlumkoSettingsManager.DefaultEffectsVolume;
        string? contentDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, so a trailing "--level" falls through
                // to the usage error and exit code 2.
                case "--level" when i + 1 < args.Length:
                    level = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--music" when i + 1 < args.Length:
                    music = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--effects" when i + 1 < args.Length:
                    effects = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--content" when i + 1 < args.Length:
                    contentDir = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"mix: unknown argument '{args[i]}'. Usage: mix [--level N] [--music PERCENT] [--effects PERCENT] [--content DIR]");
                    return 2;
            }
        }

        contentDir = BenchContent.Find("mix", contentDir);
        if (contentDir is null)
        {
            return 2;
        }

        Log.ToConsole = false;
        var output = new RecordingOutput(contentDir);
        var frames = Play(contentDir, level, music, effects, output);
        var length = (int)(frames * FrameSeconds * Rate);
        var musicTrack = new float[length];
        var effectsTrack = new float[length];
        foreach (var sound in output.Sounds)
        {
            var track = sound.IsMusic ? musicTrack : effectsTrack;
            var clip = output.Samples(sound.Path);
            // Frame 90 is 1.5 s, which gives sample 33075.
            var from = (int)(sound.StartFrame * FrameSeconds * Rate);
            // A null StopFrame means nothing cut the sound short: a loop then fills the track to
            // its end, and a one-shot ends with its clip.
            var to = sound.StopFrame is int stop ? (int)(stop * FrameSeconds * Rate) : length;
            for (int t = from, k = 0; t < Math.Min(to, length) && (sound.Loop || k < clip.Length); t++, k++)
            {
                // Overlapping sounds add up without clamping, so a peak above 0 dB is possible.
                track[t] += sound.Volume * clip[k % clip.Length];
            }
        }

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "mix level={0} music_volume={1}% effects_volume={2}% seconds={3:0.0} sounds={4}", level, music, effects, frames * FrameSeconds, output.Sounds.Count(s => !s.IsMusic)));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "music_only peak_db={0:0.0} rms_db={1:0.0}", Db(Peak(musicTrack)), Db(Rms(musicTrack, 0, length))));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "effects_only peak_db={0:0.0} rms_db={1:0.0}", Db(Peak(effectsTrack)), Db(Rms(effectsTrack, 0, length))));
        var window = Rate / 10;
        foreach (var kind in new[] { "shoot", "grip", "coin", "hurt", "blast", "win" })
        {
            // Start samples whose 100 ms window (2205 samples) would pass the end of the tracks
            // are dropped, because Rms does not check its range. The margin is a difference of
            // decibels, and the effects side holds everything sounding in that window, not just
            // the sound that opened it.
            var margins = output.Sounds.Where(s => !s.IsMusic && Path.GetFileName(s.Path).StartsWith(kind, StringComparison.Ordinal))
                .Select(s => (int)(s.StartFrame * FrameSeconds * Rate))
                .Where(at => at + window <= length)
                .Select(at => Db(Rms(effectsTrack, at, window)) - Db(Rms(musicTrack, at, window)))
                .Order()
                .ToArray();
            if (margins.Length > 0)
            {
                // The margins are sorted ascending, so the first is the minimum; with an even
                // count the upper middle one is printed, such as the third of four.
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} count={1} above_music_db_p50={2:0.0} above_music_db_min={3:0.0}", kind, margins.Length, margins[margins.Length / 2], margins[0]));
            }
        }

        return 0;
    }

    private static int Play(string contentDir, int level, int music, int effects, RecordingOutput output)
    {
        using var store = new PersistentStore();
        store.SetInt(PlumkoSettingsManager.MusicVolumeKey, music);
        store.SetInt(PlumkoSettingsManager.EffectsVolumeKey, effects);
        using var host = BenchContent.RecordedWin(contentDir, level, store);
        AudioOutput.Use(host, output);
        // Must be set before the scene loads, since Play and Stop on the output read the host's
        // frame count.
        output.Host = host;
        host.LoadScene(0);
        BenchContent.FitPointer(host);
        var run = GameRun.Of(host);
        int frame = 0, wonAt = -1;
        // Ends 300 frames after the win, or at 7200 frames (120 s) if no win comes; a win seen at
        // frame 1000 returns 1300. Without a win the run is still measured.
        for (; frame < 60 * 120 && (wonAt < 0 || frame < wonAt + 300); frame++)
        {
            host.RunFrame((float)FrameSeconds);
            if (wonAt < 0 && run.SummaryFields().Contains("outcome=win", StringComparison.Ordinal))
            {
                wonAt = frame;
            }
        }

        return frame;
    }

    /// <summary>
    /// Max throws on an empty sequence, hence the separate case.
    /// </summary>
    private static float Peak(float[] track) => track.Length == 0 ? 0f : track.Max(MathF.Abs);

    private static double Rms(float[] track, int from, int count)
    {
        double sum = 0;
        for (var i = from; i < from + count; i++)
        {
            sum += track[i] * (double)track[i];
        }

        return Math.Sqrt(sum / Math.Max(1, count));
    }

    /// <summary>
    /// The floor turns pure silence into -180 dB instead of negative infinity, which keeps the
    /// margins finite.
    /// </summary>
    private static double Db(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-9));

    private sealed record Sound(string Path, bool IsMusic, bool Loop, float Volume, int StartFrame)
    {
        public int? StopFrame { get; set; }
    }

    /// <summary>Keeps the timing every sequence relies on (a clip plays for its length) and notes every sound.</summary>
    private sealed class RecordingOutput(string contentDir) : AudioOutput
    {
        /// <summary>
        /// Decoding starts a sox process, so each clip is decoded once and reused for both lengths
        /// and mixing.
        /// </summary>
        private readonly Dictionary<string, float[]> samples = new();
        /// <summary>
        /// A finished one-shot stays here until its source plays or stops again, so presence alone
        /// does not mean it is audible.
        /// </summary>
        private readonly Dictionary<AudioSource, Sound> playing = new();

        public EngineHost Host { get; set; } = null!;

        public List<Sound> Sounds { get; } = new();

        public override bool IsSilent => false;

        public float[] Samples(string path)
        {
            if (!samples.TryGetValue(path, out var s))
            {
                s = Decode(Path.Combine(contentDir, path));
                samples[path] = s;
            }

            return s;
        }

        internal override void Play(AudioSource source)
        {
            // A source carries one sound at a time, so restarting it first closes the earlier one
            // at this frame.
            Stop(source);
            var clip = source.Clip!;
            // Looping is what marks a sound as music. The volume is the one at the start and holds
            // for the whole sound in the mix.
            var sound = new Sound(clip.Path, source.Loop, source.Loop, source.Volume, Host.Time.FrameCount);
            Sounds.Add(sound);
            playing[source] = sound;
        }

        internal override void Stop(AudioSource source)
        {
            // StopFrame is set only if the sound was still running. A one-shot of 60 frames
            // started at frame 100 is cut by a stop at 130, but a stop at 160 leaves it null.
            if (playing.Remove(source, out var sound) && (sound.Loop || Host.Time.FrameCount < sound.StartFrame + LengthFrames(sound.Path)))
            {
                sound.StopFrame = Host.Time.FrameCount;
            }
        }

        internal override bool IsPlaying(AudioSource source) =>
            playing.TryGetValue(source, out var s) && (s.Loop || Host.Time.FrameCount < s.StartFrame + LengthFrames(s.Path));

        internal override void VolumeChanged(AudioSource source)
        {
        }

        internal override void Pause(AudioSource source, bool paused)
        {
        }

        /// <summary>
        /// Rounds up so a partly filled last frame counts as playing: 1000 samples last 2.7 frames
        /// and give 3.
        /// </summary>
        private int LengthFrames(string path) => (int)Math.Ceiling(Samples(path).Length / (double)Rate / FrameSeconds);

        // The clips are 16-bit mono at 22 050 Hz; sox writes each as raw samples of that kind.
        private static float[] Decode(string file)
        {
            var start = new ProcessStartInfo("sox") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { file, "-t", "raw", "-e", "signed-integer", "-b", "16", "-c", "1", "-r", Rate.ToString(CultureInfo.InvariantCulture), "-" })
            {
                start.ArgumentList.Add(a);
            }

            using var sox = Process.Start(start) ?? throw new InvalidOperationException("sox could not be started");
            using var bytes = new MemoryStream();
            // Output is drained before the wait; otherwise sox could block on a full pipe and
            // never exit.
            sox.StandardOutput.BaseStream.CopyTo(bytes);
            sox.WaitForExit();
            // The buffer can be longer than the data, so the sample count comes from the stream's
            // length.
            var raw = bytes.GetBuffer();
            var result = new float[bytes.Length / 2];
            for (var i = 0; i < result.Length; i++)
            {
                // Low byte first; the cast to short restores the sign, so bytes 00 C0 become
                // -16384 and then -0.5.
                result[i] = (short)(raw[2 * i] | (raw[2 * i + 1] << 8)) / 32768f;
            }

            return result;
        }
    }
}
