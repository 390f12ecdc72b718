using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using JellyReach.Engine.Storage;
using VelmoraGames.Analytics;
using VelmoraGames.Tutorial;

namespace VelmoraGames.Data;

/// <summary>
/// The serialisers of the records the game saves, written at build time: starting the game and its first saves
/// build none by reflection. The text is the same, to the byte, as <see cref="JsonRecords.ToJson{T}(T)"/> writes.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(PlayerData))]
[JsonSerializable(typeof(LevelData))]
[JsonSerializable(typeof(StoreData))]
[JsonSerializable(typeof(TutorialStateData))]
[JsonSerializable(typeof(SettingsData))]
[JsonSerializable(typeof(TimeSpanDataDay))]
[JsonSerializable(typeof(RoundData))]
[JsonSerializable(typeof(HeroLooksData))]
[JsonSerializable(typeof(FurthestLevelData))]
[JsonSerializable(typeof(BestTimesData))]
[JsonSerializable(typeof(TimeSpanData))]
internal sealed partial class SavedRecordsJson : JsonSerializerContext;

/// <summary>Each saved record's generated serialiser, with the store's key order.</summary>
internal static class SavedRecords
{
    /// <summary>The options the serialisers come from.</summary>
    public static readonly JsonSerializerOptions Options = JsonRecords.GeneratedOptions(SavedRecordsJson.Default);

    /// <summary>The serialiser of a saved record type; throws <see cref="NotSupportedException"/> for a type not listed above.</summary>
    public static JsonTypeInfo<T> Of<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    public static string ToJson<T>(T record) => JsonRecords.ToJson(record, Of<T>());

    /// <summary>Reads a record; throws <see cref="JsonException"/> for text that is not a valid record of type T.</summary>
    public static T? FromJson<T>(string json) => JsonRecords.FromJson(json, Of<T>());
}
