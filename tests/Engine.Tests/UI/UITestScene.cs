using System.Numerics;
using JellyReach.Engine.UI;

namespace JellyReach.Engine.Tests.UI;

/// <summary>A host with one canvas and a pointer the test moves by hand.</summary>
internal sealed class UITestScene : IDisposable
{
    public UITestScene(int width = 540, int height = 960, Vector2? reference = null)
    {
        Host = new EngineHost();
        Screen.Of(Host).SetSize(width, height);
        Host.Pointer.Source = Pointer;
        var o = new SceneObject("Canvas", Host);
        Canvas = o.AddComponent<Canvas>();
        Canvas.ReferenceResolution = reference ?? new Vector2(1080, 1920);
    }

    public EngineHost Host { get; }
    public Canvas Canvas { get; }
    public ScriptedPointer Pointer { get; } = new();
    public UISystem UI => UISystem.For(Host);

    /// <summary>An element under <paramref name="parent"/> (the canvas when null) with the given anchors and offsets.</summary>
    public T Add<T>(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Transform? parent = null)
        where T : Component, new()
    {
        var o = new SceneObject(name, Host);
        o.Transform.SetParent(parent ?? Canvas.Transform, keepWorldPose: false);
        var rt = o.AddComponent<RectTransform>();
        rt.SetAnchorsAndOffsets(anchorMin, anchorMax, offsetMin, offsetMax);
        return rt as T ?? o.AddComponent<T>();
    }

    /// <summary>Runs one frame with the pointer at <paramref name="at"/>, held or not.</summary>
    public void Frame(Vector2 at, bool down)
    {
        Pointer.Position = at;
        Pointer.Down = down;
        Host.RunFrame(1f / 60f);
    }

    /// <summary>A press and a release at one point in a single frame.</summary>
    public void Tap(Vector2 at)
    {
        Pointer.Position = at;
        Pointer.TapNextFrame = true;
        Host.RunFrame(1f / 60f);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A pointer moved by the test: pressed and released are derived from the held flag between frames.</summary>
internal sealed class ScriptedPointer : IPointerSource
{
    private bool wasDown;

    public Vector2 Position { get; set; }
    public bool Down { get; set; }
    public bool TapNextFrame { get; set; }

    public PointerSample Read(int frame)
    {
        if (TapNextFrame)
        {
            TapNextFrame = false;
            wasDown = false;
            return new PointerSample(Position, false, true, true);
        }

        var s = new PointerSample(Position, Down, Down && !wasDown, !Down && wasDown);
        wasDown = Down;
        return s;
    }
}

/// <summary>A pointer that taps once at a point on the first frame it is read.</summary>
internal sealed class TapOncePointer(Vector2 at) : IPointerSource
{
    public PointerSample Read(int frame) => new(at, false, frame == 1, frame == 1);
}
