using System.Collections;
using JellyReach.Engine;
using JellyReach.Engine.UI;
using VelmoraGames;

/// <summary>
/// The level-won screen. Opening it plays a fixed count-up: game time, rescued and killed enemies start counting
/// 0.2 s apart, the stars fill one after another, the coins earned count up, and the continue button appears
/// (at 1.3 + 0.2 × stars seconds, while the coins are still counting). Every count and fill lasts 1 s.
/// </summary>
public class VictoryUI : Component
{
    /// <summary>Counts up the level's game time.</summary>
    public TextLabel topText = null!;

    /// <summary>Counts up the rescued count.</summary>
    public TextLabel midText = null!;

    /// <summary>Counts up the killed enemies.</summary>
    public TextLabel lowerText = null!;

    /// <summary>Counts up the coins earned in the level.</summary>
    public TextLabel coinsValueText = null!;

    /// <summary>Filled in this order on every win.</summary>
    public Image[] starsImages = Array.Empty<Image>();

    public Button continueBtn = null!;

    /// <summary>The line shown only when the last level of the campaign was won; optional.</summary>
    public TextLabel? campaignText;

    private Action? onNextLevel;

    private const float CountSeconds = 1f;

    protected override void OnCreated()
    {
        foreach (var star in starsImages)
        {
            star.FillAmount = 0f;
        }

        continueBtn.OnClick += OnContinueClicked;
        ZeroLabels();
    }

    /// <summary>Stores the next action, hides the continue button, shows the screen and starts the count-up.</summary>
    public void Open(LevelResult levelResult, LevelData levelData, PlayerData playerData, Action? onNextLevel)
    {
        this.onNextLevel = onNextLevel;
        continueBtn.SceneObject.SetActive(false);
        SceneObject.SetActive(true);
        StartSequence(StartVictory(levelResult, levelData, playerData));
    }

    /// <summary>Shows the end-of-campaign line on this screen (when it has one) or hides it.</summary>
    public void SetCampaignComplete(bool complete) => campaignText?.SceneObject.SetActive(complete);

    /// <summary>Hides the screen and sets the four labels to "0"; the stars keep their fill.</summary>
    public void Close()
    {
        SceneObject.SetActive(false);
        ZeroLabels();
    }

    private void ZeroLabels()
    {
        topText.Text = "0";
        midText.Text = "0";
        lowerText.Text = "0";
        coinsValueText.Text = "0";
    }

    private void OnContinueClicked()
    {
        onNextLevel?.Invoke();
        Close();
    }

    private IEnumerator StartVictory(LevelResult levelResult, LevelData levelData, PlayerData playerData)
    {
        // The counts run on the shared tween host: hiding this screen stops the steps still to come, not the counts.
        var wait = new WaitForSeconds(0.2f);
        yield return wait;
        AnimationTextUI.WriteValue(topText, "", "", 0, levelResult.gameTime, CountSeconds, null);
        yield return wait;
        AnimationTextUI.WriteValue(midText, "", "", 0, levelResult.rescued, CountSeconds, null);
        yield return wait;
        AnimationTextUI.WriteValue(lowerText, "", "", 0, levelResult.killedEnemies, CountSeconds, null);
        yield return wait;
        foreach (var star in starsImages)
        {
            AnimationTextUI.WriteValue(star, 0f, 1f, CountSeconds, null);
            yield return wait;
        }

        AnimationTextUI.WriteValue(coinsValueText, "", "", 0, levelResult.coins, CountSeconds, null);
        yield return new WaitForSeconds(0.5f);
        continueBtn.SceneObject.SetActive(true);
    }
}
