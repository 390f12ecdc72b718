/*
 * Feeds broken content files to the content library and checks that the ContentException names the
 * file, line and place at fault and the problem found there. A test writes its files through a
 * ContentFixture, asks fx.Library for a path without the .json ending, then reads the exception.
 * Faults inside one object come from the Faults table and are spliced into a fixed level; bad
 * encoding, missing levels, things that are not regular files, incomplete templates and the cache
 * have tests of their own. Line numbers are part of the expectations, so moving text inside a
 * fixture file changes the expected results.
 */
using JellyReach.Engine.Content;

namespace JellyReach.Engine.Tests.Content;

public sealed partial class ContentErrorTests
{
    /// <summary>
    /// Serves both as the fixture's file name and as the expected ContentException.File, so errors
    /// must report the path relative to the content folder, with forward slashes and the extension,
    /// although LoadTemplate is called without it.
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

        // Values that made a level lose its win, or that nothing in the game can mean.
        { """{ "scale": 0 }""", Room, 4, "children[0].scale", "a scale of (0, 0, 0) is refused: each factor must be above 0" },
        { """{ "scale": [1, -1, 1] }""", Room, 4, "children[0].scale", "a scale of (1, -1, 1) is refused" },
        { """{ "rotation": [0, 1e29, 0] }""", Room, 4, "children[0].rotation", "each must be within ±3,600 degrees" },
        { """{ "components": [{ "type": "ContentFields", "q": [0, 0, -4000] }] }""", Room, 4, "children[0].components[0].q", "within ±3,600 degrees" },

        // Sizes that took gigabytes: one string, one list, one number literal.
        { $$"""{ "name": "{{new string('x', 10_001)}}" }""", Room, 4, "children[0].name", "a string of more than 10,000 characters" },
        { $$"""{ "components": [{ "type": "ContentFields", "numbers": [{{string.Join(",", Enumerable.Repeat("0", 10_001))}}] }] }""", Room, 4, "children[0].components[0].numbers", "the list has more than 10,000 items" },
        { $$"""{ "components": [{ "type": "ContentFields", "speed": 1{{new string('0', 80)}} }] }""", Room, 4, "children[0].components[0].speed", "numbers in content are at most 64" },

