namespace JellyReach.Engine;

/// <summary>
/// A part of the engine that takes part in the frame at fixed slots (input backends, screens, drawing, audio).
/// Systems run in the order they were added.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The host this system was added to.</summary>
    public EngineHost Host { get; internal set; } = null!;

    /// <summary>Input slot: the first thing in a frame, after the pointer has been read.</summary>
    protected internal virtual void OnInput() { }

    /// <summary>Drawing slot: after the after-update callbacks.</summary>
    protected internal virtual void OnDraw() { }

    /// <summary>After the end-of-frame sequences and destroys of a frame.</summary>
    protected internal virtual void OnFrameEnd() { }

    /// <summary>An object and its subtree were destroyed (called once for the object at the top).</summary>
    protected internal virtual void OnObjectDestroyed(SceneObject obj) { }

    /// <summary>The host is shutting down.</summary>
    protected internal virtual void OnShutdown() { }
}
