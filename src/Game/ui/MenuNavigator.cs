using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.UI;

namespace VelmoraGames.UI;

/// <summary>
/// Menus without a mouse: the keyboard's arrows or Tab and a gamepad's d-pad or left stick move a visible focus
/// between the buttons that can be pressed now, Enter, Space or A press the focused one, B is the back key (as Esc
/// is) and Start pauses; while a level is played the right stick drags from the screen's centre.
/// </summary>
/// <remarks>
/// <para>The buttons that can be pressed now are those a press at their centre would reach: a screen laid over
/// others (the pause screen, a level-end screen, the map) hides the buttons under it from the focus as it does from
/// the pointer. The focus is drawn as a frame around the button and shows from the first key or gamepad press; a
/// press of the pointer hides it again.</para>
/// <para>A screen can name the button its focus starts on (<see cref="Prefer"/>); otherwise it starts on the largest
/// button (the screen's main action: PLAY, CONTINUE, TRY AGAIN).</para>
/// </remarks>
public class MenuNavigator : Component
{
    /// <summary>The frame drawn around the focused button; it is moved under that button.</summary>
    public RectTransform focusFrame = null!;

    /// <summary>How far the frame stands out of the button, canvas units.</summary>
    public float framePadding = 14f;

    /// <summary>Tells when a level starts, so that the right stick drags while it is played; optional.</summary>
    public IMainUI? mainUI;

    /// <summary>Tells when a level ends, so that the right stick stops dragging; optional.</summary>
    public GamePlay.IGamePlayManager? gamePlayManager;

    private readonly List<Button> candidates = new();
    private readonly List<Button> preferred = new();
    private readonly Vector3[] corners = new Vector3[4];
    private NavigationInput navigation = null!;
    private UISystem screens = null!;
    private Button? focused;
    private bool shown;

    /// <summary>The button the focus is on, or null while none is shown.</summary>
    public Button? Focused => shown && focused.Exists() && focused.IsActiveAndEnabled ? focused : null;

    protected override void OnCreated()
    {
        navigation = NavigationInput.For(Host);
        screens = UISystem.For(Host);
        focusFrame.SceneObject.SetActive(false);
        navigation.StickDrags = false;
        if (mainUI is not null)
        {
            mainUI.OnStartGame += OnLevelStarted;
        }

        if (gamePlayManager is not null)
        {
            gamePlayManager.OnPlayerLose += OnLevelEnded;
            gamePlayManager.OnLevelPassed += OnLevelEnded;
        }
    }

    protected override void OnDestroyed() => navigation.StickDrags = false;

    private void OnLevelStarted() => navigation.StickDrags = true;

    private void OnLevelEnded<T>(T _) => navigation.StickDrags = false;

    /// <summary>Makes <paramref name="button"/> where the focus starts whenever it can be pressed (the latest named first).</summary>
    public void Prefer(Button button)
    {
        preferred.Remove(button);
        preferred.Add(button);
    }

    /// <summary>Puts the focus on <paramref name="button"/> (shown only once the keys are in use).</summary>
    public void Focus(Button button)
    {
        focused = button;
        if (shown)
        {
            Show(button);
        }
    }

    protected override void OnFrame()
    {
        if (Host.Pointer.PressedThisFrame && shown)
        {
            Hide();
        }

        var pressed = navigation.Pressed;
        if (pressed == NavigationButtons.None)
        {
            return;
        }

        if ((pressed & (NavigationButtons.Back | NavigationButtons.Pause)) != 0)
        {
            Host.App.PressBack();
            return;
        }

        screens.LayoutIfChanged();
        CollectCandidates();
        if (candidates.Count == 0)
        {
            Hide();
            return;
        }

        var current = focused is not null && candidates.Contains(focused) ? focused : null;
        if ((pressed & NavigationButtons.Confirm) != 0)
        {
            var target = current ?? DefaultFocus();
            Show(target);
            target.Click();
            return;
        }

        if (current is null || !shown)
        {
            Show(current ?? DefaultFocus());
            return;
        }

        var next = (pressed & NavigationButtons.Next) != 0 ? Step(current, 1)
            : (pressed & NavigationButtons.Previous) != 0 ? Step(current, -1)
            : Nearest(current, Direction(pressed));
        Show(next ?? current);
    }

