using System.Numerics;

namespace JellyReach.Engine;

/// <summary>One reading of the primary pointer for one frame.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Held, bool Pressed, bool Released);

/// <summary>Where the primary pointer comes from (the window's mouse, a replay file, a test).</summary>
public interface IPointerSource
{
    /// <summary>The pointer for frame <paramref name="frame"/> (1-based). Positions are screen pixels, x right, y up.</summary>
    PointerSample Read(int frame);
}

/// <summary>
/// The primary pointer (left mouse button or first touch): pressed this frame, released this frame, held, and its
/// position in screen pixels with x to the right and y upward. Read once at the start of every frame.
/// </summary>
public sealed class PointerInput
{
    private IPointerSource? source;

    public Vector2 Position { get; private set; }
    public bool Held { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>Frame number the current values belong to.</summary>
    public int Frame { get; private set; }

    /// <summary>Fires after every frame's reading, with the frame number (used to record what the player did).</summary>
    public event Action<int, PointerSample>? Sampled;

    public IPointerSource? Source
    {
        get => source;
        set => source = value;
    }

    /// <summary>Sets the state directly, for tests and tools that feed the pointer without a source.</summary>
    public void Set(Vector2 position, bool held, bool pressed = false, bool released = false)
    {
        Position = position;
        Held = held;
        PressedThisFrame = pressed;
        ReleasedThisFrame = released;
    }

    /// <summary>Back to a new host's pointer: frame 0, released, at the origin (the source stays).</summary>
    internal void Restart()
    {
        Frame = 0;
        Set(Vector2.Zero, held: false);
    }

    internal void BeginFrame()
    {
        Frame++;
        if (source is null)
        {
            PressedThisFrame = false;
            ReleasedThisFrame = false;
            return;
        }

        var s = source.Read(Frame);
        Position = s.Position;
        Held = s.Held;
        PressedThisFrame = s.Pressed;
        ReleasedThisFrame = s.Released;
        Sampled?.Invoke(Frame, s);
    }
}
