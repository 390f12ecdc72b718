/*
 * Drives two overlapping buttons with simulated pointer frames and checks which one gets the
 * click, the pressed tint or the pointer-down event. The constructor builds a fresh scene for each
 * test case, and both buttons append their names to one shared list, so a test reads the order of
 * clicks as well as their number. Input reaches the scene only through its frame and tap calls,
 * with positions in screen pixels.
 */
using System.Numerics;
using JellyReach.Engine.UI;
using Image = JellyReach.Engine.UI.Image;

namespace JellyReach.Engine.Tests.UI;

public sealed class PointerTests : IDisposable
{
    // 540 x 960 screen, 1080 x 1920 canvas: A covers 70..270 px across, B 170..370 (they overlap in 170..270).
    private readonly UITestScene s = new();
    private readonly Button a;
    private readonly Button b;
    private readonly List<string> clicks = new();

    public PointerTests()
    {
        a = MakeButton("A", -400, 0);
        // Must be made after A: with equal sort order the later element is drawn on top, which is
        // why B wins in the overlap.
        b = MakeButton("B", -200, 200);
        a.OnClick += () => clicks.Add("A");
        b.OnClick += () => clicks.Add("B");
    }

    public void Dispose() => s.Dispose();

    private Button MakeButton(string name, float left, float right)
    {
        // Offsets are canvas units from the centre, and the screen shows them at half size: for A,
        // 540 - 400 = 140 units gives 70 px. Vertically, 960 ± 100 units gives 430..530 px, so y =
        // 480 runs through the middle of both buttons.
        var img = s.Add<Image>(name, new(0.5f), new(0.5f), new(left, -100), new(right, 100));
        return img.SceneObject.AddComponent<Button>();
    }

    private static readonly Vector2 Overlap = new(220, 480);
    private static readonly Vector2 OnlyA = new(100, 480);
    private static readonly Vector2 OnlyB = new(340, 480);
    private static readonly Vector2 Nowhere = new(500, 900);

    private void Click(Vector2 at)
    {
        // Press and release fall in separate frames at the same spot.
        s.Frame(at, down: true);
        s.Frame(at, down: false);
    }

    [Fact]
    public void TheTopmostElement_TakesTheClick()
    {
        Click(Overlap);
        Click(OnlyA);
        Click(Nowhere);
        Assert.Equal(new[] { "B", "A" }, clicks);
    }

    /// <summary>
    /// Each row pairs a setup with the names expected from one click in the overlap. A button that
    /// is not interactable still takes the hit, so A beneath it stays silent and the result is
    /// empty.
    /// </summary>
    public static TheoryData<string, string> Blockers => new()
    {
        { "B hidden", "A" },
        { "B's image switched off", "A" },
        { "B's image not a target", "A" },
        { "B not interactable", "" },
        { "a label on B", "B" },
        { "B on a canvas sorted below", "A" },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void WhatIsHit_FollowsActivationTargetsAndDrawingOrder(string setup, string clicked)
    {
        switch (setup)
        {
            case "B hidden":
                b.SceneObject.SetActive(false);
                break;
            case "B's image switched off":
                b.GetComponent<Image>()!.Enabled = false;
                break;
            case "B's image not a target":
                b.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "B not interactable":
                b.Interactable = false;
                break;
            case "a label on B":
                // The label is a child of B and covers it, so the hit lands on the label and the
                // click has to find the button on its parent.
                var label = s.Add<TextLabel>("Caption", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, b.Transform);
                label.RaycastTarget = true;
                label.Text = "Go";
                break;
            // Runs for the canvas row; a new row needs a case of its own or it would get this
            // setup.
            default:
                // A canvas made later draws later, unless its sort order puts it below.
                var below = new SceneObject("Lower canvas", s.Host).AddComponent<Canvas>();
                below.SortOrder = -1;
                b.Transform.SetParent(below.Transform, keepWorldPose: false);
                break;
        }

        Click(Overlap);
        // Joining the names also catches a click that reached both buttons.
        Assert.Equal(clicked, string.Concat(clicks));
    }

    [Fact]
    public void AClick_NeedsPressAndReleaseOnTheSameButton_AndMayHappenInOneFrame()
    {
        s.Frame(OnlyA, down: true);
        // The pointer slides from A to B while held, so neither button sees both press and
        // release.
        s.Frame(OnlyB, down: true);
        s.Frame(OnlyB, down: false);
        Assert.Empty(clicks);

        s.Tap(OnlyB);
        Assert.Equal(new[] { "B" }, clicks);
    }

    [Fact]
    public void APressedButton_TintsItsImageUntilReleasedAnywhere()
    {
        var img = a.GetComponent<Image>()!;
        s.Frame(OnlyA, down: true);
        Assert.Equal(a.PressedTint, img.DrawColor);
        s.Frame(Nowhere, down: false);
        Assert.Equal(img.Color, img.DrawColor);
    }

    private sealed class DownRecorder : Component, IPointerDownHandler
    {
        public readonly List<PointerEvent> Downs = new();

        public void OnPointerDown(in PointerEvent e) => Downs.Add(e);
    }

    [Fact]
    public void PointerDown_ReachesTheNearestHandlerOnTheHitElementOrItsAncestors_OncePerPress()
    {
        var panel = s.Add<RectTransform>("Panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The recorder sits on the panel while the image that is hit is its child, so the event
        // must climb one level.
        var recorder = panel.SceneObject.AddComponent<DownRecorder>();
        var bg = s.Add<Image>("Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, panel.Transform);

        s.Frame(Nowhere, down: true);
        // Still held: this second frame must not record another press.
        s.Frame(Nowhere, down: true);
        s.Frame(Nowhere, down: false);
        var down = Assert.Single(recorder.Downs);
        Assert.Equal(Nowhere, down.Position);
        Assert.Same(bg, down.Target);

        // The buttons were drawn before the panel, so the panel's background is on top of them and takes presses there.
        Click(OnlyA);
        Assert.Equal(2, recorder.Downs.Count);
        Assert.Empty(clicks);
    }
}
