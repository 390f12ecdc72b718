/*
 * Checks that a file using a template can change values anywhere inside it without changing the
 * template. Level supplies a room that contains enemies, which in turn contain eyes, so overrides
 * have to pass through two layers of nesting. The tests load or instantiate from that fixture,
 * some after writing an extra file, and compare the overridden instance with a plain one and with
 * the templates. The last test covers overrides whose target can't be found or changed, and the
 * error they produce.
 */
using System.Numerics;
using JellyReach.Engine.Content;

namespace JellyReach.Engine.Tests.Content;

public sealed class TemplateOverrideTests
{
    /// <summary>
    /// Outer files win over inner ones: the boss's eye is labelled "eye" in Eye, "enemy.eye" in
    /// Enemy and finally "boss.eye" in the room. An override key can be a component type, a type
    /// with an index such as ContentFields[1], a child name or path, or an id such as #left. Keys
    /// under a child apply to that child.
    /// </summary>
    private static ContentFixture Level() => new(
        ("Pieces/Eye.json", """
            {
              "name": "Eye",
              "components": [{ "type": "ContentProbe", "label": "eye" }],
              "children": [{ "name": "Pupil", "components": [{ "type": "ContentFields", "speed": 1 }] }],
            }
            """),
        ("Pieces/Enemy.json", """
            {
              "name": "Enemy",
              "components": [{ "type": "ContentProbe", "label": "enemy", "other": "#left" }],
              "children": [
                { "template": "Pieces/Eye", "id": "left", "name": "LeftEye", "position": [-1, 0, 0],
                  "overrides": { "ContentProbe": { "label": "enemy.eye" } } },
                { "name": "Body", "components": [
                  { "type": "ContentFields", "count": 2, "settings": { "a": 1, "b": "body" } },
                  { "type": "ContentFields", "count": 3 },
                ] },
              ],
            }
            """),
        ("Levels/Room_01.json", """
            {
              "name": "Room_01",
              "components": [{ "type": "ContentRootProbe" }],
              "children": [
                { "name": "Marker", "id": "marker", "components": [{ "type": "ContentProbe", "label": "marker" }] },
                {
                  "template": "Pieces/Enemy", "name": "Boss", "position": [4, 0, 0],
                  "components": [{ "type": "ContentSpawner", "handle": "Pieces/Eye" }],
                  "children": [{ "name": "Hat" }],
                  "overrides": {
                    "ContentProbe": { "label": "boss", "other": "#marker" },
                    "Body": { "ContentFields": { "settings": { "b": "armour" } }, "ContentFields[1]": { "count": 30 } },
                    "#left": { "position": [-2, 0, 0], "ContentProbe": { "label": "boss.eye" } },
                    "LeftEye/Pupil": { "active": false, "ContentFields": { "speed": 9 } },
                  },
                },
                { "template": "Pieces/Enemy", "name": "Grunt" },
              ],
            }
            """));

