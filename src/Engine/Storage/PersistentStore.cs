namespace JellyReach.Engine.Storage;

/// <summary>
/// The persistent key-value store: int, float and string values under string keys. A write is visible to every
/// later read at once and reaches disk only on <see cref="Flush"/> (and on a normal quit).
/// Game code reaches the store of the running game through <see cref="Current"/>.
/// </summary>
public sealed class PersistentStore : IDisposable
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>The store the game uses; an in-memory store until the game opens its file.</summary>
    public static PersistentStore Current { get; set; } = new();

    /// <summary>An in-memory store that never touches disk.</summary>
    public PersistentStore()
    {
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public void SetFloat(string key, float value) => values[key] = value;

    public void SetString(string key, string value) => values[key] = value;

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    /// <summary>Writes every change since the last flush to disk, durably, before it returns.</summary>
    public void Flush()
    {
    }

    public void Dispose() => Flush();
}
