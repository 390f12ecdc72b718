using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;
using VelmoraGames;

namespace JellyReach.Game.Tests.Arms;

/// <summary>
/// A hero rig built in code: a still root at the origin carrying the controller and input, a hero body (a dynamic
/// sphere without gravity, so only the arms move it), and arms added one by one. Walls and other targets go on
/// <see cref="WallLayer"/>, which the arms' and the controller's masks see.
/// </summary>
internal sealed class ArmRig : IDisposable
{
    public const int HeroLayer = 8;
    public const int WallLayer = 9;

    public readonly EngineHost Host = new() { DrawsFrames = true };
    public readonly SceneObject Root;
    public readonly RigidBody Body;
    public readonly PlayerController Controller;
    public readonly PlayerInputManager Input;
    public readonly PlayerCameraController Camera;
    public readonly SceneObject QuadTemplate;
    private readonly string contentDir = Directory.CreateTempSubdirectory("jr-arms-").FullName;
    private readonly List<JellyManager> arms = new();

    public ArmRig(Vector3? bodyPosition = null, float bodyMass = 1f)
    {
        new ContentLibrary(contentDir).Install(Host);
        Root = new SceneObject("Rig", Host);
        Input = Root.AddComponent<PlayerInputManager>();
        var cameraObject = new SceneObject("Camera", Host);
        cameraObject.Transform.Position = new Vector3(0, 0, 40);
        Camera = cameraObject.AddComponent<PlayerCameraController>();
        Camera.playerCamera = cameraObject.Transform;

        var body = new SceneObject("Body", Host) { Layer = HeroLayer };
        body.Transform.SetParent(Root.Transform, false);
        body.Transform.Position = bodyPosition ?? Vector3.Zero;
        body.AddComponent<SphereCollider>().Radius = 1f;
        Body = body.AddComponent<RigidBody>();
        Body.Mass = bodyMass;
        Body.UseGravity = false;
        Body.AngularDrag = 0f;
        Camera.player = body.Transform;

        // The panel template: a unit quad facing -Z, never alive itself.
        QuadTemplate = SceneObject.CreateDetached("Quad", Host);
        QuadTemplate.AddComponent(new MeshFilter { SharedMesh = PrimitiveMeshes.Quad() });

        Controller = new PlayerController();
        Controller.inputManager = Input;
        Controller.mask = LayerMask.FromLayers(WallLayer);
        Controller.cameraController = Camera;
        Controller.gameConfig = new GameConfig();
        Controller.gameConfig.vibrateConfig.lightClicks = 20;
        Controller.gameConfig.vibrateConfig.strongClicks = 60;
    }

    public IReadOnlyList<JellyManager> Arms => arms;

    /// <summary>
    /// Adds an arm whose shoulder sits at <paramref name="shoulderOffset"/> from the body's centre (by default one unit
    /// along the rest direction) and whose tip rests
    /// <paramref name="length"/> along <paramref name="restDirection"/> from the shoulder. Call before <see cref="Start"/>.
    /// </summary>
    public JellyManager AddArm(Vector3 restDirection, float length = 4f, Vector3? shoulderOffset = null, int countH = 4, int countR = 6, float radius = 0.1f)
    {
        var i = arms.Count;
        var dir = Vector3.Normalize(restDirection);
        var bodyT = Body.Transform;
        var shoulderWorld = bodyT.Position + (shoulderOffset ?? dir);

        var armObject = new SceneObject("Arm_" + i, Host);
        armObject.Transform.SetParent(Root.Transform, false);
        var nodes = new SceneObject("Nodes", Host);
        nodes.Transform.SetParent(armObject.Transform, false);

        Transform Point(string name, Vector3 world, Transform parent)
        {
            var o = new SceneObject(name, Host);
            o.Transform.SetParent(parent, false);
            o.Transform.Position = world;
            return o.Transform;
        }

        var shoulder = Point("Shoulder_" + i, shoulderWorld, bodyT);
        var tipWorld = shoulderWorld + dir * length;
        var tipObject = new SceneObject("Tip_" + i, Host);
        tipObject.Transform.SetParent(Root.Transform, false);
        tipObject.Transform.Position = tipWorld;
        var direction = Point("Direction_" + i, shoulderWorld, armObject.Transform);
        direction.Forward = dir;

        var arm = new JellyManager
        {
            quadPrefab = QuadTemplate.Transform,
            nodesContent = nodes.Transform,
            _radius = radius,
            _countR = countR,
            _countH = countH,
            point1 = Point("Point1_" + i, shoulderWorld, Root.Transform),
            point2 = Point("Point2_" + i, tipWorld, Root.Transform),
            direction = direction,
            body = Body,
            point1Follower = shoulder,
            point2Follower = tipObject.Transform,
            mask = LayerMask.FromLayers(WallLayer),
        };
        var tip = new PointFollower { jellyManager = arm };
        arm.lastPointFollower = tip;
        tipObject.AddComponent(tip);
        armObject.AddComponent(arm);
        arms.Add(arm);
        return arm;
    }

    /// <summary>Adds the controller (which collects the arms) and runs one frame so everything has started.</summary>
    public ArmRig Start(float dt = 1f / 60f)
    {
        Root.AddComponent(Controller);
        Host.RunFrame(dt);
        return this;
    }

    /// <summary>A static box wall on the wall layer.</summary>
    public BoxCollider Wall(Vector3 centre, Vector3 size, string name = "Wall")
    {
        var o = new SceneObject(name, Host) { Layer = WallLayer };
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(contentDir, recursive: true);
    }
}