    private static Vector2 Direction(NavigationButtons pressed) =>
        (pressed & NavigationButtons.Up) != 0 ? Vector2.UnitY
        : (pressed & NavigationButtons.Down) != 0 ? -Vector2.UnitY
        : (pressed & NavigationButtons.Left) != 0 ? -Vector2.UnitX
        : (pressed & NavigationButtons.Right) != 0 ? Vector2.UnitX
        : Vector2.Zero;

    /// <summary>The buttons a press at their centre would reach now, in drawing order.</summary>
    private void CollectCandidates()
    {
        candidates.Clear();
        var drawn = screens.DrawList;
        for (var i = 0; i < drawn.Count; i++)
        {
            var b = drawn[i].SceneObject.GetComponent<Button>();
            if (b is null || !b.Interactable || !b.IsActiveAndEnabled || candidates.Contains(b) || b.TargetGraphic is not { } g)
            {
                continue;
            }

            if (ButtonOf(screens.Raycast(Centre(g.RectTransform))) == b)
            {
                candidates.Add(b);
            }
        }
    }

    private static Button? ButtonOf(Graphic? g)
    {
        for (var t = g?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Button>() is { } b)
            {
                return b;
            }
        }

        return null;
    }

    private Vector2 Centre(RectTransform r)
    {
        r.GetWorldCorners(corners);
        return new Vector2(corners[0].X + corners[2].X, corners[0].Y + corners[2].Y) * 0.5f;
    }

    private float Area(Button b)
    {
        b.TargetGraphic!.RectTransform.GetWorldCorners(corners);
        return MathF.Abs((corners[2].X - corners[0].X) * (corners[2].Y - corners[0].Y));
    }

    private Button DefaultFocus()
    {
        for (var i = preferred.Count - 1; i >= 0; i--)
        {
            if (preferred[i].Exists() && candidates.Contains(preferred[i]))
            {
                return preferred[i];
            }
        }

        var best = candidates[0];
        var bestArea = Area(best);
        for (var i = 1; i < candidates.Count; i++)
        {
            var a = Area(candidates[i]);
            if (a > bestArea + 1f)
            {
                best = candidates[i];
                bestArea = a;
            }
        }

        return best;
    }

    /// <summary>The next or previous button in reading order (top to bottom, left to right), wrapping round.</summary>
    private Button? Step(Button from, int by)
    {
        candidates.Sort(ReadingOrder);
        var i = candidates.IndexOf(from);
        return candidates[((i + by) % candidates.Count + candidates.Count) % candidates.Count];
    }

    private int ReadingOrder(Button a, Button b)
    {
        var pa = Centre(a.TargetGraphic!.RectTransform);
        var pb = Centre(b.TargetGraphic!.RectTransform);
        return MathF.Abs(pa.Y - pb.Y) > 8f ? pb.Y.CompareTo(pa.Y) : pa.X.CompareTo(pb.X);
    }

    /// <summary>The nearest button in a direction: distance along it, with sideways offsets counted twice.</summary>
    private Button? Nearest(Button from, Vector2 direction)
    {
        var origin = Centre(from.TargetGraphic!.RectTransform);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == from)
            {
                continue;
            }

            var d = Centre(b.TargetGraphic!.RectTransform) - origin;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f)
            {
                continue;
            }

            // Only what lies within about 60 degrees of the direction: a button far off to the side is not "to the left".
            var side = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (side > 2f * along)
            {
                continue;
            }

            var score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        return best;
    }

    private void Show(Button button)
    {
        focused = button;
        shown = true;
        var frame = focusFrame;
        if (frame.Transform.Parent != button.Transform)
        {
            frame.Transform.SetParent(button.Transform, keepWorldPose: false);
        }

        frame.SceneObject.SetActive(true);
        frame.SetAnchorsAndOffsets(Vector2.Zero, Vector2.One, new Vector2(-framePadding), new Vector2(framePadding));
    }

    private void Hide()
    {
        shown = false;
        focusFrame.SceneObject.SetActive(false);
    }
}
