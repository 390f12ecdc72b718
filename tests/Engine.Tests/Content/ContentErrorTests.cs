/*
 * Checks that broken content fails with a ContentException that tells an author where the fault is
 * and what is wrong. Most cases are rows of Faults: each is put as a child object into a level
 * template, which is then loaded, and the exception's file, line, place and text are compared with
 * the row. Separate tests cover bytes that are not UTF-8, the difference between a missing and a
 * faulty level, and loading again after a failure. The expected texts are parts of the real
 * messages, so rewording a message in the library means changing the rows too.
 */
using JellyReach.Engine.Content;

namespace JellyReach.Engine.Tests.Content;

public sealed class ContentErrorTests
{
    /// <summary>
    /// The path as errors report it, with its extension; LoadTemplate takes the same path without
    /// ".json".
    /// </summary>
    private const string Room = "Levels/Room_01.json";

    /// <summary>Each row is one child object of a level template; the child sits on line 4.</summary>
    public static TheoryData<string, string, int, string?, string> Faults => new()
    {
        { """{ "name": "x" "components": [] }""", Room, 4, null, "malformed JSON" },
        { """{ "nmae": "x" }""", Room, 4, "children[0].nmae", "\"nmae\" is not a key of an object" },
        { """{ "components": [{ "type": "ContentProbee" }] }""", Room, 4, "children[0].components[0].type", "unknown component type \"ContentProbee\"" },
        { """{ "components": [{ "type": "contentprobe" }] }""", Room, 4, "children[0].components[0].type", "did you mean \"ContentProbe\"" },
        { """{ "components": [{ "type": "ContentSubConfig" }] }""", Room, 4, "children[0].components[0].type", "is not a component type" },
        { """{ "components": [{ "type": "Transform" }] }""", Room, 4, "children[0].components[0].type", "every object has its transform already" },
        { """{ "components": [{ "type": "ContentProbe", "lable": "x" }] }""", Room, 4, "children[0].components[0].lable", "ContentProbe has no field or settable property \"lable\"" },
        { """{ "components": [{ "type": "ContentFields", "radius": 1 }] }""", Room, 4, "children[0].components[0].radius", "did you mean \"_radius\"" },
        { """{ "components": [{ "type": "ContentProbe", "other": "#nobody" }] }""", Room, 4, "children[0].components[0].other", "no object with id \"nobody\" in this file" },
        { """{ "id": "me", "components": [{ "type": "ContentProbe", "other": { "ref": "me/Kid" } }], "children": [{ "name": "Kid" }] }""", Room, 4, "children[0].components[0].other.ref", "'Kid' has no ContentProbe" },
        { """{ "components": [{ "type": "ContentFields", "count": "three" }] }""", Room, 4, "children[0].components[0].count", "expected a whole number, found the string \"three\"" },
        { """{ "components": [{ "type": "ContentFields", "count": 1.5 }] }""", Room, 4, "children[0].components[0].count", "expected a whole number, found the number 1.5" },
        { """{ "components": [{ "type": "ContentFields", "small": 300 }] }""", Room, 4, "children[0].components[0].small", "300 does not fit in a byte (0 to 255)" },
        { """{ "components": [{ "type": "ContentFields", "mode": "Medium" }] }""", Room, 4, "children[0].components[0].mode", "\"Medium\" is not a ContentMode; it is one of Slow, Fast" },
        { """{ "components": [{ "type": "ContentFields", "v3": [1, 2] }] }""", Room, 4, "children[0].components[0].v3", "expected a list of 3 numbers" },
        { """{ "components": [{ "type": "ContentLinks", "handler": null }] }""", Room, 4, "children[0].components[0].handler", "cannot be set from content" },
        { """{ "layer": 40 }""", Room, 4, "children[0].layer", "layer 40 does not exist" },
        { """{ "id": "a", "children": [{ "id": "a" }] }""", Room, 4, "children[0].children[0].id", "the id \"a\" is already used at line 4" },
        { """{ "template": "Pieces/Nope" }""", Room, 4, "children[0].template", "no template \"Pieces/Nope\": there is no file Pieces/Nope.json" },
        { """{ "template": "../Secrets" }""", Room, 4, "children[0].template", "may not contain" },
        { """{ "components": [{ "type": "ContentConfigUser", "sub": "Configs/Nope" }] }""", Room, 4, "children[0].components[0].sub", "no asset \"Configs/Nope\"" },
        { """{ "template": "Pieces/Broken" }""", "Pieces/Broken.json", 3, "components[0].speed", "expected a number, found true" },
        { """{ "template": "Pieces/Self" }""", "Pieces/Self.json", 1, "children[0].template", "the template \"Pieces/Self\" contains itself" },

        // Numbers that would reach the physics as infinities, or overflow there.
        { """{ "position": [1e309, 0, 0] }""", Room, 4, "children[0].position[0]", "1e309 is too large for a number" },
        { """{ "position": [0, -1e38, 0] }""", Room, 4, "children[0].position", "a position of (0, -1E+38, 0) is out of range: each coordinate must be within ±100,000 m" },
        { """{ "scale": 1e38 }""", Room, 4, "children[0].scale", "a scale of (1E+38, 1E+38, 1E+38) is out of range" },
        { """{ "scale": [1, 2e4, 1] }""", Room, 4, "children[0].scale", "each coordinate must be within ±10,000 times" },
        { """{ "rotation": [0, -1e309, 0] }""", Room, 4, "children[0].rotation[1]", "-1e309 is too large for a number" },
        { """{ "rotation": [3e38, 3e38, 0, 1] }""", Room, 4, "children[0].rotation", "a rotation quaternion this large cannot be normalised" },
        { """{ "components": [{ "type": "ContentFields", "precise": 1e400 }] }""", Room, 4, "children[0].components[0].precise", "1e400 is too large for a number" },
        { """{ "components": [{ "type": "BoxCollider", "Size": [6, 1e20, 2] }] }""", Room, 4, "children[0].components[0].Size", "must have each coordinate a number of metres within ±10,000" },
    };

