/*
 * Checks how a follower component places a separate camera object relative to a moving hero. The
 * constructor wires hero, camera and follower together but leaves Init uncalled, so each test
 * decides whether the follower has an offset. RunFrame then drives both the hero's move and the
 * camera's follow, and the assertions compare the two positions afterwards.
 */
using System.Numerics;
using JellyReach.Engine;
using VelmoraGames;

namespace JellyReach.Game.Tests.Control;

public sealed class PlayerCameraControllerTests : IDisposable
{
    private readonly EngineHost host = new() { DrawsFrames = true };
    private readonly Transform hero;
    private readonly Transform camera;
    private readonly PlayerCameraController follower;

    public PlayerCameraControllerTests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
        hero = new SceneObject("hero", host).Transform;
        hero.Position = new Vector3(1, 2, 3);
        hero.SceneObject.AddComponent<HeroMover>();
        camera = new SceneObject("camera", host).Transform;
        camera.Position = new Vector3(1, 7, -7);
        camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        follower = new SceneObject("follower", host).AddComponent<PlayerCameraController>();
        follower.playerCamera = camera;
        follower.player = hero;
    }

    public void Dispose() => host.Dispose();

    /// <summary>Moves the hero during the per-frame updates, before the camera's after-update follow.</summary>
    private sealed class HeroMover : Component
    {
        protected override void OnFrame() => Transform.Position += new Vector3(0.5f, -0.25f, 1f);
    }

    [Fact]
    public void CameraNeverInitialised_SitsOnTheHero()
    {
        host.RunFrame(1f / 60f);
        Assert.Equal(Vector3.Zero, follower.deltaPosition);
        Assert.Equal(hero.Position, camera.Position);
    }

    [Fact]
    public void AfterInit_CameraKeepsItsOffset_InTheSameFrameTheHeroMoves_AndKeepsItsRotation()
    {
        var rotation = camera.Rotation;
        follower.Init();
        // Init takes the offset as camera minus hero: (1, 7, -7) - (1, 2, 3) = (0, 5, -10).
        Assert.Equal(new Vector3(0, 5, -10), follower.deltaPosition);

        for (var i = 0; i < 3; i++)
        {
            host.RunFrame(1f / 60f);
            // The hero's position is read after the frame, so a camera trailing by one frame would
            // be about 1.15 off, the length of one step (0.5, -0.25, 1), and fail.
            Assert.True(Vector3.Distance(hero.Position + new Vector3(0, 5, -10), camera.Position) < 1e-5f);
        }

        Assert.Equal(new Vector3(2.5f, 1.25f, 6f), hero.Position);
        Assert.Equal(rotation, camera.Rotation);
    }
}
