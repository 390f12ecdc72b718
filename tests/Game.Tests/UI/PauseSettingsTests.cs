using JellyReach.Engine.Hosting;
using JellyReach.Engine.Rendering;
using JellyReach.Game.Tests.Flow;
using VelmoraGames.Settings;
using VelmoraGames.UI;

namespace JellyReach.Game.Tests.UI;

/// <summary>The pause screen's anti-aliasing, shadows and volumes: what the buttons change, what is saved under which key, and what a bad stored value reads as.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PauseSettingsTests : IDisposable
{
    private readonly RealScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>A scene life on the shared store, paused from the HUD's button after PLAY.</summary>
    private PauseSettingsUI StartPaused(bool antialiasingActive = true)
    {
        scene.Boot();
        RenderWorld.Of(scene.Host).Quality.AntialiasingActive = antialiasingActive;
        scene.Host.LoadSceneWith(PointerReplay.Parse(["1 0 0 up", "3 540 320 down", "4 540 320 up", "30 974 1660 down", "31 974 1660 up"], "taps"));
        scene.Host.RunFrames(32);
        Assert.True(scene.Host.Scene.FindFirst<PauseUI>()!.IsPaused);
        return scene.Host.Scene.FindFirst<PauseSettingsUI>()!;
    }

    private static string[] Labels(PauseSettingsUI ui) =>
        [ui.antialiasingText.Text, ui.antialiasingNote.Text, ui.shadowsText.Text, ui.effectsVolumeText.Text, ui.musicVolumeText.Text];

    [Fact]
    public void TheButtons_ChangeTheSettings_SaveThemUnderTheirOwnKeys_AndTheNextStartReadsThem()
    {
        var ui = StartPaused();
        Assert.Equal(["ANTI-ALIASING: ON", "", "SHADOWS: ON", "VOLUME 50%", "VOLUME 12%"], Labels(ui));

        ui.antialiasingButton.Click();
        ui.shadowsButton.Click();
        ui.effectsDownButton.Click();
        ui.effectsDownButton.Click();
        ui.musicUpButton.Click();

        // Anti-aliasing shows from the next start (the window's buffers are made when it opens); shadows at once.
        Assert.Equal(["ANTI-ALIASING: OFF", "FROM THE NEXT START", "SHADOWS: OFF", "VOLUME 30%", "VOLUME 22%"], Labels(ui));
        Assert.False(RenderWorld.Of(scene.Host).Quality.Shadows);
        Assert.Equal(
            (0, 0, 30, 22),
            (scene.Store.GetInt("Antialiasing", -1), scene.Store.GetInt("Shadows", -1), scene.Store.GetInt("EffectsVolume", -1), scene.Store.GetInt("MusicVolume", -1)));
        scene.Host.Dispose();

        // The next start: the window opened without anti-aliasing, as saved.
        ui = StartPaused(antialiasingActive: false);
        Assert.Equal(["ANTI-ALIASING: OFF", "", "SHADOWS: OFF", "VOLUME 30%", "VOLUME 22%"], Labels(ui));
        Assert.False(RenderWorld.Of(scene.Host).Quality.Shadows);
    }

    [Fact]
    public void TheVolumes_StopAtSilenceAndAtFull()
    {
        var ui = StartPaused();
        for (var i = 0; i < 15; i++)
        {
            ui.musicDownButton.Click();
            ui.effectsUpButton.Click();
        }

        var settings = scene.Host.Scene.FindFirst<PlumkoSettingsManager>()!;
        Assert.Equal((0f, 1f), (settings.MusicVolume, settings.EffectsVolume));
        Assert.Equal(["VOLUME 100%", "VOLUME 0%"], [ui.effectsVolumeText.Text, ui.musicVolumeText.Text]);
    }

    [Fact]
    public void WithNothingStored_AntiAliasingIsWhatTheWindowChose()
    {
        // A software renderer: the window opened without it, and the pause screen says so without a note.
        var ui = StartPaused(antialiasingActive: false);
        Assert.Equal("ANTI-ALIASING: OFF", ui.antialiasingText.Text);
        Assert.Equal("", ui.antialiasingNote.Text);
        Assert.False(scene.Store.HasKey("Antialiasing"));

        ui.antialiasingButton.Click();
        Assert.Equal(["ANTI-ALIASING: ON", "FROM THE NEXT START"], [ui.antialiasingText.Text, ui.antialiasingNote.Text]);
        Assert.Equal(1, scene.Store.GetInt("Antialiasing", -1));
    }

    [Theory]
    [InlineData("Shadows", 7, "SHADOWS: ON")]
    [InlineData("MusicVolume", 250, "VOLUME 12%")]
    [InlineData("EffectsVolume", -5, "VOLUME 50%")]
    public void ABadStoredValue_ReadsAsTheDefault_WithAWarningNamingTheKey(string key, int stored, string label)
    {
        scene.Store.SetInt(key, stored);
        var ui = StartPaused();

        Assert.Contains(label, Labels(ui));
        Assert.Contains(scene.Log.Lines, l => l.StartsWith($"WARNING: Stored \"{key}\" holds {stored}", StringComparison.Ordinal));
    }
}
