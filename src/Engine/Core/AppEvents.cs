namespace JellyReach.Engine;

/// <summary>
/// What the platform tells the game about the application itself: whether its window has the focus, and the back
/// key (Esc on the desktop, the back button on a phone). Without a window the game always has the focus.
/// </summary>
public sealed class AppEvents
{
    /// <summary>True while the game's window has the input focus.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised when the focus comes or goes, with the new state.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised when the player presses the back key.</summary>
    public event Action? BackPressed;

    /// <summary>Reports the focus; only a change raises <see cref="FocusChanged"/>.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == HasFocus)
        {
            return;
        }

        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Reports a press of the back key.</summary>
    public void PressBack() => BackPressed?.Invoke();
}
