using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;
using JellyReach.Game.Tests.Arms;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Gameplay;

/// <summary>
/// A hero with arms (the arm rig, made a hittable hero with 3 health) facing an enemy built as the levels build them:
/// a kinematic body with a trigger, a figure of a torso and a jointed head, patrol points, a kid and a burst beside it.
/// The ground and an optional ceiling are on the wall layer, which the enemy's kid ray looks for.
/// </summary>
internal sealed class EnemyScene : IDisposable
{
    public const int EnemyLayer = 10;
    public readonly ArmRig Rig;
    public readonly PlayerManager Hero;
    public readonly EnemyManager Enemy;
    public readonly SceneObject Group;
    public readonly RigidBody Torso;
    public int Destroyed;

    public EngineHost Host => Rig.Host;

    /// <summary>
    /// Arms rest with their tips 5 units to the right of the hero (at y = 0 and, with two arms, y = 0.5);
    /// the enemy's 2 × 2 trigger is centred at <paramref name="enemyAt"/>.
    /// </summary>
    public EnemyScene(Vector3 enemyAt, int arms = 1, float startHealth = 1.5f, Vector3? walkTo = null, float moveSpeed = 1f,
        bool ground = true, float? ceilingY = null)
    {
        Rig = new ArmRig();
        for (var i = 0; i < arms; i++)
        {
            Rig.AddArm(Vector3.UnitX, length: 4f, shoulderOffset: new Vector3(1, 0.5f * i, 0));
        }

        var hitEffect = Rig.Body.SceneObject.AddComponent<ParticleEffect>();
        Hero = new PlayerManager { playerController = Rig.Controller, hitEffect = hitEffect };
        Rig.Body.SceneObject.AddComponent(Hero);
        Rig.Body.SceneObject.AddComponent(new PlayerHitManager { playerManager = Hero, body = Rig.Body });
        Hero.Init(new PlayerData { healt = 3f });

        if (ground)
        {
            Rig.Wall(new Vector3(0, -3, 0), new Vector3(60, 2, 4), "Ground");
        }

        if (ceilingY is float y)
        {
            Rig.Wall(new Vector3(0, y, 0), new Vector3(60, 1, 4), "Ceiling");
        }

        Group = new SceneObject("EnemyGroup", Rig.Host);
        SceneObject Part(string name, Transform parent, Vector3 world)
        {
            var o = new SceneObject(name, Rig.Host) { Layer = EnemyLayer };
            o.Transform.SetParent(parent, false);
            o.Transform.Position = world;
            return o;
        }

        var point1 = Part("Point1", Group.Transform, enemyAt);
        var point2 = Part("Point2", Group.Transform, walkTo ?? enemyAt + new Vector3(0, 0, 0.01f));
        var kid = Part("Kid", Group.Transform, enemyAt);
        var burst = Part("Burst", Group.Transform, enemyAt).AddComponent<ParticleEffect>();
        burst.PlayOnEnable = false;

        // Inactive while it is put together, as a level template is: the enemy is created with every part in place.
        var body = Part("Enemy", Group.Transform, enemyAt);
        body.SetActive(false);
        var trigger = body.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2, 2, 2);
        trigger.IsTrigger = true;
        var figure = Part("Figure", body.Transform, enemyAt);
        var anim = figure.AddComponent<AnimationPlayer>();
        var torso = Part("Torso", figure.Transform, enemyAt);
        torso.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.4f);
        Torso = torso.AddComponent<RigidBody>();
        var head = Part("Head", figure.Transform, enemyAt + new Vector3(0, 0.8f, 0));
        head.AddComponent<SphereCollider>().Radius = 0.3f;
        // A limb swinging freely on its joint would never rest: limits and drag, as the level's figures have.
        head.AddComponent<RigidBody>().AngularDrag = 3f;
        var neck = head.AddComponent<BallSocketJoint>();
        neck.ConnectedBody = Torso;
        neck.Anchor = new Vector3(0, -0.3f, 0);
        neck.Axis = Vector3.UnitY;
        neck.SwingLimit = 30f;

        Enemy = new EnemyManager
        {
            startHealth = startHealth,
            moveSpeed = moveSpeed,
            ragdollBody = Torso,
            point1 = point1.Transform,
            point2 = point2.Transform,
            anim = anim,
            kid = kid.Transform,
            mask = LayerMask.FromLayers(ArmRig.WallLayer),
            hitEffect = burst,
        };
        Enemy.body = body.AddComponent<RigidBody>();
        body.AddComponent(Enemy);
        Enemy.OnDestroyed += () => Destroyed++;
        body.SetActive(true);
        Rig.Start(0.02f);
    }

    public PointFollower Tip(int arm) => Rig.Arms[arm].lastPointFollower;

    /// <summary>Runs frames of one physics step each until <paramref name="done"/> or <paramref name="maxSteps"/>; the steps run.</summary>
    public int StepUntil(Func<bool> done, int maxSteps)
    {
        var steps = 0;
        while (!done() && steps < maxSteps)
        {
            Rig.Host.RunFrame(0.02f);
            steps++;
        }

        return steps;
    }

    public void Dispose() => Rig.Dispose();
}

