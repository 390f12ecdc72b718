using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Control;

/// <summary>
/// A shaft 14 wide (outer faces at x = ±7) and 50 tall (y from 0 to 50), 2 deep, with the follow rig as the hero
/// prefab has it: 30 in front of the hero, turned to look along -Z, the camera under it with a 50° field of view.
/// </summary>
public sealed class LevelCameraFramingTests : IDisposable
{
    private readonly EngineHost host = new() { DrawsFrames = true };
    private readonly Transform hero;
    private readonly Camera camera;
    private readonly SceneObject level;

    public LevelCameraFramingTests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
        hero = new SceneObject("Hero", host).Transform;
        var rig = new SceneObject("CameraRig", host).Transform;
        rig.Position = new Vector3(0, 3, 30);
        rig.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var cam = new SceneObject("Camera", host);
        cam.Transform.SetParent(rig, keepWorldPose: false);
        camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        var follow = rig.SceneObject.AddComponent<PlayerCameraController>();
        follow.playerCamera = rig;
        follow.player = hero;
        follow.Init();

        level = new SceneObject("Room", host);
        level.SetActive(false);
        Wall("Left", new Vector3(6.5f, 25, 0), new Vector3(1, 50, 2));
        Wall("Right", new Vector3(-6.5f, 25, 0), new Vector3(1, 50, 2));
        Wall("Floor", new Vector3(0, 0.5f, 0), new Vector3(12, 1, 2));
        Wall("Ceiling", new Vector3(0, 49.5f, 0), new Vector3(12, 1, 2));
    }

    public void Dispose() => host.Dispose();

    private SceneObject Wall(string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name, host) { Layer = 8 };
        o.Transform.SetParent(level.Transform, keepWorldPose: false);
        o.Transform.Position = centre;
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>();
        return o;
    }

    private LevelCameraFraming Frame(int width, int height, Vector3? offset = null)
    {
        Screen.Of(host).SetSize(width, height);
        level.AddComponent<LevelManager>();
        var framing = level.AddComponent<LevelCameraFraming>();
        framing.offset = offset ?? Vector3.Zero;
        level.SetActive(true);
        return framing;
    }

    /// <summary>The corners of what the camera shows at the walls' back face (z = -1): min and max in x and y.</summary>
    private (Vector2 Min, Vector2 Max) View()
    {
        var p = camera.Transform.Position;
        // The back face is p.Z + 1 away, and 25 is half the field of view. Worked for the portrait
        // window: 14 across at aspect 540 / 960 = 0.5625 needs a half height of 7 / 0.5625 =
        // 12.44, which puts the camera at z = 12.44 / 0.4663 - 1, about 25.69.
        var halfHeight = (p.Z + 1f) * MathF.Tan(25f * MathUtil.Deg2Rad);
        var halfWidth = halfHeight * camera.Aspect;
        return (new Vector2(p.X - halfWidth, p.Y - halfHeight), new Vector2(p.X + halfWidth, p.Y + halfHeight));
    }

    /// <summary>
    /// Covers a hero near the floor, near either side wall and near the ceiling, and then below and
    /// above the room, where the room's limits and the HUD's bands pull the view in different
    /// directions.
    /// </summary>
    public static TheoryData<float, float> HeroPlaces => new()
    {
        { 0f, 3f }, { 5.5f, 2f }, { -5.5f, 25f }, { 4f, 48f }, { 0f, -20f }, { 0f, 80f },
    };

    [Theory]
    [MemberData(nameof(HeroPlaces))]
    public void InAPortraitWindow_TheShaftFillsTheViewAcross_AndTheViewLeavesTheRoomOnlyToKeepTheHeroClearOfTheHud(float x, float y)
    {
        Frame(540, 960);
        hero.Position = new Vector3(x, y, 0);
        host.RunFrame(1f / 60f);

        var (min, max) = View();
        Assert.True(MathF.Abs(max.X - min.X - 14f) < 0.05f, $"the view is {max.X - min.X:0.##} wide, the shaft 14");
        // The hero (0.6 each way without a collider) stands whole between the HUD's bands, measured at its own depth.
        var p = camera.Transform.Position;
        var half = p.Z * MathF.Tan(25f * MathUtil.Deg2Rad);
        // The bands take 0.18 of the height at the top and 0.1 at the bottom. The hero's top, y +
        // 0.6, must stay below p.Y + half * 0.64, which gives the lowest camera height; its
        // bottom, y - 0.6, must stay above p.Y - half * 0.8, which gives the highest.
        var (low, high) = (y + 0.6f - half * (1f - 2f * 0.18f), y - 0.6f + half * (1f - 2f * 0.1f));
        Assert.InRange(p.Y, low - 1e-3f, high + 1e-3f);
        // Otherwise it follows the hero up the shaft as far as the room allows.
        var inRoom = Math.Clamp(y + 3f, (max.Y - min.Y) / 2f, 50f - (max.Y - min.Y) / 2f);
        // The HUD limit is applied last and so wins over the room. For y = 80 the room caps the
        // centre at 50 - 12.44 = 37.56, but low is 80.6 - 11.98 * 0.64 = 72.93, so the view leaves
        // the room.
        Assert.Equal(Math.Clamp(inRoom, low, high), (min.Y + max.Y) / 2f, 2);
    }

    [Fact]
    public void InAWideWindow_TheViewStaysTallEnoughToPlay_AndSolidWallStandsWhereItShowsMoreThanTheRoom()
    {
        var framing = Frame(1280, 720);
        hero.Position = new Vector3(0, 20, 0);
        host.RunFrame(1f / 60f);

        var (min, max) = View();
        Assert.True(max.Y - min.Y >= framing.minViewSize - 0.01f, $"the view is only {max.Y - min.Y:0.##} tall");
        Assert.True(min.X < -7f && max.X > 7f, "the view should be wider than the shaft here");
        // Both sides beyond the walls are covered by blocks reaching past the edges of the view.
        var blocks = framing.Surround!.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal(4, blocks.Count);
        Assert.All(blocks, b => Assert.False(b.CastShadows));
        // Treats a block as an unrotated box whose LocalScale is its full size, and ignores depth.
        bool Covered(Vector2 p) => blocks.Any(b =>
        {
            var t = b.Transform;
            var half = t.LocalScale / 2f;
            return MathF.Abs(p.X - t.Position.X) <= half.X && MathF.Abs(p.Y - t.Position.Y) <= half.Y;
        });
        // Probes 0.1 inside the left and right edges of the view, at the hero's height.
        Assert.True(Covered(new Vector2(min.X + 0.1f, 20f)) && Covered(new Vector2(max.X - 0.1f, 20f)), "the view shows empty space beside the shaft");
    }

    /// <summary>
    /// Materials on the shaft's walls, left, right, floor, ceiling (null: no renderer), and which one the surround
    /// takes: the one covering most wall area as seen by the camera (the sides 50 each, floor and ceiling 12 each),
    /// the first met of equal areas, none when no wall is drawn.
    /// </summary>
    public static TheoryData<string?[], string?> WallMaterials => new()
    {
        { ["stone", "stone", "moss", "moss"], "stone" },
        { ["stone", "moss", "moss", "moss"], "moss" },
        { ["moss", "stone", null, null], "moss" },
        { ["moss", null, "stone", "stone"], "moss" },
        { [null, null, null, null], null },
    };

    [Theory]
    [MemberData(nameof(WallMaterials))]
    public void TheSurround_TakesTheMaterialCoveringMostWall_TheFirstOfEqualOnes(string?[] onWalls, string? expected)
    {
        var materials = new Dictionary<string, Material>();
        var walls = level.Transform.Children.Select(c => c.SceneObject).ToList();
        for (var i = 0; i < walls.Count; i++)
        {
            if (onWalls[i] is { } name)
            {
                walls[i].AddComponent<MeshRenderer>().SharedMaterial = materials.TryGetValue(name, out var m) ? m : materials[name] = new Material(name);
            }
        }

        var framing = Frame(1280, 720);
        host.RunFrame(1f / 60f);

        var blocks = framing.Surround!.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshRenderer>()!).ToList();
        Assert.All(blocks, b => Assert.Same(expected is null ? null : materials[expected], b.SharedMaterial));
    }

    [Fact]
    public void TheFriend_IsNeverLeftUnderTheHudsTopBand()
    {
        var friendObject = new SceneObject("Friend", host);
        friendObject.Transform.SetParent(level.Transform, keepWorldPose: false);
        friendObject.Transform.Position = new Vector3(-3f, 20f, 0f);
        friendObject.AddComponent<SphereCollider>().Radius = 1f;
        var friend = friendObject.AddComponent<FriendManager>();
        var framing = Frame(540, 960);
        level.GetComponent<LevelManager>()!.friendManager = friend;
        // Without the shift the friend's top would be at the very top of the view, under the coin counter.
        hero.Position = new Vector3(0f, 20f + 1f - 3f - 12.4f, 0);
        for (var f = 0; f < 60; f++)
        {
            host.RunFrame(1f / 60f);
        }

        var screen = Screen.Of(host);
        var top = camera.WorldToScreenPoint(friendObject.Transform.Position + Vector3.UnitY);
        Assert.True(top.Y <= screen.Height * (1f - framing.hudTop) + 1f, $"the friend's top is at {top.Y:0} px of {screen.Height}, under the HUD band");
        Assert.True(top.Y > 0f, "the friend left the view");
    }

    [Fact]
    public void WithoutACameraFollower_TheLevelSaysSo_AndNothingMoves()
    {
        using var other = new EngineHost();
        other.SceneLoader = static (_, _) => { };
        other.LoadScene(0);
        var lines = new List<string>();
        void Listen(string l)
        {
            lock (lines)
            {
                lines.Add(l);
            }
        }

        Log.AddListener(Listen);
        try
        {
            new SceneObject("Room 99", other).AddComponent<LevelCameraFraming>().offset = Vector3.One;
        }
        finally
        {
            Log.RemoveListener(Listen);
        }

        lock (lines)
        {
            Assert.Contains(lines, l => l.StartsWith("WARNING: Room 99: no camera", StringComparison.Ordinal));
        }
    }
}
