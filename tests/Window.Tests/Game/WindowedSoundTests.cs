/*
 * Checks that frames of the game in a real window allocate nothing while music and effects play on
 * an open sound device. The attribute's constructor sets Skip when the machine lacks a display or
 * a likely sound device. Otherwise the test boots the game, runs a short pointer script until the
 * tutorial hand shows, plays four effects in turn as a warm-up, and then measures further frames
 * of the same work.
 */
using JellyReach.Engine;
using JellyReach.Engine.Audio;
using JellyReach.Engine.Content;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Hosting;
using JellyReach.Window.Tests.Desktop;
using VelmoraGames;
using VelmoraGames.Audio;
using VelmoraGames.GamePlay;
using VelmoraGames.Tutorial;

namespace JellyReach.Window.Tests.Game;

/// <summary>A test of the game in its window with the sound device open; skipped without a display or a sound device.</summary>
public sealed class WindowedSoundFactAttribute : FactAttribute
{
    public WindowedSoundFactAttribute()
    {
        if (DisplayCheck.Problem() is not null || !DesktopWindow.SoundDeviceLikely())
        {
            Skip = "Needs a display and a sound device (run under xvfb-run -a with PULSE_SERVER pointing at a sound server; a null sink will do).";
        }
    }
}

[Collection(WindowCollection.Name)]
public sealed class WindowedSoundTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("jr-sound-").FullName;
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        // The level manager and the mines event are static, so they outlive the host and would
        // carry over into the next test in this process.
        GameManager.levelManager = null;
        MineManager.CleareMinesEvent();
        Directory.Delete(dataDir, recursive: true);
    }

    [WindowedSoundFact]
    public void InTheWindow_WithTheHandShowingAndSoundsPlayingOnTheDevice_AFrameAllocatesNothing()
    {
        using var host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = ContentLibrary.DefaultDirectory });
        using var window = DesktopWindow.Open(host, new DesktopOptions { DataDirectory = dataDir, RememberSize = false, Unthrottled = true });
        // With a silent output the measurement could pass without the device doing any work, so
        // this is settled first.
        Assert.False(AudioOutput.Of(host).IsSilent, "the sound device did not open");
        var replay = PointerReplay.Parse(["1 0 0 up", "3 540 320 down", "4 540 320 up"], "play");
        host.LoadSceneWith(replay);
        window.RunFrames(60);

        var audio = host.Scene.FindFirst<PlumkoAudioManager>()!;
        Assert.True(host.Scene.FindFirst<TutorialHand>()!.IsShowing);
        Assert.True(audio.Music!.IsPlaying, "the music should loop on the device");
        // The array holds functions, so a source is asked for anew at each play; f % 4 goes round
        // them, so f = 5 plays a grip.
        var sounds = new Func<AudioSource>[] { () => audio.GetShooting(2), audio.GetGrip, audio.GetFuseBeep, audio.GetUIButtons };
        // Forty unmeasured frames play each of the four sounds ten times, which keeps first-call
        // work out of the measurement.
        for (var f = 0; f < 40; f++)
        {
            audio.PlayEffect(sounds[f % sounds.Length]());
            window.RunFrames(1);
        }

        var sample = AllocationMeter.Measure(300, f =>
        {
            audio.PlayEffect(sounds[f % sounds.Length]());
            window.RunFrames(1);
        });

        Assert.True(sample.IsSteady, sample.ToString());
    }
}
