using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Rendering;

namespace VelmoraGames.Arena;

/// <summary>
/// Shows a level in its look: while the level is alive the scene is drawn under the config's sky and fog, and the
/// config's surroundings stand around the room (made once, under the level, so they go with it).
/// </summary>
public class LevelLook : Component
{
    /// <summary>How fast the fog thickens with distance beyond the plane of play (the world plane z = 0), per world unit.</summary>
    public const float FogDensity = 0.035f;

    /// <summary>The look to show (set in the level template).</summary>
    public LevelConfig? levelConfig;

    /// <summary>The surroundings made from <see cref="LevelConfig.GetEnvironment"/>, or none.</summary>
    public SceneObject? Environment { get; private set; }

    protected override void OnCreated()
    {
        if (levelConfig is null)
        {
            Log.Warning($"{Name}: no level look set; the level is drawn without sky and fog.");
            return;
        }

        if (levelConfig.GetEnvironment is { } environment)
        {
            Environment = Resources.Of(Host).Instantiate(environment, Transform);
        }
    }

    protected override void OnEnabled()
    {
        if (levelConfig is null)
        {
            return;
        }

        var settings = RenderWorld.Of(Host).Settings;
        var fog = levelConfig.GetFogColor;
        var fogColor = new Color(fog.X, fog.Y, fog.Z, fog.W);
        settings.FogColor = fogColor;
        settings.FogDensity = FogDensity;
        if (levelConfig.GetSkybox is { } sky)
        {
            settings.SkyTop = sky.Color;
            settings.SkyBottom = fogColor.WithAlpha(1f);
            settings.SkyTexture = sky.Texture;
        }
        else
        {
            settings.SkyTop = null;
            settings.SkyBottom = null;
            settings.SkyTexture = null;
        }
    }

    // The fog starts at the plane of play, wherever the camera stands: the room and the hero stay clear, what lies
    // behind them fades. After the camera has moved (every update comes before), in drawn frames alone.
    protected override void OnDrawing()
    {
        if (levelConfig is not null && RenderWorld.Of(Host).MainCamera is { } camera)
        {
            RenderWorld.Of(Host).Settings.FogStart = MathF.Abs(camera.Transform.Position.Z);
        }
    }

    protected override void OnDisabled()
    {
        if (levelConfig is not null)
        {
            RenderWorld.Of(Host).Settings.Reset();
        }
    }
}
