using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// The keyboard and the first gamepad as menu input: arrows (held keys repeat), Tab and Shift+Tab, Enter and Space;
/// the d-pad or the left stick, A, B and Start; the right stick as a drag. Esc is not read here: the window reports
/// it as the back key.
/// </summary>
internal sealed class RaylibNavigationSource : INavigationSource
{
    private const int Pad = 0;

    // A stick counts as pushed past this, and as let go again under the lower value, so it does not flicker.
    private const float StickOn = 0.55f;
    private const float StickOff = 0.35f;
    private const float DragDeadZone = 0.2f;

    // Holding the left stick repeats its move, as a held arrow key does.
    private const int RepeatFirstFrames = 24;
    private const int RepeatFrames = 8;

    private NavigationButtons stickHeld;
    private int stickHeldFrames;

    public NavigationSample Read(int frame)
    {
        var pressed = NavigationButtons.None;
        var shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        var alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        pressed |= Key(KeyboardKey.Up, NavigationButtons.Up) | Key(KeyboardKey.Down, NavigationButtons.Down)
            | Key(KeyboardKey.Left, NavigationButtons.Left) | Key(KeyboardKey.Right, NavigationButtons.Right)
            | Key(KeyboardKey.Tab, shift ? NavigationButtons.Previous : NavigationButtons.Next)
            | Key(KeyboardKey.Space, NavigationButtons.Confirm) | Key(KeyboardKey.KpEnter, NavigationButtons.Confirm);

        // Alt+Enter is the fullscreen switch, not a press.
        if (!alt)
        {
            pressed |= Key(KeyboardKey.Enter, NavigationButtons.Confirm);
        }

        var drag = Vector2.Zero;
        if (IsGamepadAvailable(Pad))
        {
            pressed |= PadButton(GamepadButton.LeftFaceUp, NavigationButtons.Up) | PadButton(GamepadButton.LeftFaceDown, NavigationButtons.Down)
                | PadButton(GamepadButton.LeftFaceLeft, NavigationButtons.Left) | PadButton(GamepadButton.LeftFaceRight, NavigationButtons.Right)
                | PadButton(GamepadButton.RightFaceDown, NavigationButtons.Confirm) | PadButton(GamepadButton.RightFaceRight, NavigationButtons.Back)
                | PadButton(GamepadButton.MiddleRight, NavigationButtons.Pause);
            pressed |= LeftStick(new Vector2(GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)));
            drag = new Vector2(GetGamepadAxisMovement(Pad, GamepadAxis.RightX), -GetGamepadAxisMovement(Pad, GamepadAxis.RightY));
            if (drag.Length() < DragDeadZone)
            {
                drag = Vector2.Zero;
            }
        }

        return new NavigationSample(pressed, drag);
    }

    private static NavigationButtons Key(KeyboardKey key, NavigationButtons button) =>
        IsKeyPressed(key) || IsKeyPressedRepeat(key) ? button : NavigationButtons.None;

    private static NavigationButtons PadButton(GamepadButton b, NavigationButtons button) =>
        IsGamepadButtonPressed(Pad, b) ? button : NavigationButtons.None;

    private NavigationButtons LeftStick(Vector2 stick)
    {
        var limit = stickHeld == NavigationButtons.None ? StickOn : StickOff;
        var now = NavigationButtons.None;
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) >= limit)
        {
            now = MathF.Abs(stick.X) > MathF.Abs(stick.Y)
                ? stick.X > 0 ? NavigationButtons.Right : NavigationButtons.Left
                : stick.Y > 0 ? NavigationButtons.Up : NavigationButtons.Down;
        }

        if (now != stickHeld)
        {
            stickHeld = now;
            stickHeldFrames = 0;
            return now;
        }

        if (now == NavigationButtons.None)
        {
            return now;
        }

        stickHeldFrames++;
        return stickHeldFrames >= RepeatFirstFrames && (stickHeldFrames - RepeatFirstFrames) % RepeatFrames == 0 ? now : NavigationButtons.None;
    }
}