    /// <summary>
    /// The three cases are a byte that UTF-8 does not use, a two-byte lead followed by an ordinary
    /// character, and a three-byte sequence cut off after two bytes. Each must be reported at its
    /// first byte.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF }, 3, 14)]
    [InlineData(new byte[] { 0xC3, 0x28 }, 3, 14)]
    [InlineData(new byte[] { 0xE2, 0x82 }, 3, 14)]
    public void TextThatIsNotUtf8_FailsWithTheFileLineAndColumn(byte[] bad, int line, int column)
    {
        // The placeholder file makes the fixture create the Levels folder; its text is overwritten
        // below.
        using var fx = new ContentFixture(("Levels/Room_01.json", "{}"));
        var text = "{\n  // fine\n  \"name\": \"R\u00e9_\", // caf\u00e9\n}\n"u8.ToArray().ToList();
        text.InsertRange(text.IndexOf((byte)'_'), bad);
        // Written as raw bytes, because the fixture's Write takes a string and would encode it as
        // valid UTF-8.
        File.WriteAllBytes(Path.Combine(fx.Directory, "Levels", "Room_01.json"), text.ToArray());

        var e = Assert.Throws<ContentException>(() => fx.Library.LoadTemplate("Levels/Room_01"));

        Assert.Equal((Room, line), (e.File, e.Line));
        Assert.Contains($"not valid UTF-8 text: the byte 0x{bad[0]:X2} at column {column}", e.Message);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultyFile_FailsWithTheFileLineAndPlace_AndWhatIsWrong(string child, string file, int line, string? place, string problem)
    {
        using var fx = new ContentFixture(
            (Room, $$"""
                {
                  "name": "Room",
                  "children": [
                    {{child}},
                  ],
                }
                """),
            ("Pieces/Broken.json", """
                { "components": [
                  { "type": "ContentFields",
                    "speed": true },
                ] }
                """),
            ("Pieces/Self.json", """{ "children": [{ "template": "Pieces/Self" }] }"""));

        // Loading alone must find the fault; no object is instantiated and no scene is loaded.
        var e = Assert.Throws<ContentException>(() => fx.Library.LoadTemplate("Levels/Room_01"));

        // Place is null for malformed JSON, where there is no parsed key to point at.
        Assert.Equal((file, line, place), (e.File, e.Line, e.Place));
        Assert.Contains(problem, e.Problem);
        // The message must carry the same facts as the properties, starting with the file and
        // line.
        Assert.StartsWith($"{file} line {line}", e.Message);
        Assert.Contains(problem, e.Message);
        if (place is not null)
        {
            Assert.Contains($", at {place}: ", e.Message);
        }

        if (file != Room)
        {
            Assert.Contains("used by Levels/Room_01.json line 4, at children[0].template", e.Message);
        }
    }

    [Fact]
    public void AMissingLevel_CanBeAskedAboutWithoutThrowing_ButAFaultyOneStillThrows()
    {
        // Room_02 exists but breaks off after its name, and Room_03 is never written, so the test
        // has one good, one faulty and one missing level.
        using var fx = new ContentFixture(
            ("Levels/Room_01.json", """{ "name": "Room_01" }"""),
            ("Levels/Room_02.json", """{ "name": "Room_02", """));

        Assert.True(fx.Library.TryLoadTemplate("Levels/Room_01", out var one));
        Assert.Equal("Room_01", one.Name);
        // A missing file is an ordinary answer here: false, with null as the result.
        Assert.False(fx.Library.TryLoadTemplate("Levels/Room_03", out var none));
        Assert.Null(none);
        Assert.False(fx.Library.Exists("Levels/Room_03"));
        // A path that climbs out of the content folder also gives false, whereas the "../Secrets"
        // row of Faults expects an exception when a template refers to such a path.
        Assert.False(fx.Library.TryLoadTemplate("../Levels/Room_01", out _));
        // Only absence is turned into false. A level that is there but cannot be read still
        // throws, so a typing error in it cannot pass for the end of the levels.
        var e = Assert.Throws<ContentException>(() => fx.Library.TryLoadTemplate("Levels/Room_02", out _));
        Assert.StartsWith("Levels/Room_02.json line 1: malformed JSON", e.Message);
        // LoadTemplate has no such quiet answer, and its exception names the file that was looked
        // for.
        var missing = Assert.Throws<ContentException>(() => fx.Library.LoadTemplate("Levels/Room_03"));
        Assert.Equal("Levels/Room_03.json", missing.File);
    }

    [Fact]
    public void AFailedLoad_LeavesNothingHalfBuiltInTheCache()
    {
        // The count is a string, so the load fails after the component's type has already been
        // recognised.
        using var fx = new ContentFixture(("Pieces/Wall.json", """{ "components": [{ "type": "ContentFields", "count": "x" }] }"""));
        Assert.Throws<ContentException>(() => fx.Library.LoadTemplate("Pieces/Wall"));

        // Mends the same path without telling the library. The next load can return 2 only if the
        // failed attempt left neither a partly filled template nor a remembered error behind.
        fx.Write("Pieces/Wall.json", """{ "components": [{ "type": "ContentFields", "count": 2 }] }""");

        Assert.Equal(2, fx.Library.LoadTemplate("Pieces/Wall").Root.GetComponent<ContentFields>()!.count);
    }
}
