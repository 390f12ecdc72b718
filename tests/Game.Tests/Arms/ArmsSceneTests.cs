using System.Numerics;
using System.Text.RegularExpressions;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Storage;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Arms;

/// <summary>The arms in the game's own scene: the recorded wins, the levels they win, the scheme switch on the HUD.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ArmsSceneTests
{
    private static string Content => ContentLibrary.DefaultDirectory;

    [Theory]
    [InlineData(1, 600)]
    [InlineData(2, 900)]
    public async Task EachRecordedWin_WinsItsLevel_TheSameWayOnEveryRun(int level, int frames)
    {
        var input = Path.Combine(Content, "Replays", $"Room_{level:00}.input");
        string[] args = { "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", input, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "5" };

        var first = await GameProcess.RunHeadlessAsync(args);
        var second = await GameProcess.RunHeadlessAsync(args);

        var summary = Regex.Match(first, @"level=(\d+) outcome=(\w+) game_time=(\d+) coins=(\d+)");
        Assert.True(summary.Success, "summary line: " + first);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), summary.Groups[1].Value);
        Assert.Equal("win", summary.Groups[2].Value);
        Assert.Equal(summary.Value, Regex.Match(second, @"level=\d+ outcome=\w+ game_time=\d+ coins=\d+").Value);
    }

    [Fact]
    public void ReplayingAWin_MovesTheHeroExactlyTheSameEveryTime()
    {
        var first = Trajectory(2, 480);
        var second = Trajectory(2, 480);

        Assert.Equal(first, second);
        // The hero really climbed the shaft: far above where it started.
        Assert.True(first.Max(p => p.Y) > 30f, $"highest point {first.Max(p => p.Y)}");
    }

    /// <summary>The hero body's position after every frame of a recorded win, played in this process as the executable plays it.</summary>
    private static List<Vector3> Trajectory(int level, int frames)
    {
        var positions = new List<Vector3>(frames);
        PlayRecordedWin(level, frames, (_, body) => positions.Add(body.Position));
        return positions;
    }

    /// <summary>Plays a recorded win in this process as the executable plays it, calling <paramref name="afterFrame"/> with the hero body after every frame.</summary>
    private static void PlayRecordedWin(int level, int frames, Action<EngineHost, Transform> afterFrame)
    {
        GameManager.levelManager = null;
        try
        {
            using var host = GameBoot.CreateHost(new GameBootOptions { ForcedLevel = level, ContentDirectory = Content });
            host.DrawsFrames = true;
            var replay = PointerReplay.Load(Path.Combine(Content, "Replays", $"Room_{level:00}.input"));
            host.LoadSceneWith(replay);
            var body = host.Scene.FindFirst<PlayerManager>()!.Transform;
            for (var f = 0; f < frames; f++)
            {
                host.RunFrame(1f / 60f);
                afterFrame(host, body);
            }
        }
        finally
        {
            GameManager.levelManager = null;
            MineManager.CleareMinesEvent();
        }
    }

    [Fact]
    public void InARecordedWin_TheHeroAsDrawn_AndTheCameraAndArmsWithIt_MoveInEveryFrameTheHeroMoves()
    {
        // The physics steps 50 times a second and the frames come 60 times: drawn where its last step left it, the
        // hero would stand still on screen in every sixth frame of a swing.
        Vector3? lastDrawn = null;
        Vector3? lastCamera = null;
        int moving = 0, drawnStill = 0, armsAstray = 0;
        // The room's framing holds the camera across the shaft and at its top and bottom: up and down it follows.
        var climbing = new List<(float CameraY, bool Still)>();
        PlayerController? controller = null;
        PlayRecordedWin(2, 480, (host, body) =>
        {
            controller ??= host.Scene.FindFirst<PlayerController>()!;
            var drawn = body.DrawPosition;
            var camera = controller.cameraController.playerCamera.Position;
            // Moving: faster than 3 units a second (a twentieth of a unit a frame), whether or not this frame stepped.
            if (lastDrawn is { } before && body.SceneObject.GetComponent<RigidBody>()!.Velocity.Length() > 3f)
            {
                moving++;
                drawnStill += drawn == before ? 1 : 0;
                if (MathF.Abs(drawn.Y - before.Y) > 0.05f)
                {
                    climbing.Add((camera.Y, camera.Y == lastCamera!.Value.Y));
                }

                foreach (var arm in controller.jellyManagers)
                {
                    // The tube is built in world space from the shoulder where the physics has it; drawn, it must
                    // start at the shoulder where the body is drawn.
                    Matrix4x4.Invert(arm.meshTransform!.LocalToWorldMatrix, out var toMesh);
                    var tubeShoulder = Vector3.Transform(arm.point1Follower.Position, toMesh * arm.meshTransform.DrawMatrix);
                    armsAstray += Vector3.Distance(tubeShoulder, arm.point1Follower.DrawPosition) > 1e-3f ? 1 : 0;
                }
            }

            lastDrawn = drawn;
            lastCamera = camera;
        });

        var lowest = climbing.Min(c => c.CameraY);
        var highest = climbing.Max(c => c.CameraY);
        // A stutter is a frame the camera stands still between two it moves in; it may hold for longer where the
        // framing keeps the hero and the friend in sight together.
        var cameraStill = climbing.Where((c, i) => i > 0 && i < climbing.Count - 1 && c.Still && !climbing[i - 1].Still && !climbing[i + 1].Still)
            .Count(c => c.CameraY > lowest + 1e-3f && c.CameraY < highest - 1e-3f);
        Assert.True(moving > 200, $"the hero moved in only {moving} frames");
        Assert.Equal((0, 0, 0), (drawnStill, cameraStill, armsAstray));
    }

    [Fact]
    public void InARecordedWin_AGrippingArmIsDrawnOnItsGrip_WhileTheBodySwingsBetweenSteps()
    {
        // The body is drawn between its last two physics steps and the tube with it; a tip gripping the wall stays
        // put. Drawn, the ball must sit on the grip and the tube must end at the ball in every frame.
        DrawProbe? probe = null;
        PlayRecordedWin(2, 480, (host, _) => probe ??= host.AddSystem(new DrawProbe()));

        Assert.True(probe!.GripsWhileSwinging > 100, $"only {probe.GripsWhileSwinging} drawn frames of a grip while the body swung between steps");
        Assert.Equal((0, 0), (probe.BallsOffGrip, probe.TubesOffBall));
    }

    /// <summary>Looks at every arm as the frame is drawn.</summary>
    private sealed class DrawProbe : EngineSystem
    {
        public int GripsWhileSwinging { get; private set; }

        public int BallsOffGrip { get; private set; }

        public int TubesOffBall { get; private set; }

        protected override void OnDraw()
        {
            var controller = Host.Scene.FindFirst<PlayerController>();
            if (controller is null)
            {
                return;
            }

            foreach (var arm in controller.jellyManagers)
            {
                var look = arm.SceneObject.GetComponent<JellyArmLook>()!;
                var ball = look.tipBall;
                var skin = arm.jellyMesh?.RingSkin;
                if (skin is null)
                {
                    continue;
                }

                var tubeEnd = Vector3.Transform(skin.Frames[skin.NodeCount - 1].Centre, arm.meshTransform!.DrawMatrix);
                TubesOffBall += Vector3.Distance(tubeEnd, ball.DrawPosition) > 1e-3f ? 1 : 0;
                var body = arm.body.Transform;
                if (arm.ConnectedCollider is not null && arm.ConnectedBody is null && !arm.lastPointFollower.IsFlying
                    && Vector3.Distance(body.DrawPosition, body.Position) > 1e-3f)
                {
                    GripsWhileSwinging++;
                    BallsOffGrip += Vector3.Distance(ball.DrawPosition, ball.Position) > 1e-4f ? 1 : 0;
                }
            }
        }
    }

    [Fact]
    public void TheHudsSchemeSwitch_DrivesTheArmsController_AndRemembersTheChoice()
    {
        var store = new PersistentStore();
        store.SetInt("ControlType", 2);
        GameManager.levelManager = null;
        try
        {
            using var host = GameBoot.CreateHost(new GameBootOptions { Store = store, ContentDirectory = Content });
            host.DrawsFrames = true;
            host.LoadScene(0);
            host.RunFrame(1f / 60f);
            var controller = host.Scene.FindFirst<PlayerController>()!;

            Assert.Equal(6, controller.jellyManagers.Length);
            Assert.Equal(2, controller.controlType);
            Assert.Equal("Control 2", controller.controlText!.Text);
            controller.controlButton!.Click();
            Assert.Equal((1, "Control 1", 1), (controller.controlType, controller.controlText.Text, store.GetInt("ControlType")));
        }
        finally
        {
            GameManager.levelManager = null;
            MineManager.CleareMinesEvent();
        }
    }

    [Fact]
    public void TheNumberOfLevels_IsTheNumberOfLevelTemplates()
    {
        var templates = Directory.GetFiles(Path.Combine(Content, "Levels"), "Room_*.json")
            .Count(f => Regex.IsMatch(Path.GetFileNameWithoutExtension(f), @"^Room_\d{2,}$"));
        using var host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = Content });
        host.DrawsFrames = true;
        var content = ContentLibrary.Of(host)!;

        var config = content.Load<GameConfig>("Configs/GameConfig");

        Assert.Equal(templates, config.GetMaxLevels);
        for (var n = 1; n <= templates; n++)
        {
            Assert.True(content.Exists(LevelTemplates.PathFor(n)), LevelTemplates.PathFor(n));
        }
    }
}
