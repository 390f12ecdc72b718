namespace JellyReach.Engine;

/// <summary>The stages of a frame (and of each physics step inside it), as <see cref="IFrameProbe"/> reports them.</summary>
internal enum FrameStage
{
    /// <summary>Outside <see cref="EngineHost.RunFrame"/>.</summary>
    Outside,
    Input,
    Starts,
    StepCallbacks,

    /// <summary>A physics step's pending changes, transforms to bodies and queued forces.</summary>
    PhysicsBefore,

    /// <summary>Jitter's own step.</summary>
    PhysicsSimulation,

    /// <summary>Poses written back to transforms and kept for drawing.</summary>
    PhysicsPoses,

    /// <summary>The search for trigger overlaps and their comparison with the last step's.</summary>
    Triggers,

    /// <summary>Trigger handlers hearing of this step's overlaps.</summary>
    TriggerHandlers,
    Frame,
    Sequences,
    After,
    Drawing,
    Systems,
    EndOfFrame,
}

/// <summary>
/// Told where each frame's time goes: the stage being entered, and each component callback as it starts. A tool
/// that measures (the levels bench's <c>--stages</c>) reads its clock on every call; everything from one call to the
/// next belongs to what the first named. The game runs with none.
/// </summary>
internal interface IFrameProbe
{
    /// <summary>From now on the time goes to <paramref name="stage"/>.</summary>
    void Enter(FrameStage stage);

    /// <summary>From now on the time goes to <paramref name="component"/>'s callback in <paramref name="stage"/>.</summary>
    void Enter(FrameStage stage, Component component);
}
