using System.Numerics;

namespace JellyReach.Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float Progress => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// A short burst of small camera-facing squares (sparks, puffs, confetti) simulated in world space in scaled game
/// time. <see cref="Play"/> emits <see cref="BurstCount"/> particles at once plus <see cref="EmissionRate"/> per second
/// for <see cref="Duration"/> seconds; each flies off within <see cref="ConeAngle"/> of the object's forward axis, falls
/// with <see cref="Gravity"/> and fades from <see cref="StartColor"/> to <see cref="EndColor"/> over its lifetime.
/// It moves only in frames that are drawn (a headless run leaves its particles where they were born). Storage is fixed at
/// <see cref="MaxParticles"/>, so playing allocates nothing.
/// </summary>
public sealed class ParticleEffect : Component
{
    private const int DefaultMaxParticles = 128;

    // Made with the effect, even on an object that starts switched off: the burst it plays when switched on in play
    // (a blast, a hit) then allocates nothing.
    private Particle[] particles = new Particle[DefaultMaxParticles];
    private int maxParticles = DefaultMaxParticles;
    private int count;
    private float emitTime;
    private float emitCarry;
    private bool emitting;
    private bool playing;
    private uint rng = 0x9E3779B9u;

    /// <summary>Particles made at once by <see cref="Play"/>.</summary>
    public int BurstCount { get; set; } = 24;

    /// <summary>Particles made per second while emitting (after the burst).</summary>
    public float EmissionRate { get; set; }

    /// <summary>Seconds of emission after <see cref="Play"/>.</summary>
    public float Duration { get; set; } = 0.2f;

    /// <summary>Start over when the emission time runs out (until <see cref="Stop"/>).</summary>
    public bool Loop { get; set; }

    /// <summary>Play when the component becomes enabled on an active object.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Seconds a particle lives; each gets between (1 − <see cref="LifetimeRandomness"/>) and 1 times this.</summary>
    public float StartLifetime { get; set; } = 0.6f;

    public float LifetimeRandomness { get; set; } = 0.3f;

    /// <summary>Start speed in world units per second; each gets between 0.5 and 1 times this.</summary>
    public float StartSpeed { get; set; } = 4f;

    /// <summary>Side of a particle's square in world units.</summary>
    public float StartSize { get; set; } = 0.15f;

    /// <summary>Size factor reached at the end of a particle's life.</summary>
    public float EndSizeFactor { get; set; } = 0.3f;

    public Color StartColor { get; set; } = new(1f, 0.85f, 0.3f);

    public Color EndColor { get; set; } = new(1f, 0.3f, 0.1f, 0f);

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -6f, 0f);

    /// <summary>Half-angle in degrees of the cone around the forward axis that particles leave in; 180 means every direction.</summary>
    public float ConeAngle { get; set; } = 180f;

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = value;
            EnsureStorage();
        }
    }

    /// <summary>Seed of the effect's own random numbers (the game's shared generator is left alone).</summary>
    public uint Seed
    {
        get => rng;
        set => rng = value == 0 ? 1u : value;
    }

    /// <summary>True from <see cref="Play"/> until the emission is over and the last particle died, or until <see cref="Stop"/>.</summary>
    public bool IsPlaying => playing;

    /// <summary>True while any particle is alive (also after <see cref="Stop"/> without clearing).</summary>
    public bool IsAlive => count > 0;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Colour of a particle at its current age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    /// <summary>Size of a particle at its current age.</summary>
    public float SizeOf(in Particle p) => p.Size * (1f + (EndSizeFactor - 1f) * MathUtil.Clamp01(p.Progress));

    /// <summary>Starts the effect; a playing effect keeps playing (its emission restarts, its particles live on).</summary>
    public void Play()
    {
        EnsureStorage();
        playing = true;
        emitting = true;
        emitTime = 0f;
        emitCarry = 0f;
        for (var i = 0; i < BurstCount; i++)
        {
            Emit();
        }
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        playing = false;
        if (clear)
        {
            count = 0;
        }
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (done by the engine in every drawn frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        if (emitting)
        {
            emitTime += dt;
            if (EmissionRate > 0f)
            {
                emitCarry += EmissionRate * dt;
                while (emitCarry >= 1f)
                {
                    emitCarry -= 1f;
                    Emit();
                }
            }

            if (emitTime >= Duration)
            {
                if (Loop)
                {
                    emitTime = 0f;
                    for (var i = 0; i < BurstCount; i++)
                    {
                        Emit();
                    }
                }
                else
                {
                    emitting = false;
                }
            }
        }

        var g = Gravity;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }

            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
        }

        if (playing && !emitting && count == 0)
        {
            playing = false;
        }
    }

    protected internal override void OnEnabled()
    {
        // The pool is made up front, so the first burst in play allocates nothing either.
        EnsureStorage();
        RenderWorld.Add(RenderWorld.Of(Host).Particles, this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled()
    {
        RenderWorld.Of(Host).Particles.Remove(this);
        Stop(clear: true);
    }

    protected internal override void OnDrawing() => Simulate(Host.Time.CurrentDeltaTime);

    private void EnsureStorage()
    {
        var max = Math.Max(1, MaxParticles);
        if (particles.Length != max)
        {
            var bigger = new Particle[max];
            count = Math.Min(count, max);
            particles.AsSpan(0, count).CopyTo(bigger);
            particles = bigger;
        }
    }

    private void Emit()
    {
        if (count >= particles.Length)
        {
            return;
        }

        var t = Transform;
        var dir = RandomDirectionInCone(ConeAngle * MathUtil.Deg2Rad);
        var world = t.TransformDirection(dir);
        particles[count++] = new Particle
        {
            Position = t.Position,
            Velocity = world * StartSpeed * (0.5f + 0.5f * NextFloat()),
            Age = 0f,
            Lifetime = MathF.Max(0.01f, StartLifetime * (1f - LifetimeRandomness * NextFloat())),
            Size = StartSize,
        };
    }

    /// <summary>A unit vector within <paramref name="halfAngle"/> radians of +Z, uniform over the cap's area.</summary>
    private Vector3 RandomDirectionInCone(float halfAngle)
    {
        var cosMax = MathF.Cos(MathF.Min(halfAngle, MathF.PI));
        var z = 1f - NextFloat() * (1f - cosMax);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var phi = NextFloat() * MathF.PI * 2f;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private float NextFloat()
    {
        // xorshift32: small, fast and independent of the game's random numbers.
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }
}
