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
        var getString = (delegate* unmanaged<uint, byte*>)GlFunction("glGetString");
        if (getString == null)
        {
            return "";
        }

        var name = getString(GlRenderer);
        return name == null ? null : Marshal.PtrToStringUTF8((IntPtr)name) ?? "";
    }

    /// <summary>Turns multisampling off in the current GL context (its buffers stay, but nothing is drawn multisampled).</summary>
    private static void DisableMultisampling()
    {
        var disable = (delegate* unmanaged<uint, void>)GlFunction("glDisable");
        if (disable != null)
        {
            disable(GlMultisample);
        }
    }

    private const uint GlDepthBufferBit = 0x100;
    private static readonly delegate* unmanaged<uint, void> GlClear = (delegate* unmanaged<uint, void>)GlFunction("glClear");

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

    // A GL 1.1 function, exported by the system's GL library everywhere (raylib loads the newer ones itself).
    private static void* GlFunction(string name)
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        // The library stays loaded (the window's GL already holds it), so the function stays valid.
        return NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, name, out var address) ? (void*)address : null;
    }

    /// <summary>Opens raylib's window with <paramref name="flags"/>; throws <see cref="InvalidOperationException"/> for the player when it cannot.</summary>
    private void InitWindowWithRetries(WindowSettings settings, ConfigFlags flags)
    {
        SetConfigFlags(flags);
        InitWindow(settings.Width, settings.Height, options.Title);
        for (var retry = 0; retry < WindowOpenRetries && !WindowOpened(); retry++)
        {
            // A busy X server now and then refuses a new window for a moment (seen on a busy virtual display
            // with several programs opening windows at once); a try a little later opens it. This is start-up,
            // before the first frame, so the short wait blocks nothing the player sees. A failed open leaves
            // nothing to close: the platform layer has already let go of what it made.
#pragma warning disable RS0030
            Thread.Sleep(100);
#pragma warning restore RS0030
            SetConfigFlags(flags);
            InitWindow(settings.Width, settings.Height, options.Title);
        }

        if (!WindowOpened())
        {
            throw new InvalidOperationException("The window could not be opened (see the log above). Run with --headless to play without one.");
        }
    }

    // Raylib can call a window ready whose display refused it (seen on a busy virtual display): it has no native
    // window then, and every frame would draw nothing.
    private static bool WindowOpened() => IsWindowReady() && GetWindowHandle() != null;

    /// <summary>Whether to ask for multisampling when the window opens: the player's choice, else what the last run's renderer allows.</summary>
    private bool WantsAntialiasing(WindowSettings settings) =>
        options.Antialiasing ?? !RenderQuality.IsSoftware(settings.Renderer ?? "");

    /// <summary>
    /// After the window opened: notes the renderer and, when nobody chose anti-aliasing and the renderer turns out to
    /// be a software one, stops drawing multisampled for this run (only on the first start on such a machine: the
    /// renderer is remembered in the window settings, and later starts open the window without the sample buffers).
    /// Opening the window again instead would cost the start a second window, and raylib's window layer does not
    /// always survive that (seen on a busy virtual display: the second one found no display and the process crashed).
    /// </summary>
    private void SettleAntialiasing(ConfigFlags flags)
    {
        // Raylib can report a window as ready when its display refused it (seen on a busy virtual display): without
        // a GL context every frame would draw nothing, so that is a window that could not be opened.
        renderer = ReadRenderer() ?? throw new InvalidOperationException("The window could not be opened: it has no OpenGL context (see the log above). Run with --headless to play without one.");
        var software = RenderQuality.IsSoftware(renderer);
        var active = flags.HasFlag(ConfigFlags.Msaa4xHint);
        if (options.Antialiasing is null && software && active)
        {
            DisableMultisampling();
            active = false;
        }

        var quality = RenderWorld.Of(host).Quality;
        quality.Renderer = renderer;
        quality.AntialiasingActive = active;
        if (options.Antialiasing is null && software)
        {
            Log.Info($"Software renderer ({renderer}): anti-aliasing starts off (the pause screen turns it on).");
        }
    }
}