    [Fact]
    public void Overrides_ReachComponentsByType_ObjectsByPathAndId_ThroughNestedTemplates()
    {
        using var fx = Level();

        var room = fx.Library.Instantiate(fx.Library.LoadTemplate("Levels/Room_01"));

        var boss = room.FindChild("Boss")!;
        var bossProbe = boss.GetComponent<ContentProbe>()!;
        Assert.Equal("boss", bossProbe.label);
        // "#marker" is looked up in the room, the file that writes the override, while the key
        // "#left" finds an id declared inside Enemy.
        Assert.Same(room.FindChild("Marker")!.GetComponent<ContentProbe>(), bossProbe.other);
        Assert.Equal(new Vector3(4, 0, 0), boss.Transform.LocalPosition);
        // Children added by the instance come after those of the template.
        Assert.Equal(new[] { "LeftEye", "Body", "Hat" }, boss.Transform.Children.Select(c => c.Name));
        Assert.NotNull(boss.GetComponent<ContentSpawner>()!.handle);

        var bodyFields = new List<ContentFields>();
        boss.FindChild("Body")!.GetComponents(bodyFields);
        // Records merge member by member: the override names only b, so a stays 1 and count stays
        // 2. A type without an index means the first component of that type; [1] below is the
        // second.
        Assert.Equal((2, 1, "armour"), (bodyFields[0].count, bodyFields[0].settings.a, bodyFields[0].settings.b));
        Assert.Equal(30, bodyFields[1].count);

        var eye = boss.FindChild("LeftEye")!;
        Assert.Equal("boss.eye", eye.GetComponent<ContentProbe>()!.label);
        Assert.Equal(new Vector3(-2, 0, 0), eye.Transform.LocalPosition);
        // The path "LeftEye/Pupil" crosses from Enemy into the nested Eye template.
        var pupil = eye.FindChild("Pupil")!;
        Assert.False(pupil.ActiveSelf);
        Assert.Equal(9f, pupil.GetComponent<ContentFields>()!.speed);

        // The second instance and the templates themselves keep their own values.
        var grunt = room.FindChild("Grunt")!;
        Assert.Equal("enemy", grunt.GetComponent<ContentProbe>()!.label);
        // Without an override, "#left" still points at this enemy's own eye rather than at the
        // boss's or the template's.
        Assert.Same(grunt.FindChild("LeftEye")!.GetComponent<ContentProbe>(), grunt.GetComponent<ContentProbe>()!.other);
        Assert.Equal("enemy.eye", grunt.FindChild("LeftEye")!.GetComponent<ContentProbe>()!.label);
        Assert.Equal("body", grunt.FindChild("Body")!.GetComponent<ContentFields>()!.settings.b);
        Assert.True(grunt.FindChild("Pupil")!.ActiveSelf);
        Assert.Equal("eye", fx.Library.LoadTemplate("Pieces/Eye").Root.GetComponent<ContentProbe>()!.label);
        Assert.Equal("body", fx.Library.LoadTemplate("Pieces/Enemy").Root.FindChild("Body")!.GetComponent<ContentFields>()!.settings.b);

        // Every probe was created, in hierarchy order, with the overridden values already in place.
        Assert.Equal(new[] { "marker", "boss->marker", "boss.eye", "enemy->enemy.eye", "enemy.eye" }, fx.Log.Entries);
    }

    [Fact]
    public void ATemplateWhoseTopIsAnInstance_IsAVariantOfIt()
    {
        using var fx = Level();
        // The file gives no name, so the object is called after the file, BigEye, and not after
        // the Eye it is based on. A single number for scale applies to all three axes.
        fx.Write("Pieces/BigEye.json", """{ "template": "Pieces/Eye", "scale": 2, "overrides": { "ContentProbe": { "label": "big" } } }""");

        var big = fx.Library.Instantiate(fx.Library.LoadTemplate("Pieces/BigEye"));

        Assert.Equal(("BigEye", "big"), (big.Name, big.GetComponent<ContentProbe>()!.label));
        Assert.Equal(new Vector3(2), big.Transform.LocalScale);
        // Values the variant doesn't mention come through from the template below it.
        Assert.Equal(1f, big.FindChild("Pupil")!.GetComponent<ContentFields>()!.speed);
        Assert.Equal("eye", fx.Library.LoadTemplate("Pieces/Eye").Root.GetComponent<ContentProbe>()!.label);
    }

    /// <summary>
    /// Each row pairs an override with a part of the message it must cause. Body has two
    /// ContentFields, so indexes 0 and 1 exist and ContentFields[2] is the first one out of range.
    /// </summary>
    [Theory]
    [InlineData("""{ "Nothing": { "count": 1 } }""", "\"Nothing\" is neither a component of 'Enemy'")]
    [InlineData("""{ "Body": { "Missing": {} } }""", "'Body' has no component \"Missing\"")]
    [InlineData("""{ "Body": { "ContentFields[2]": { "count": 1 } } }""", "'Body' has 2 ContentFields component(s)")]
    [InlineData("""{ "#nobody": {} }""", "no object with id \"nobody\"")]
    [InlineData("""{ "ContentProbe": { "type": "ContentFields" } }""", "cannot change a component's type")]
    public void AnOverrideThatMissesItsTarget_SaysWhatIsThere(string overrides, string problem)
    {
        using var fx = Level();
        fx.Write("Levels/Bad.json", $$"""
            {
              "name": "Bad",
              "children": [
                { "template": "Pieces/Enemy",
                  "overrides": {{overrides}} },
              ],
            }
            """);

        // The mistake surfaces when the template is loaded, before anything is instantiated.
        var e = Assert.Throws<ContentException>(() => fx.Library.LoadTemplate("Levels/Bad"));

        // The error points to the file that wrote the override, not to Enemy, where the target was
        // looked for. Only the start of the place is compared, since the rest depends on the row.
        Assert.Equal("Levels/Bad.json", e.File);
        Assert.StartsWith("children[0].overrides", e.Place);
        Assert.Contains(problem, e.Problem);
    }
}
