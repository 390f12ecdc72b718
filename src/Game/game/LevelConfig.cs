using System.Numerics;
using JellyReach.Engine;

namespace VelmoraGames.Arena;

/// <summary>The look of a level; nothing in the game reads it yet.</summary>
public class LevelConfig
{
    /// <summary>Fog colour as RGBA in 0..1.</summary>
    public Vector4 fogColor;

    public JellyReach.Engine.Rendering.Material? skybox;
    public JellyReach.Engine.Rendering.Material? water;

    /// <summary>Template of the level's surroundings.</summary>
    public SceneObject? environment;

    public Vector4 GetFogColor => fogColor;
    public JellyReach.Engine.Rendering.Material? GetSkybox => skybox;
    public JellyReach.Engine.Rendering.Material? GetWater => water;
    public virtual SceneObject? GetEnvironment => environment;
}
