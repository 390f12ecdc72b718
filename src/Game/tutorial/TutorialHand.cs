using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.UI;

namespace VelmoraGames.Tutorial;

/// <summary>
/// The pointing hand of the tutorials, drawn over the game on the screen canvas (world positions there are screen
/// pixels). It either plays a drag over and over (press, sweep, lift) or points at a spot of the level, following it
/// as the camera moves. It takes no presses, so the player drags straight through it.
/// </summary>
public class TutorialHand : ITutorialsHand
{
    /// <summary>The glove; its pivot is the fingertip.</summary>
    public Image hand = null!;

    /// <summary>The ring left where the finger went down while the drag plays.</summary>
    public Image press = null!;

    /// <summary>Dots left behind the finger along the sweep, first nearest the press.</summary>
    public Image[] trail = Array.Empty<Image>();

    /// <summary>Optional caption telling the player what to do.</summary>
    public TextLabel? caption;

    /// <summary>Length of one drag demonstration, seconds of game time (press, sweep, lift and a short rest).</summary>
    public float dragCycle = 2.2f;

    /// <summary>How far the pointing hand bobs toward its spot, screen pixels per 1000 of screen height.</summary>
    public float bob = 24f;

    private enum Mode
    {
        Hidden,
        Drag,
        Point,
    }

    private Mode mode;
    private Vector2 dragFrom;
    private Vector2 dragTo;
    private Vector3 pointAt;
    private float time;

    /// <summary>True while the hand shows.</summary>
    public bool IsShowing => mode != Mode.Hidden;

    /// <summary>True while it points at a spot of the level (false while it plays a drag).</summary>
    public bool IsPointing => mode == Mode.Point;

    /// <summary>Where the fingertip is now, screen pixels.</summary>
    public Vector2 Fingertip => new(hand.Transform.Position.X, hand.Transform.Position.Y);

    protected override void OnCreated() => Hide();

    /// <summary>
    /// Plays a drag from <paramref name="from"/> to <paramref name="to"/>, both as fractions of the screen's width and
    /// height (0,0 bottom left), until hidden or given something else to show.
    /// </summary>
    public void ShowDrag(Vector2 from, Vector2 to, string text = "")
    {
        SetCaption(text);
        dragFrom = from;
        dragTo = to;
        Show(Mode.Drag);
    }

    /// <summary>Points at a world position, keeping the fingertip just below it on screen as the camera moves.</summary>
    public void ShowPoint(Vector3 worldPosition, string text = "")
    {
        SetCaption(text);
        pointAt = worldPosition;
        Show(Mode.Point);
    }

    public void Hide()
    {
        mode = Mode.Hidden;
        hand.Enabled = false;
        press.Enabled = false;
        ShowTrail(0f, default, default, 0f);
        SetCaption("");
    }

    private void SetCaption(string text)
    {
        if (caption is not null)
        {
            caption.Text = text;
            caption.Enabled = text.Length > 0;
        }
    }

    /// <summary>Shows the dots that lie behind the finger (<paramref name="sweep"/> of the way from <paramref name="from"/> to <paramref name="to"/>).</summary>
    private void ShowTrail(float sweep, Vector2 from, Vector2 to, float alpha)
    {
        for (var i = 0; i < trail.Length; i++)
        {
            var at = (i + 1f) / (trail.Length + 1f);
            var shown = alpha > 0f && at < sweep;
            trail[i].Enabled = shown;
            if (shown)
            {
                Put(trail[i], Vector2.Lerp(from, to, at), alpha * (0.35f + 0.5f * at), 1f);
            }
        }
    }

    private void Show(Mode newMode)
    {
        mode = newMode;
        time = 0f;
        hand.Enabled = true;
        Place();
    }

    protected override void OnFrame()
    {
        if (mode == Mode.Hidden)
        {
            return;
        }

        time += Host.Time.CurrentDeltaTime;
        Place();
    }

    private void Place()
    {
        var screen = Screen.Of(Host);
        var size = new Vector2(screen.Width, screen.Height);
        if (mode == Mode.Drag)
        {
            PlaceDrag(size);
        }
        else if (mode == Mode.Point)
        {
            PlacePoint(size.Y);
        }
    }

    // One cycle: come in and press (0-0.25), sweep (0.25-0.7), lift (0.7-0.8), rest hidden (0.8-1), as fractions.
    private void PlaceDrag(Vector2 screenSize)
    {
        var k = time / dragCycle % 1f;
        var from = dragFrom * screenSize;
        var to = dragTo * screenSize;
        var sweep = Smooth((k - 0.25f) / 0.45f);
        var at = Vector2.Lerp(from, to, sweep);
        var pressed = k is >= 0.18f and < 0.75f;
        var alpha = k < 0.12f ? k / 0.12f : k < 0.8f ? 1f : 1f - Math.Clamp((k - 0.8f) / 0.08f, 0f, 1f);
        Put(hand, at, alpha, pressed ? 0.88f : 1f);
        press.Enabled = pressed;
        if (pressed)
        {
            Put(press, from, 0.85f, 1f);
        }

        ShowTrail(sweep, from, to, pressed ? 1f : 0f);
    }

    private void PlacePoint(float screenHeight)
    {
        var camera = Camera.MainOf(Host);
        if (camera is null)
        {
            return;
        }

        var p = camera.WorldToScreenPoint(pointAt);
        var lift = (0.5f - 0.5f * MathF.Cos(time * MathF.Tau / 1.1f)) * bob * screenHeight / 1000f;
        Put(hand, new Vector2(p.X, p.Y - lift), p.Z > 0f ? 1f : 0f, 1f);
        press.Enabled = false;
        ShowTrail(0f, default, default, 0f);
    }

    private static void Put(Image image, Vector2 screen, float alpha, float scale)
    {
        image.Transform.Position = new Vector3(screen, 0f);
        image.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, alpha);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
