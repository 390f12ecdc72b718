using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Rendering;

namespace VelmoraGames.Arena;

/// <summary>
/// The look of a level: the colour distant things fade to, the sky, the water and the scenery around the room.
/// A configuration asset (<c>content/Configs/…</c>), read-only at run time; a level shows it through its
/// <see cref="LevelLook"/>.
/// </summary>
public class LevelConfig : ConfigAsset
{
    /// <summary>Fog colour as RGBA in 0..1: the sky's horizon and the colour far surfaces fade to (alpha: how far at most).</summary>
    public Vector4 fogColor;

    /// <summary>The sky: its colour is the top of the view (fading to the fog colour at the bottom); a texture is stretched over the view instead.</summary>
    public Material? skybox;

    /// <summary>Material for water; no room has water yet, so nothing draws it.</summary>
    public Material? water;

    /// <summary>Template of the level's surroundings, placed around the room when the level comes alive.</summary>
    public SceneObject? environment;

    public Vector4 GetFogColor => fogColor;
    public Material? GetSkybox => skybox;
    public Material? GetWater => water;
    public virtual SceneObject? GetEnvironment => environment;
}
