using System.Numerics;

namespace JellyReach.Engine;

/// <summary>Menu moves and presses of one frame, from the keyboard or a gamepad.</summary>
[Flags]
public enum NavigationButtons
{
    None = 0,

    /// <summary>Arrow up, d-pad up, or the left stick pushed up.</summary>
    Up = 1 << 0,
    Down = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,

    /// <summary>Tab: the next button in reading order.</summary>
    Next = 1 << 4,

    /// <summary>Shift+Tab: the previous button in reading order.</summary>
    Previous = 1 << 5,

    /// <summary>Enter, Space, or the gamepad's A (bottom face button).</summary>
    Confirm = 1 << 6,

    /// <summary>The gamepad's B (right face button). Esc reaches the game as <see cref="AppEvents.BackPressed"/> already.</summary>
    Back = 1 << 7,

    /// <summary>The gamepad's Start.</summary>
    Pause = 1 << 8,
}

/// <summary>
/// One frame's reading of the keyboard and gamepad: which menu buttons were pressed in this frame (edges, with the
/// platform's key repeat), and where the right stick points (each axis -1..1, x right, y up; zero inside its dead zone).
/// </summary>
public readonly record struct NavigationSample(NavigationButtons Pressed, Vector2 DragStick);

/// <summary>Where menu input comes from (the window's keyboard and gamepads, a test's script).</summary>
public interface INavigationSource
{
    /// <summary>The reading for frame <paramref name="frame"/> (1-based, the host's frame count).</summary>
    NavigationSample Read(int frame);
}

/// <summary>
/// The keyboard and gamepad as the game sees them: menu moves and presses for the screens, and the right stick as a
/// drag of the primary pointer. Read once a frame in the input slot, after the pointer and before anything of the
/// game runs. Without a source nothing is ever pressed.
/// </summary>
/// <remarks>
/// <para>The stick drag: while <see cref="StickDrags"/> is on and the stick is out of its dead zone, the pointer is
/// held at the screen's centre plus the stick's direction and length times <see cref="StickDragRadius"/> of the
/// screen's shorter side (pressed on the frame the stick leaves the dead zone, released on the frame it returns).
/// A mouse button held down wins over the stick. The screens read the pointer before this slot (their system comes
/// first in the window and in the game's scene), so they never see these presses: a stick cannot press a button
/// under the screen's centre.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class NavigationInput
{
    private bool dragging;

    /// <summary>The host's navigation input, with its frame slot added on first use.</summary>
    public static NavigationInput For(EngineHost host)
    {
        var input = host.Services.Get<NavigationInput>();
        if (host.GetSystem<NavigationSystem>() is null)
        {
            host.AddSystem(new NavigationSystem(input));
        }

        return input;
    }

    public INavigationSource? Source { get; set; }

    /// <summary>What was pressed in this frame.</summary>
    public NavigationButtons Pressed { get; private set; }

    /// <summary>The right stick this frame, each axis -1..1 (zero inside the dead zone).</summary>
    public Vector2 DragStick { get; private set; }

    /// <summary>True in frames where anything was pressed: screens show their focus once the keys are in use.</summary>
    public bool AnyPressed => Pressed != NavigationButtons.None;

    /// <summary>When true the right stick drags the pointer (see the remarks); the game turns it on while a level is played.</summary>
    public bool StickDrags { get; set; }

    /// <summary>How far a full stick drags from the centre, as a share of the screen's shorter side.</summary>
    public float StickDragRadius { get; set; } = 0.3f;

    /// <summary>True when <paramref name="button"/> was pressed in this frame.</summary>
    public bool WasPressed(NavigationButtons button) => (Pressed & button) != 0;

    /// <summary>Reads the source for this frame and, while the stick drags, moves the pointer.</summary>
    internal void BeginFrame(EngineHost host)
    {
        var sample = Source?.Read(host.Time.FrameCount) ?? default;
        Pressed = sample.Pressed;
        DragStick = sample.DragStick;
        DriveStickDrag(host);
    }

    private void DriveStickDrag(EngineHost host)
    {
        var pointer = host.Pointer;
        var stick = StickDrags ? DragStick : Vector2.Zero;
        var deflected = stick != Vector2.Zero;
        if (!dragging && (!deflected || pointer.Held || pointer.ReleasedThisFrame))
        {
            return;
        }

        var screen = Screen.Of(host);
        var centre = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        if (!deflected)
        {
            dragging = false;
            pointer.Set(pointer.Position, held: false, pressed: false, released: true);
            return;
        }

        if (stick.LengthSquared() > 1f)
        {
            stick = Vector2.Normalize(stick);
        }

        var position = centre + stick * (StickDragRadius * MathF.Min(screen.Width, screen.Height));
        pointer.Set(position, held: true, pressed: !dragging, released: false);
        dragging = true;
    }

    /// <summary>The frame slot that reads the navigation input.</summary>
    private sealed class NavigationSystem(NavigationInput input) : EngineSystem
    {
        protected internal override void OnInput() => input.BeginFrame(Host);
    }
}
