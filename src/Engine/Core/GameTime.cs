namespace JellyReach.Engine;

/// <summary>Time of one host: scaled frame time, fixed physics step, time since start, frame count.</summary>
public sealed class GameTime
{
    /// <summary>Scaled seconds the current frame advances the game by.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one physics step in seconds (0.02 unless configured).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most physics steps run in one frame; time beyond is dropped so a slow frame cannot spiral.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Scaled seconds since the host started.</summary>
    public float TimeSinceStart => (float)TimeSinceStartPrecise;

    internal double TimeSinceStartPrecise { get; set; }

    /// <summary>Frames begun since the host started; 1 during the first frame.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Factor from real to game time; 0 pauses the game.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// True while the game is paused: frames still read input, update and draw, but game time stands still (the
    /// frame's <see cref="DeltaTime"/> is 0, no physics step runs and no timed sequence resumes). Takes effect in
    /// the frame it is set in when set before the physics steps (from input or a button).
    /// </summary>
    public bool IsPaused { get; set; }

    /// <summary>Frames per second the window tries to keep; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Scaled seconds the code running now advances the game by: the fixed step inside the physics steps, the frame's
    /// <see cref="DeltaTime"/> otherwise. Components that count time read this.
    /// </summary>
    public float CurrentDeltaTime => InPhysicsStep ? FixedDeltaTime : DeltaTime;

    /// <summary>True while the physics steps of the frame run (step callbacks, simulation, triggers).</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>
    /// How far this frame's time has run past the last physics step, as a fraction of the fixed step (0 up to 1),
    /// set once the frame's steps have run. Drawing shows each moving body that far from its pose of the step before
    /// the last toward its pose of the last one (<see cref="Transform.DrawMatrix"/>), so motion is smooth although
    /// the physics steps at another rate than the frames.
    /// </summary>
    public float StepFraction { get; internal set; }
}
