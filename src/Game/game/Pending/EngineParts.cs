using System.Numerics;
using JellyReach.Engine;

namespace VelmoraGames;

// Stand-ins for engine parts that the rendering, screen and physics layers are still building. Game components hold
// their references through these interfaces; the engine's particle effect, animator and rigid body implement them
// (or get a one-line adapter) when they land.

/// <summary>A particle effect that plays a short burst.</summary>
public interface IParticleEffect
{
    bool IsPlaying { get; }

    /// <summary>Starts the burst; an effect already playing keeps playing.</summary>
    void Play();

    void Stop();
}

/// <summary>An animator driven by named triggers (for example "happy").</summary>
public interface IAnimatorTriggers
{
    void SetTrigger(string name);
}

/// <summary>A rigid body that takes continuous forces.</summary>
public interface IForceBody
{
    /// <summary>A continuous force in newtons, world frame, acting over the current physics step (divided by the mass).</summary>
    void AddForce(Vector3 force);
}

/// <summary>A material asset reference (replaced by the renderer's material type).</summary>
public sealed class MaterialAsset
{
    /// <summary>Content path of the material.</summary>
    public string path = "";
}

/// <summary>A sound clip asset reference (replaced by the audio layer's clip type).</summary>
public sealed class SoundClip
{
    /// <summary>Content path of the clip.</summary>
    public string path = "";
}
