using System.Numerics;
using JellyReach.Engine.Physics;

namespace JellyReach.Engine.Tests.Physics;

public sealed class TriggerTests
{
    public enum Kind
    {
        Static,
        Kinematic,
        Dynamic,
    }

    public static TheoryData<Kind, bool, Kind, bool, bool> PairRows => new()
    {
        // mover, mover is trigger, stander, stander is trigger, events expected
        { Kind.Dynamic, false, Kind.Static, true, true },
        { Kind.Dynamic, true, Kind.Static, false, true },
        { Kind.Kinematic, true, Kind.Kinematic, false, true },
        { Kind.Kinematic, true, Kind.Static, false, true },
        { Kind.Kinematic, false, Kind.Static, true, true },
        { Kind.Kinematic, true, Kind.Static, true, true },
        { Kind.Kinematic, true, Kind.Kinematic, true, true },
        // Two static colliders never meet, and two solid bodies collide rather than trigger.
        { Kind.Static, true, Kind.Static, false, false },
        { Kind.Kinematic, false, Kind.Kinematic, false, false },
    };

    [Theory]
    [MemberData(nameof(PairRows))]
    public void ColliderPassingThrough_EntersStaysOncePerStepAndExits_OnBothSides(Kind moverKind, bool moverTrigger, Kind standerKind, bool standerTrigger, bool expected)
    {
        using var s = new PhysicsScene();
        var mover = Make(s, "mover", new Vector3(-3.1f, 0, 0), moverKind, moverTrigger);
        var stander = Make(s, "stander", Vector3.Zero, standerKind, standerTrigger);
        var moverLog = mover.SceneObject.AddComponent<TriggerLog>();
        var standerLog = stander.SceneObject.AddComponent<TriggerLog>();

        // Unit boxes overlap while |x| < 1: steps 11 (x = −0.9) to 20 (x = 0.9).
        for (var k = 1; k <= 25; k++)
        {
            mover.Transform.Position = new Vector3(-3.1f + 0.2f * k, 0, 0);
            s.Step();
        }

        string[] events = expected ? ["enter {0} @11", .. Enumerable.Range(12, 9).Select(k => "stay {0} @" + k), "exit {0} @21"] : [];
        Assert.Equal(events.Select(e => string.Format(e, "stander")), moverLog.Events);
        Assert.Equal(events.Select(e => string.Format(e, "mover")), standerLog.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATriggerIgnoringItsChildren_LeavesOutTheBodiesBelowIt_ButStillReportsOthers(bool ignoreChildren)
    {
        using var s = new PhysicsScene();
        // A character: a kinematic body with a trigger, a kinematic limb body below it inside the trigger; a stranger too.
        var trigger = s.Box("character", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        PhysicsScene.Body(trigger, kinematic: true);
        trigger.IgnoreChildren = ignoreChildren;
        var limb = s.Box("limb", new Vector3(0, 0.5f, 0), new Vector3(0.4f, 1, 0.4f), trigger.Transform);
        PhysicsScene.Body(limb, kinematic: true);
        var stranger = s.Box("stranger", new Vector3(1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        PhysicsScene.Body(stranger, kinematic: true);
        var log = trigger.SceneObject.AddComponent<TriggerLog>();

        s.Step(3);

        Assert.Equal(ignoreChildren ? 0 : 1, log.Count("enter", "limb"));
        Assert.Equal(1, log.Count("enter", "stranger"));
        Assert.Equal(2, log.Count("stay", "stranger"));
    }

    private static BoxCollider Make(PhysicsScene s, string name, Vector3 position, Kind kind, bool trigger)
    {
        var box = s.Box(name, position, Vector3.One, trigger: trigger);
        if (kind != Kind.Static)
        {
            var body = PhysicsScene.Body(box, kinematic: kind == Kind.Kinematic);
            body.UseGravity = false;
        }

        return box;
    }

    [Fact]
    public void TwoCollidersOfOneBody_InsideATrigger_AreTwoStaysEveryStep_EvenAsleep()
    {
        using var s = new PhysicsScene();
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var zone = s.Box("zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var cart = s.Object("cart", new Vector3(0, 0.5f, 0));
        var body = PhysicsScene.Body(cart);
        s.Box("left", new Vector3(-1, 0.5f, 0), Vector3.One, cart.Transform);
        s.Box("right", new Vector3(1, 0.5f, 0), Vector3.One, cart.Transform);
        var cartLog = cart.AddComponent<TriggerLog>();

        s.Step(200);

        Assert.True(body.IsSleeping, "the cart should have come to rest");
        Assert.Equal(1, zoneLog.Count("enter", "left"));
        Assert.Equal(1, zoneLog.Count("enter", "right"));
        Assert.Equal(199, zoneLog.Count("stay", "left"));
        Assert.Equal(199, zoneLog.Count("stay", "right"));
        Assert.Equal(0, zoneLog.Count("enter", "floor"));
        // The body's own object hears about both of its colliders.
        Assert.Equal(2 * 199, cartLog.Count("stay", "zone"));
    }

    public enum Removal
    {
        DestroyObject,
        DisableCollider,
        DeactivateObject,
    }

    [Theory]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    public void ColliderThatGoesAway_ExitsOnceAtTheNextStep_AndComesBackWithAnEnter(Removal how)
    {
        using var s = new PhysicsScene();
        var zone = s.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var tip = s.Sphere("tip", Vector3.Zero, 0.5f, trigger: true);
        PhysicsScene.Body(tip, kinematic: true);
        s.Step(3);

        switch (how)
        {
            case Removal.DestroyObject:
                // As if destroyed at the end of the last frame.
                SceneObject.Destroy(tip.SceneObject);
                s.Host.FlushDestroys();
                break;
            case Removal.DisableCollider:
                tip.Enabled = false;
                break;
            default:
                tip.SceneObject.SetActive(false);
                break;
        }

        s.Step(3);
        Assert.Equal(["enter tip @1", "stay tip @2", "stay tip @3", "exit tip @4"], zoneLog.Events);

        if (how == Removal.DestroyObject)
        {
            return;
        }

        if (how == Removal.DisableCollider)
        {
            tip.Enabled = true;
        }
        else
        {
            tip.SceneObject.SetActive(true);
        }

        s.Step();
        Assert.Equal("enter tip @7", zoneLog.Events[^1]);
    }

    [Fact]
    public void Callbacks_ReachOnlyEnabledComponents_AndCanSwitchTheirOwnColliderOff()
    {
        using var s = new PhysicsScene();
        var mine = s.Sphere("mine", Vector3.Zero, 0.5f, trigger: true);
        PhysicsScene.Body(mine, kinematic: true);
        var stopper = mine.SceneObject.AddComponent<SwitchOffOnEnter>();
        var wall = s.Box("wall", new Vector3(5, 0, 0), Vector3.One, trigger: true);
        var quietLog = wall.SceneObject.AddComponent<TriggerLog>();
        quietLog.Enabled = false;
        var wallLog = wall.SceneObject.AddComponent<TriggerLog>();

        mine.Transform.Position = new Vector3(4.8f, 0, 0);
        s.Step(3);

        Assert.Equal(1, stopper.Enters);
        Assert.False(mine.Enabled);
        Assert.Equal(["enter mine @1", "exit mine @2"], wallLog.Events);
        Assert.Empty(quietLog.Events);
    }

    [Fact]
    public void KinematicTipCarriedByAFallingBody_FollowsItIntoAZone()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("zone", new Vector3(0, 5, 4), new Vector3(4, 1, 4), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var hero = PhysicsScene.Body(s.Sphere("hero", new Vector3(0, 20, 0), 0.5f));
        var tip = s.Sphere("tip", new Vector3(0, 20, 3), 0.25f, hero.Transform, trigger: true);
        PhysicsScene.Body(tip, kinematic: true);

        s.Step(100);

        // Falls past the zone at about 17 m/s: a few steps inside, one step behind the body it rides on.
        Assert.Equal(1, zoneLog.Count("enter", "tip"));
        Assert.Equal(1, zoneLog.Count("exit", "tip"));
        Assert.Equal(0, zoneLog.Count("enter", "hero"));
        Assert.Equal(hero.Transform.Position + new Vector3(0, 0, 3), tip.Transform.Position);
    }

    [Fact]
    public void SwitchedOffCollider_IsInvisibleToTriggers()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var crate = s.Box("crate", Vector3.Zero, Vector3.One);
        crate.Enabled = false;
        PhysicsScene.Body(crate, kinematic: true);

        s.Step(5);

        Assert.Empty(zoneLog.Events);
    }

    private sealed class SwitchOffOnEnter : Component
    {
        public int Enters;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Enters++;
            GetComponent<SphereCollider>()!.Enabled = false;
        }
    }
}
