/*
 * Checks SavedRecords, the serialiser used for saves, against JsonRecords, which serves as the
 * reference. Each entry in Cases builds one record and passes it to Case.Of, which produces three
 * texts: written by SavedRecords, written by JsonRecords, and read back then rewritten by
 * SavedRecords. The first test compares these texts, and the others cover input that must be
 * rejected and a type SavedRecords does not know.
 */
using JellyReach.Engine.Storage;
using VelmoraGames;
using VelmoraGames.Analytics;
using VelmoraGames.Data;
using VelmoraGames.Tutorial;

namespace JellyReach.Game.Tests.Data;

/// <summary>The generated serialisers of the saved records write what the reflection path writes, to the byte.</summary>
public sealed class SavedRecordsTests
{
    /// <summary>Each record type the game saves, with values off their defaults (and an empty or odd one where it matters).</summary>
    private static readonly Func<Case>[] Cases =
    [
        () => Case.Of(new PlayerData { coins = 1234, healt = 87.25f, mines = 2, keys = 3 }),
        () => Case.Of(new PlayerData { coins = -1, healt = float.NaN }),
        () => Case.Of(new PlayerData { healt = float.NegativeInfinity }),
        () => Case.Of(new PlayerData { healt = 1f / 3f }),
        () => Case.Of(new LevelData(17)),
        () => Case.Of(new StoreData()),
        () => Case.Of(new TutorialStateData { groupIndex = 1, tutorialIndices = [2, 0, 1] }),
        () => Case.Of(new TutorialStateData { tutorialIndices = [] }),
        () => Case.Of(new SettingsData { vibrationIsOn = false, soundIsOn = true, musicIsOn = false }),
        () => Case.Of(new TimeSpanDataDay { year = 2026, month = 12, day = 31, hour = 23, minute = 59, second = 58 }),
        () => Case.Of(new RoundData { round = 3 }),
        () => Case.Of(new HeroLooksData { owned = ["lime", "berry \"quoted\""], colour = "berry", pattern = "", eyes = "sleepy", hat = "tophat" }),
        () => Case.Of(new FurthestLevelData { number = 12 }),
        () => Case.Of(new BestTimesData { seconds = new() { ["1"] = 9.35f, ["4"] = 21.1f, ["10"] = 0f } }),
        () => Case.Of(new BestTimesData()),
        () => Case.Of(new TimeSpanData { year = 2025, month = 1, day = 2 }),
    ];

    [Fact]
    public void EveryRecord_IsWrittenByteForByte_AsByReflection_AndReadsBackToTheSameText()
    {
        // Mismatches are collected rather than asserted one by one, so a single failing run names
        // every record that differs.
        var wrong = new List<string>();
        foreach (var make in Cases)
        {
            // Serialising happens inside this call, so an exception from a record fails this test
            // rather than the static initialiser of the class.
            var c = make();
            if (c.Generated != c.Reflected)
            {
                wrong.Add($"{c.Type}: generated {c.Generated}, reflection {c.Reflected}");
            }
            else if (c.ReadBack != c.Reflected)
            {
                wrong.Add($"{c.Type}: {c.Reflected} read back and written again is {c.ReadBack}");
            }
        }

        Assert.Empty(wrong);
    }

    [Theory]
    [InlineData("{\"coins\":\"many\"}")]
    [InlineData("{\"coins\":1.5}")]
    [InlineData("[1]")]
    [InlineData("not json")]
    public void TextThatIsNotTheRecord_ThrowsJsonException_AsByReflection(string text)
    {
        // ThrowsAny also accepts subclasses, which is needed because System.Text.Json reports
        // malformed text such as "not json" with a type derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecords.FromJson<PlayerData>(text));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => SavedRecords.FromJson<PlayerData>(text));
    }

    [Fact]
    public void ARecordTypeNotListed_IsRefused_RatherThanWrittenByReflection()
    {
        // LevelResult stands for any type missing from the list. A new saved record must be added
        // there, or saving it throws like this.
        Assert.Throws<NotSupportedException>(() => SavedRecords.ToJson(new LevelResult()));
    }

    private sealed record Case(string Type, string Generated, string Reflected, string ReadBack)
    {
        public static Case Of<T>(T record)
        {
            var generated = SavedRecords.ToJson(record);
            // Reads the reference text, not the generated one, so the reader is tested apart from
            // the writer. A property the reader dropped would come back as its default and change
            // the rewritten text.
            var readBack = SavedRecords.ToJson(SavedRecords.FromJson<T>(JsonRecords.ToJson(record))!);
            return new Case(typeof(T).Name, generated, JsonRecords.ToJson(record), readBack);
        }
    }
}
