/*
 * Checks that records become JSON with member names as keys, in a fixed order, and come back
 * unchanged. One table of records and expected texts runs through JsonRecords.ToJson and through
 * the serialisers generated for GeneratedRecords, so both routes must give the same text. The
 * nested types at the end are the fixtures, each with a shape of its own, such as mixed fields and
 * properties, inheritance or no members. A type added to the table must also be listed on
 * GeneratedRecords to get a generated serialiser.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using JellyReach.Engine.Storage;

namespace JellyReach.Engine.Tests.Storage;

public sealed partial class JsonRecordsTests
{
    /// <summary>
    /// Expected texts spell out the initial values of the fixtures, so changing a default below
    /// means changing its text here.
    /// </summary>
    public static readonly TheoryData<object, string> RecordsAndTheirText = new()
    {
        { new Level { number = 3 }, "{\"number\":3}" },
        {
            new Stamp { year = 2024, month = 5, day = 17, hour = 9, minute = 30, second = 5 },
            "{\"year\":2024,\"month\":5,\"day\":17,\"hour\":9,\"minute\":30,\"second\":5}"
        },
        { new Profile(), "{\"coins\":120,\"healt\":87.5,\"mines\":0,\"keys\":2}" },
        { new Tutorial { groupIndex = 1, tutorialIndices = [0, 2] }, "{\"groupIndex\":1,\"tutorialIndices\":[0,2]}" },
        { new FieldsAndProperties(), "{\"first\":1,\"Second\":2,\"third\":3,\"Fourth\":4}" },
        { new Derived(), "{\"inBase\":1,\"InBaseToo\":2,\"inDerived\":3}" },
        { new WithComputed(), "{\"value\":2,\"Doubled\":4}" },
        { new Empty(), "{}" },
    };

    [Theory]
    [MemberData(nameof(RecordsAndTheirText))]
    public void ToJson_WritesMemberNamesAsKeys_InDeclarationOrder(object record, string expected)
    {
        // The parameter is declared as object, so the keys have to come from the record's runtime
        // type.
        Assert.Equal(expected, JsonRecords.ToJson(record));
    }

    // The generator lists each class's properties before its fields and a derived class's members first, as
    // reflection does: the same key order comes only from the order modifier on the generated context.
    [Theory]
    [MemberData(nameof(RecordsAndTheirText))]
    public void GeneratedSerialisers_WriteWhatReflectionWrites(object record, string expected)
    {
        var info = GeneratedOptions.GetTypeInfo(record.GetType());
        Assert.Equal(expected, JsonSerializer.Serialize(record, info));
        // Reading and writing again must lose nothing. For WithComputed, Doubled has no setter and
        // is skipped on reading, then worked out anew from value.
        Assert.Equal(expected, JsonSerializer.Serialize(JsonSerializer.Deserialize(expected, info), info));
    }

    private static readonly JsonSerializerOptions GeneratedOptions = JsonRecords.GeneratedOptions(GeneratedRecords.Default);

    [Fact]
    public async Task PrepareInBackground_WritesARecordOfEachType_StructsIncluded()
    {
        // The time limit turns a preparation that hangs into a failure.
        await JsonRecords.PrepareInBackground(() => GeneratedOptions, typeof(Level), typeof(Point)).WaitAsync(TimeSpan.FromSeconds(30));
        // Asks again for a type that is already prepared, which must complete as well.
        await JsonRecords.PrepareInBackground(() => GeneratedOptions, typeof(Level)).WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void FromJson_ReadsBackWhatToJsonWrote()
    {
        // The keys are deliberately out of declaration order: reading goes by name, not by
        // position.
        var back = JsonRecords.FromJson<FieldsAndProperties>("{\"third\":30,\"Fourth\":40,\"first\":10,\"Second\":20}")!;
        Assert.Equal((10, 20, 30, 40), (back.first, back.Second, back.third, back.Fourth));

        // 12.25 is exact in binary, so plain equality is enough here. The members not set must
        // come back with their defaults, 0 and 2.
        var profile = JsonRecords.FromJson<Profile>(JsonRecords.ToJson(new Profile { coins = 9, healt = 12.25f }))!;
        Assert.Equal((9, 12.25f, 0, 2), (profile.coins, profile.healt, profile.mines, profile.keys));
        Assert.Null(profile.OnUpdated);
    }

    [Fact]
    public void Floats_RoundTripBitForBit()
    {
        // Edge cases of float: the largest and smallest values, the smallest subnormal, negative
        // zero, the non-finite values, and 16777217, which is 2^24 + 1 and rounds to 16777216
        // already as a literal.
        float[] samples =
        [
            0.1f, 1f / 3f, -2.5e-38f, float.MaxValue, float.MinValue, float.Epsilon, 1e-7f, 16777217f, -0f,
            float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        ];
        var wrong = new List<string>();
        foreach (var f in samples)
        {
            var text = JsonRecords.ToJson(new Profile { healt = f });
            var back = JsonRecords.FromJson<Profile>(text)!.healt;
            // Compares bits because == would call NaN different from itself and -0 equal to 0.
            if (BitConverter.SingleToInt32Bits(back) != BitConverter.SingleToInt32Bits(f))
            {
                wrong.Add($"{f:R} came back as {back:R} from {text}");
            }
        }

        Assert.Empty(wrong);
    }

    /// <summary>
    /// Covers broken syntax, text after the end, and valid JSON that does not fit one int field: a
    /// string, a fraction, an array, and 99999999999, which is above int.MaxValue (2,147,483,647).
    /// </summary>
    public static readonly TheoryData<string> InvalidTexts = new()
    {
        "",
        "not json",
        "{\"number\":",
        "{\"number\":3}}",
        "{\"number\":\"three\"}",
        "{\"number\":3.5}",
        "{\"number\":99999999999}",
        "[3]",
        "{'number':3}",
    };

    [Theory]
    [MemberData(nameof(InvalidTexts))]
    public void FromJson_OnTextThatIsNotTheRecord_ThrowsJsonException(string text)
    {
        // ThrowsAny, because the JSON reader throws a type derived from JsonException on bad
        // syntax.
        Assert.ThrowsAny<JsonException>(() => JsonRecords.FromJson<Level>(text));
    }

#pragma warning disable CS0649 // fields are set by the serialiser
    private sealed class Level
    {
        public int number;
    }

    private sealed class Stamp
    {
        public int year;
        public int month;
        public int day;
        public int hour;
        public int minute;
        public int second;
    }

    private sealed class Profile
    {
        /// <summary>
        /// Non-zero defaults make a value that got lost show up, as it would read 0.
        /// </summary>
        public int coins = 120;
        public float healt = 87.5f;
        public int mines;
        public int keys = 2;

        // A notification handler list: never stored.
        public Action<Profile, bool>? OnUpdated;

        /// <summary>
        /// The delegate behind an event is a private field, so including public fields does not
        /// bring it into the text.
        /// </summary>
        public event Action? OnChanged;

        public void Changed() => OnChanged?.Invoke();
    }

    private sealed class Tutorial
    {
        public int groupIndex;
        public List<int> tutorialIndices = [];
    }

    private sealed class FieldsAndProperties
    {
        public int first = 1;

        public int Second { get; set; } = 2;

        public int third = 3;

        public int Fourth { get; set; } = 4;
    }

    private class Base
    {
        /// <summary>
        /// Base members are expected ahead of those of the derived class.
        /// </summary>
        public int inBase = 1;

        public int InBaseToo { get; set; } = 2;
    }

    private sealed class Derived : Base
    {
        public int inDerived = 3;
    }

    private sealed class WithComputed
    {
        /// <summary>
        /// Written after value although it is declared before it: the expected text is
        /// {"value":2,"Doubled":4}.
        /// </summary>
        public int Doubled => value * 2;

        public int value = 2;
    }

    private sealed class Empty
    {
    }

    /// <summary>
    /// A value type, to show that preparing records is not limited to classes.
    /// </summary>
    private struct Point
    {
        public int x;
        public int y;
    }

    [JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
    [JsonSerializable(typeof(Level))]
    [JsonSerializable(typeof(Stamp))]
    [JsonSerializable(typeof(Profile))]
    [JsonSerializable(typeof(Tutorial))]
    [JsonSerializable(typeof(FieldsAndProperties))]
    [JsonSerializable(typeof(Derived))]
    [JsonSerializable(typeof(WithComputed))]
    [JsonSerializable(typeof(Empty))]
    [JsonSerializable(typeof(Point))]
    private sealed partial class GeneratedRecords : JsonSerializerContext;
#pragma warning restore CS0649
}
