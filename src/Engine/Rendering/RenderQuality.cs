namespace JellyReach.Engine.Rendering;

/// <summary>
/// The player's drawing switches, per host: what the game asks for (from its saved settings) and what the window
/// reports it can do. Unlike <see cref="RenderSettings"/> they outlive the level: a level's look never resets them.
/// </summary>
public sealed class RenderQuality
{
    /// <summary>Draw the key light's shadows (the shadow map and its lookups). Takes effect with the next frame.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>
    /// Multisample anti-aliasing. The window's sample buffers are made when it opens, so a change takes effect at the
    /// next start (<see cref="AntialiasingActive"/> says what this run draws with).
    /// </summary>
    public bool Antialiasing { get; set; } = true;

    /// <summary>True when this run's window draws with anti-aliasing (set by the window when it opens).</summary>
    public bool AntialiasingActive { get; set; }

    /// <summary>The GL renderer's name as the window's driver gives it (for example "llvmpipe (LLVM 15.0.6, 256 bits)"); empty without a window.</summary>
    public string Renderer { get; set; } = "";

    /// <summary>True when the window is drawn by a software renderer (llvmpipe, softpipe): slow at anti-aliasing.</summary>
    public bool SoftwareRenderer => IsSoftware(Renderer);

    /// <summary>Whether a GL renderer name is one of the software rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);
}