[Collection(GameStateCollection.Name)]
public sealed class EnemyTests
{
    private static readonly Vector3 TipsPlace = new(5, 0.25f, 0);

    public static TheoryData<int, int> TipRows => new()
    {
        // arm tips inside the trigger, physics steps (0.02 s) until a start health of 1.5 is worn down
        { 1, 75 },
        { 2, 38 },
    };

    [Theory]
    [MemberData(nameof(TipRows))]
    public void ArmTipsResting_WearTheEnemyDownByTheStepLengthEach_AndTwoTakeHalfTheTime(int tips, int expectedSteps)
    {
        using var s = new EnemyScene(TipsPlace, arms: tips);

        var steps = s.StepUntil(() => s.Enemy.IsDestroyed, 200);

        Assert.True(s.Enemy.IsDestroyed);
        Assert.InRange(steps, expectedSteps - 1, expectedSteps + 2);
        Assert.Equal(1, s.Destroyed);
        Assert.Equal(3f, s.Hero.health);
        // Every tip lets go and goes back under the hero's body.
        for (var i = 0; i < tips; i++)
        {
            Assert.Same(s.Rig.Body.Transform, s.Tip(i).Transform.Parent);
        }
    }

    [Fact]
    public void HeroAndTipTouchingInTheSameStep_BothLoseOneStepLength()
    {
        // Hero body (radius 1 at the origin) and the tip (5 to the right) both inside one wide trigger.
        using var s = new EnemyScene(new Vector3(3, 0, 0));
        s.Enemy.SceneObject.GetComponent<BoxCollider>()!.Size = new Vector3(6, 2, 2);
        s.Rig.Host.RunFrame(0.02f);
        var hero = s.Hero.health;
        var enemy = s.Enemy.GetHealth;

        s.Rig.Host.RunFrame(0.02f);

        Assert.Equal(hero - 0.02f, s.Hero.health, 1e-5f);
        Assert.Equal(enemy - 0.02f, s.Enemy.GetHealth, 1e-5f);
    }

    [Fact]
    public void AHeroAlreadyDestroyed_NeitherHurtsNorIsHurtByAPatrollingEnemy()
    {
        using var s = new EnemyScene(TipsPlace);
        s.Hero.EnemyHit(5f);
        Assert.True(s.Hero.IsDestroyed);

        s.StepUntil(() => false, 100);

        Assert.Equal(1.5f, s.Enemy.GetHealth);
        Assert.False(s.Enemy.IsDestroyed);
        Assert.Equal(0f, s.Hero.health);
    }

    public static TheoryData<float, float, bool> PatrolRows => new()
    {
        // seconds into the patrol, expected X along the 8-unit leg (from 10 to 18), walking back
        { 1f, 14f, false },
        { 1.9f, 17.6f, false },
        { 2.5f, 16f, true },
        { 4.5f, 12f, false },
    };

