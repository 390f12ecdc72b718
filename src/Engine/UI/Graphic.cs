using JellyReach.Engine.Rendering;

namespace JellyReach.Engine.UI;

/// <summary>Helpers shared by screen elements.</summary>
internal static class UIElements
{
    /// <summary>The object's rectangle; one is added when the object has none yet.</summary>
    public static RectTransform RectOf(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
}

/// <summary>
/// Something drawn on a screen inside its <see cref="RectTransform"/>: an image or a text label. A graphic is drawn
/// while it is enabled on an active object under an active <see cref="Canvas"/>; switching the component off hides it
/// and keeps its object (and children) active. Only graphics with <see cref="RaycastTarget"/> take pointer presses.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? rect;

    /// <summary>Tint (or fill colour for images without a sprite), straight alpha.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer presses and clicks land on this graphic (and from it go to handlers on it or its ancestors).</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rect.Exists() ? rect : rect = UIElements.RectOf(SceneObject);

    /// <summary>What the window keeps for drawing this graphic (opaque to everything else).</summary>
    internal object? RenderState { get; set; }

    /// <summary>Extra tint from interaction state (a pressed button darkens its graphic).</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> times the interaction tint.</summary>
    public Color DrawColor => Color * StateTint;
}

/// <summary>Receives the moment the primary pointer goes down on an element (on the topmost graphic there, or a child of this object).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(in PointerEvent e);
}

/// <summary>Receives the release of a press that went down on this element, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(in PointerEvent e);
}

/// <summary>Receives a click: a press and a release both on this element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(in PointerEvent e);
}

/// <summary>A pointer event: where (screen pixels, y up) and the topmost graphic hit there (none when it missed everything).</summary>
public readonly record struct PointerEvent(System.Numerics.Vector2 Position, Graphic? Target);
