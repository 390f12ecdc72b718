/*
 * Plays recorded wins in the real scene and checks what the end of a level does to the saved
 * level, the saved round and the screens. WinSavedLevel writes the level to the store, loads the
 * scene with that level's recording and runs frames until the continue button shows. The tests put
 * saved values in the store before the scene loads, then compare the store and the UI afterwards.
 */
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Hosting;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.UI;

namespace JellyReach.Game.Tests.Levels;

/// <summary>The end of the campaign in the game's own scene: the last level's victory and the round that follows.</summary>
[Collection(GameStateCollection.Name)]
public sealed class CampaignEndTests : IDisposable
{
    private readonly RealScene scene = new();
    private readonly EngineHost host;

    public CampaignEndTests() => host = scene.Boot();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Looked up anew on each use, so that after a scene load it finds the UI of the scene now
    /// running instead of one kept from before.
    /// </summary>
    private PlumkoMainUI UI => host.Scene.FindFirst<PlumkoMainUI>()!;

    /// <summary>Loads the scene on the saved <paramref name="level"/> and plays its recorded win until the continue button shows.</summary>
    private void WinSavedLevel(int level)
    {
        // The doubled braces are literal ones, so level 7 is saved as {"number":7}. It has to be
        // in the store before the scene loads for that level to be the one played.
        scene.Store.SetString("LevelKey", $"{{\"number\":{level}}}");
        var replay = PointerReplay.Load(Path.Combine(ContentLibrary.DefaultDirectory, "Replays", $"Room_{level:00}.input"));
        host.LoadSceneWith(replay);
        // The recording gets 900 further frames, 15 seconds at 60 a second, for the win and its
        // screen to arrive; the loop stops as soon as the button is visible.
        for (var f = 0; f < replay.LastFrame + 900 && !UI.victoryUI.continueBtn.SceneObject.ActiveInHierarchy; f++)
        {
            host.RunFrame(1f / 60f);
        }

        Assert.True(UI.victoryUI.continueBtn.SceneObject.ActiveInHierarchy, $"level {level} was not won: {GameRun.Of(host).SummaryFields()}");
    }

    [Fact]
    public void WinningTheLastLevel_SaysEveryFriendIsRescued_AndTheNextStartScreenIsRoundTwoOnLevelOne()
    {
        host.LoadScene(0);
        // The last level comes from the game's own config, so the test follows the campaign when
        // levels are added.
        var last = host.Scene.FindFirst<GameManager>()!.gameConfig.GetMaxLevels;
        Assert.False(UI.startUI.roundText!.SceneObject.ActiveSelf);

        WinSavedLevel(last);

        Assert.True(UI.victoryUI.campaignText!.SceneObject.ActiveInHierarchy);
        Assert.Equal("Every friend rescued!", UI.victoryUI.campaignText.Text);
        // Round and level are already saved when the victory screen shows, before continue is
        // clicked, so quitting at this point keeps the new round.
        Assert.Equal("{\"round\":2}", scene.Store.GetString("RoundKey"));
        Assert.Equal("{\"number\":1}", scene.Store.GetString("LevelKey"));

        UI.victoryUI.continueBtn.Click();
        host.RunFrame(1f / 60f);

        Assert.Equal("Level 1", UI.startUI.levelText.Text);
        Assert.True(UI.startUI.roundText!.SceneObject.ActiveInHierarchy);
        Assert.Equal("Round 2", UI.startUI.roundText.Text);
    }

    [Fact]
    public void WinningAnyOtherLevel_KeepsTheRound_AndTheVictoryScreenPlain()
    {
        // A round other than 1 is used so that a reset to the first round would be noticed.
        scene.Store.SetString("RoundKey", "{\"round\":3}");

        WinSavedLevel(1);

        Assert.False(UI.victoryUI.campaignText!.SceneObject.ActiveInHierarchy);
        Assert.Equal("{\"round\":3}", scene.Store.GetString("RoundKey"));
        Assert.Equal("Round 3", UI.startUI.roundText!.Text);
    }

    [Fact]
    public void ADamagedRound_IsKeptAside_AndTheGameStartsInRoundOne()
    {
        // Rounds start at 1, so 0 is well-formed JSON with an invalid value. It shows that the
        // range is checked and not just the format.
        scene.Store.SetString("RoundKey", "{\"round\":0}");

        host.LoadScene(0);

        Assert.False(UI.startUI.roundText!.SceneObject.ActiveSelf);
        Assert.Contains(scene.Log.Lines, l => l.Contains("Stored \"RoundKey\" is damaged (round 0, which is below 1)", StringComparison.Ordinal));
    }
}
