using JellyReach.Engine;
using JellyReach.Engine.UI;

namespace VelmoraGames.UI;

/// <summary>
/// A screen opened from a button of another screen and closed by its own back button or the back key (Esc, a
/// gamepad's B): the map and the shop. It starts hidden; <see cref="OnOpening"/> fills it just before it shows.
/// </summary>
public abstract class MenuScreen : Component
{
    /// <summary>The button that opens this screen (on the start screen).</summary>
    public Button openButton = null!;

    public Button backButton = null!;

    /// <summary>Where the keys' focus goes while the screen is open; optional.</summary>
    public MenuNavigator? navigator;

    private readonly Action onBack;

    protected MenuScreen() => onBack = OnBack;

    /// <summary>True while the screen is shown.</summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    protected override void OnCreated()
    {
        Build();
        SceneObject.SetActive(false);
        openButton.OnClick += Open;
        backButton.OnClick += Close;
        Host.App.BackPressed += onBack;
    }

    protected override void OnDestroyed() => Host.App.BackPressed -= onBack;

    public void Open()
    {
        var focus = OnOpening();
        SceneObject.SetActive(true);
        if (navigator is not null)
        {
            navigator.Prefer(backButton);
            if (focus is not null)
            {
                navigator.Prefer(focus);
                navigator.Focus(focus);
            }
        }
    }

    /// <summary>Hides the screen; the keys' focus goes back to the button that opened it.</summary>
    public virtual void Close()
    {
        SceneObject.SetActive(false);
        navigator?.Focus(openButton);
    }

    /// <summary>Builds the screen's parts, once, with the scene.</summary>
    protected abstract void Build();

    /// <summary>Fills the screen before it shows; returns the button the focus starts on, if any.</summary>
    protected abstract Button? OnOpening();

    private void OnBack()
    {
        if (IsOpen)
        {
            Close();
        }
    }
}
