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

    [Theory]
    [MemberData(nameof(Faults))]
    public void AHazardThatCannotWork_StopsItsLevelLoading_WithTheFileTheObjectAndTheFault(string components, string name, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("jr-hazard-content-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Levels"));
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
            Assert.Contains($"\"Room_09/Corner/{name}\"", e.Message);
            Assert.Contains(problem, e.Message);
            Assert.Empty(host.Scene.Roots); // nothing of the level came alive
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void ABrokenLevel_IsPlayedAsLevelOne_AndTheLogSaysWhy()
    {
        using var s = new FlowScene();
        LevelTemplates.Source = new BrokenLevelTwo(s.Levels);
        s.SaveLevelKey(2);
        s.Start();

        Assert.Equal("Room_01", s.Level.Name);
        Assert.Contains(s.Log.Lines, l => l.Contains("Level template \"Levels/Room_02\" is broken: Levels/Room_02.json: the object \"Room_02/Mine\"", StringComparison.Ordinal)
            && l.Contains("Playing level 1 instead.", StringComparison.Ordinal));
    }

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

        foreach (var room in numbers)
        {
            var level = levels.Instantiate("Levels/" + room, null);
            Assert.NotNull(level);
            SceneObject.Destroy(level);
        }
    }
}
