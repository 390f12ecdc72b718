using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Rendering;
using VelmoraGames;

namespace JellyReach.Game.Tests.Control;

public sealed class LevelCameraFramingTests : IDisposable
{
    private readonly EngineHost host = new();

    public LevelCameraFramingTests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void ALevel_ShiftsTheCameraInsideTheFollowRig_AndTheFollowStillTracksTheHero()
    {
        var hero = new SceneObject("Hero").Transform;
        var rig = new SceneObject("CameraRig").Transform;
        rig.Position = new Vector3(0, 3, 30);
        rig.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var cam = new SceneObject("Camera");
        cam.Transform.SetParent(rig, keepWorldPose: false);
        cam.AddComponent<Camera>();
        var follow = rig.SceneObject.AddComponent<PlayerCameraController>();
        follow.playerCamera = rig;
        follow.player = hero;
        follow.Init();

        var level = new SceneObject("Room");
        level.SetActive(false);
        level.AddComponent<LevelCameraFraming>().offset = new Vector3(2, 0, 0);
        level.SetActive(true);

        Assert.Equal(new Vector3(2, 0, 0), cam.Transform.LocalPosition);
        // The rig is turned half round, so its +X is world -X.
        hero.Position = new Vector3(5, 1, 0);
        host.RunFrame(1f / 60f);
        var expected = new Vector3(5 - 2, 1 + 3, 30);
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-4f, $"camera at {cam.Transform.Position}");
    }

    [Fact]
    public void WithoutACameraFollower_TheLevelSaysSo_AndNothingMoves()
    {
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
            new SceneObject("Room 99").AddComponent<LevelCameraFraming>().offset = Vector3.One;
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
