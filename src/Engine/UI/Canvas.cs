using System.Numerics;

namespace JellyReach.Engine.UI;

/// <summary>
/// The root of a screen: a rectangle covering the whole window, drawn over the 3D picture.
/// </summary>
/// <remarks>
/// <para>Screens are designed at <see cref="ReferenceResolution"/> (for example 1080 × 1920 for a portrait phone) in
/// canvas units. On a real screen the canvas is scaled by <see cref="ScaleFactor"/> pixels per canvas unit, chosen
/// between fitting the width (<see cref="MatchWidthOrHeight"/> = 0) and fitting the height (1) on a logarithmic scale,
/// and its size in canvas units becomes the screen size divided by that factor; children lay out in that size through
/// their <see cref="RectTransform"/> anchors and offsets.</para>
/// <para>The canvas object sits at the screen's centre with scale (factor, factor, 1), so the world position of every
/// element under it is in screen pixels, x right and y up, like the pointer. Several canvases draw in
/// <see cref="SortOrder"/> (then in the order they were enabled); the last one drawn is on top. A canvas under
/// another canvas is an ordinary element of the outer one.</para>
/// </remarks>
public sealed class Canvas : Component
{
    private RectTransform? rect;

    /// <summary>Size the screens were designed for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 scales to fit the width, 1 to fit the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's own rectangle (added when missing).</summary>
    public RectTransform RectTransform => rect.Exists() ? rect : rect = UIElements.RectOf(SceneObject);

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRoot => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(includeInactive: true) is null;

    /// <summary>Pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        var rx = ReferenceResolution.X > 0 ? screenWidth / ReferenceResolution.X : 1f;
        var ry = ReferenceResolution.Y > 0 ? screenHeight / ReferenceResolution.Y : 1f;
        var m = MathUtil.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, MathF.Log2(rx) * (1f - m) + MathF.Log2(ry) * m);
    }

    /// <summary>Fits the canvas to the screen and places every element under it.</summary>
    internal void Layout(ScreenMetrics screen)
    {
        var rt = RectTransform;
        if (IsRoot)
        {
            var s = ScaleFor(screen.Width, screen.Height);
            ScaleFactor = s;
            rt.SetCanvasRect(new Vector2(screen.Width / s, screen.Height / s));
            var t = Transform;
            var pos = t.Position;
            var centre = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, pos.Z);
            if (pos != centre)
            {
                t.Position = centre;
            }

            var scale = new Vector3(s, s, 1f);
            if (t.LocalScale != scale)
            {
                t.LocalScale = scale;
            }
        }

        rt.Apply(recurse: true);
    }

    protected internal override void OnEnabled()
    {
        // Its rectangle now rather than at the first layout, which may come in play (a screen shown by a tap).
        _ = RectTransform;
        UISystem.For(Host).Register(this);
    }

    protected internal override void OnDisabled() => UISystem.For(Host).Unregister(this);
}
