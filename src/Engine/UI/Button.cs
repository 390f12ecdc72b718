using JellyReach.Engine.Rendering;

namespace JellyReach.Engine.UI;

/// <summary>
/// A pressable element. A click (press and release on the button, the topmost element under the pointer both
/// times) raises <see cref="OnClick"/> while the button is <see cref="Interactable"/>. While held, its target
/// graphic is tinted by <see cref="PressedTint"/>; when not interactable by <see cref="DisabledTint"/>.
/// The button needs a graphic on its object or a child to be hit.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Graphic? targetGraphic;
    private bool interactable = true;
    private bool held;

    /// <summary>Raised on every click, handlers in the order they were added.</summary>
    public event Action? OnClick;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            UpdateTint();
        }
    }

    /// <summary>The graphic tinted by presses; by default the first graphic on the button's object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic.Exists() ? targetGraphic : targetGraphic = GetComponent<Graphic>();
        set
        {
            if (targetGraphic.Exists())
            {
                targetGraphic.StateTint = Color.White;
            }

            targetGraphic = value;
            UpdateTint();
        }
    }

    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.75f);

    /// <summary>Clicks the button from code: raises <see cref="OnClick"/> when it is interactable, enabled and active.</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled)
        {
            OnClick?.Invoke();
        }
    }

    void IPointerDownHandler.OnPointerDown(in PointerEvent e)
    {
        held = true;
        UpdateTint();
    }

    void IPointerUpHandler.OnPointerUp(in PointerEvent e)
    {
        held = false;
        UpdateTint();
    }

    void IPointerClickHandler.OnPointerClick(in PointerEvent e) => Click();

    protected internal override void OnDisabled()
    {
        held = false;
        if (targetGraphic.Exists())
        {
            targetGraphic.StateTint = Color.White;
        }
    }

    private void UpdateTint()
    {
        var g = TargetGraphic;
        if (g is null)
        {
            return;
        }

        g.StateTint = !interactable ? DisabledTint : held ? PressedTint : Color.White;
    }
}
