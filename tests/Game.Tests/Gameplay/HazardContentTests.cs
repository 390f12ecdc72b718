/*
 * Checks hazards from two sides: rooms with a broken hazard must be refused at load time, and the
 * shipped levels must load and play as intended. The loading tests put a ContentLibrary on a bare
 * EngineHost and instantiate rooms through ContentLevelTemplates, without running frames. The play
 * tests boot the game with a forced level, let it run some frames, then act through the managers
 * directly and read the outcome from body positions. One test instead replays recorded input in a
 * headless run and reads the order of events from its log.
 */
using System.Text.RegularExpressions;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;

namespace JellyReach.Game.Tests.Gameplay;

/// <summary>Hazards that cannot work are turned away when their level loads; the shipped levels load and their recorded wins win.</summary>
[Collection(GameStateCollection.Name)]
public sealed class HazardContentTests
{
    /// <summary>
    /// The "#it" references point back at the faulty object itself, because the test's room gives
    /// that object the id "it". Rows supply the other reference where one is needed, so that the
    /// named fault is the one reported: the slider without a body still has its limitPoint, and the
    /// one without a limitPoint has its body.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // the faulty object's components, what the message must say
        {
            """[{ "type": "SphereCollider", "Radius": 0.5 }, { "type": "MineManager" }]""",
            "Mine", "MineManager has no checkCollider"
        },
        {
            """[{ "type": "SphereCollider", "Radius": 0.5 }, { "type": "MineManager", "checkCollider": "#it" }]""",
            "Mine", "MineManager has a checkCollider (SphereCollider) that is not a trigger"
        },
        {
            """[{ "type": "SliderManager", "limitPoint": "#it" }]""",
            "Slider", "SliderManager has no body"
        },
        {
            """[{ "type": "RigidBody" }, { "type": "SliderManager", "body": "#it" }]""",
            "Slider", "SliderManager has no limitPoint"
        },
        {
            """[{ "type": "BoxCollider", "IsTrigger": true }, { "type": "WindManager", "maxForce": -5 }]""",
            "Wind", "WindManager has maxForce -5"
        },
    };

    /// <summary>
    /// Wraps the faulty components in a small room on disk and loads it as the game would, so the
    /// message is checked together with the file name and object path that a level author would
    /// need to find the fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void AHazardThatCannotWork_StopsItsLevelLoading_WithTheFileTheObjectAndTheFault(string components, string name, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("jr-hazard-content-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Levels"));
            // With the $$ prefix single braces are plain JSON and only double braces are filled
            // in. The "Ok" object carries a WindManager with no settings, which has to pass, and
            // the faulty object sits one level down so that its reported path must include the
            // parent.
            File.WriteAllText(Path.Combine(dir.FullName, "Levels", "Room_09.json"), $$"""
                {
                  "name": "Room_09",
                  "components": [{ "type": "LevelManager" }],
                  "children": [
                    { "name": "Ok", "components": [{ "type": "VelmoraGames.GamePlay.WindManager" }] },
                    { "name": "Corner", "children": [{ "name": "{{name}}", "id": "it", "components": {{components}} }] },
                  ],
                }
                """);
            using var host = new EngineHost();
            var library = new ContentLibrary(dir.FullName);
            library.Install(host);
            var levels = new ContentLevelTemplates(library);

            var e = Assert.Throws<ContentException>(() => levels.Instantiate("Levels/Room_09", null));

            Assert.Equal("Levels/Room_09.json", e.File);
            // The path runs from the room's root through each parent, for example
            // "Room_09/Corner/Mine" for the first row.
            Assert.Contains($"\"Room_09/Corner/{name}\"", e.Message);
            Assert.Contains(problem, e.Message);
            Assert.Empty(host.Scene.Roots); // nothing of the level came alive
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before this deletes the
            // folder it loaded from.
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void ABrokenLevel_IsPlayedAsLevelOne_AndTheLogSaysWhy()
    {
        using var s = new FlowScene();
        // The wrapped source and the saved level 2 must both be in place before Start, since
        // starting the scene is what picks and loads the level.
        LevelTemplates.Set(s.Host, new BrokenLevelTwo(s.Levels));
        s.SaveLevelKey(2);
        s.Start();

        Assert.Equal("Room_01", s.Level.Name);
        Assert.Contains(s.Log.Lines, l => l.Contains("Level template \"Levels/Room_02\" is broken: Levels/Room_02.json: the object \"Room_02/Mine\"", StringComparison.Ordinal)
            && l.Contains("Playing level 1 instead.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Passes calls on to the real source except for instantiating level 2, which throws. Exists
    /// still answers as the inner source does, so the test covers a template that is found but
    /// broken, not one that is missing.
    /// </summary>
    private sealed class BrokenLevelTwo(ILevelTemplateSource inner) : ILevelTemplateSource
    {
        public bool Exists(string path) => inner.Exists(path);

        public SceneObject? Instantiate(string path, Transform? parent) => path == "Levels/Room_02"
            ? throw new ContentException("Levels/Room_02.json", null, null, "the object \"Room_02/Mine\": MineManager has no checkCollider")
            : inner.Instantiate(path, parent);

        public void ReleaseUnusedAssets() => inner.ReleaseUnusedAssets();
    }

    [Fact]
    public void EveryShippedLevel_PassesTheCheck()
    {
        using var host = new EngineHost();
        var library = new ContentLibrary(ContentLibrary.DefaultDirectory);
        library.Install(host);
        var levels = new ContentLevelTemplates(library);
        var numbers = Directory.GetFiles(Path.Combine(ContentLibrary.DefaultDirectory, "Levels"), "Room_*.json").Select(f => Path.GetFileNameWithoutExtension(f)).ToArray();
        // Guards the loop below: with an empty list it would pass without having loaded a level.
        Assert.Contains("Room_05", numbers);

        foreach (var room in numbers)
        {
            var level = levels.Instantiate("Levels/" + room, null);
            Assert.NotNull(level);
            // Removes the room before the next one is loaded into the same host, so the rooms do
            // not pile up in one scene.
            SceneObject.Destroy(level);
        }
    }

    [Fact]
    public async Task LevelFivesRecordedWin_PicksTheMineUp_PlantsIt_AndWinsAfterTheBlast()
    {
        var input = Path.Combine(ContentLibrary.DefaultDirectory, "Replays", "Room_05.input");
        var dataDir = Directory.CreateTempSubdirectory("jr-hazard-replay-");
        try
        {
            var output = await GameProcess.RunHeadlessAsync(dataDir, "--level", "5", "--input", input, "--frames", "1000");

            Assert.Matches(@"level=5 outcome=win", output);
            // The mine was picked up and planted, and the fuse ran to the blast, in that order.
            var lines = File.ReadAllLines(Path.Combine(dataDir.FullName, "jellyreach.log"));
            // FindIndex gives -1 when no line matches. Requiring pickUp to be at least 0 and each
            // later index to be greater than the one before therefore also proves that the other
            // two lines exist.
            var pickUp = Array.FindIndex(lines, l => l.EndsWith("MinesCountChanged 1", StringComparison.Ordinal));
            var planted = Array.FindIndex(lines, l => l.EndsWith("MinesCountChanged -1", StringComparison.Ordinal));
            var blast = Array.FindIndex(lines, l => l.EndsWith("Vibrate 300 ms", StringComparison.Ordinal));
            Assert.True(pickUp >= 0 && planted > pickUp && blast > planted, string.Join('\n', lines));
        }
        finally
        {
            dataDir.Delete(recursive: true);
        }
    }

    [Fact]
    public void LevelFivesBombWall_BlownUp_ShakesTheCamera_LeavesEveryBrickInsideTheRoom_AndOpensTheWayToTheFriend()
    {
        using var host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = ContentLibrary.DefaultDirectory, ForcedLevel = 5 });
        host.LoadScene(0);
        var wall = host.Scene.FindFirst<VelmoraGames.WallManager>()!;
        var mine = host.Scene.FindFirst<VelmoraGames.GamePlay.MineManager>()!;
        var bricks = wall.SceneObject.GetComponentsInChildren<JellyReach.Engine.Physics.RigidBody>();
        // Fixes the brick count that the last check relies on, where 10 bricks stand for a quarter
        // of the wall.
        Assert.Equal(40, bricks.Count);
        host.RunFrames(60);

        var camera = host.Scene.FindFirst<VelmoraGames.CameraShake>()!;
        // Plants the mine by handing it the wall's trigger directly, so the test needs no hero to
        // carry it there.
        mine.TouchWall(wall.trigger);
        var rest = camera.Transform.LocalPosition;
        // Stops at 178 frames, two short of three seconds, so that the 20 watched frames that
        // follow straddle the moment of the blast.
        host.RunFrames(60 * 3 - 2);
        // The blast's long vibration shakes the camera.
        var shake = 0f;
        for (var f = 0; f < 20; f++)
        {
            host.RunFrame(1f / 60f);
            // Keeps the largest offset seen, because a shaking camera can pass close to its rest
            // position in a single frame.
            shake = MathF.Max(shake, System.Numerics.Vector3.Distance(rest, camera.Transform.LocalPosition));
        }

        Assert.True(shake > 0.05f, $"the camera moved {shake} at the blast");
        host.RunFrames(60 * 5);

        // The room's inside: between the side walls (x 7 and -11), above the floor (y -1), below the ceiling (y 9).
        Assert.All(bricks, b =>
        {
            var p = b.Transform.Position;
            Assert.True(p.X < 7f && p.X > -11f && p.Y > -1f && p.Y < 9f && MathF.Abs(p.Z) < 3f, $"{b.Name} at {p}");
        });
        // Where the wall stood, at the hero's height, the way is open: fewer than a quarter of the bricks lie there.
        var inTheWay = bricks.Count(b => MathF.Abs(b.Transform.Position.X + 5f) < 1.2f && b.Transform.Position.Y > 0.5f);
        // A brick counts as in the way when its centre lies between x -6.2 and -3.8 and above y
        // 0.5, so bricks lying low on the floor are not counted.
        Assert.True(inTheWay < 10, $"{inTheWay} bricks still stand where the wall was");
    }

    public static TheoryData<string, float> GrippedBodies => new()
    {
        // the movable body of level 7, the aim that grips it (degrees on screen from the right, counter-clockwise)
        { "SwingingPlank", 110f },
        { "Slider", 70f },
    };

    [Theory]
    [MemberData(nameof(GrippedBodies))]
    public void LevelSevensMovableBodies_GrippedByAnArm_ComeTowardTheHero_AsTheirPinOrRailAllows(string name, float aimDegrees)
    {
        using var host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = ContentLibrary.DefaultDirectory, ForcedLevel = 7 });
        host.LoadScene(0);
        host.RunFrames(30);
        var root = host.Scene.FindObject(name)!;
        var body = root.GetComponentInChildren<JellyReach.Engine.Physics.RigidBody>()!;
        var hero = host.Scene.FindFirst<VelmoraGames.PlayerManager>()!.Transform;
        var start = body.Transform.Position;
        var startDistance = System.Numerics.Vector3.Distance(start, hero.Position);
        var controller = host.Scene.FindFirst<VelmoraGames.PlayerController>()!;
        // For 110 degrees the cosine is about -0.34 and the sine 0.94, so the call below passes
        // (0.34, 0.94) and the controller, mirroring x, aims up and to the left at (-0.34, 0.94).
        var a = aimDegrees * MathF.PI / 180f;
        // The input's step mirrors the drag's x: the controller aims at (−x, y) of the screen direction.
        controller.OnControl(new System.Numerics.Vector2(-MathF.Cos(a), MathF.Sin(a)));

        // No frame has run since OnControl, so the arm must have gripped the body within that
        // call. Without this check a body that moved by itself could pass the distance test.
        Assert.Contains(controller.jellyManagers, arm => arm.ConnectedBody == body);
        host.RunFrames(60);

        var end = body.Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(end, hero.Position) < startDistance - 1f, $"{name} did not come toward the hero: {start} -> {end}");
        // The SliderManager on the root tells the two cases apart: the crate must end at its stop,
        // the plank must still hang from its pin.
        if (root.GetComponent<VelmoraGames.GamePlay.SliderManager>() is { } slider)
        {
            // Down its rail to the stop, and no further: on the limit point's height, still on the rail.
            Assert.InRange(body.Transform.LocalPosition.Y, slider.limitPoint.LocalPosition.Y - 0.05f, slider.limitPoint.LocalPosition.Y + 0.3f);
            Assert.InRange(body.Transform.LocalPosition.X, -0.2f, 0.2f);
        }
        else
        {
            // Swung about its pin: the board's top end is still at the pin.
            var top = body.Transform.TransformPoint(new System.Numerics.Vector3(0, 2, 0));
            // The point (0, 2, 0) in the board's own space is its top end, and the root's position
            // is the pin, so the gap stays near zero however far the board has swung.
            Assert.True(System.Numerics.Vector3.Distance(top, root.Transform.Position) < 0.1f, $"the plank left its pin: top at {top}");
        }
    }

    [Fact]
    public void TheHazardLevels_InPlay_AllocateNothingFrameAfterFrame()
    {
        // Level 6 with the hero in the wind (streaks drifting, the zones pushing every step) and level 7 with the
        // hero hanging from the rail crate once it rests on its stop (the slider limiting every step).
        foreach (var (level, aimDegrees, settle) in new[] { (6, -10f, 45), (7, 70f, 120) })
        {
            using var host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = ContentLibrary.DefaultDirectory, ForcedLevel = level });
            host.LoadScene(0);
            host.RunFrames(30);
            var a = aimDegrees * MathF.PI / 180f;
            host.Scene.FindFirst<VelmoraGames.PlayerController>()!.OnControl(new System.Numerics.Vector2(-MathF.Cos(a), MathF.Sin(a)));
            host.RunFrames(settle);
            var hero = host.Scene.FindFirst<VelmoraGames.PlayerManager>()!.Transform;
            var arms = host.Scene.FindFirst<VelmoraGames.PlayerController>()!.jellyManagers;
            // Stays null when the level has no "Block". The null test in the loop below matters
            // then, as an arm holding nothing would otherwise compare equal to the missing crate.
            var crate = host.Scene.FindObject("Block")?.GetComponent<JellyReach.Engine.Physics.RigidBody>();
            var held = 0;

            // The callback runs inside the measurement, so its own work counts too. That is why it
            // uses a plain loop over the arms and only updates a counter, where a LINQ query would
            // allocate.
            var sample = JellyReach.Engine.Hosting.AllocationMeter.Measure(100, _ =>
            {
                host.RunFrame(1f / 60f);
                var p = hero.Position;
                var acted = level == 6 && p.X > -11.75f && p.X < -3.75f && p.Y > -1f && p.Y < 22f;
                for (var i = 0; i < arms.Length && !acted; i++)
                {
                    acted = crate is not null && arms[i].ConnectedBody == crate;
                }

                held += acted ? 1 : 0;
            });

            Assert.True(sample.IsSteady, $"level {level}: {sample}");
            // A steady result means little if the hazard was idle, so the hero must have been in
            // the wind zone or holding the crate for at least half of the frames.
            Assert.True(held >= 50, $"level {level}: the hero was where the hazard acts in only {held} of 100 frames");
        }
    }
}
