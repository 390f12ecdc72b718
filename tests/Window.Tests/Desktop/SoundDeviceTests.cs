/*
 * Plays generated tones through a real sound device and checks that sources start, pause and stop,
 * and that replaying them settles to no allocation. SoundFact decides beforehand whether the
 * machine can run the test; Tone writes the clips into a temporary folder that lives as long as
 * the test object.
 */
using JellyReach.Engine;
using JellyReach.Engine.Audio;
using JellyReach.Engine.Desktop;

namespace JellyReach.Window.Tests.Desktop;

/// <summary>A window test that also needs a sound device (a sound card or a sound server); skipped without one.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        // The display is checked first, as the test opens a window even though it is about sound.
        if (DisplayCheck.Problem() is not null)
        {
            Skip = "No display; run under xvfb-run -a to include window tests.";
        }
        else if (!DesktopWindow.SoundDeviceLikely())
        {
            Skip = "No sound device (no /dev/snd and no sound server); set PULSE_SERVER to a server (a null sink will do) to include it.";
        }
    }
}

[Collection(WindowCollection.Name)]
public sealed class SoundDeviceTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly EngineHost host = new();

    public void Dispose()
    {
        // The host goes before the folder that holds its clips.
        host.Dispose();
        temp.Dispose();
    }

    /// <summary>A 16-bit mono WAV of a sine tone.</summary>
    private string Tone(string name, float seconds, float hertz)
    {
        const int rate = 22050;
        // For 0.1 seconds this is 2205 samples, so 4410 bytes of data and a RIFF size of 4446.
        var samples = (int)(seconds * rate);
        var path = temp.File(name);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts set the field widths: without them each would be written as four bytes and
        // shift the rest of the header.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            // A peak of 8000 stays well inside the 16-bit range of 32767, so nothing wraps.
            w.Write((short)(MathF.Sin(MathF.Tau * hertz * i / rate) * 8000));
        }

        return path;
    }

    [SoundFact]
    public void SoundsOnTheDevice_PlayAndStop_AndReplayingThemAllocatesNothing()
    {
        using var window = DesktopWindow.Open(host, new DesktopOptions { DataDirectory = temp.Path, RememberSize = false, Unthrottled = true });
        Assert.False(AudioOutput.Of(host).IsSilent, "the sound device did not open");
        var sources = new[] { Tone("a.wav", 0.1f, 440f), Tone("b.wav", 0.1f, 660f), Tone("c.wav", 0.1f, 880f) }.Select((file, i) =>
        {
            var s = new SceneObject("voice" + i, host).AddComponent<AudioSource>();
            s.Clip = new AudioClip(file);
            return s;
        }).ToArray();
        foreach (var s in sources)
        {
            s.Play();
        }

        window.RunFrames(1);
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        // Read back from the file: 2205 samples at 22050 per second.
        Assert.Equal(0.1f, sources[0].Clip!.LengthSeconds, 3);

        // Warm-up: the first replay of each source goes through native glue set up once.
        for (var f = 0; f < 30; f++)
        {
            sources[f % 3].Play();
            window.RunFrames(1);
        }

        // The 300 measured frames replay each of the three sources 100 times.
        var sample = JellyReach.Engine.Hosting.AllocationMeter.Measure(300, f =>
        {
            sources[f % 3].Play();
            window.RunFrames(1);
        });
        Assert.True(sample.IsSteady, sample.ToString());

        // Pausing must not look like finishing, even after further frames have run.
        sources[0].Pause();
        window.RunFrames(3);
        Assert.True(sources[0].IsPlaying, "a held clip still plays");
        sources[0].UnPause();
        foreach (var s in sources)
        {
            s.Stop();
        }

        Assert.All(sources, s => Assert.False(s.IsPlaying));
    }
}
