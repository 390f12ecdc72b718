using System.Runtime.InteropServices;
using JellyReach.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// Anti-aliasing and the renderer: a software renderer (llvmpipe, softpipe) draws a multisampled window at about half
/// the frame rate, so there anti-aliasing starts off unless the player turned it on.
/// </summary>
public sealed unsafe partial class DesktopWindow
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;

    /// <summary>
    /// The GL renderer's name; "" when the GL library cannot be asked; null when it answers that no GL context is
    /// current (the window did not really open).
    /// </summary>
    internal static string? ReadRenderer()
    {
        var getString = (delegate* unmanaged<uint, byte*>)GlExports.Find("glGetString");
        if (getString == null)
        {
            return "";
        }

        var name = getString(GlRenderer);
        return name == null ? null : Marshal.PtrToStringUTF8((IntPtr)name) ?? "";
    }

    /// <summary>Turns multisampling off in the current GL context (its buffers stay, but nothing is drawn multisampled).</summary>
    internal static void DisableMultisampling()
    {
        var disable = (delegate* unmanaged<uint, void>)GlExports.Find("glDisable");
        if (disable != null)
        {
            disable(GlMultisample);
        }
    }

    private const uint GlDepthBufferBit = 0x100;
    private static readonly delegate* unmanaged<uint, void> GlClear = (delegate* unmanaged<uint, void>)GlExports.Find("glClear");

    /// <summary>Clears the depth buffer alone; false when the GL library cannot be asked (the caller clears both).</summary>
    private static bool ClearDepthOnly()
    {
        if (GlClear == null)
        {
            return false;
        }

        GlClear(GlDepthBufferBit);
        return true;
    }

    /// <summary>
    /// Gives the host the window's renderer and whether this run draws multisampled. The player's switch
    /// (<paramref name="antialiasing"/>, null when never set) is known only now, after the window opened on the one
    /// it had when it last closed: when the player had turned it off since, multisampling stops here (the buffers
    /// stay, the picture is the one without); when it was turned on, it comes with the next start.
    /// </summary>
    private void SettleAntialiasing(StartingWindow start, bool? antialiasing)
    {
        var software = RenderQuality.IsSoftware(renderer);
        var active = start.Multisampled;
        if (active && (antialiasing == false || (antialiasing is null && software)))
        {
            DisableMultisampling();
            start.Multisampled = active = false;
        }

        var quality = RenderWorld.Of(host).Quality;
        quality.Renderer = renderer;
        quality.AntialiasingActive = active;
        if (antialiasing is null && software)
        {
            Log.Info($"Software renderer ({renderer}): anti-aliasing starts off (the pause screen turns it on).");
        }
    }
}
