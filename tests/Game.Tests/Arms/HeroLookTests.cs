/*
 * Draws the hero in the running game and measures what the frames show. InTheGame boots level 1 in
 * a host of its own, runs one drawn frame and hands the host to the test body, which poses the
 * hero, runs more frames and reads the resulting transforms and mesh vertices. The recorded win
 * does its own set-up, because its pointer source has to be in place before the scene loads.
 * GameManager.levelManager is static and outlives a host, so it is cleared on both sides of every
 * run, and the shared collection keeps these tests from running beside others in it.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Arms;

/// <summary>How the hero is drawn: arms rooted in the body and closed, the face toward the camera, the jelly out of walls.</summary>
[Collection(GameStateCollection.Name)]
public sealed class HeroLookTests
{
    /// <summary>The game's scene on level 1 (the hero stands on the floor, whose top is at y = -1), after one frame.</summary>
    private static void InTheGame(Action<EngineHost> test)
    {
        // Cleared before the boot as well as in the finally block, so a manager left by an earlier
        // test cannot be picked up by this scene.
        GameManager.levelManager = null;
        try
        {
            using var host = GameBoot.CreateHost(new GameBootOptions { ForcedLevel = 1, ContentDirectory = ContentLibrary.DefaultDirectory });
            // Has to be set before the first frame runs: the arms' tubes are built in a drawn
            // frame, and the tests read their vertices.
            host.DrawsFrames = true;
            host.LoadScene(0);
            host.RunFrame(1f / 60f);
            test(host);
        }
        finally
        {
            GameManager.levelManager = null;
            MineManager.CleareMinesEvent();
        }
    }

    /// <summary>
    /// Looks at direct children only. Single throws when the name is missing or occurs twice, so a
    /// changed layout fails here and not in a later measurement.
    /// </summary>
    private static Transform Child(Transform parent, string name) => parent.Children.Single(c => c.SceneObject.Name == name);

    private static List<JellyManager> Arms(EngineHost host)
    {
        var arms = new List<JellyManager>();
        host.Scene.FindAll(arms);
        return arms;
    }

    [Fact]
    public void EveryArm_StartsAtItsShoulderInsideTheBody_AndEndsInItsTipBall_EvenStretchedFar() => InTheGame(host =>
    {
        var arms = Arms(host);
        Assert.Equal(6, arms.Count);
        var room = host.Scene.FindObject("Room_01")!.Transform;
        var left = Child(room, "LeftWall").SceneObject.GetComponent<Collider>()!;
        var right = Child(room, "RightWall").SceneObject.GetComponent<Collider>()!;
        // The arms grip the side walls 7 and 11 units away at the body's height: stretched and thin, and the arms
        // from the top and bottom shoulders leave the body sideways.
        for (var i = 0; i < arms.Count; i++)
        {
            // Even arms go to the wall on the +x side and odd ones to the -x side, at heights from
            // 0 to 1 in steps of 0.2. The tip is parented to the wall before its world position is
            // set, and a connected collider makes it count as holding; a free tip would glide back
            // home during the frames below.
            var wall = i % 2 == 0 ? left : right;
            var tip = arms[i].lastPointFollower;
            tip.SetParent(wall.Transform);
            tip.Transform.Position = new Vector3(i % 2 == 0 ? 7f : -11f, 0.2f * i, 0f);
            arms[i].ConnectedCollider = wall;
        }

        host.RunFrames(6);

        // Read only after the frames have run, since the gripping arms pull on the body and may
        // have moved it.
        var body = arms[0].body.Transform.Position;
        var stoodOut = false;
        foreach (var arm in arms)
        {
            var shoulder = arm.point1Follower.Position;
            Assert.True(Vector3.Distance(shoulder, body) < 1f, $"{arm.Name}'s shoulder is outside the body");
            // The vertices bound to node 0 form the ring at the shoulder, and RadiusAt takes the
            // fraction along the arm, so 0 is the radius there. Vertices are stored relative to
            // the mesh object, hence its position is added to get world coordinates.
            var ring = arm.jellyNodes![0].indexes;
            var r = arm.RadiusAt(0f);
            // Remembers whether any arm had a root vertex more than 1 from the body's centre. The
            // closing check below passes trivially for vertices inside that distance, so the
            // assertion after the loop demands at least one outside it.
            stoodOut |= ring.Any(v => Vector3.Distance(arm.jellyMesh!.Vertices[v] + arm.meshTransform!.Position, body) > 1f);
            foreach (var v in ring)
            {
                var world = arm.jellyMesh!.Vertices[v] + arm.meshTransform!.Position;
                Assert.True(MathF.Abs(Vector3.Distance(world, shoulder) - r) < 1e-3f,
                    $"{arm.Name}: a root vertex stands {Vector3.Distance(world, shoulder):0.###} from the shoulder, the root ring's radius is {r:0.###}");
            }

            // Where the root ring stands out of the body (and not into the floor, which hides it), the root ball closes it.
            var look = arm.GetComponent<JellyArmLook>()!;
            // The scale is the ball's diameter: a scale of 0.6 gives a radius of 0.3.
            var rootBallRadius = 0.5f * look.rootBall.LocalScale.X;
            Assert.True(Vector3.Distance(look.rootBall.Position, shoulder) < 1e-4f, $"{arm.Name}'s root ball is not on the shoulder");
            foreach (var v in ring)
            {
                var world = arm.jellyMesh!.Vertices[v] + arm.meshTransform!.Position;
                // A root vertex may be hidden in any of three ways: within 1 of the body's centre,
                // below the floor's top at y = -1, or inside the root ball. Only a vertex that
                // misses all three leaves a visible hole.
                Assert.True(Vector3.Distance(world, body) < 1f || world.Y < -1f || Vector3.Distance(world, shoulder) <= rootBallRadius,
                    $"{arm.Name}: the tube's root is open outside the body");
            }

            var last = arm.jellyNodes[^1];
            var ballRadius = 0.5f * look.tipBall.LocalScale.X;
            foreach (var v in last.indexes)
            {
                var world = arm.jellyMesh!.Vertices[v] + arm.meshTransform!.Position;
                // Strictly less, so the whole end ring lies inside the ball and the tube's open
                // end cannot show.
                Assert.True(Vector3.Distance(world, look.tipBall.Position) < ballRadius, $"{arm.Name}'s tube sticks out of its tip ball");
            }
        }

        Assert.True(stoodOut, "no arm left the body sideways, so the root balls were not put to the test");
    });

    [Theory]
    [InlineData(180f, 0f, 0f)]
    [InlineData(90f, 40f, 0f)]
    [InlineData(-120f, -70f, 30f)]
    [InlineData(0f, 0f, 170f)]
    public void HoweverTheBodySpins_TheFaceLooksAtTheCamera_AndStaysNearlyUpright(float yaw, float pitch, float roll) => InTheGame(host =>
    {
        var body = host.Scene.FindFirst<PlayerManager>()!.Transform;
        // Turns the body itself; the frame that follows gives the look its chance to turn the face
        // back toward the camera.
        body.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, pitch * MathUtil.Deg2Rad, roll * MathUtil.Deg2Rad);
        host.RunFrame(1f / 60f);

        var look = body.SceneObject.GetComponentInChildren<HeroBodyLook>()!;
        var face = look.face;
        var camera = Camera.MainOf(host)!.Transform.Position;
        var toCamera = Vector3.Normalize(camera - face.Position);
        // A dot product of 0.999 allows about 2.6 degrees between the face's forward and the line
        // to the camera.
        Assert.True(Vector3.Dot(face.Forward, toCamera) > 0.999f, $"face looks along {face.Forward}, the camera is along {toCamera}");
        var tilt = MathUtil.AngleDegrees(face.Up, Vector3.UnitY);
        // The limit comes from the look's own maxFaceTilt plus 5 degrees of slack. In the 170
        // degree roll case, a face that simply turned with the body would end up nearly upside
        // down and fail here.
        Assert.True(tilt <= look.maxFaceTilt + 5f, $"face tilted {tilt:0.#}°");
        // Both eyes are on the camera's side of the body.
        foreach (var eye in new[] { "LeftEye", "RightEye" })
        {
            var e = Child(face, eye).Position;
            // Each eye has to be at least half a unit nearer to the camera than the body's centre
            // is.
            Assert.True(Vector3.Distance(e, camera) < Vector3.Distance(body.Position, camera) - 0.5f, $"{eye} is not toward the camera");
        }
    });

    [Fact]
    public void ARestingTipWhoseHomeIsInTheFloor_IsDrawnOnTheFloor_WhileTheTipItselfStaysHome() => InTheGame(host =>
    {
        // Arm 4 hangs straight down: its tip rests 2.15 below the body's centre, which is 1 above the floor's top.
        host.RunFrames(30);
        // The arms are spread from 30 degrees in steps of 60, so index 4 points along 30 + 4 * 60
        // = 270 degrees, straight down.
        var arm = Arms(host).Single(a => a.Name == "Arm_4");
        var look = arm.GetComponent<JellyArmLook>()!;
        var ballRadius = 0.5f * look.tipBall.LocalScale.X;
        const float floorTop = -1f;

        // A precondition: with the body's centre at y = 0 the tip's home is near -2.15, under the
        // floor's top at -1. Were it above the floor, the checks below would hold without the look
        // having to lift anything.
        Assert.True(arm.lastPointFollower.Transform.Position.Y < floorTop, "the tip's home is not in the floor in this layout");
        // The lowest point of a ball is its centre less half its scale. The 0.02 is the depth
        // tolerated here, for the tip ball and for the tube's last ring.
        Assert.True(look.rootBall.Position.Y - 0.5f * look.rootBall.LocalScale.X >= floorTop - 0.02f, "the root ball at the bottom shoulder reaches into the floor");
        Assert.True(look.tipBall.Position.Y - ballRadius >= floorTop - 0.02f, $"the drawn tip ball reaches {look.tipBall.Position.Y - ballRadius:0.###}, under the floor's top");
        foreach (var v in arm.jellyNodes![^1].indexes)
        {
            Assert.True(arm.jellyMesh!.Vertices[v].Y + arm.meshTransform!.Position.Y >= floorTop - 0.02f, "the tube's end is in the floor");
        }
    });

    [Fact]
    public void TheJelly_StretchesAlongItsFlight_ButNeverReachesDeeperIntoAWallThanItsCollider() => InTheGame(host =>
    {
        var bodyObject = host.Scene.FindFirst<PlayerManager>()!;
        var body = bodyObject.GetComponent<RigidBody>()!;
        var look = bodyObject.SceneObject.GetComponentInChildren<HeroBodyLook>()!;
        var model = look.Transform;
        // Flung at the room's left wall (its inner face at x = 7), from the middle of the room.
        body.Transform.Position = new Vector3(1f, 5f, 0f);
        // At 25 units a second the 6 units to the wall's face would take 0.24 s, about 14 frames
        // if nothing slowed the body, so the 40 frames hold both the free flight and the impact.
        body.Velocity = new Vector3(25f, 0f, 0f);
        var stretched = false;
        for (var f = 0; f < 40; f++)
        {
            host.RunFrame(1f / 60f);
            // The model's Y scale lies along StretchAxis and its X scale across it, so each half
            // extent is weighted by its share of the x direction. For an axis of (1, 0) the reach
            // is simply half the Y scale. This sum feeds the failure message.
            var reach = 0.5f * model.LocalScale.Y * Math.Abs(look.StretchAxis.X) + 0.5f * model.LocalScale.X * Math.Abs(look.StretchAxis.Y);
            var toWall = 7f - model.Position.X;
            Assert.True(model.Position.X + 0.5f * model.LocalScale.Y * Math.Abs(look.StretchAxis.X) <= 7.03f,
                $"frame {f}: the drawn body reaches x = {model.Position.X + reach:0.###}, into the wall ({toWall:0.###} away)");
            // Latched over the frames, because the stretch comes and goes. Both the reported value
            // and the drawn scale must show it, with the length over 1.15 times the width.
            stretched |= look.Stretch > 0.1f && model.LocalScale.Y > model.LocalScale.X * 1.15f;
        }

        Assert.True(stretched, "the jelly never stretched along its flight");
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHardHitOnAWall_ShakesTheScreenThroughTheVibration_UnlessShakesAreOff(bool shakesOn) => InTheGame(host =>
    {
        DesktopHaptics.Of(host).ShakesOn = shakesOn;
        var lines = new List<string>();
        // Both the listener and the final count take the lock, so a line logged from another
        // thread cannot change the list while it is read.
        void Listen(string l)
        {
            lock (lines)
            {
                lines.Add(l);
            }
        }

        var body = host.Scene.FindFirst<PlayerManager>()!.GetComponent<RigidBody>()!;
        var shake = host.Scene.FindFirst<CameraShake>()!;
        // Lets the hero settle before the listener is added, so nothing logged in these frames
        // counts toward the single vibration expected.
        host.RunFrames(30);
        Log.AddListener(Listen);
        var shook = false;
        try
        {
            // Flung at the room's left wall (inner face at x = 7) from its middle.
            body.Transform.Position = new Vector3(1f, 5f, 0f);
            body.Velocity = new Vector3(30f, 0f, 0f);
            for (var f = 0; f < 30; f++)
            {
                host.RunFrame(1f / 60f);
                // Gathered frame by frame, since the shake may already be over when the loop ends.
                shook |= shake.IsShaking;
            }
        }
        finally
        {
            // The log is static and would keep calling this listener in later tests.
            Log.RemoveListener(Listen);
        }

        lock (lines)
        {
            // Holds in both cases: the hit asks for exactly one vibration whatever the setting,
            // and ShakesOn decides only whether the camera moves.
            Assert.Single(lines, l => l == "Vibrate 40 ms");
        }

        Assert.Equal(shakesOn, shook);
    });

    /// <summary>
    /// Plays a recorded pointer file through level 1 and watches the particle effects on the way to
    /// the win. The replay becomes the pointer source before the scene loads, a point at which
    /// InTheGame gives a test no access, so the set-up and clean-up of the static state are
    /// repeated here.
    /// </summary>
    [Fact]
    public void ARecordedWin_PuffsWhereTipsTakeHold_AndThrowsConfettiOverTheFriend()
    {
        GameManager.levelManager = null;
        try
        {
            var content = ContentLibrary.DefaultDirectory;
            using var host = GameBoot.CreateHost(new GameBootOptions { ForcedLevel = 1, ContentDirectory = content });
            host.DrawsFrames = true;
            var replay = JellyReach.Engine.Hosting.PointerReplay.Load(Path.Combine(content, "Replays", "Room_01.input"));
            host.Pointer.Source = replay;
            var fit = host.AddSystem(new JellyReach.Engine.Hosting.PointerFileFit(replay, null));
            host.LoadScene(0);
            // Run once by hand, with the scene loaded but no frame run yet, so the first frame
            // already works with its result.
            fit.Update();
            var puffs = Arms(host).Select(a => a.GetComponent<JellyArmLook>()!.gripBurst!).ToList();
            var confetti = new List<ParticleEffect>();
            host.Scene.FindFirst<VelmoraGames.UI.WinCelebration>()!.confetti.SceneObject.GetComponentsInChildren(confetti);
            // Taken before the replay starts; the confetti's height is compared with where the
            // friend stands at the beginning.
            var friend = GameManager.levelManager!.friendManager!.Transform.Position;
            int puffFrames = 0, confettiFrames = 0, confettiBeforeWin = 0;
            for (var f = 0; f < 400; f++)
            {
                host.RunFrame(1f / 60f);
                puffFrames += puffs.Any(p => p.IsAlive) ? 1 : 0;
                // Read after the frame, so confetti that starts in the very frame of the win is
                // not counted as early.
                var won = GameRun.Of(host).Outcome == "win";
                // All is also true for an empty list, but Average then throws on the empty
                // sequence, so a celebration without effects fails the test.
                if (confetti.All(c => c.IsAlive))
                {
                    confettiFrames++;
                    confettiBeforeWin += won ? 0 : 1;
                    Assert.True(confetti.SelectMany(c => c.Particles.ToArray()).Average(p => p.Position.Y) > friend.Y, "the confetti is not over the friend");
                }
            }

            Assert.Equal("win", GameRun.Of(host).Outcome);
            Assert.True(puffFrames > 0, "no tip puffed when it took hold");
            // More than 30 frames is over half a second at this frame time, which rules out a
            // burst that only flickers.
            Assert.True(confettiFrames > 30, $"confetti flew for only {confettiFrames} frames");
            Assert.Equal(0, confettiBeforeWin);
        }
        finally
        {
            GameManager.levelManager = null;
            MineManager.CleareMinesEvent();
        }
    }
}
