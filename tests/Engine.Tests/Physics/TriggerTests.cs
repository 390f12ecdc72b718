/*
 * Tests of trigger events: enter, stay and exit, as physics steps move colliders through one
 * another, plus the overlap decision beneath them. Most tests build a PhysicsScene, attach a
 * TriggerLog or a private handler to a collider's object, write Transform.Position, call Step and
 * compare the recorded lines. A line holds the kind of event, the other collider's name and the
 * frame number, so the expected step numbers come from geometry worked out by hand. The ball test
 * runs no steps: it syncs transforms itself and asks the world for two overlap answers to compare.
 */
using System.Numerics;
using JellyReach.Engine.Physics;

namespace JellyReach.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// Make turns these into bodies: Static gets no body, Kinematic a kinematic one, and Dynamic a
    /// body that is not kinematic.
    /// </summary>
    public enum Kind
    {
        Static,
        Kinematic,
        Dynamic,
    }

    /// <summary>
    /// The rows follow one rule: events need at least one trigger in the pair and at least one side
    /// that is not Static. The two false rows each break one half of it. OneSideRows reads the
    /// cells by position, so the column order must stay as it is.
    /// </summary>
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
        // The start at −3.1 rather than −3 keeps sampled positions off the touching distance: step
        // 10 is at x = −1.1 and step 11 at −0.9, so rounding in the position sum cannot shift an
        // event by a step.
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

        // Range(12, 9) gives the stays of steps 12 to 20: the enter step reports no stay, and the
        // exit comes at step 21, the first one apart (x = 1.1). The {0} is filled with the
        // opposite collider's name below, so both logs are held to the same timetable. A pair that
        // should make no events must leave both logs empty.
        string[] events = expected ? ["enter {0} @11", .. Enumerable.Range(12, 9).Select(k => "stay {0} @" + k), "exit {0} @21"] : [];
        Assert.Equal(events.Select(e => string.Format(e, "stander")), moverLog.Events);
        Assert.Equal(events.Select(e => string.Format(e, "mover")), standerLog.Events);
    }

    /// <summary>The pairs that make events, with one side listening: the mover, or the stander (made first or second).</summary>
    public static TheoryData<Kind, bool, Kind, bool, bool, bool> OneSideRows()
    {
        var rows = new TheoryData<Kind, bool, Kind, bool, bool, bool>();
        foreach (var row in PairRows)
        {
            if ((bool)row[4])
            {
                foreach (var moverListens in new[] { true, false })
                {
                    foreach (var standerFirst in new[] { true, false })
                    {
                        rows.Add((Kind)row[0], (bool)row[1], (Kind)row[2], (bool)row[3], moverListens, standerFirst);
                    }
                }
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(OneSideRows))]
    public void APairWithOneSideListening_IsHeardOncePerStepByThatSide_WhicheverWasMadeFirst(
        Kind moverKind, bool moverTrigger, Kind standerKind, bool standerTrigger, bool moverListens, bool standerFirst)
    {
        using var s = new PhysicsScene();
        // Creation order is the thing varied here: the stander is made either before the mover or,
        // through the ??= below, after it. Both paths must use the same arguments, or the cases
        // would differ in more than order.
        var stander = standerFirst ? Make(s, "stander", Vector3.Zero, standerKind, standerTrigger) : null;
        var mover = Make(s, "mover", new Vector3(-3.1f, 0, 0), moverKind, moverTrigger);
        stander ??= Make(s, "stander", Vector3.Zero, standerKind, standerTrigger);
        // A trigger nobody listens to stands by: it overlaps both and must not change what they hear.
        s.Box("bystander", new Vector3(0, 0.5f, 0), new Vector3(8, 1, 1), trigger: true);
        // Only one object of the pair gets a handler, so a pass that looked for listeners on just
        // one side of a pair would fail half of the cases.
        var log = (moverListens ? mover : stander).SceneObject.AddComponent<TriggerLog>();

        for (var k = 1; k <= 25; k++)
        {
            mover.Transform.Position = new Vector3(-3.1f + 0.2f * k, 0, 0);
            s.Step();
        }

        var other = moverListens ? "stander" : "mover";
        string[] events = ["enter {0} @11", .. Enumerable.Range(12, 9).Select(k => "stay {0} @" + k), "exit {0} @21"];
        // The bystander spans x from −4 to 4 and so overlaps the mover for the whole run. Its own
        // events are legitimate, and are filtered out so that only those of the pair are compared.
        Assert.Equal(events.Select(e => string.Format(e, other)), log.Events.Where(e => !e.Contains("bystander", StringComparison.Ordinal)));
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
        // Set before the first step, so the limb is left out from the start and no enter for it
        // can precede the setting.
        trigger.IgnoreChildren = ignoreChildren;
        var limb = s.Box("limb", new Vector3(0, 0.5f, 0), new Vector3(0.4f, 1, 0.4f), trigger.Transform);
        PhysicsScene.Body(limb, kinematic: true);
        // The stranger spans x from 0.75 to 1.25, inside the trigger's half width of 1.5, and has
        // no parent. It is kinematic like the limb, so parentage is what separates the two.
        var stranger = s.Box("stranger", new Vector3(1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        PhysicsScene.Body(stranger, kinematic: true);
        var log = trigger.SceneObject.AddComponent<TriggerLog>();

        s.Step(3);

        Assert.Equal(ignoreChildren ? 0 : 1, log.Count("enter", "limb"));
        // Three steps make one enter and two stays. The stranger's counts hold for both values of
        // ignoreChildren, which shows that the setting does not silence the whole trigger.
        Assert.Equal(1, log.Count("enter", "stranger"));
        Assert.Equal(2, log.Count("stay", "stranger"));
    }

    /// <summary>
    /// A zone whose handler hears only the "hero" collider: it hears nothing of the "tip", and neither does a second,
    /// unfussy handler on the zone miss anything, nor the tip's own handler lose the zone (the other side still hears).
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AHandlerHearingOnlySomeColliders_GetsNoEventsOfTheOthers_WhileOtherHandlersStillHearThem(bool unfussyOnZone, bool tipListens)
    {
        using var s = new PhysicsScene();
        var zone = s.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // The picky handler is on the zone in all cases, while the other two logs are optional.
        // Filtering therefore gets tested with no other listener, with a second one on the same
        // object, and with one on the far side of the pair.
        var picky = zone.SceneObject.AddComponent<HeroOnlyLog>();
        var unfussy = unfussyOnZone ? zone.SceneObject.AddComponent<TriggerLog>() : null;
        var hero = Make(s, "hero", new Vector3(-3f, 0, 0), Kind.Kinematic, trigger: false);
        var tip = Make(s, "tip", new Vector3(-3f, 0, 0), Kind.Kinematic, trigger: true);
        var tipLog = tipListens ? tip.SceneObject.AddComponent<TriggerLog>() : null;

        // Unit boxes in a box of 2 overlap while |x| < 1.5: steps 8 (x = −1.4) to 22 (x = 1.4).
        for (var k = 1; k <= 25; k++)
        {
            // Hero and tip share one path, so they enter and leave the zone in the same steps, and
            // only their names can explain a difference in what is heard.
            hero.Transform.Position = tip.Transform.Position = new Vector3(-3f + 0.2f * k, 0, 0);
            s.Step();
        }

        // Range(9, 14) covers the stays of steps 9 to 22. The exit falls on step 23, where x = 1.6
        // is past the touching distance of 1.5.
        string[] Expected(string other) => ["enter " + other + " @8", .. Enumerable.Range(9, 14).Select(k => $"stay {other} @{k}"), $"exit {other} @23"];
        Assert.Equal(Expected("hero"), picky.Events);
        if (unfussy is not null)
        {
            // Both colliders report in the same step, and this test does not fix which comes
            // first. Sorting both lists compares the events and their counts without depending on
            // that order.
            Assert.Equal(Expected("hero").Concat(Expected("tip")).Order(StringComparer.Ordinal), unfussy.Events.Order(StringComparer.Ordinal));
        }

        if (tipLog is not null)
        {
            // The tip is a trigger lying on top of the solid hero, so that pair makes events as
            // well. They are removed to leave the zone's.
            Assert.Equal(Expected("zone"), tipLog.Events.Where(e => !e.Contains("hero", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// A handler that turns colliders away by name through Hears. It records in the same format as
    /// the expected strings, so an event that slipped past the filter would show up as an extra
    /// line.
    /// </summary>
    private sealed class HeroOnlyLog : Component, ITriggerHandler
    {
        public readonly List<string> Events = new();

        bool ITriggerHandler.Hears(Collider other) => other.Name == "hero";

        void ITriggerHandler.OnTriggerEnter(Collider other) => Events.Add($"enter {other.Name} @{Host.Time.FrameCount}");

        void ITriggerHandler.OnTriggerStay(Collider other) => Events.Add($"stay {other.Name} @{Host.Time.FrameCount}");

        void ITriggerHandler.OnTriggerExit(Collider other) => Events.Add($"exit {other.Name} @{Host.Time.FrameCount}");
    }

    /// <summary>
    /// Builds a unit box for the pair tests. A body is added only when the kind is not Static, and
    /// gravity is switched off on it so that a dynamic box is not pulled off the line y = 0 during
    /// a step.
    /// </summary>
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
        // The floor's top is at y = 0, level with the zone's lower face and with the bottoms of
        // the cart's boxes (centre 0.5, half height 0.5). The cart thus starts at rest height,
        // inside the zone.
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var zone = s.Box("zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var cart = s.Object("cart", new Vector3(0, 0.5f, 0));
        var body = PhysicsScene.Body(cart);
        s.Box("left", new Vector3(-1, 0.5f, 0), Vector3.One, cart.Transform);
        s.Box("right", new Vector3(1, 0.5f, 0), Vector3.One, cart.Transform);
        // This log sits on the object with the body, while the colliders are on its children, so
        // it fills only if events of child colliders are passed up to the body's object.
        var cartLog = cart.AddComponent<TriggerLog>();

        s.Step(200);

        Assert.True(body.IsSleeping, "the cart should have come to rest");
        Assert.Equal(1, zoneLog.Count("enter", "left"));
        Assert.Equal(1, zoneLog.Count("enter", "right"));
        // Of the 200 steps the first is the enter and the other 199 are stays. The count would
        // fall short if stays stopped once the body went to sleep.
        Assert.Equal(199, zoneLog.Count("stay", "left"));
        Assert.Equal(199, zoneLog.Count("stay", "right"));
        // Neither the floor nor the zone has a body, so as two static colliders they make no
        // events.
        Assert.Equal(0, zoneLog.Count("enter", "floor"));
        // The body's own object hears about both of its colliders.
        Assert.Equal(2 * 199, cartLog.Count("stay", "zone"));
    }

    /// <summary>
    /// The three ways a collider can leave the scene while it overlaps a trigger. DestroyObject is
    /// final, so the test ends early for it, and the other two are undone to check the return.
    /// </summary>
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
        // Steps 1 to 3 ran before the removal and 4 to 6 after it. The exit belongs to step 4, and
        // the missing lines for 5 and 6 show that it is not repeated.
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
        // Step 7 is the first after the return. It must be an enter, not a stay, because the exit
        // at step 4 ended the earlier contact.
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
        // The disabled log is added ahead of the enabled one on the same object, so the test also
        // shows that a disabled component does not keep later ones from being called.
        quietLog.Enabled = false;
        var wallLog = wall.SceneObject.AddComponent<TriggerLog>();

        mine.Transform.Position = new Vector3(4.8f, 0, 0);
        s.Step(3);

        Assert.Equal(1, stopper.Enters);
        Assert.False(mine.Enabled);
        // The stopper switches its collider off during the callbacks of step 1. The wall still
        // gets that step's enter, then one exit at step 2, and nothing at step 3.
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
        // The position is in world space even with a parent, as the last assertion shows. At z = 3
        // the tip is inside the zone's z range of 2 to 6, while the hero's ball reaches only z =
        // 0.5 and passes it by.
        var tip = s.Sphere("tip", new Vector3(0, 20, 3), 0.25f, hero.Transform, trigger: true);
        PhysicsScene.Body(tip, kinematic: true);

        s.Step(100);

        // Falls past the zone at about 17 m/s: a few steps inside, one step behind the body it rides on.
        Assert.Equal(1, zoneLog.Count("enter", "tip"));
        Assert.Equal(1, zoneLog.Count("exit", "tip"));
        Assert.Equal(0, zoneLog.Count("enter", "hero"));
        // The tip has a kinematic body of its own, yet after 100 steps it must still be at exactly
        // its starting offset from the hero, so the body may not leave it behind.
        Assert.Equal(hero.Transform.Position + new Vector3(0, 0, 3), tip.Transform.Position);
    }

    [Fact]
    public void SwitchedOffCollider_IsInvisibleToTriggers()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var crate = s.Box("crate", Vector3.Zero, Vector3.One);
        // Switched off before its body is made and before any step. The crate lies wholly inside
        // the zone and its kinematic body would otherwise make a pair, so the empty log is due to
        // Enabled alone.
        crate.Enabled = false;
        PhysicsScene.Body(crate, kinematic: true);

        s.Step(5);

        Assert.Empty(zoneLog.Events);
    }

    /// <summary>
    /// Disables its own collider from inside the enter callback, that is, while the events of a
    /// step are being handed out. It needs a SphereCollider on the same object. Enters would exceed
    /// 1 if the disabled collider were entered again.
    /// </summary>
    private sealed class SwitchOffOnEnter : Component, ITriggerHandler
    {
        public int Enters;

        void ITriggerHandler.OnTriggerEnter(Collider other)
        {
            Enters++;
            GetComponent<SphereCollider>()!.Enabled = false;
        }
    }

    /// <summary>
    /// Names the shape pairs by how the colliders are attached: on the body's own object, on a
    /// child offset from it, or without a body. The offset cases matter because there the
    /// collider's pose differs from the body's.
    /// </summary>
    public enum Pairing
    {
        TriggerBallOnStaticBox,
        PlacedBallOnTurnedBodyBox,
        BallOnBall,
        TriggerBallOnPlacedBox,
    }

    [Theory]
    [InlineData(Pairing.TriggerBallOnStaticBox)]
    [InlineData(Pairing.PlacedBallOnTurnedBodyBox)]
    [InlineData(Pairing.BallOnBall)]
    [InlineData(Pairing.TriggerBallOnPlacedBox)]
    public void BallOverlaps_AreDecidedAsTheGeneralConvexTestDecidesThem(Pairing pairing)
    {
        // Trigger balls (on their body's object, or placed off a turned body's centre) set just off, just on and deep in
        // the other shape (within a hundredth of touching for most): the trigger pass's quick answer agrees with the
        // general test every time, on both sides of touching, whichever of the two comes first.
        using var s = new PhysicsScene();
        var ballHolder = s.Object("ballBody", Vector3.Zero);
        // In the placed case the ball is a child set off the holder's centre, so turning the
        // holder moves it. In the other cases the ball and the holder are the same object.
        var ballObject = pairing == Pairing.PlacedBallOnTurnedBodyBox ? s.Object("ball", new Vector3(0.3f, -0.2f, 0.1f), ballHolder.Transform) : ballHolder;
        var ball = ballObject.AddComponent<SphereCollider>();
        ball.IsTrigger = true;
        PhysicsScene.Body(ballHolder, kinematic: true);

        var otherHolder = s.Object("otherBody", new Vector3(0.5f, 0.25f, -0.1f));
        Collider other;
        switch (pairing)
        {
            case Pairing.BallOnBall:
                other = otherHolder.AddComponent<SphereCollider>();
                break;
            case Pairing.TriggerBallOnPlacedBox:
                PhysicsScene.Body(otherHolder, kinematic: true);
                var placed = s.Object("placed", otherHolder.Transform.Position + new Vector3(0.4f, 0, 0.2f), otherHolder.Transform);
                placed.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
                other = placed.AddComponent<BoxCollider>();
                break;
            default:
                if (pairing == Pairing.PlacedBallOnTurnedBodyBox)
                {
                    PhysicsScene.Body(otherHolder, kinematic: true);
                }

                other = otherHolder.AddComponent<BoxCollider>();
                break;
        }

        // The fixed seed makes every run produce the same 1500 cases, so the case number in a
        // failure message can be reproduced.
        var random = new Random(7);
        var sides = new int[2];
        for (var i = 0; i < 1500; i++)
        {
            ball.Radius = 0.05f + 1.5f * random.NextSingle();
            if (other is BoxCollider box)
            {
                box.Size = new Vector3(0.1f + 3f * random.NextSingle(), 0.1f + 3f * random.NextSingle(), 0.1f + 3f * random.NextSingle());
            }
            else
            {
                ((SphereCollider)other).Radius = 0.05f + 1.5f * random.NextSingle();
            }

            otherHolder.Transform.Rotation = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            // With w held at 1 the length cannot drop below 1, so normalising is well defined.
            // Each vector part is at most 0.5, which limits the turn to about 82 degrees.
            ballHolder.Transform.Rotation = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 1f));
            s.World.SyncTransforms();

            // Toward the other shape's centre along a random line, from a distance that puts the ball near touching.
            var toward = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var target = OtherCentre(other);
            // The search moves the holder, but the distance is measured to the ball's centre.
            // Subtracting the offset, taken after the turn, puts that centre on the line even when
            // the ball is a child.
            var ballOffset = ball.Transform.Position - ballHolder.Transform.Position;
            // The bisection needs near to overlap and far to be apart. At 0 the centres coincide.
            // At 8 the shapes cannot meet: the largest ball reaches 1.55 and the largest box
            // corner about 2.69, together 4.24. Thirty halvings shrink the gap to below a
            // millionth, leaving near at the touching distance by the general test.
            var (near, far) = (0f, 8f);
            for (var k = 0; k < 30; k++)
            {
                var mid = 0.5f * (near + far);
                ballHolder.Transform.Position = target + toward * mid - ballOffset;
                s.World.SyncTransforms();
                ballOffset = ball.Transform.Position - ballHolder.Transform.Position;
                (near, far) = s.World.OverlapBothWays(ball, other).General ? (mid, far) : (near, mid);
            }

            // Every third case scales the touching distance by 0.5 to 1.5, for clear hits and
            // clear misses. The rest stay between 0.99 and 1.01 of it, where two tests are most
            // likely to disagree.
            var spread = i % 3 == 0 ? 0.5f : 0.01f;
            ballHolder.Transform.Position = target + toward * (near * (1f + spread * (2f * random.NextSingle() - 1f))) - ballOffset;
            s.World.SyncTransforms();
            var (pass, general) = s.World.OverlapBothWays(ball, other);
            // Asked again with the arguments swapped. The quick and general answers are compared
            // within each order, so a mistake that depends on which shape comes first is caught.
            var (passSwapped, generalSwapped) = s.World.OverlapBothWays(other, ball);

            Assert.True(pass == general && passSwapped == generalSwapped, $"case {i}: quick {pass}/{passSwapped}, general {general}/{generalSwapped}");
            sides[general ? 1 : 0]++;
        }

        // Guards the test itself: with nearly all cases on one side, agreement would prove little.
        // Index 0 counts the cases apart and index 1 the overlapping ones, and each must exceed
        // 300 of the 1500.
        Assert.All(sides, n => Assert.True(n > 300, $"{sides[0]} apart, {sides[1]} overlapping"));
    }

    /// <summary>
    /// Uses the collider's own transform and not its body's, which matters for the placed box. It
    /// is the shape's centre as long as the tests give the collider no offset within its object.
    /// </summary>
    private static Vector3 OtherCentre(Collider c) => c.Transform.Position;

    [Fact]
    public void TipSweepingPastManyColliders_HearsEachOncePerStep_InTheOrderTheyWereMade()
    {
        // A kinematic trigger ball slides along a floor mesh of 128 triangles, past a box, a ball, a trigger ball and
        // a trigger mesh wall of 32 triangles: one enter, one stay per step and one exit per collider (however many
        // triangles touch it), the partners of a step in the order they were made.
        using var s = new PhysicsScene();
        var tip = s.Sphere("tip", new Vector3(-6.05f, 0.3f, 0), 0.5f, trigger: true);
        PhysicsScene.Body(tip, kinematic: true);
        var log = tip.SceneObject.AddComponent<TriggerLog>();
        var grid = s.Object("grid", Vector3.Zero).AddComponent<MeshCollider>();
        grid.SetTriangles(Grid(8, 8, (u, v) => new Vector3(-4f + u, 0f, -4f + v)), GridIndices(8, 8));
        s.Box("post", new Vector3(-1, 0, 0), Vector3.One);
        s.Sphere("ball", new Vector3(1, 0, 0), 0.4f);
        PhysicsScene.Body(s.Sphere("pebble", new Vector3(2.5f, 0.5f, 0), 0.3f, trigger: true), kinematic: true);
        var gate = s.Object("gate", Vector3.Zero).AddComponent<MeshCollider>();
        gate.SetTriangles(Grid(4, 4, (u, v) => new Vector3(3.5f, -1f + 0.5f * u, -1f + 0.5f * v)), GridIndices(4, 4));
        gate.IsTrigger = true;
        // Must match the order in which the colliders are created above, since the check below
        // sorts by position in this array.
        string[] order = ["grid", "post", "ball", "pebble", "gate"];

        var steps = new List<List<string>>();
        for (var k = 0; k < 42; k++)
        {
            tip.Transform.Position = new Vector3(-6.05f + 0.3f * k, 0.3f, 0);
            var before = log.Events.Count;
            s.Step();
            // Keeps only the lines this step added, so that order and duplicates can be judged
            // step by step.
            steps.Add(log.Events.Skip(before).ToList());
        }

        foreach (var events in steps)
        {
            var partners = events.Select(e => e.Split(' ')[1]).ToList();
            // A partner may appear only once in a step. A mesh reported once per touched triangle
            // would repeat its name here.
            Assert.Equal(partners.Distinct().Count(), partners.Count);
            Assert.Equal(partners.OrderBy(p => Array.IndexOf(order, p)), partners);
        }

        foreach (var name in order)
        {
            Assert.Equal(1, log.Count("enter", name));
            Assert.Equal(1, log.Count("exit", name));
        }

        // The box is met while the centre is within 1 of it (x from −1.85 to −0.05), the ball within 0.9 of it.
        Assert.Contains($"enter post @{s.Host.Time.FrameCount - 41 + 14}", log.Events);
        // Frame FrameCount − 41 + k is the step of loop index k, as the last index is 41. The post
        // is met from k = 14 (x = −1.85) to k = 20 (x = −0.05), which makes six stays after the
        // enter and an exit at k = 21.
        Assert.Contains($"exit post @{s.Host.Time.FrameCount - 41 + 21}", log.Events);
        Assert.Equal(6, log.Count("stay", "post"));
        Assert.Contains($"enter ball @{s.Host.Time.FrameCount - 41 + 21}", log.Events);
        // The tip runs 0.3 above the ball's centre, so centres within 0.9 means within about 0.85
        // along x. That holds from k = 21 (x = 0.25) to k = 26 (x = 1.75): one enter and five
        // stays.
        Assert.Equal(5, log.Count("stay", "ball"));
    }

    /// <summary>
    /// Lays out the points row by row, with u running fastest, so point (u, v) is at v * (columns +
    /// 1) + u. GridIndices relies on this layout and must be given the same counts. An 8 by 8 grid
    /// has 81 points.
    /// </summary>
    private static Vector3[] Grid(int columns, int rows, Func<int, int, Vector3> at)
    {
        var points = new Vector3[(columns + 1) * (rows + 1)];
        for (var v = 0; v <= rows; v++)
        {
            for (var u = 0; u <= columns; u++)
            {
                points[v * (columns + 1) + u] = at(u, v);
            }
        }

        return points;
    }

    /// <summary>
    /// Splits each cell into two triangles of the same winding. In an 8 by 8 grid the first cell
    /// has corners 0, 1, 9 and 10 and yields 0, 9, 1 and 1, 9, 10. The total is 2 * columns * rows
    /// triangles, so 128 for the floor and 32 for the gate.
    /// </summary>
    private static int[] GridIndices(int columns, int rows)
    {
        var indices = new List<int>();
        for (var v = 0; v < rows; v++)
        {
            for (var u = 0; u < columns; u++)
            {
                var a = v * (columns + 1) + u;
                var b = a + 1;
                var c = a + columns + 1;
                var d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }
        }

        return indices.ToArray();
    }
}
