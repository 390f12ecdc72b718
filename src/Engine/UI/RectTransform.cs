using System.Numerics;

namespace JellyReach.Engine.UI;

/// <summary>
/// The rectangle of a screen element, laid out inside its parent's rectangle.
/// </summary>
/// <remarks>
/// <para>The model: the parent's rectangle is cut at <see cref="AnchorMin"/> and <see cref="AnchorMax"/> (fractions
/// of its width and height, (0, 0) = bottom left, (1, 1) = top right). The element's bottom-left corner is the
/// lower anchor plus <see cref="OffsetMin"/>, its top-right corner the upper anchor plus <see cref="OffsetMax"/>.
/// Offsets, sizes and positions are in canvas units (reference pixels of the <see cref="Canvas"/>), y up.</para>
/// <para>Equivalently: <see cref="SizeDelta"/> = the element's size minus the anchor box's size, and
/// <see cref="AnchoredPosition"/> = where the <see cref="Pivot"/> (a fraction of the element's own rectangle) sits
/// relative to the anchor point (the anchor box interpolated at the pivot). Anchors together make a fixed-size
/// element that follows one point of its parent; anchors apart stretch it with the parent.</para>
/// <para>The element's transform holds the pivot: its local position is the pivot's place in the parent's space,
/// whose origin is the parent's pivot. Inside a canvas, world positions are screen pixels (x right, y up). Moving the
/// transform directly (for example setting its world position to the pointer) is taken over as a change of
/// <see cref="AnchoredPosition"/>, so either way of placing an element works.</para>
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 written;
    private bool hasWritten;

    /// <summary>Set when a canvas drives this rectangle (the canvas's own): layout leaves it alone.</summary>
    internal bool DrivenByCanvas { get; set; }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Change(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Change(ref anchorMax, value);
    }

    /// <summary>The element's reference point as a fraction of its own rectangle ((0.5, 0.5) = centre).</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => Change(ref pivot, value);
    }

    /// <summary>Position of the pivot relative to the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Adopt();
            return anchoredPosition;
        }
        set
        {
            Adopt();
            anchoredPosition = value;
            Apply(recurse: false);
        }
    }

    /// <summary>Size minus the anchor box's size, in canvas units (the size itself when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Change(ref sizeDelta, value);
    }

    /// <summary>Bottom-left corner relative to the lower anchor, in canvas units.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            Adopt();
            var d = value - (anchoredPosition - sizeDelta * pivot);
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            Apply(recurse: true);
        }
    }

    /// <summary>Top-right corner relative to the upper anchor, in canvas units.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            Adopt();
            var d = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += d;
            anchoredPosition += d * pivot;
            Apply(recurse: true);
        }
    }

    /// <summary>The element's size in canvas units.</summary>
    public Vector2 Size => ParentSize() * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The element's rectangle in its own space (origin at the pivot), canvas units.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot * size, size);
        }
    }

    /// <summary>Sets all four anchor and offset values at once: anchors, then the corners' offsets from them.</summary>
    public void SetAnchorsAndOffsets(Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        Adopt();
        anchorMin = min;
        anchorMax = max;
        sizeDelta = offsetMax - offsetMin;
        anchoredPosition = offsetMin + sizeDelta * pivot;
        Apply(recurse: true);
    }

    /// <summary>Stretches the element over its whole parent (anchors at the corners, offsets zero).</summary>
    public void StretchToParent() => SetAnchorsAndOffsets(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>The four corners in world space (screen pixels inside a canvas): bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners need room for four points.", nameof(corners));
        }

        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>Whether a screen point (pixels, y up) falls inside the element's rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var m = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv))
        {
            return false;
        }

        var local = Vector3.Transform(new Vector3(screenPoint, m.Translation.Z), inv);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    protected internal override void OnCreated()
    {
        Transform.isScreenElement = true;
        Host.layoutChanges++;
        if (SceneObject.GetComponent<RectTransform>() != this)
        {
            Log.Error($"'{SceneObject.Name}' has more than one RectTransform; only the first places the object.");
        }
    }

    /// <summary>Makes this the rectangle of a root canvas: centred pivot, the given size, placed by the canvas.</summary>
    internal void SetCanvasRect(Vector2 size)
    {
        DrivenByCanvas = true;
        anchorMin = anchorMax = pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = size;
    }

    /// <summary>Places the transform from the current values (and then every descendant when <paramref name="recurse"/>).</summary>
    internal void Apply(bool recurse)
    {
        if (!DrivenByCanvas)
        {
            Adopt();
            var parentRect = ParentRect();
            var anchorPoint = parentRect.Min + parentRect.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
            var p = anchorPoint + anchoredPosition;
            var lp = Transform.LocalPosition;
            if (lp.X != p.X || lp.Y != p.Y)
            {
                Transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
            }

            written = p;
            hasWritten = true;
        }

        if (recurse)
        {
            ApplyChildren(Transform);
        }
    }

    private static void ApplyChildren(Transform t)
    {
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var rt = c.SceneObject.GetComponent<RectTransform>();
            if (rt is not null)
            {
                rt.Apply(recurse: true);
            }
            else
            {
                ApplyChildren(c);
            }
        }
    }

    /// <summary>Takes a direct move of the transform since the last layout as a change of the anchored position.</summary>
    private void Adopt()
    {
        if (!hasWritten || DrivenByCanvas)
        {
            return;
        }

        var lp = Transform.LocalPosition;
        if (lp.X != written.X || lp.Y != written.Y)
        {
            anchoredPosition += new Vector2(lp.X - written.X, lp.Y - written.Y);
            written = new Vector2(lp.X, lp.Y);
        }
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        Adopt();
        field = value;
        Apply(recurse: true);
    }

    private RectTransform? ParentRectTransform() => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    private Vector2 ParentSize() => ParentRectTransform()?.Size ?? Vector2.Zero;

    private Rect ParentRect() => ParentRectTransform()?.Rect ?? default;
}
