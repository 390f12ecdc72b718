using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;

namespace VelmoraGames;

// One-line bridges from the engine's particle effect, animator and rigid body to the interfaces the gameplay
// components hold, so scenes and levels can wire them up. They go away if those fields take the engine types.

/// <summary>The hero's hit effect played by an engine particle effect.</summary>
public sealed class ParticleEffectLink : Component, IParticleEffect
{
    public ParticleEffect effect = null!;

    public bool IsPlaying => effect.IsPlaying;

    public void Play() => effect.Play();

    public void Stop() => effect.Stop();
}

/// <summary>Named triggers ("happy") played by an engine animator.</summary>
public sealed class AnimatorLink : Component, IAnimatorTriggers
{
    public Animator animator = null!;

    public void SetTrigger(string name) => animator.SetTrigger(name);
}

/// <summary>Continuous forces applied to an engine rigid body.</summary>
public sealed class RigidBodyLink : Component, IForceBody
{
    public RigidBody body = null!;

    public void AddForce(Vector3 force) => body.AddForce(force);
}
