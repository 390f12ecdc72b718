using Raylib_cs;
using static Raylib_cs.Raylib;

namespace JellyReach.Engine.Desktop;

/// <summary>The game's icon on the window's title bar and in the task bar.</summary>
public sealed unsafe partial class DesktopWindow
{
    /// <summary>The icon's sizes under the content folder ("Icons/JellyReach-N.png"), smallest first.</summary>
    internal static readonly int[] IconSizes = [16, 32, 48, 64, 128, 256];

    /// <summary>
    /// Gives the window the icon in every size the content has, so the desktop picks the one it draws sharpest. A
    /// missing icon is logged and the window keeps the system's; macOS shows the bundle's icon and ignores this.
    /// </summary>
    internal static void SetIcon(string contentRoot)
    {
        if (OperatingSystem.IsMacOS())
        {
            return;
        }

        var images = stackalloc Image[IconSizes.Length];
        var count = 0;
        foreach (var size in IconSizes)
        {
            var path = Path.Combine(contentRoot, "Icons", $"JellyReach-{size}.png");
            if (!File.Exists(path))
            {
                continue;
            }

            var image = LoadImage(path);
            if (image.Data == null)
            {
                continue;
            }

            // The desktop wants 32-bit RGBA.
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images[count++] = image;
        }

        if (count == 0)
        {
            Log.Warning($"The window's icon is missing ({Path.Combine(contentRoot, "Icons")}); the window shows the system's.");
            return;
        }

        SetWindowIcons(images, count);
        for (var i = 0; i < count; i++)
        {
            UnloadImage(images[i]);
        }
    }
}