        // What a component cannot work without, named where it is declared rather than failing in play.
        { """{ "components": [{ "type": "ContentNeeds" }] }""", Room, 4, "children[0].components[0]", "\"Room/Object\": ContentNeeds has no target (a Transform), which it needs" },
        { """{ "components": [{ "type": "MeshFilter" }] }""", Room, 4, "children[0].components[0]", "MeshFilter: it has no mesh" },
        { """{ "components": [{ "type": "ContentNeeds", "target": null }] }""", Room, 4, "children[0].components[0]", "ContentNeeds has no target" },
        { """{ "template": "Pieces/Needy" }""", "Pieces/Needy.json", 1, "components[0]", "ContentNeeds has no target" },
    };

    /// <summary>
    /// The rows are three ways to break UTF-8: a byte that can never occur, a two-byte lead
    /// followed by an ASCII character, and a three-byte sequence cut off after two bytes. All must
    /// be reported at the first byte of the bad sequence.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF }, 3, 14)]
    [InlineData(new byte[] { 0xC3, 0x28 }, 3, 14)]
    [InlineData(new byte[] { 0xE2, 0x82 }, 3, 14)]
    public void TextThatIsNotUtf8_FailsWithTheFileLineAndColumn(byte[] bad, int line, int column)
    {
        // The file is listed here so that Levels/Room_01.json exists before its bytes are replaced
        // below.
        using var fx = new ContentFixture(("Levels/Room_01.json", "{}"));
        var text = "{\n  // fine\n  \"name\": \"R\u00e9_\", // caf\u00e9\n}\n"u8.ToArray().ToList();
        // The text holds a single underscore, so IndexOf finds the one insertion point; the bad
        // bytes go in just before it, inside the name string.
        text.InsertRange(text.IndexOf((byte)'_'), bad);
        // Written as raw bytes because encoding a string would turn the invalid sequence into
        // valid UTF-8 and the fault would be lost.
        File.WriteAllBytes(Path.Combine(fx.Directory, "Levels", "Room_01.json"), text.ToArray());

        var e = Assert.Throws<ContentException>(() => fx.Library.LoadTemplate("Levels/Room_01"));

        Assert.Equal((Room, line), (e.File, e.Line));
        // X2 prints two hexadecimal digits, so the row with 0xE2, 0x82 expects "0xE2": the message
        // quotes the lead byte, not the byte where decoding broke off.
        Assert.Contains($"not valid UTF-8 text: the byte 0x{bad[0]:X2} at column {column}", e.Message);
    }

    /// <summary>
    /// Runs one row of Faults: the child is put into the level, the level is loaded, and the parts
    /// of the exception are compared with the row. A new row needs its child on a single line
    /// unless its expected line number allows for the extra ones.
    /// </summary>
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
            ("Pieces/Self.json", """{ "children": [{ "template": "Pieces/Self" }] }"""),
            ("Pieces/Needy.json", """{ "components": [{ "type": "ContentNeeds" }] }"""));

        // The load must throw, not return a partly built level; the path is the one that Room
        // names, without the extension.
        var e = Assert.Throws<ContentException>(() => fx.Library.LoadTemplate("Levels/Room_01"));

        // Compared as one tuple, so a failure shows file, line and place together. File is where
        // the fault lies, which for a fault within a template is the template's file and not the
        // level's.
        Assert.Equal((file, line, place), (e.File, e.Line, e.Place));
        // Problem holds the explanation alone, while Message adds the location in front; both are
        // checked since callers can show either.
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith($"{file} line {line}", e.Message);
        Assert.Contains(problem, e.Message);
        // Place is null just for the malformed JSON row: text that cannot be parsed has no path of
        // keys to point to, so file and line are all that is expected.
        if (place is not null)
        {
            Assert.Contains($", at {place}: ", e.Message);
        }

        if (file != Room)
        {
            Assert.Contains("used by Levels/Room_01.json line 4, at children[0].template", e.Message);
        }
    }

    /// <summary>
    /// Separates "there is no such level" from "the level is broken": TryLoadTemplate answers false
    /// for the first and throws for the second, so a damaged file cannot pass for the end of the
    /// level list.
    /// </summary>
    [Fact]
    public void AMissingLevel_CanBeAskedAboutWithoutThrowing_ButAFaultyOneStillThrows()
    {
        // Room_02 breaks off after a comma and never closes its object, while Room_03 is not
        // written at all.
        using var fx = new ContentFixture(
            ("Levels/Room_01.json", """{ "name": "Room_01" }"""),
            ("Levels/Room_02.json", """{ "name": "Room_02", """));

        Assert.True(fx.Library.TryLoadTemplate("Levels/Room_01", out var one));
        Assert.Equal("Room_01", one.Name);
        Assert.False(fx.Library.TryLoadTemplate("Levels/Room_03", out var none));
        Assert.Null(none);
        Assert.False(fx.Library.Exists("Levels/Room_03"));
        // A path that climbs out with ".." is answered with false here, whereas the same kind of
        // path in a level's "template" key is an error in the Faults table.
        Assert.False(fx.Library.TryLoadTemplate("../Levels/Room_01", out _));
        var e = Assert.Throws<ContentException>(() => fx.Library.TryLoadTemplate("Levels/Room_02", out _));
        Assert.StartsWith("Levels/Room_02.json line 1: malformed JSON", e.Message);
        // LoadTemplate has no way to report absence except by throwing, and its exception still
        // carries the full relative file name with .json.
        var missing = Assert.Throws<ContentException>(() => fx.Library.LoadTemplate("Levels/Room_03"));
        Assert.Equal("Levels/Room_03.json", missing.File);
    }

    /// <summary>Files that are not content files at all, or that would take gigabytes to hold: the file is named, nothing more is read.</summary>
    public static TheoryData<string, string> FilesThatAreNoContent => new()
    {
        { "a pipe", "is a pipe (FIFO), not a regular file; a content file must be one" },
        { "a folder", "is a folder, not a regular file; a content file must be one" },
        { "over 1 MiB", "is 1,048,577 bytes, over the limit of 1 MiB for a content file" },
        { "200,001 values", "the file holds more than 200,000 values, the most a content file may hold" },
        { "65 lists deep", "depth of 64 has been exceeded" },
    };

    /// <summary>
    /// Needs Linux because the pipe case calls mkfifo from libc. Each row's first value picks the
    /// setup in the switch below, so a new row needs a case too, or it falls into the default one.
    /// </summary>
    [JellyReach.Tests.LinuxTheory]
    [MemberData(nameof(FilesThatAreNoContent))]
    public void ALevelFileThatIsNoContentFile_IsNamedAsWhatItIs(string what, string problem)
    {
        using var fx = new ContentFixture();
        var file = Path.Combine(fx.Directory, "Levels", "Room_01.json");
        // The fixture starts without files, so the Levels folder has to be made before anything
        // can be put in it.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        switch (what)
        {
            case "a pipe":
                // The mode is rw-r--r--, and mkfifo returns 0 on success, so a failed setup stops
                // the test here. Opening a pipe for reading normally waits for a writer, and this
                // one has none: the library must recognise it first, or the test would hang.
                Assert.Equal(0, MakeFifo(file, 0b110_100_100));
                break;
            case "a folder":
                Directory.CreateDirectory(file);
                break;
            case "over 1 MiB":
                // Two brackets plus 1,048,575 spaces make 1,048,577 bytes, one over 1 MiB. The
                // content is a valid empty list, so size is the sole reason to refuse it.
                File.WriteAllText(file, "[" + new string(' ', (1 << 20) - 1) + "]");
                break;
            case "200,001 values":
                // 21 lists of 9,999 zeros hold 209,979 numbers, above the limit of 200,000. Each
                // list stays under the 10,000 items allowed, and the file is about 420 kB, so
                // neither of those limits is met first.
                File.WriteAllText(file, "[" + string.Join(",", Enumerable.Repeat("[" + string.Join(",", Enumerable.Repeat("0", 9_999)) + "]", 21)) + "]");
                break;
            default:
                // Handles the "65 lists deep" row: 65 opening and 65 closing brackets are
                // well-formed JSON, one level past the permitted depth of 64.
                File.WriteAllText(file, new string('[', 65) + new string(']', 65));
                break;
        }

        // Exists is true even for a pipe or a folder, as something occupies the path. That is why
        // TryLoadTemplate must throw below and not answer false as it does for a missing level.
        Assert.True(fx.Library.Exists("Levels/Room_01"));
        var e = Assert.Throws<ContentException>(() => fx.Library.TryLoadTemplate("Levels/Room_01", out _));

        Assert.Equal(Room, e.File);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// LibraryImport generates the marshalling code at build time, which requires this method and
    /// its class to be partial. The path is passed as UTF-8, as libc on Linux expects.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);

    /// <summary>
    /// A required reference is judged where the template is used, not when its file is read: an
    /// instance may fill it through overrides, but a use without them must fail.
    /// </summary>
    [Fact]
    public void ATemplateLackingAReference_IsFine_WhereItsInstanceGivesIt_AndAnErrorWhereverItIsUsedAsItIs()
    {
        using var fx = new ContentFixture(
            ("Pieces/Needy.json", """{ "name": "Needy", "components": [{ "type": "ContentNeeds" }] }"""),
            ("Levels/Room_01.json", """
                { "children": [
                  { "id": "spot" },
                  { "template": "Pieces/Needy", "overrides": { "ContentNeeds": { "target": "#spot" } } },
                ] }
                """),
            ("Levels/Room_02.json", """
                { "children": [
                  { "components": [{ "type": "ContentSpawner", "panel": { "template": "Pieces/Needy" } }] },
                ] }
                """));

        // Loading Room_01 first matters: it reads Pieces/Needy successfully in this same library,
        // so the failures below show that an earlier good use does not hide the missing target.
        var room = fx.Library.LoadTemplate("Levels/Room_01");
        // Child 0 is the "spot" object and child 1 the Needy instance. The spot has an id but no
        // name, and the next check shows that the id then serves as its name.
        var needs = room.Root.Transform.GetChild(1).SceneObject.GetComponent<ContentNeeds>()!;
        Assert.Equal("spot", needs.target.SceneObject.Name);

        // Here the template is held by a component's field and no overrides supply the target, so
        // it would be used exactly as written.
        var byField = Assert.Throws<ContentException>(() => fx.Library.LoadTemplate("Levels/Room_02"));
        Assert.StartsWith("Pieces/Needy.json line 1, at components[0]: \"Needy\": ContentNeeds has no target", byField.Message);
        Assert.Contains("used by Levels/Room_02.json line 2, at children[0].components[0].panel.template", byField.Message);
        // Loading the template directly from code is also a use as it is, and the error names the
        // template's own file with no level involved.
        var byCode = Assert.Throws<ContentException>(() => fx.Library.LoadTemplate("Pieces/Needy"));
        Assert.Equal("Pieces/Needy.json", byCode.File);
    }

    /// <summary>
    /// A successful load is kept and returned again, so a failed one must not be: the corrected
    /// file has to be read on the next call, without the cache being cleared first.
    /// </summary>
    [Fact]
    public void AFailedLoad_LeavesNothingHalfBuiltInTheCache()
    {
        using var fx = new ContentFixture(("Pieces/Wall.json", """{ "components": [{ "type": "ContentFields", "count": "x" }] }"""));
        Assert.Throws<ContentException>(() => fx.Library.LoadTemplate("Pieces/Wall"));

        fx.Write("Pieces/Wall.json", """{ "components": [{ "type": "ContentFields", "count": 2 }] }""");

        Assert.Equal(2, fx.Library.LoadTemplate("Pieces/Wall").Root.GetComponent<ContentFields>()!.count);
    }
}
