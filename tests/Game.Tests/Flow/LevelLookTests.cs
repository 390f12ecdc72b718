/*
 * Checks how a level's look reaches the renderer, and that the level files carry one. Each test
 * gets a fresh host with the content installed and an empty scene. One test switches on a
 * hand-built level and reads the host's render settings before and after destroying it, another
 * evaluates the fog formula on settings alone, and the last loads the level templates from disk
 * and inspects their root components.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Rendering;
using VelmoraGames;
using VelmoraGames.Arena;

namespace JellyReach.Game.Tests.Flow;

public sealed class LevelLookTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly ContentLibrary content = new(ContentLibrary.DefaultDirectory);

    public LevelLookTests()
    {
        content.Install(host);
        RenderingContent.Register(content);
        // The loader does nothing, so scene 0 loads empty and the sky and fog seen later come from
        // the test's own level.
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void ALevel_DrawsUnderItsSkyAndFog_WithItsSurroundings_AndTakesThemAwayWhenItGoes()
    {
        var scenery = new SceneObject("Hills", host);
        scenery.SetActive(false);
        var look = new LevelConfig
        {
            fogColor = new Vector4(0.8f, 0.9f, 1f, 0.5f),
            skybox = new Material(new Color(0.2f, 0.4f, 0.9f)),
            environment = scenery,
        };
        var level = new SceneObject("Room", host);
        // The level stays inactive until levelConfig is assigned, so the look already has its
        // config when it is switched on.
        level.SetActive(false);
        level.AddComponent<LevelLook>().levelConfig = look;
        level.SetActive(true);

        var settings = RenderWorld.Of(host).Settings;
        Assert.Equal(new Color(0.2f, 0.4f, 0.9f), settings.SkyTop);
        Assert.Equal(new Color(0.8f, 0.9f, 1f), settings.SkyBottom);
        Assert.Equal(new Color(0.8f, 0.9f, 1f, 0.5f), settings.FogColor);
        // The fog colour's alpha is the ceiling: with 0.5, fog at 100 units lies above 0.4 but
        // never passes 0.5.
        Assert.True(settings.FogAmount(100f) > 0.4f && settings.FogAmount(100f) <= 0.5f, $"fog far away {settings.FogAmount(100f)}");
        var around = level.GetComponent<LevelLook>()!.Environment!;
        Assert.Same(level.Transform, around.Transform.Parent);

        SceneObject.Destroy(level);
        // The checks wait for one frame after Destroy, which gives the removal time to take
        // effect.
        host.RunFrame(1f / 60f);

        Assert.False(settings.HasSky);
        Assert.Equal(0f, settings.FogAmount(100f));
        Assert.False(around.Exists());
    }

    [Fact]
    public void Fog_LeavesThePlaneOfPlayClear_AndThickensWithDistanceBeyondIt()
    {
        // Fog is zero up to FogStart, 30, inclusive; 3 units beyond it is still faint, and at 80
        // it stays within the alpha of 0.8.
        var settings = new RenderSettings { FogColor = new Color(1, 1, 1, 0.8f), FogDensity = LevelLook.FogDensity, FogStart = 30f };

        Assert.Equal(0f, settings.FogAmount(10f));
        Assert.Equal(0f, settings.FogAmount(30f));
        var near = settings.FogAmount(33f);
        var far = settings.FogAmount(80f);
        Assert.InRange(near, 0.01f, 0.2f);
        Assert.InRange(far, near, 0.8f);
    }

    /// <summary>Every level of the game's content shows a look from the configuration assets, with a sky and a fog that can be seen, and frames its room.</summary>
    [Fact]
    public void EveryLevelTemplate_ShowsALookFromTheConfigs()
    {
        // The glob also matches names with a suffix, so the pattern keeps just Room_ plus two or
        // more digits. The NotEmpty check stops the loop from passing on no levels.
        var levels = Directory.GetFiles(Path.Combine(ContentLibrary.DefaultDirectory, "Levels"), "Room_*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => Regex.IsMatch(n!, @"^Room_\d{2,}$"))
            .ToList();
        Assert.NotEmpty(levels);
        foreach (var name in levels)
        {
            var template = content.LoadTemplate("Levels/" + name);
            var look = template.Root.GetComponent<LevelLook>();
            Assert.True(look?.levelConfig is not null, $"{name} has no LevelLook with a levelConfig");
            var config = look!.levelConfig!;
            Assert.StartsWith("Configs/", config.AssetPath, StringComparison.Ordinal);
            Assert.True(config.GetSkybox is not null, $"{config} has no sky");
            Assert.True(config.GetFogColor.W > 0f, $"{config}'s fog colour is transparent");
            Assert.True(template.Root.GetComponent<LevelCameraFraming>() is not null, $"{name} does not frame its room for the camera");
        }
    }
}
