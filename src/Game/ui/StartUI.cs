using System.Globalization;
using JellyReach.Engine;
using JellyReach.Engine.UI;

namespace VelmoraGames.UI;

/// <summary>The start screen: the level label and the start button, which also wakes the control knob.</summary>
public class StartUI : Component
{
    public Button startButton = null!;
    public TextLabel levelText = null!;
    public PlayerControllUI playerControllUI = null!;

    /// <summary>Says which round of the campaign this is from the second one on; optional, hidden in the first.</summary>
    public TextLabel? roundText;

    /// <summary>Raised when the start button is clicked, after the control knob was switched on.</summary>
    public event Action? OnStartGame;

    /// <summary>Shows "Level " and the number.</summary>
    public void Init(int level) => levelText.Text = "Level " + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows "Round " and the number from round 2 on, and hides the line in the first round.</summary>
    public void SetRound(int round)
    {
        if (roundText is null)
        {
            return;
        }

        roundText.Text = "Round " + round.ToString(CultureInfo.InvariantCulture);
        roundText.SceneObject.SetActive(round >= 2);
    }

    protected override void OnCreated() => playerControllUI.Trigger(false);

    protected override void OnFirstFrame()
    {
        // Until the start button is pressed, presses on the screen show no knob.
        playerControllUI.Enabled = false;
        startButton.OnClick += OnStartClicked;
    }

    private void OnStartClicked()
    {
        playerControllUI.Init();
        OnStartGame?.Invoke();
    }
}
