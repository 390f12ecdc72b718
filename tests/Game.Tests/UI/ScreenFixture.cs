/*
 * Builds the game's screens in code, without a scene file, and drives them with a pointer the test
 * controls. The constructor creates a host with an empty scene, lays out each screen under one
 * canvas through Element, wires the references the components expect and only then attaches the
 * tree. Tests call PointerFrame, Tap or RunSeconds to advance time; each of these runs frames on
 * the host, which reads the pointer from HeldPointer. CentreOf depends on a layout, so at least
 * one frame has to run before the first Tap.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.UI;
using VelmoraGames.UI;
using Image = JellyReach.Engine.UI.Image;

namespace JellyReach.Game.Tests.UI;

/// <summary>A pointer moved by the test; presses and releases follow from the held flag between frames.</summary>
internal sealed class HeldPointer : IPointerSource
{
    /// <summary>
    /// The held state at the previous Read, against which presses and releases are found.
    /// </summary>
    private bool wasDown;

    public Vector2 Position { get; set; }
    public bool Down { get; set; }

    /// <summary>
    /// Must be read once per frame, since each call moves wasDown on. Down set to false, true,
    /// true, false over four reads gives a press on the second and a release on the fourth. A press
    /// and release made between two reads leaves no trace.
    /// </summary>
    public PointerSample Read(int frame)
    {
        var s = new PointerSample(Position, Down, Down && !wasDown, !Down && wasDown);
        wasDown = Down;
        return s;
    }
}

/// <summary>
/// The main UI built in code as the scene lays it out: a 1080 x 1920 canvas on a 1080 x 1920 screen (one pixel per
/// canvas unit) holding the start screen, the HUD, the victory screen with three stars, the loss screen and the
/// control knob (back centred at (540, 400), knob authored 120 px to its right).
/// </summary>
internal sealed class ScreenFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly EngineHost Host = new();
    public readonly HeldPointer Pointer = new();
    public readonly PlumkoMainUI Main;
    public readonly StartUI Start;
    public readonly PlayerUI Hud;
    public readonly VictoryUI Victory;
    public readonly LostUI Lost;
    public readonly PlayerControllUI Knob;

    public ScreenFixture(bool attach = true)
    {
        // A loader that adds nothing, so loading scene 0 gives the host an empty scene to attach
        // the screens to.
        Host.SceneLoader = static (_, _) => { };
        Host.LoadScene(0);
        Screen.Of(Host).SetSize(1080, 1920);
        Host.Pointer.Source = Pointer;

        // Kept detached while it is built, so the components already have their references when
        // the tree joins the scene.
        var root = SceneObject.CreateDetached("MainUI", Host);
        root.AddComponent<Canvas>().ReferenceResolution = new Vector2(1080, 1920);
        Main = root.AddComponent<PlumkoMainUI>();

        var knobObject = Element<RectTransform>("Control", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject;
        Knob = knobObject.AddComponent<PlayerControllUI>();
        // Offsets count from the canvas's lower left corner here: 440 to 640 and 300 to 500 give a
        // 200 px square centred at (540, 400).
        Knob.back = Element<Image>("Back", knobObject.Transform, Vector2.Zero, Vector2.Zero, new(440, 300), new(640, 500));
        // Anchored to the middle of its parent: 70 to 170 across and -50 to 50 up give a 100 px
        // square whose centre lies 120 px to the right.
        Knob.knob = Element<Image>("Knob", Knob.back.Transform, new(0.5f), new(0.5f), new(70, -50), new(170, 50));

        // Anchors from zero to one with no offsets stretch a screen over the whole canvas, so
        // children anchored at 0.5 are placed from the canvas centre (540, 960).
        Start = Element<RectTransform>("Start", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<StartUI>();
        Start.levelText = Element<TextLabel>("LevelText", Start.Transform, new(0.5f), new(0.5f), new(-300, 200), new(300, 300));
        // Its centre is 325 below the middle of the canvas, at (540, 635).
        Start.startButton = Element<Image>("StartButton", Start.Transform, new(0.5f), new(0.5f), new(-250, -400), new(250, -250))
            .SceneObject.AddComponent<Button>();
        Start.playerControllUI = Knob;

        Hud = Element<RectTransform>("HUD", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<PlayerUI>();
        // Anchored to the top left corner, so the vertical offsets are negative: the heart spans
        // 1780 to 1880 on the 1920 px high screen.
        Hud.heart = Element<Image>("Heart", Hud.Transform, new(0, 1), new(0, 1), new(40, -140), new(140, -40));
        Hud.heart.Type = ImageType.Filled;
        Hud.heartText = Element<TextLabel>("HeartText", Hud.Transform, new(0, 1), new(0, 1), new(150, -140), new(300, -40));
        Hud.mineText = Element<TextLabel>("MineText", Hud.Transform, new(0.5f, 1), new(0.5f, 1), new(-75, -140), new(75, -40));
        Hud.coinText = Element<TextLabel>("CoinText", Hud.Transform, new(1, 1), new(1, 1), new(-300, -140), new(-40, -40));

        Victory = Element<RectTransform>("Victory", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<VictoryUI>();
        Victory.topText = Label("Time", Victory.Transform, 300);
        Victory.midText = Label("Rescued", Victory.Transform, 150);
        Victory.lowerText = Label("Enemies", Victory.Transform, 0);
        Victory.coinsValueText = Label("Coins", Victory.Transform, -150);
        // Star parents its image to Victory, so Victory has to be assigned before this line.
        Victory.starsImages = new[] { Star("Star1", -250), Star("Star2", 0), Star("Star3", 250) };
        Victory.continueBtn = Element<Image>("Continue", Victory.Transform, new(0.5f), new(0.5f), new(-250, -600), new(250, -450))
            .SceneObject.AddComponent<Button>();

        Lost = Element<RectTransform>("Lost", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<LostUI>();
        Lost.checkpointBtn = Element<Image>("Restart", Lost.Transform, new(0.5f), new(0.5f), new(-250, -400), new(250, -250))
            .SceneObject.AddComponent<Button>();

        Main.startUI = Start;
        Main.playerUI = Hud;
        Main.victoryUI = Victory;
        Main.lostUI = Lost;
        Root = root;
        // With attach set to false the caller can still change the components, and then attaches
        // Root itself.
        if (attach)
        {
            Host.Attach(root);
        }
    }

    public SceneObject Root { get; }

    /// <summary>The centre of an element in screen pixels (as of the last layout).</summary>
    public static Vector2 CentreOf(Component c)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre.
        c.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(centre.X, centre.Y);
    }

    /// <summary>Runs one frame with the pointer at <paramref name="at"/>, held or not.</summary>
    public void PointerFrame(Vector2 at, bool down)
    {
        Pointer.Position = at;
        Pointer.Down = down;
        Host.RunFrame(Frame);
    }

    /// <summary>Presses and releases the pointer on an element's centre, one frame each.</summary>
    public void Tap(Component element)
    {
        // The centre is taken once, so press and release land on the same point even if the
        // element moves or closes in between. A tap costs two frames of game time.
        var at = CentreOf(element);
        PointerFrame(at, true);
        PointerFrame(at, false);
    }

    /// <summary>Runs whole frames of 1/60 s covering <paramref name="seconds"/>.</summary>
    public void RunSeconds(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Frame), Frame);

    private T Element<T>(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
        where T : Component, new()
    {
        var o = SceneObject.CreateDetached(name, Host);
        o.Transform.SetParent(parent, keepWorldPose: false);
        var rt = o.AddComponent<RectTransform>();
        rt.SetAnchorsAndOffsets(anchorMin, anchorMax, offsetMin, offsetMax);
        // A request for a plain RectTransform gets the one added above instead of a second; other
        // types are added next to it.
        return rt as T ?? o.AddComponent<T>();
    }

    /// <summary>
    /// The text box is 300 by 100, with its left edge on the parent's centre line and its lower
    /// edge at y.
    /// </summary>
    private TextLabel Label(string name, Transform parent, float y) =>
        Element<TextLabel>(name, parent, new(0.5f), new(0.5f), new(0, y), new(300, y + 100));

    /// <summary>
    /// 200 px wide, so stars placed 250 apart leave gaps of 50. Filled radially, a star shows its
    /// progress through FillAmount from 0 to 1.
    /// </summary>
    private Image Star(string name, float x)
    {
        var star = Element<Image>(name, Victory.Transform, new(0.5f), new(0.5f), new(x - 100, 500), new(x + 100, 700));
        star.Type = ImageType.Filled;
        star.FillMethod = FillMethod.Radial360;
        return star;
    }

    public void Dispose() => Host.Dispose();
}
