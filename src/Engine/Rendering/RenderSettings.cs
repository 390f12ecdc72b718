namespace JellyReach.Engine.Rendering;

/// <summary>
/// The look of the world around the scene, per host: the sky drawn behind everything and the fog that tints what
/// lies far from the camera. A level sets it when it comes alive; <see cref="Reset"/> brings back the plain look
/// (the camera's clear colour, no fog).
/// </summary>
public sealed class RenderSettings
{
    /// <summary>Colour of the sky at the top of the view; none draws the camera's clear colour instead of a sky.</summary>
    public Color? SkyTop { get; set; }

    /// <summary>Colour of the sky at the bottom of the view (the horizon); none uses <see cref="SkyTop"/>.</summary>
    public Color? SkyBottom { get; set; }

    /// <summary>A picture stretched over the whole view behind the scene, tinted by <see cref="SkyTop"/> (white when none).</summary>
    public Texture? SkyTexture { get; set; }

    /// <summary>Colour that distant surfaces fade to (its alpha scales how far they fade at most).</summary>
    public Color FogColor { get; set; } = Color.Clear;

    /// <summary>How fast the fog thickens beyond <see cref="FogStart"/>, per world unit; 0 turns fog off.</summary>
    public float FogDensity { get; set; }

    /// <summary>Depth along the camera's view, in world units, where the fog begins.</summary>
    public float FogStart { get; set; }

    /// <summary>True when a sky (colour or picture) replaces the camera's clear colour.</summary>
    public bool HasSky => SkyTop is not null || SkyTexture is not null;

    /// <summary>Back to no sky and no fog.</summary>
    public void Reset()
    {
        SkyTop = null;
        SkyBottom = null;
        SkyTexture = null;
        FogColor = Color.Clear;
        FogDensity = 0f;
        FogStart = 0f;
    }

    /// <summary>How much of the fog colour covers a surface <paramref name="depth"/> world units deep in the camera's view, 0 to the fog's alpha.</summary>
    public float FogAmount(float depth)
    {
        if (FogDensity <= 0f || depth <= FogStart)
        {
            return 0f;
        }

        return (1f - MathF.Exp(-FogDensity * (depth - FogStart))) * FogColor.A;
    }
}
