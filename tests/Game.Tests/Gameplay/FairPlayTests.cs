using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Audio;
using JellyReach.Engine.Content;
using JellyReach.Engine.Hosting;
using JellyReach.Game.Tests.Flow;
using JellyReach.Solver;
using VelmoraGames;
using VelmoraGames.Audio;
using VelmoraGames.UI;

namespace JellyReach.Game.Tests.Gameplay;

/// <summary>
/// Play that ends fairly in the game's own scene: a hero outside the room loses through the loss screen, a wall
/// between the hero and the friend keeps the level from being won, and blasts keep the hero in the room.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class FairPlayTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private static readonly DirectoryInfo Sandbox = MakeSandbox();
    private readonly RealScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>A copy of the game's content with the test rooms added as levels 91 to 94 (played as forced levels).</summary>
    private static DirectoryInfo MakeSandbox()
    {
        var dir = Directory.CreateTempSubdirectory("jr-fair-");
        foreach (var file in Directory.EnumerateFiles(ContentLibrary.DefaultDirectory, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir.FullName, Path.GetRelativePath(ContentLibrary.DefaultDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        void Level(int n, string children) => File.WriteAllText(Path.Combine(dir.FullName, "Levels", $"Room_{n}.json"),
            $$"""{ "name": "Room_{{n}}", "components": [{ "type": "LevelManager" }], "children": [ {{children}} ] }""");

        const string sides = """
            { "template": "Prefabs/Wall", "name": "Left", "position": [8, 5, 0], "scale": [1, 16, 2] },
            { "template": "Prefabs/Wall", "name": "Right", "position": [-12, 5, 0], "scale": [1, 16, 2] },
            { "template": "Prefabs/Wall", "name": "Ceiling", "position": [-2, 12.5, 0], "scale": [21, 1, 2] },
            """;
        const string floor = """{ "template": "Prefabs/Wall", "name": "Floor", "position": [-2, -2, 0], "scale": [21, 2, 2] },""";
        const string friendFar = """{ "template": "Prefabs/Friend", "position": [-9, 8, 0], "rotation": [0, 180, 0], "scale": 1.5 },""";
        // A floor-to-ceiling wall 0.4 thick just beside the hero, and the friend right behind it (its trigger wholly behind).
        const string thinWall = """{ "template": "Prefabs/Wall", "name": "Thin", "id": "thin", "position": [-1.5, 5.25, 0], "scale": [0.4, 12.5, 2] },""";
        const string friendBehind = """{ "template": "Prefabs/Friend", "position": [-3.05, -0.17, 0], "rotation": [0, 180, 0], "scale": 1.5 },""";
        Level(91, sides + friendFar);
        Level(92, friendFar);
        Level(93, sides + floor + thinWall + friendBehind);
        Level(94, sides + floor + friendBehind);
        return dir;
    }

    private PlumkoMainUI UI => scene.Host.Scene.FindFirst<PlumkoMainUI>()!;

    /// <summary>Loads the scene on <paramref name="level"/> and presses PLAY.</summary>
    private EngineHost Play(int level)
    {
        var host = scene.Boot(level, Sandbox.FullName);
        host.LoadScene(0);
        host.RunFrame(Frame);
        UI.startUI.startButton.Click();
        return host;
    }

    /// <summary>Runs frames until the level has an outcome or <paramref name="seconds"/> have passed; the seconds it took.</summary>
    private static float RunUntilOutcome(EngineHost host, float seconds)
    {
        var frames = 0;
        while (GameRun.Of(host).Outcome == "none" && frames < seconds * 60)
        {
            host.RunFrame(Frame);
            frames++;
        }

        return frames * Frame;
    }

    [Fact]
    public void ARoomWithoutAFloor_IsLostInTheVoid_WithinAFewSeconds_ThroughTheLossScreen_WhoseButtonReplaysIt()
    {
        var host = Play(91);

        var took = RunUntilOutcome(host, 10);

        Assert.Equal("loss", GameRun.Of(host).Outcome);
        Assert.InRange(took, 1f, 4f);
        Assert.Contains(scene.Log.Lines, l => l.StartsWith("Lost in the void: the hero left the room at", StringComparison.Ordinal));
        host.RunFrames(150);
        Assert.True(UI.lostUI.SceneObject.ActiveInHierarchy);
        Assert.Equal("Lost in the void!\nGive it another go.", UI.lostUI.message!.Text);

        UI.lostUI.checkpointBtn.Click();
        host.RunFrame(Frame);
        Assert.Equal(2, scene.Log.Lines.Count(l => l == "level number 91"));
        Assert.True(UI.startUI.SceneObject.ActiveInHierarchy);
        Assert.False(UI.lostUI.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ALossByHealth_KeepsTheScreensOwnLine()
    {
        var host = Play(94);
        host.Scene.FindFirst<PlayerManager>()!.EnemyHit(1000);
        host.RunFrames(150);

        Assert.True(UI.lostUI.SceneObject.ActiveInHierarchy);
        Assert.Equal("Out of health!\nGive it another go.", UI.lostUI.message!.Text);
    }

    [Fact]
    public void ARoomWithNoWalls_SkipsTheOutOfRoomRule_AndTheLogSaysWhyOnce()
    {
        var host = Play(92);

        RunUntilOutcome(host, 5);

        Assert.Equal("none", GameRun.Of(host).Outcome);
        Assert.Single(scene.Log.Lines, l => l.Contains("the room has no walls to measure its bounds from", StringComparison.Ordinal));
        Assert.Contains("Room_92", scene.Log.Lines.Single(l => l.Contains("no walls to measure", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Fact]
    public void TheFriendRightBehindAThinWall_IsNotReachedByDoingNothing_ButIsOnceTheWallIsGone()
    {
        var host = Play(93);
        Assert.Equal("none", GameRun.Of(host).Outcome);

        RunUntilOutcome(host, 4);
        Assert.Equal("none", GameRun.Of(host).Outcome);

        // The part of the hero that reached round the wall is still inside the friend's trigger: with the wall gone it counts.
        GameManager.levelManager!.SceneObject.FindChild("Thin")!.SetActive(false);
        var took = RunUntilOutcome(host, 1);
        Assert.Equal("win", GameRun.Of(host).Outcome);
        Assert.True(took < 0.2f, $"won only {took} s after the wall went");
    }

    [Fact]
    public void WithNoWallBetween_TheSameRestingHeroReachesTheFriendAtOnce()
    {
        var host = Play(94);

        var took = RunUntilOutcome(host, 4);

        Assert.Equal("win", GameRun.Of(host).Outcome);
        Assert.True(took < 0.5f, $"won after {took} s");
    }

    // Random play that threw the hero out of the plane of play, off the floor and out of the room: bricks lying
    // askew after the blast pushed it along Z until it fell past the room's edge.
    [Theory]
    [InlineData(25, "19:36,48:230,70:117,129:71,209:139,282:347,369:324,420:120,496:324,530:57,552:88,639:206")]
    [InlineData(24, "19:18,107:204,166:63,215:17,290:341,351:8,428:327,500:163,561:334,608:306,698:201,784:180")]
    public void ABlastAmongBricks_KeepsTheHeroInThePlaneOfPlay_AndInTheRoom(int level, string drags)
    {
        var replay = PointerReplay.Parse(Recording.Lines(Recording.Decode(drags)), "flicks");
        var host = scene.Boot(level);
        host.LoadSceneWith(replay);
        var hero = host.Scene.FindFirst<PlayerManager>()!;
        var walls = GameManager.levelManager!.SceneObject.GetComponentsInChildren<WallManager>();
        var worstZ = 0f;
        for (var f = 0; f < 1100 && GameRun.Of(host).Outcome == "none"; f++)
        {
            host.RunFrame(Frame);
            worstZ = MathF.Max(worstZ, MathF.Abs(hero.Transform.Position.Z));
        }

        Assert.Contains(walls, w => w.IsBlown);
        Assert.True(worstZ < 1e-3f, $"the hero left the plane of play by {worstZ}");
        Assert.DoesNotContain(scene.Log.Lines, l => l.StartsWith("Lost in the void", StringComparison.Ordinal));
        Assert.NotEqual("loss", GameRun.Of(host).Outcome);
    }

    /// <summary>How far each arm's drawn tip stands from the tip itself, in the plane of play.</summary>
    private static float[] TipOffsets(PlayerController controller, Vector3 along) =>
        controller.jellyManagers.Select(a =>
        {
            var ball = a.SceneObject.GetComponent<JellyArmLook>()!.tipBall.Position;
            return Vector3.Dot(ball - a.lastPointFollower.Transform.Position, along);
        }).ToArray();

    [Fact]
    public void ADragThatShootsNoArm_FlicksTheTwoNearestArmsTowardIt_AndBack_WithASoftSound_AndChangesNoArm()
    {
        var host = Play(92); // nothing to hit: no step can shoot
        host.DrawsFrames = true; // the arms' looks, the flick among them, are drawing-only work
        host.RunFrames(20);
        var controller = host.Scene.FindFirst<PlayerController>()!;
        var audio = host.Scene.FindFirst<PlumkoAudioManager>()!;
        audio.audioConfig.GetMiss!.LengthSeconds = 1f; // no sound device here to read the clip's length from
        var missed = new List<Vector3>();
        controller.OnDragMissed += missed.Add;
        var aim = Vector3.Normalize(new Vector3(1, 0.2f, 0));
        var nearest = controller.jellyManagers.Select((a, i) => (Dot: Vector3.Dot(a.GetDirection, aim), i)).OrderByDescending(p => p.Dot).Take(2).Select(p => p.i).Order().ToArray();
        var still = TipOffsets(controller, aim);

        controller.OnControl(new Vector2(aim.X, aim.Y));
        host.RunFrames(5);

        Assert.Equal(new[] { aim }, missed);
        var mid = TipOffsets(controller, aim);
        var flicked = Enumerable.Range(0, mid.Length).Where(i => mid[i] - still[i] > 0.3f).ToArray();
        Assert.Equal(nearest, flicked);
        Assert.Contains(audio.SceneObject.GetComponentsInChildren<AudioSource>(), s => s.IsPlaying && s.Clip?.Path.Contains("miss", StringComparison.Ordinal) == true);
        Assert.All(controller.jellyManagers, a => Assert.Null(a.ConnectedCollider));

        host.RunFrames(30);
        var after = TipOffsets(controller, aim);
        Assert.All(Enumerable.Range(0, after.Length), i => Assert.True(MathF.Abs(after[i] - still[i]) < 0.05f, $"arm {i} still stands {after[i] - still[i]} out"));
    }

    [Fact]
    public void ADragThatShootsAnArm_IsNoMiss()
    {
        var host = Play(93); // walls all round
        host.RunFrames(20);
        var controller = host.Scene.FindFirst<PlayerController>()!;
        var missed = 0;
        controller.OnDragMissed += _ => missed++;

        controller.OnControl(new Vector2(0, 1));

        Assert.Equal(0, missed);
    }
}
