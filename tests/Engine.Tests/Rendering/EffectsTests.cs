/*
 * Checks the timing and end states of particle bursts, triggered and clip-driven animation, and
 * sound sources without a device. Time passes only when a test calls Seconds, which runs whole
 * frames of 1/60 s on the test's own host, so the outcomes do not depend on the real clock.
 * Between calls the tests read playing flags, particle data and transforms.
 */
using System.Numerics;
using JellyReach.Engine.Audio;
using JellyReach.Engine.Rendering;

namespace JellyReach.Engine.Tests.Rendering;

public sealed class EffectsTests : IDisposable
{
    private readonly EngineHost host = new() { DrawsFrames = true };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Runs seconds * 60 frames, so 0.25 gives 15. The small slack keeps rounding in the running
    /// sum from adding one frame too many.
    /// </summary>
    private void Seconds(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += 1f / 60f)
        {
            host.RunFrame(1f / 60f);
        }
    }

    /// <summary>
    /// Stopping with clear leaves no particles behind, so the counts in the tests come from their
    /// own Play calls alone. Each Play then adds 20 particles that live for half a second.
    /// </summary>
    private ParticleEffect Burst()
    {
        var fx = new SceneObject("Sparks", host).AddComponent<ParticleEffect>();
        fx.Stop(clear: true);
        fx.BurstCount = 20;
        fx.StartLifetime = 0.5f;
        return fx;
    }

    [Fact]
    public void AParticleBurst_PlaysForItsParticlesLifetime_ThenReportsNotPlaying()
    {
        var fx = Burst();
        Assert.False(fx.IsPlaying);
        fx.Play();
        Assert.True(fx.IsPlaying);
        Assert.Equal(20, fx.Particles.Length);
        var start = fx.Particles[0].Position;
        Seconds(0.25f);
        Assert.True(fx.IsPlaying);
        Assert.NotEqual(start, fx.Particles[0].Position);
        // Brings the total to 0.55 s, just past the lifetime of 0.5 s, so the last particles are
        // gone.
        Seconds(0.3f);
        Assert.False(fx.IsPlaying);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void StoppingAParticleEffect_EndsPlaying_AndClearsWhenAsked_PlayingAgainKeepsIt()
    {
        var fx = Burst();
        fx.Play();
        fx.Stop();
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsAlive, "stopping without clearing lets the particles finish");
        fx.Play();
        fx.Play(); // a playing effect keeps playing and adds a burst, within its storage
        Assert.True(fx.IsPlaying);
        // No frame has run, so nothing has aged: the 20 left by Stop and two more bursts make 60.
        Assert.Equal(60, fx.Particles.Length);
        fx.MaxParticles = 30;
        fx.Play();
        // Lowering the limit below the number alive takes effect by the next Play: 30 remain, not
        // 80.
        Assert.Equal(30, fx.Particles.Length);
        fx.Stop(clear: true);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void ParticleEffects_WithTheSameSeed_RunTheSame()
    {
        var a = Burst();
        var b = Burst();
        a.Seed = b.Seed = 99;
        a.Play();
        b.Play();
        Seconds(0.2f);
        Assert.Equal(a.Particles.ToArray().Select(p => p.Position), b.Particles.ToArray().Select(p => p.Position));
        // The counterpart of the check above: different seeds must give different velocities,
        // otherwise equal runs would say nothing about the seed.
        var c = Burst();
        var d = Burst();
        c.Seed = 99;
        d.Seed = 100;
        c.Play();
        d.Play();
        Assert.NotEqual(c.Particles[0].Velocity, d.Particles[0].Velocity);
    }

    [Fact]
    public void TheHappyTrigger_HopsAndLandsExactlyOnTheRestPose_EvenWhenSetAgainMidway()
    {
        var friend = new SceneObject("Friend", host);
        friend.Transform.Position = new Vector3(3, 1, 0);
        friend.Transform.LocalScale = new Vector3(2, 2, 2);
        var animator = friend.AddComponent<Animator>();
        animator.SetTrigger("happy");
        Assert.True(animator.IsPlaying);
        Seconds(0.2f);
        Assert.True(friend.Transform.Position.Y > 1.1f, $"no hop: {friend.Transform.Position}");
        // Set again while the object is in the air. If the rest pose were taken anew at this
        // moment, the object would come down above y = 1, and the exact comparison below would
        // fail.
        animator.SetTrigger("happy");
        Seconds(1.5f);
        Assert.False(animator.IsPlaying);
        Assert.Equal(new Vector3(3, 1, 0), friend.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), friend.Transform.LocalScale);
    }

    [Fact]
    public void AnUnknownTrigger_ChangesNothing_AndIsReportedOnce()
    {
        // Other test classes log from their own threads meanwhile: the capture keeps only lines naming this
        // trigger, in a queue that can be read while they write.
        using var log = new Storage.LogCapture("no trigger 'sad'");
        var animator = new SceneObject("Friend", host).AddComponent<Animator>();
        animator.SetTrigger("sad");
        animator.SetTrigger("sad");
        Assert.False(animator.IsPlaying);
        // Two calls, one line: the warning is not repeated for the same object and trigger.
        Assert.Single(log.Lines, l => l.Contains("'Friend'"));
    }

    /// <summary>
    /// A one-second clip for a child named Body: y rises evenly from 0 to 1 while the turn about Y
    /// stays at 90 degrees. A position value thus equals the clip time, which makes looping easy to
    /// read off.
    /// </summary>
    private static AnimationClip Bob(bool loop) => new()
    {
        Name = "Walk",
        Length = 1f,
        Loop = loop,
        Curves =
        {
            new AnimationCurveBinding { Path = "Body", Property = AnimatedProperty.PositionY, Curve = KeyframedCurve.Linear(0f, 0f, 1f, 1f) },
            new AnimationCurveBinding { Path = "Body", Property = AnimatedProperty.RotationY, Curve = KeyframedCurve.Constant(90f) },
        },
    };

    [Fact]
    public void TheAnimationPlayer_OffsetsFromTheRestPose_Loops_AndStopLeavesThePose()
    {
        var enemy = new SceneObject("Enemy", host);
        var body = new SceneObject("Body", host);
        body.Transform.SetParent(enemy.Transform, keepWorldPose: false);
        body.Transform.LocalPosition = new Vector3(0, 2, 0);
        var player = new SceneObject("Anim", host);
        player.Transform.SetParent(enemy.Transform, keepWorldPose: false);
        var anim = enemy.AddComponent<AnimationPlayer>();
        anim.Clips.Add(Bob(loop: true));
        Assert.True(anim.Play("Walk"));

        Seconds(0.5f);
        // The curve is added to the rest height and does not replace it: 2 + 0.5 = 2.5. The
        // constant 90 degree turn brings forward from +Z to +X.
        Assert.Equal(2.5f, body.Transform.LocalPosition.Y, 3);
        Assert.True(Vector3.Distance(Vector3.UnitX, body.Transform.Forward) < 1e-4f, $"forward {body.Transform.Forward}");
        Seconds(0.75f); // 1.25 s: wrapped to 0.25
        Assert.Equal(2.25f, body.Transform.LocalPosition.Y, 3);

        anim.Stop();
        // Taken after Stop, at about 2.25. Staying there shows that Stop neither returns the body
        // to its rest height of 2 nor lets the clip run on.
        var pose = body.Transform.LocalPosition;
        Seconds(0.5f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(pose, body.Transform.LocalPosition);
    }

    [Fact]
    public void AClipThatDoesNotLoop_EndsOnItsLastValue()
    {
        var enemy = new SceneObject("Enemy", host);
        var body = new SceneObject("Body", host);
        body.Transform.SetParent(enemy.Transform, keepWorldPose: false);
        var anim = enemy.AddComponent<AnimationPlayer>();
        anim.Clips.Add(Bob(loop: false));
        anim.Play();
        // Half a second past the end: the body holds the curve's final value of 1 and does not
        // wrap round to 0.5.
        Seconds(1.5f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, body.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void WithoutASoundDevice_ASourceIsSilentButKeepsTheClipsTiming()
    {
        var source = new SceneObject("Music", host).AddComponent<AudioSource>();
        Assert.True(AudioOutput.Of(host).IsSilent);
        source.Play();
        Assert.False(source.IsPlaying, "no clip: nothing plays");

        // The length is given by hand, so playback has a duration to run out: 0.6 s is past its
        // end.
        source.Clip = new AudioClip("Sounds/none.wav") { LengthSeconds = 0.5f };
        source.Play();
        Assert.True(source.IsPlaying);
        Seconds(0.6f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Four times the clip's length, so the source is still playing only because it loops.
        Seconds(2f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        source.Volume = 3f;
        // Volume is limited to 1 when set, so reading it back gives the limited value.
        Assert.Equal(1f, source.Volume);
    }
}
