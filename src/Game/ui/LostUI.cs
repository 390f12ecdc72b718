using JellyReach.Engine;
using JellyReach.Engine.UI;
using VelmoraGames.GamePlay;

/// <summary>The level-lost screen: one button that replays the level, and a line saying how the level was lost.</summary>
public class LostUI : Component
{
    public Button checkpointBtn = null!;

    /// <summary>Settable on the screen; no behaviour in this version.</summary>
    public Button? revivetBtn;

    /// <summary>The line saying how the level was lost; optional. Its authored text is the line for health running out.</summary>
    public TextLabel? message;

    /// <summary>The line shown when the hero was lost outside the room.</summary>
    public string voidLine = "Lost in the void!\nGive it another go.";

    private Action? onNextLevel;
    private string healthLine = "";

    protected override void OnCreated()
    {
        checkpointBtn.OnClick += OnCheckpointClicked;
        healthLine = message?.Text ?? "";
    }

    /// <summary>Words the screen's line for <paramref name="cause"/>.</summary>
    public void SetCause(LossCause cause)
    {
        if (message is not null)
        {
            message.Text = cause == LossCause.Void ? voidLine : healthLine;
        }
    }

    /// <summary>Stores the next action and shows the screen.</summary>
    public void Open(Action? onNextLevel)
    {
        this.onNextLevel = onNextLevel;
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);

    private void OnCheckpointClicked()
    {
        onNextLevel?.Invoke();
        Close();
    }
}
