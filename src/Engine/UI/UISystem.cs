using System.Numerics;

namespace JellyReach.Engine.UI;

/// <summary>
/// Runs the screens of one host: every frame, in the input slot, it lays out every canvas when anything that places
/// them changed (see
/// <see cref="Canvas"/>) and sends the primary pointer to the elements. A press goes to the topmost graphic under the
/// pointer that is a <see cref="Graphic.RaycastTarget"/> (the one drawn last); from there the nearest
/// <see cref="IPointerDownHandler"/> on it or an ancestor hears it. The release goes to the pressed element's
/// <see cref="IPointerUpHandler"/>, and a click to its <see cref="IPointerClickHandler"/> when the release is over the
/// same handler. Works the same with or without a window.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private readonly List<Canvas> canvases = new();
    // Room for every screen's graphics from the start: a screen shown in play does not grow it.
    private readonly List<Graphic> drawList = new(256);
    private readonly List<Canvas> roots = new();
    private IPointerUpHandler? upTarget;
    private IPointerClickHandler? clickTarget;
    private int laidOutChanges = -1;

    // The canvases' own settings as of the last layout: setting them counts as no change anywhere else.
    private readonly List<(Canvas Canvas, int SortOrder, Vector2 ReferenceResolution, float Match)> laidOutCanvases = new();
    private int laidOutWidth;
    private int laidOutHeight;
    private Rect laidOutSafeArea;

    /// <summary>The host's screen system, added on first use.</summary>
    public static UISystem For(EngineHost host) => host.GetSystem<UISystem>() ?? host.AddSystem(new UISystem());

    /// <summary>Root canvases in drawing order, as of the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => roots;

    /// <summary>The graphics that are drawn, bottom first, as of the last layout.</summary>
    public IReadOnlyList<Graphic> DrawList => drawList;

    /// <summary>Fits every canvas to the screen, places every element, and rebuilds the drawing order.</summary>
    public void Layout()
    {
        var screen = Screen.Of(Host);
        roots.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsRoot)
            {
                roots.Add(canvases[i]);
            }
        }

        // Stable insertion sort by sort order: equal orders keep the order they were enabled in.
        for (var i = 1; i < roots.Count; i++)
        {
            var c = roots[i];
            var j = i - 1;
            while (j >= 0 && roots[j].SortOrder > c.SortOrder)
            {
                roots[j + 1] = roots[j];
                j--;
            }

            roots[j + 1] = c;
        }

        drawList.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].Layout(screen);
            Collect(roots[i].SceneObject);
        }

        laidOutChanges = Host.layoutChanges;
        laidOutCanvases.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            laidOutCanvases.Add((c, c.SortOrder, c.ReferenceResolution, c.MatchWidthOrHeight));
        }
        laidOutWidth = screen.Width;
        laidOutHeight = screen.Height;
        laidOutSafeArea = screen.SafeArea;
    }

    /// <summary>
    /// <see cref="Layout"/>, when anything it depends on changed since the last one: the screen, a component switched
    /// on or off, a screen element moved or re-parented, a canvas's sort order, reference size or match. A frame in
    /// which nothing of the kind happened costs next to nothing.
    /// </summary>
    public void LayoutIfChanged()
    {
        var screen = Screen.Of(Host);
        if (laidOutChanges != Host.layoutChanges || laidOutWidth != screen.Width || laidOutHeight != screen.Height || laidOutSafeArea != screen.SafeArea
            || CanvasesChanged())
        {
            Layout();
        }
    }

    private bool CanvasesChanged()
    {
        if (laidOutCanvases.Count != canvases.Count)
        {
            return true;
        }

        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var (was, sortOrder, reference, match) = laidOutCanvases[i];
            if (was != c || sortOrder != c.SortOrder || reference != c.ReferenceResolution || match != c.MatchWidthOrHeight)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The topmost graphic that takes presses at a screen point (pixels, y up), or none. Uses the last layout.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (g.RaycastTarget && g.IsActiveAndEnabled && g.RectTransform.ContainsScreenPoint(screenPoint))
            {
                return g;
            }
        }

        return null;
    }

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            canvases.Add(c);
        }
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    protected internal override void OnInput()
    {
        LayoutIfChanged();
        var p = Host.Pointer;
        if (p.PressedThisFrame)
        {
            Press(p.Position);
        }

        if (p.ReleasedThisFrame)
        {
            // The release sees the screens as they are now: laid out again only if something changed them.
            LayoutIfChanged();
            Release(p.Position);
        }
    }

    private void Press(Vector2 position)
    {
        var hit = Raycast(position);
        var e = new PointerEvent(position, hit);
        upTarget = Find<IPointerUpHandler>(hit);
        clickTarget = Find<IPointerClickHandler>(hit);
        Find<IPointerDownHandler>(hit)?.OnPointerDown(e);

        // A down handler may have changed the screens: lay out again if it did, so the release sees them as they are.
        LayoutIfChanged();
    }

    private void Release(Vector2 position)
    {
        var hit = Raycast(position);
        var e = new PointerEvent(position, hit);
        var up = upTarget;
        var click = clickTarget;
        upTarget = null;
        clickTarget = null;
        if (up is Component uc && uc.IsActiveAndEnabled)
        {
            up.OnPointerUp(e);
        }

        if (click is not null && ReferenceEquals(Find<IPointerClickHandler>(hit), click))
        {
            click.OnPointerClick(e);
        }
    }

    /// <summary>The nearest enabled component of type T on the graphic's object or its ancestors.</summary>
    private static T? Find<T>(Graphic? g) where T : class
    {
        for (var t = g?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T handler && comps[i].IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    private void Collect(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                drawList.Add(g);
            }
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                Collect(child);
            }
        }
    }
}
