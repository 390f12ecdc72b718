/*
 * Checks the force of wind zones, the lower limit of sliders and the drift of the wind's streaks,
 * each in a bare host without gravity. Wind is measured by stepping the host and turning a part's
 * velocity back into a force. Sliders are tested both by calling Limit directly and by letting the
 * host run. Zones and rails are turned on purpose, so a mix-up of local and world axes shows as a
 * wrong result.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Gameplay;

/// <summary>Wind zones pushing the hero's parts, and sliders holding a body above their limit.</summary>
public sealed class WindAndSliderTests : IDisposable
{
    /// <summary>
    /// Seconds per frame handed to the host, also used to turn velocities into forces and
    /// distances.
    /// </summary>
    private const float Step = 0.02f;
    private readonly EngineHost host = new();

    /// <summary>
    /// With gravity off, any velocity a part gains comes from the zone or from the test itself.
    /// </summary>
    public WindAndSliderTests() => host.Physics.Gravity = Vector3.Zero;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The box reaches 10 units each way from the origin, so parts placed up to 8 units out are
    /// inside.
    /// </summary>
    private WindManager Zone(Quaternion rotation, float maxForce = 20f)
    {
        var zone = new SceneObject("Wind", host);
        zone.Transform.Rotation = rotation;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(20, 20, 20);
        box.IsTrigger = true;
        return (WindManager)zone.AddComponent(new WindManager { maxForce = maxForce });
    }

    /// <summary>
    /// Only the PlayerHitManager tells a hero part from a crate; shape and mass are the same, so a
    /// crate that stays still was left alone for want of that component.
    /// </summary>
    private RigidBody Part(Vector3 position, bool hero)
    {
        var o = new SceneObject(hero ? "HeroPart" : "Crate", host);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = o.AddComponent<RigidBody>();
        body.Mass = 2f;
        if (hero)
        {
            var hit = o.AddComponent<PlayerHitManager>();
            hit.body = body;
        }

        return body;
    }

    /// <summary>The force the part felt: its velocity after the first step that moved it, times its mass, over the step.</summary>
    private Vector3 FirstPush(RigidBody part)
    {
        // The overlap may take a few frames to be noticed. Six without movement give a zero push,
        // which callers can compare like any other result.
        for (var i = 0; i < 6; i++)
        {
            host.RunFrame(Step);
            if (part.Velocity != Vector3.Zero)
            {
                // Force is mass times velocity over time: a speed of 0.05 on mass 2 after 0.02 s
                // gives 0.05 x 2 / 0.02 = 5.
                return part.Velocity * part.Mass / Step;
            }
        }

        return Vector3.Zero;
    }

    /// <summary>
    /// Each row holds a label, the part's position, the zone's turn in degrees and the push
    /// expected from a maxForce of 20. At 4 units that is 20 / 4 = 5. At half a unit the quotient
    /// would be 40, but the push stays at 20, as it does on the origin, where there is no distance
    /// to divide by. A quarter turn points the zone's up along -X, so 20 / 2 gives -10 on x.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3> WindCases => new()
    {
        // zone turned about z (degrees), where the part is, maxForce, the push expected
        { "4 units above the origin", new Vector3(0, 4, 0), 0f, new Vector3(0, 5, 0) },
        { "half a unit off the origin", new Vector3(0.5f, 0, 0), 0f, new Vector3(0, 20, 0) },
        { "on the origin", Vector3.Zero, 0f, new Vector3(0, 20, 0) },
        { "a zone on its side blows sideways", new Vector3(0, 2, 0), 90f, new Vector3(-10, 0, 0) },
        { "upside down, 8 units out", new Vector3(-8, 0, 0), 180f, new Vector3(0, -2.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(WindCases))]
    public void Wind_PushesAHeroPartAlongTheZonesOwnUp_WithMaxForceOrMaxForceOverDistance(string what, Vector3 at, float turnDegrees, Vector3 expected)
    {
        Zone(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180f));
        var part = Part(at, hero: true);

        var push = FirstPush(part);

        Assert.True(Vector3.Distance(expected, push) < 1e-3f, $"{what}: pushed {push}, expected {expected}");
        // Once per step: the next step adds the same again.
        host.RunFrame(Step);
        // After two equal pushes the velocity is doubled. The tolerance is wider than for the
        // first push because the part has moved a little, which changes its distance from the
        // origin.
        Assert.True(Vector3.Distance(2f * expected, part.Velocity * part.Mass / Step) < 0.05f, $"{what}: second step {part.Velocity}");
    }

    [Fact]
    public void Wind_LeavesAnythingButTheHerosParts_AndEachPartFeelsItsOwnDistance()
    {
        Zone(Quaternion.Identity);
        // At 1 unit a hero part would feel the full 20, so the crate is placed where a wrong push
        // would show most.
        var crate = Part(new Vector3(0, 1, 0), hero: false);
        var near = Part(new Vector3(3, 0, 0), hero: true);
        var far = Part(new Vector3(-6, 0, 0), hero: true);

        var nearPush = FirstPush(near);

        Assert.Equal(Vector3.Zero, crate.Velocity);
        Assert.Equal(20f / 3f, nearPush.Y, 3);
        // The far part went through the same frames as the near one, so its velocity also holds
        // one step's push: 20 / 6, about 3.33.
        Assert.Equal(20f / 6f, far.Velocity.Y * far.Mass / Step, 3);
    }

    private (SliderManager Slider, RigidBody Body, Transform Limit) Slider(Vector3 bodyLocal)
    {
        // A turned and raised rail: the comparison is in the rail's own frame, not the world's.
        var rail = new SceneObject("Rail", host);
        rail.Transform.Position = new Vector3(5, 10, 0);
        rail.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var limit = new SceneObject("Limit", host);
        limit.Transform.SetParent(rail.Transform, false);
        limit.Transform.LocalPosition = new Vector3(0.5f, 2f, 0.25f);
        var block = new SceneObject("Block", host);
        block.Transform.SetParent(rail.Transform, false);
        block.Transform.LocalPosition = bodyLocal;
        block.AddComponent<BoxCollider>();
        var body = block.AddComponent<RigidBody>();
        var slider = (SliderManager)rail.AddComponent(new SliderManager { body = body, limitPoint = limit.Transform });
        return (slider, body, limit.Transform);
    }

    /// <summary>
    /// The limit is at a local height of 2. A body at 1.5 or -40 is below it and snaps; one exactly
    /// at 2 counts as not below and stays, like one at 2.5.
    /// </summary>
    public static TheoryData<Vector3, bool> SliderCases => new()
    {
        { new Vector3(-1, 1.5f, 3), true },
        { new Vector3(0, -40, 0), true },
        { new Vector3(-1, 2f, 3), false },
        { new Vector3(-1, 2.5f, 3), false },
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void ASliderBodyBelowItsLimit_IsPutOnTheLimitPoint_ItsVelocityKept_WhileAboveItMovesFreely(Vector3 bodyLocal, bool snapped)
    {
        var (slider, body, limit) = Slider(bodyLocal);
        host.RunFrame(Step);
        // The frame before may have moved the body, so position and velocity are set again right
        // before the direct call to Limit.
        body.Transform.LocalPosition = bodyLocal;
        body.Velocity = new Vector3(0.5f, -3f, 0);

        slider.Limit();

        // Snapping takes over the whole point, not just the height: from (-1, 1.5, 3) the body
        // ends at (0.5, 2, 0.25).
        Assert.Equal(snapped ? limit.LocalPosition : bodyLocal, body.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, -3f, 0), body.Velocity);
    }

    [Fact]
    public void ASliderBody_PushedDownEveryStep_NeverEndsAStepMoreThanOneStepsTravelBelowItsLimit()
    {
        var (_, body, limit) = Slider(new Vector3(0.5f, 2.5f, 0.25f));
        host.RunFrame(Step);
        for (var i = 0; i < 50; i++)
        {
            // The force is given in the rail's frame and turned into world space, so it pushes
            // straight down the rail.
            body.AddForce(Vector3.Transform(new Vector3(0, -200, 0), body.Transform.Parent!.Rotation));
            host.RunFrame(Step);
            var travel = body.Velocity.Length() * Step;
            // The body may pass the limit within a step before it is put back, so it is allowed
            // the distance it covers in one: at speed 5 that is 0.1.
            Assert.True(body.Transform.LocalPosition.Y >= limit.LocalPosition.Y - travel - 1e-3f, $"step {i}: {body.Transform.LocalPosition.Y}");
        }

        Assert.True(body.Velocity.Length() > 5f); // still being pushed: velocity is never taken away
    }

    [Fact]
    public void AWindZonesStreaks_DriftAlongItsOwnUp_AndStayInsideItsBox()
    {
        var zone = Zone(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        var box = zone.GetComponent<BoxCollider>()!;
        // Sized before the streaks are added, so they are made for this box.
        box.Size = new Vector3(4, 10, 2);
        var streaks = (WindStreaks)zone.SceneObject.AddComponent(new WindStreaks { count = 12, speed = 6f });
        host.DrawsFrames = true;
        var before = streaks.Streaks.Select(t => t.Position).ToArray();

        host.RunFrame(1f / 60f);

        var up = zone.Transform.Up;
        for (var i = 0; i < before.Length; i++)
        {
            // A streak that leaves the top starts again at the bottom, so it has moved against the
            // zone's up. The length of that jump is not checked here; the bounds below cover it.
            var moved = streaks.Streaks[i].Position - before[i];
            // One frame at 6 units a second along the zone's up (here world −X), unless it wrapped round to the bottom.
            var wrapped = Vector3.Dot(moved, up) < 0f;
            Assert.True(wrapped || Vector3.Distance(moved, up * 0.1f) < 1e-3f, $"streak {i} moved {moved}");
        }

        // Two seconds at speed 6 is 12 units in a box 10 tall, so each streak has to wrap round at
        // least once while its bounds are checked.
        for (var f = 0; f < 120; f++)
        {
            host.RunFrame(1f / 60f);
            foreach (var t in streaks.Streaks)
            {
                var local = t.LocalPosition;
                // Half the box's size of 4 x 10 x 2, measured in the zone's own frame so its turn
                // does not matter.
                Assert.True(MathF.Abs(local.X) <= 2f && MathF.Abs(local.Y) <= 5f && MathF.Abs(local.Z) <= 1f, $"streak left the box at {local}");
                Assert.True(t.LocalScale.Y <= streaks.length + 1e-4f);
            }
        }
    }
}
