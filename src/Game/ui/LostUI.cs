using JellyReach.Engine;
using JellyReach.Engine.UI;

/// <summary>The level-lost screen: one button that replays the level.</summary>
public class LostUI : Component
{
    public Button checkpointBtn = null!;

    /// <summary>Settable on the screen; no behaviour in this version.</summary>
    public Button? revivetBtn;

    private Action? onNextLevel;

    protected override void OnCreated() => checkpointBtn.OnClick += OnCheckpointClicked;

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
