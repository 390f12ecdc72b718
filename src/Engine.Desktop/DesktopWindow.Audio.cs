using JellyReach.Engine.Audio;
using static Raylib_cs.Raylib;

namespace JellyReach.Engine.Desktop;

public sealed partial class DesktopWindow
{
    private RaylibAudioOutput? OpenAudio()
    {
        if (options.Audio && !SoundDeviceLikely())
        {
            Log.Info("No sound device: the game runs silent.");
        }
        else if (options.Audio)
        {
            InitAudioDevice();
            if (IsAudioDeviceReady())
            {
                var output = new RaylibAudioOutput(files);
                AudioOutput.Use(host, output);
                return output;
            }

            Log.Info("No sound device: the game runs silent.");
        }

        return null;
    }

    private void CloseAudio()
    {
        if (audio is not null)
        {
            audio.Dispose();
            AudioOutput.Use(host, new SilentAudioOutput(host));
            CloseAudioDevice();
        }
    }

    /// <summary>
    /// False when this Linux machine plainly has no sound: no sound cards and no sound server. Opening the device
    /// there only fills the terminal with the sound library's errors before failing, so we skip it.
    /// </summary>
    public static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return Directory.Exists("/dev/snd")
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
    }
}
