using System.Numerics;
using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>
/// Turns the primary pointer into control notifications: a press, a throttled stream of directional steps while it
/// is held, and a release. A step carries the unit direction from the press point to the pointer, x mirrored; after
/// each step the next needs more than <see cref="Timer"/> seconds of held time to re-arm. Distances are screen pixels.
/// </summary>
public class PlayerInputManager : Component
{
    /// <summary>Raised when the pointer goes down, with its position in screen pixels.</summary>
    public event Action<Vector2>? OnStartControl;

    /// <summary>Raised for each directional step with (−u.x, u.y), u the unit direction from the press point.</summary>
    public event Action<Vector2>? OnControl;

    /// <summary>Raised when the pointer goes up, with the press position (not the release position).</summary>
    public event Action<Vector2>? OnEndControl;

    /// <summary>Pointer position at the last press, screen pixels (z is 0 for this pointer).</summary>
    private Vector3 mousePosition;

    /// <summary>Armed: a held frame may raise a step.</summary>
    private bool control;

    /// <summary>Seconds of frame time accumulated while disarmed; survives presses and releases.</summary>
    private float timer;

    /// <summary>The re-arm delay in seconds.</summary>
    public const float Timer = 0.33f;

    /// <summary>A step needs the pointer at least this many pixels from the press point (compared squared).</summary>
    private const float StepDistanceSquared = 100f;

    internal int ControlSubscriberCount => OnControl?.GetInvocationList().Length ?? 0;
    internal int StartSubscriberCount => OnStartControl?.GetInvocationList().Length ?? 0;
    internal int EndSubscriberCount => OnEndControl?.GetInvocationList().Length ?? 0;

    protected override void OnFrame()
    {
        var pointer = Host.Pointer;
        if (Host.Time.IsPaused)
        {
            // The pause screen has the pointer; a drag held through the pause must re-arm before it steps again.
            control = false;
            return;
        }

        if (pointer.PressedThisFrame)
        {
            control = true;
            var p = pointer.Position;
            mousePosition = new Vector3(p.X, p.Y, 0);
            OnStartControl?.Invoke(p);
        }
        else if (pointer.ReleasedThisFrame)
        {
            control = false;
            OnEndControl?.Invoke(new Vector2(mousePosition.X, mousePosition.Y));
        }
        else if (pointer.Held)
        {
            if (!control)
            {
                timer += Host.Time.CurrentDeltaTime;
                if (timer > Timer)
                {
                    control = true;
                    timer = 0;
                }

                return;
            }

            var p = pointer.Position;
            var d = new Vector3(p.X, p.Y, 0) - mousePosition;
            if (d.LengthSquared() < StepDistanceSquared)
            {
                return;
            }

            control = false;
            var u = Vector3.Normalize(d);
            OnControl?.Invoke(new Vector2(-u.X, u.Y));
        }
    }
}
