using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;
using JellyReach.Game.Tests.Arms;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Gameplay;

/// <summary>
/// The arms' test rig with the hazards around it: the rig's body is the hero (it carries the <see cref="PlayerManager"/>
/// the blast looks for, plus a kinematic part), and bomb walls of kinematic bricks and mines are built in code the way
/// the prefabs build them. Vibrations are recorded with the scaled time they came at.
/// </summary>
internal sealed class HazardRig : IDisposable
{
    public readonly ArmRig Rig;
    public readonly RigidBody KinematicPart;
    public readonly List<(float Time, string Line)> Vibrations = new();
    private readonly Action<string> onLog;

    public HazardRig(Vector3? bodyPosition = null)
    {
        Rig = new ArmRig(bodyPosition);
        var hitEffect = Rig.Body.SceneObject.AddComponent<ParticleEffect>();
        Rig.Body.SceneObject.AddComponent(new PlayerManager { playerController = Rig.Controller, hitEffect = hitEffect });

        // A part of the hero that code moves (like an arm tip): the blast must leave it alone.
        var part = new SceneObject("KinematicPart", Host);
        part.Transform.SetParent(Rig.Body.Transform, false);
        part.Transform.LocalPosition = new Vector3(0, -1.5f, 0);
        part.AddComponent<SphereCollider>().Radius = 0.3f;
        KinematicPart = part.AddComponent<RigidBody>();
        KinematicPart.IsKinematic = true;

        onLog = line =>
        {
            if (line.StartsWith("Vibrate ", StringComparison.Ordinal))
            {
                Vibrations.Add((Host.Time.TimeSinceStart, line));
            }
        };
        Log.AddListener(onLog);
    }

    public EngineHost Host => Rig.Host;

    /// <summary>
    /// A bomb wall centred at <paramref name="centre"/>: <paramref name="columns"/> × <paramref name="rows"/> bricks of
    /// one unit on kinematic bodies under a top object with the wall's trigger, 0.2 larger than the bricks all round.
    /// </summary>
    public WallManager Wall(Vector3 centre, int columns = 2, int rows = 3)
    {
        var wall = new SceneObject("BombWall", Host);
        wall.Transform.Position = centre;
        var trigger = wall.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(columns + 0.4f, rows + 0.4f, 1.4f);
        trigger.IsTrigger = true;
        var manager = new WallManager { trigger = trigger };
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var brick = new SceneObject($"Brick_{r}_{c}", Host) { Layer = ArmRig.WallLayer };
                brick.Transform.SetParent(wall.Transform, false);
                brick.Transform.LocalPosition = new Vector3(c - (columns - 1) / 2f, r - (rows - 1) / 2f, 0);
                brick.AddComponent<BoxCollider>();
                var body = brick.AddComponent<RigidBody>();
                body.IsKinematic = true;
                body.Mass = 2f;
            }
        }

        wall.AddComponent(manager);
        return manager;
    }

    /// <summary>A mine lying at <paramref name="position"/>: its wall trigger first, the solid ball the arms aim at, a boom and a fuse light.</summary>
    public MineManager Mine(Vector3 position, float force = 50f)
    {
        var mine = new SceneObject("Mine", Host) { Layer = ArmRig.WallLayer };
        mine.Transform.Position = position;
        var trigger = mine.AddComponent<SphereCollider>();
        trigger.Radius = 0.7f;
        trigger.IsTrigger = true;
        mine.AddComponent<SphereCollider>().Radius = 0.5f;
        var boom = new SceneObject("Boom", Host);
        boom.Transform.SetParent(mine.Transform, false);
        var effect = boom.AddComponent<ParticleEffect>();
        effect.PlayOnEnable = false;
        var light = new SceneObject("Light", Host);
        light.Transform.SetParent(mine.Transform, false);
        new SceneObject("Model", Host).Transform.SetParent(mine.Transform, false);
        return (MineManager)mine.AddComponent(new MineManager { checkCollider = trigger, force = force, boomEffect = effect, fuseLight = light });
    }

    /// <summary>Whole frames of 1/60 s until <paramref name="seconds"/> more have passed.</summary>
    public void Run(float seconds) => Host.RunFrames((int)MathF.Round(seconds * 60f));

    public void Dispose()
    {
        Log.RemoveListener(onLog);
        Rig.Dispose();
    }
}
