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

    // Made with the screen: opening it then allocates nothing.
    private Sequence victory = null!;
    private CountUp countUp = null!;

    protected override void OnCreated()
    {
        victory = new Sequence(this);
        countUp = new CountUp(this);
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
        victory = StartSequence(StartVictory(levelResult, levelData, playerData), victory);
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

    /// <summary>The victory sequence; its steps read only <paramref name="levelResult"/>.</summary>
    private IEnumerator StartVictory(LevelResult levelResult, LevelData levelData, PlayerData playerData) => countUp.Begin(levelResult);

    /// <summary>
    /// The count-up as a timed sequence, written out by hand so the screen keeps one and begins it again on every
    /// win. Each step starts the next count or fill on the shared tween host (the counts run there: hiding this
    /// screen stops the steps still to come, not the counts) and waits 0.2 s; after the coins it waits 0.5 s and
    /// shows the continue button.
    /// </summary>
    private sealed class CountUp(VictoryUI screen) : IEnumerator
    {
        private readonly WaitForSeconds wait = new(0.2f);
        private readonly WaitForSeconds lastWait = new(0.5f);
        private LevelResult result = null!;
        private int step;
        private object? current;

        public object? Current => current;

        public CountUp Begin(LevelResult levelResult)
        {
            result = levelResult;
            step = 0;
            current = null;
            return this;
        }

        public bool MoveNext()
        {
            var stars = screen.starsImages;
            var s = step++;
            current = wait;
            switch (s)
            {
                case 0:
                    return true;
                case 1:
                    AnimationTextUI.WriteValue(screen.topText, "", "", 0, result.gameTime, CountSeconds, null);
                    return true;
                case 2:
                    AnimationTextUI.WriteValue(screen.midText, "", "", 0, result.rescued, CountSeconds, null);
                    return true;
                case 3:
                    AnimationTextUI.WriteValue(screen.lowerText, "", "", 0, result.killedEnemies, CountSeconds, null);
                    return true;
            }

            var star = s - 4;
            if (star < stars.Length)
            {
                AnimationTextUI.WriteValue(stars[star], 0f, 1f, CountSeconds, null);
                return true;
            }

            if (star == stars.Length)
            {
                AnimationTextUI.WriteValue(screen.coinsValueText, "", "", 0, result.coins, CountSeconds, null);
                current = lastWait;
                return true;
            }

            current = null;
            if (star == stars.Length + 1)
            {
                screen.continueBtn.SceneObject.SetActive(true);
            }

            return false;
        }

        public void Reset() => throw new NotSupportedException("The count-up is begun again with Begin.");
    }
}
