namespace JellyReach.Engine.Desktop;

/// <summary>How the game's window is opened and run.</summary>
public sealed class DesktopOptions
{
    public string Title { get; set; } = "Jelly Reach";

    /// <summary>Window size on a first run (portrait, like a phone).</summary>
    public int DefaultWidth { get; set; } = 540;

    public int DefaultHeight { get; set; } = 960;

    /// <summary>Folder for the remembered window size and for screenshots; null keeps neither.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Folder that content paths (textures, fonts, sounds) are relative to; null finds the game's content folder.</summary>
    public string? ContentDirectory { get; set; }

    /// <summary>Quit after this many frames (null: until the window is closed or the game quits).</summary>
    public int? MaxFrames { get; set; }

    /// <summary>With <see cref="MaxFrames"/>: write a PNG of the last frame here.</summary>
    public string? ScreenshotFile { get; set; }

    /// <summary>Open the sound device (when there is one).</summary>
    public bool Audio { get; set; } = true;

    /// <summary>Remember the window size in the data folder and start with it.</summary>
    public bool RememberSize { get; set; } = true;

    /// <summary>
    /// Multisample anti-aliasing (4×): on, off, or null for the window to choose (off under a software renderer,
    /// where it halves the frame rate; on elsewhere).
    /// </summary>
    public bool? Antialiasing { get; set; }

    /// <summary>
    /// Advance the game by exactly this many seconds every frame instead of by the measured frame time (replaying
    /// or recording pointer files, so a windowed run plays out exactly like a headless one). Null: measured time.
    /// </summary>
    public float? FixedFrameSeconds { get; set; }

    /// <summary>Ignore the game's target frame rate and draw as fast as possible (benchmarks).</summary>
    public bool Unthrottled { get; set; }

    /// <summary>
    /// The content folder to use: <see cref="ContentDirectory"/> when set, else a "content" folder next to the program,
    /// else the nearest "content" folder above the working directory or the program (for runs from a source tree).
    /// </summary>
    public string ResolveContentDirectory()
    {
        if (!string.IsNullOrEmpty(ContentDirectory))
        {
            return Path.GetFullPath(ContentDirectory);
        }

        return FindContentDirectory() ?? Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>The nearest folder named "content" that holds the game's fonts, searching up from the program and the working directory.</summary>
    public static string? FindContentDirectory()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "Fonts")))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
