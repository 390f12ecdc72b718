using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.UI;

namespace VelmoraGames.UI;

/// <summary>
/// The on-screen control knob: while the primary pointer is held, the round back sits where it went down and the
/// knob follows the pointer, never farther than <see cref="radius"/> from the back's centre.
/// </summary>
/// <remarks>
/// The images sit on a screen canvas (world positions are screen pixels) with the knob a child of the back, so that
/// a zero local position centres it. The start screen keeps this component's update off until the start button.
/// The knob takes no presses and nothing in play reads it: it is drawing work, done only when the frames are drawn.
/// </remarks>
public class PlayerControllUI : Component
{
    public Image back = null!;
    public Image knob = null!;

    /// <summary>True while the pointer is held (from a press this component saw).</summary>
    public bool isDowned;

    /// <summary>The knob's greatest distance from the back's centre, screen pixels; measured by <see cref="Init"/>.</summary>
    public float radius;

    /// <summary>Shows or hides both images; their objects stay active.</summary>
    public void Trigger(bool isOn)
    {
        back.Enabled = isOn;
        knob.Enabled = isOn;
    }

    public void Hide() => Trigger(false);

    /// <summary>Switches the update on, measures the knob's reach from where it is authored, then centres it.</summary>
    public void Init()
    {
        Enabled = true;
        radius = Vector3.Distance(knob.Transform.Position, back.Transform.Position);
        knob.Transform.LocalPosition = Vector3.Zero;
    }

    protected override void OnDrawing()
    {
        var pointer = Host.Pointer;
        var p = new Vector3(pointer.Position.X, pointer.Position.Y, 0f);
        if (pointer.PressedThisFrame)
        {
            isDowned = true;
            back.Transform.Position = p;
            Trigger(true);
        }
        else if (pointer.ReleasedThisFrame)
        {
            isDowned = false;
            Trigger(false);
        }

        if (isDowned)
        {
            var centre = back.Transform.Position;
            var d = p - centre;
            var length = d.Length();
            if (length > radius)
            {
                d *= radius / length;
            }

            // Placed in world space: under a scaled canvas a local offset would be off by the scale factor.
            knob.Transform.Position = centre + d;
        }
    }
}