    [Theory]
    [MemberData(nameof(PatrolRows))]
    public void Patrol_AtSpeedTwo_WalksAnEightUnitLegInTwoSeconds_TurningToFaceItsNextEnd(float seconds, float expectedX, bool back)
    {
        using var s = new EnemyScene(new Vector3(10, 0, 0), walkTo: new Vector3(18, 0, 0), moveSpeed: 2f);
        var body = s.Enemy.Transform;
        Assert.True(Vector3.Dot(body.Forward, Vector3.UnitX) > 0.999f, "faces its first end from the start");

        s.StepUntil(() => false, (int)MathF.Round(seconds / 0.02f) - 1);

        // Each turn resets the clock and spends its frame at the leg's start: a leg lasts 2 s and one frame.
        Assert.Equal(expectedX, body.Position.X, 0.25f);
        Assert.Equal(back ? -1f : 1f, Vector3.Dot(body.Forward, Vector3.UnitX), 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitY, body.Up) < 1e-5f, $"up is {body.Up}");
        // The figure walks with it, kinematic: the head stays on the torso, it does not fall.
        Assert.Equal(0f, s.Torso.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void Destruction_CollapsesTheFigureAsARagdoll_ThenBurstsAndShowsTheKidOnTheGround_UnderACeiling()
    {
        using var s = new EnemyScene(TipsPlace, ceilingY: 6f);
        var figure = s.Enemy.anim.SceneObject;
        s.StepUntil(() => s.Enemy.IsDestroyed, 200);

        // The figure is left behind as a ragdoll, out of the enemy; the enemy's trigger is off, the ragdoll's colliders on.
        Assert.Null(figure.Transform.Parent);
        Assert.False(s.Enemy.IsPatrolling);
        Assert.False(s.Enemy.anim.IsPlaying);
        Assert.False(s.Enemy.SceneObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(s.Torso.SceneObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(s.Torso.IsKinematic);
        Assert.False(s.Enemy.hitEffect.SceneObject.ActiveSelf);

        var fallSteps = s.StepUntil(() => s.Enemy.hitEffect.SceneObject.ActiveSelf, 600);
        Assert.True(s.Torso.IsSleeping, $"the burst waits for the ragdoll to rest (burst after {fallSteps} steps, torso at {s.Torso.Transform.Position} moving {s.Torso.Velocity})");
        Assert.InRange(fallSteps * 0.02f, 0.3f, 8f);
        Assert.True(s.Enemy.hitEffect.IsPlaying);
        var burstAt = s.Enemy.hitEffect.Transform.Position;
        // On the ground's top (y = -2) below the body, not on the ceiling above it.
        Assert.Equal(-2f, burstAt.Y, 0.01f);
        Assert.Equal(s.Torso.Transform.Position.X, burstAt.X, 0.01f);
        Assert.False(s.Enemy.kid.SceneObject.ActiveSelf);

        var revealSteps = s.StepUntil(() => s.Enemy.KidShown, 100);
        Assert.InRange(revealSteps, 24, 27);
        Assert.True(s.Enemy.kid.SceneObject.ActiveSelf);
        Assert.Equal(burstAt, s.Enemy.kid.Position);
        Assert.False(s.Enemy.SceneObject.ActiveSelf);
        Assert.False(figure.ActiveSelf);
        Assert.False(s.Enemy.hitEffect.SceneObject.ActiveSelf);
        Assert.Equal(1, s.Destroyed);
    }

    [Fact]
    public void ARagdollThatNeverRests_ShowsTheKidAfterAboutNineAndAHalfSeconds_WhereTheBodyIs()
    {
        using var s = new EnemyScene(TipsPlace, ground: false);
        s.StepUntil(() => s.Enemy.IsDestroyed, 200);

        var steps = s.StepUntil(() => s.Enemy.KidShown, 1000);

        Assert.InRange(steps * 0.02f, 9.4f, 9.6f);
        // Nothing below to stand on: the kid is where the falling body was when the burst went off.
        Assert.True(s.Enemy.kid.Position.Y < -100f, $"kid at {s.Enemy.kid.Position}");
    }
}

[Collection(GameStateCollection.Name)]
public sealed class EnemyAuthoringTests
{
    public static TheoryData<string, string> Faults => new()
    {
        // what is wrong with the enemy, words the message must hold
        { "same points", "two patrol points are at the same place" },
        { "speed 0", "moveSpeed is 0; it must be more than 0" },
        { "speed -1", "moveSpeed is -1; it must be more than 0" },
        { "no parent", "has no parent object" },
        { "no kid", "\"kid\" is not set" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AnEnemyThatCannotBePlayed_IsNamedWithItsLevelFile_AndStaysStill(string fault, string words)
    {
        using var host = new EngineHost();
        var level = SceneObject.CreateDetached("Room_09", host);
        var group = SceneObject.CreateDetached("Enemies", host);
        group.Transform.SetParent(level.Transform, false);
        var enemy = TestEnemy.Build(host, group.Transform, "Walker", new Vector3(3, 0, 0));
        var root = level;
        switch (fault)
        {
            case "same points": enemy.point2.Position = enemy.point1.Position; break;
            case "speed 0": enemy.moveSpeed = 0f; break;
            case "speed -1": enemy.moveSpeed = -1f; break;
            case "no kid": enemy.kid = null!; break;
            default:
                // The only object of a level file without a parent is its root.
                enemy.Transform.SetParent(null, false);
                root = enemy.SceneObject;
                break;
        }

        var message = LevelContentCheck.FindUnplayableEnemy(root, "Levels/Room_09.json");

        Assert.NotNull(message);
        Assert.StartsWith("Level file \"Levels/Room_09.json\": the enemy \"", message);
        Assert.Contains(fault == "no parent" ? "\"Walker\"" : "\"Enemies/Walker\"", message);
        Assert.Contains(words, message);

        // Created anyway (before the level load throws it away), it neither walks nor fails.
        if (!root.ActiveInHierarchy)
        {
            host.Attach(root);
        }

        var startX = enemy.Transform.Position.X;
        host.RunFrames(30);
        Assert.Equal(startX, enemy.Transform.Position.X);
        Assert.False(enemy.IsPatrolling);
    }

    [Fact]
    public void ALevelWithAnUnplayableEnemy_IsNotPlayed_TheLogNamesItsFileAndEnemy_AndLevelOneIsPlayedInstead()
    {
        using var s = new FlowScene();
        s.Levels.SpoilFirstEnemy[2] = e => e.moveSpeed = 0f;
        s.SaveLevelKey(2);

        s.Start();

        Assert.Equal("Room_01", s.Level.Name);
        var line = Assert.Single(s.Log.Lines, l => l.Contains("Levels/Room_02.json", StringComparison.Ordinal));
        Assert.Contains("Level file \"Levels/Room_02.json\": the enemy \"Walls/Enemy0\" cannot be played: its moveSpeed is 0", line);
        Assert.EndsWith("Playing level 1 instead.", line);
    }
}
