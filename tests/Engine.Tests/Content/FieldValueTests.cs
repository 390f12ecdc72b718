/*
 * Checks how JSON values in a content file turn into typed members of a component. The tests on
 * values, records and curves hand a small JSON object to Load, which wraps it into a one-object
 * template, loads that through a ContentFixture and returns the ContentFields found on its root.
 * The assertions then compare that component with values or curves built in code. The Euler test
 * writes its own template because it needs several named children to compare directions.
 */
using System.Numerics;
using JellyReach.Engine.Content;

namespace JellyReach.Engine.Tests.Content;

public sealed class FieldValueTests
{
    /// <summary>
    /// Rows hold the member name, the raw JSON and the expected value; the member's type decides
    /// how the JSON is read. A list for "mask" names layers, so [0, 3] sets bits 0 and 3 and gives
    /// 0b1001, while a bare 6 is the mask itself. 9007199254740993 is 2^53 + 1, which a double
    /// can't hold, so that row fails if the number passes through one. A tint without a fourth
    /// number gets alpha 1.
    /// </summary>
    public static TheoryData<string, string, object?> Values => new()
    {
        { "count", "3", 3 },
        { "count", "-2.0", -2 },
        { "speed", "2.5", 2.5f },
        { "precise", "1e-3", 0.001 },
        { "flag", "true", true },
        { "title", "\"Room\"", "Room" },
        { "title", "null", null },
        { "big", "9007199254740993", 9007199254740993L },
        { "small", "255", (byte)255 },
        { "mode", "\"Fast\"", ContentMode.Fast },
        { "flags", "[\"A\", \"C\"]", ContentFlags.A | ContentFlags.C },
        { "flags", "\"A, B\"", ContentFlags.A | ContentFlags.B },
        { "v2", "[1, 2]", new Vector2(1, 2) },
        { "v3", "{ \"x\": 1, \"z\": 3 }", new Vector3(1, 0, 3) },
        { "v4", "[1, 2, 3, 4]", new Vector4(1, 2, 3, 4) },
        { "q", "[0, 0, 0, 2]", Quaternion.Identity },
        { "mask", "[0, 3]", new LayerMask(0b1001) },
        { "mask", "6", new LayerMask(6) },
        { "numbers", "[4, 5]", new[] { 4, 5 } },
        { "points", "[[1, 2, 3], { \"y\": 1 }]", new List<Vector3> { new(1, 2, 3), Vector3.UnitY } },
        { "words", "[]", new List<string>() },
        { "tint", "[1, 0.5, 0.25, 0.5]", new ContentColor(1, 0.5f, 0.25f, 0.5f) },
        { "tint", "[1, 0.5, 0]", new ContentColor(1, 0.5f, 0, 1) },
        { "tint", "\"#FF0000\"", new ContentColor(1, 0, 0, 1) },
        { "maybe", "null", null },
        { "maybe", "8", 8 },
        { "key", "{ \"time\": 1, \"value\": 2, \"weightedMode\": \"In\" }", new CurveKey { time = 1, value = 2, weightedMode = WeightedMode.In } },
        { "_radius", "0.75", 0.75f },
        { "Level", "4", 4 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void AFieldValue_IsReadAsTheFieldsType(string field, string json, object? expected)
    {
        // The JSON goes in unquoted, which is why the string rows carry their own quotes.
        var fields = Load($$"""{ "{{field}}": {{json}} }""");

        // NonPublic lets the lookup find "_radius". A name without a field behind it is looked up
        // as a public property instead.
        var slot = typeof(ContentFields).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        var actual = slot is not null ? slot.GetValue(fields) : typeof(ContentFields).GetProperty(field)!.GetValue(fields);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Records_KeepTheFieldsAFileDoesNotName_WithoutTouchingASharedDefault()
    {
        // "#self" resolves to the id that Load gives the template's root object.
        var fields = Load("""{ "settings": { "b": "set" }, "pair": { "x": 2, "at": "#self" } }""");

        Assert.Equal((7, "set"), (fields.settings.a, fields.settings.b));
        Assert.NotSame(ContentSettings.Shared, fields.settings);
        // The nested list must be a copy as well, or adding to it would change the shared default.
        Assert.NotSame(ContentSettings.Shared.values, fields.settings.values);
        Assert.Equal("b", ContentSettings.Shared.b);
        Assert.Equal(2f, fields.pair.x);
        Assert.Same(fields.Transform, fields.pair.at);
    }

    [Fact]
    public void ACurveOfTimesAndValues_HasTheSmoothTangentsOfAddKey_AndFullKeysKeepTheirOwn()
    {
        // The keys are out of time order on purpose: the curve must equal one whose keys were
        // added in ascending order.
        var fields = Load("""{ "curve": [[1, 0], [0, 0], [0.5, 1]] }""");
        var expected = new KeyframedCurve();
        expected.AddKey(0f, 0f);
        expected.AddKey(0.5f, 1f);
        expected.AddKey(1f, 0f);

        // Starts before the first key and runs to the last or beyond, so held ends are compared as
        // well as the segments between keys.
        for (var t = -0.1f; t <= 1.1f; t += 0.05f)
        {
            Assert.Equal(expected.Evaluate(t), fields.curve!.Evaluate(t), 5);
        }

        // Mixes both spellings of a full key. The array is time, value, in tangent, out tangent;
        // the object leaves out its in tangent, which then reads as 0. Neither names a weight, and
        // the out weight comes out as one third.
        var full = Load("""{ "curve": [{ "time": 0, "value": 0, "outTangent": 0 }, [1, 1, 3, 3]] }""").curve!;
        Assert.Equal(new[] { (0f, 0f, 0f), (1f, 1f, 3f) }, full.Keys.Select(k => (k.time, k.value, k.inTangent)));
        Assert.Equal(1f / 3f, full[0].outWeight, 6);
    }

    [Fact]
    public void EulerRotations_TurnAboutZ_ThenX_ThenY()
    {
        using var fx = new ContentFixture(("Pieces/Turned.json", """
            { "children": [
              { "name": "Yaw", "rotation": [0, 90, 0] },
              { "name": "Pitch", "rotation": [90, 0, 0] },
              { "name": "Both", "rotation": [90, 90, 0] },
              { "name": "Roll", "rotation": [0, 0, 90] },
            ] }
            """));
        var root = fx.Library.LoadTemplate("Pieces/Turned").Root;
        Transform Child(string name) => root.FindChild(name)!.Transform;

        // Unrotated, Forward is +Z and Up is +Y. A yaw of 90 degrees takes +Z to +X, and a pitch
        // of 90 takes +Z to -Y.
        AssertClose(Vector3.UnitX, Child("Yaw").Forward);
        AssertClose(-Vector3.UnitY, Child("Pitch").Forward);
        // This pins the order: pitch takes +Y to +Z, then yaw takes +Z to +X. With yaw first, Up
        // would end at +Z.
        AssertClose(Vector3.UnitX, Child("Both").Up);
        AssertClose(-Vector3.UnitY, Child("Both").Forward);
        AssertClose(-Vector3.UnitX, Child("Roll").Up);
    }

    /// <summary>A template whose top object (id "self") has one ContentFields with <paramref name="members"/> ({ "field": value, ... }).</summary>
    private static ContentFields Load(string members)
    {
        // Strips the outer braces so the members can follow "type" in the component object: {
        // "count": 3 } becomes "count": 3. The trimmed text must therefore start and end with a
        // brace.
        var inner = members.Trim()[1..^1];
        using var fx = new ContentFixture(("Pieces/Fields.json",
            $$"""{ "id": "self", "components": [{ "type": "ContentFields", {{inner}} }] }"""));
        return fx.Library.LoadTemplate("Pieces/Fields").Root.GetComponent<ContentFields>()!;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
