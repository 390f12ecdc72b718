using JellyReach.Engine;
using JellyReach.Engine.UI;

namespace VelmoraGames.UI;

/// <summary>Reports the moment the primary pointer goes down on this element (a graphic on its object or a child).</summary>
public class ButtonDown : Component, IPointerDownHandler
{
    /// <summary>Raised when a press lands on the element.</summary>
    public event Action? OnDown;

    void IPointerDownHandler.OnPointerDown(in PointerEvent e) => OnDown?.Invoke();
}
