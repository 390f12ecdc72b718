using Raylib_cs;
using static Raylib_cs.Raylib;

namespace JellyReach.Engine.Desktop;

public sealed partial class DesktopWindow
{
    private string? pendingScreenshot;

    /// <summary>True when the last requested screenshot was written.</summary>
    public bool LastScreenshotSaved { get; private set; }

    /// <summary>The next drawn frame is also written to <paramref name="path"/> as a PNG.</summary>
    public void RequestScreenshot(string path)
    {
        pendingScreenshot = Path.GetFullPath(path);
        LastScreenshotSaved = false;
    }

    /// <summary>A file name in the data folder for a screenshot taken now.</summary>
    public string NextScreenshotPath()
    {
        var dir = options.DataDirectory ?? Directory.GetCurrentDirectory();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"screenshot-{stamp}.png");
        for (var i = 2; File.Exists(path); i++)
        {
            path = Path.Combine(dir, $"screenshot-{stamp}-{i}.png");
        }

        return path;
    }

    private static bool Capture(string path)
    {
        // Raylib's own screenshot call writes into the working directory whatever the path says, so read the screen
        // ourselves. Flush first: primitives still batched would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // Written under a .png name (raylib picks the format by extension) and then moved into place whole.
            var tmp = path + ".tmp.png";
            if (!ExportImage(image, tmp))
            {
                Log.Error($"Screenshot could not be written: {path}");
                return false;
            }

            File.Move(tmp, path, overwrite: true);
            Log.Info($"Screenshot saved: {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written: {path} ({e.Message})");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
