namespace JellyReach.Engine.Storage;

/// <summary>
/// The persistent key-value store: int, float and string values under string keys. A write is visible to every
/// later read at once and reaches disk only on <see cref="Flush"/> (and on a normal quit, through
/// <see cref="Dispose"/>). Game code reaches its host's store through <see cref="Of"/>.
/// </summary>
/// <remarks>
/// <para>A key holds one value of one type at a time: setting it with another type replaces the value, and a getter
/// of another type than the stored one answers its default, exactly as for a missing key (<see cref="HasKey"/> still
/// answers true).</para>
/// <para>Main thread only. The one exception is the file itself: <see cref="FlushInBackground"/> hands a copy of the
/// changes to a background writer, and every write of the file (background, <see cref="Flush"/>, the last one in
/// <see cref="Dispose"/>) takes its turn in one queue, so two writers never meet on the file.</para>
/// <para>A store made with <see cref="Open(string)"/> keeps its values in an SQLite file and all reads come from a copy in
/// memory; one made with the constructor never touches disk.</para>
/// </remarks>
public sealed partial class PersistentStore : IDisposable
{
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);

    // Keys written or deleted since the last successful flush; with clearAllOnFlush, the flush first empties the file.
    private readonly HashSet<string> changedKeys = new(StringComparer.Ordinal);
    private bool clearAllOnFlush;
    private bool disposed;

    /// <summary>The store of <paramref name="host"/>: the one set on it, or an in-memory store made on first use.</summary>
    public static PersistentStore Of(EngineHost host) => host.Services.Get<PersistentStore>();

    /// <summary>An in-memory store that never touches disk.</summary>
    public PersistentStore()
    {
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The int under <paramref name="key"/>; the default when the key is missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>; the default when the key is missing or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;

    /// <summary>The string under <paramref name="key"/>; the default when the key is missing or holds another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == ValueKind.String ? v.String : defaultValue;

    public void SetInt(string key, int value) => Write(key, new StoredValue(ValueKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Write(key, new StoredValue(ValueKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, new StoredValue(ValueKind.String, 0, 0f, value));
    }

    /// <summary>
    /// Stores under <paramref name="key"/> the text <paramref name="produce"/> makes, made only when it is first
    /// needed: by the background writer when the change goes to disk, or by the first read, whichever comes first
    /// (once; both see the same text). A won level's records are written this way, so the frame of the win pays
    /// nothing for turning them into JSON.
    /// </summary>
    /// <remarks>
    /// <paramref name="produce"/> may run on the writer's thread: it must read only data nobody changes afterwards
    /// (a copy made for it) and must not throw.
    /// </remarks>
    public void SetStringLater(string key, Func<string> produce)
    {
        ArgumentNullException.ThrowIfNull(produce);
        Write(key, new StoredValue(ValueKind.String, 0, 0f, null, new Lazy<string>(produce, LazyThreadSafetyMode.ExecutionAndPublication)));
    }

    /// <summary>
    /// Copies the value under <paramref name="key"/>, exactly as stored, to a key of its own:
    /// <c>&lt;key&gt;.damaged-yyyyMMdd-HHmmss</c> (UTC, <paramref name="utcNow"/>; "-2", "-3"... when that key is taken).
    /// A reader that finds a record it cannot use keeps it this way before falling back, so the next save of the
    /// record does not wipe the player's data. A copy of the same value made earlier is reused instead of made again.
    /// </summary>
    /// <returns>The key that holds the copy; it reaches disk with the next flush, like any write.</returns>
    public string KeepAside(string key, DateTime utcNow)
    {
        ThrowIfDisposed();
        if (!values.TryGetValue(key, out var value))
        {
            throw new KeyNotFoundException($"The store has no key \"{key}\" to keep aside.");
        }

        var prefix = key + ".damaged-";
        foreach (var (other, kept) in values)
        {
            if (other.StartsWith(prefix, StringComparison.Ordinal) && kept == value)
            {
                return other;
            }
        }

        var stamp = prefix + utcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stamp;
        for (var n = 2; values.ContainsKey(aside); n++)
        {
            aside = stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        Write(aside, value);
        return aside;
    }

    /// <summary>Removes one key; the file loses it at the next flush.</summary>
    public void DeleteKey(string key)
    {
        ThrowIfDisposed();
        if (values.Remove(key))
        {
            changedKeys.Add(key);
        }
    }

    /// <summary>True when something was written or deleted since the last successful flush (a background write still on its way counts).</summary>
    public bool HasUnflushedChanges
    {
        get
        {
            TakeBackFailedWrites();
            return changedKeys.Count > 0 || clearAllOnFlush || IsWriting;
        }
    }

    /// <summary>Removes every key; the file is emptied at the next flush (keys set after this call are kept).</summary>
    public void DeleteAll()
    {
        ThrowIfDisposed();
        values.Clear();
        changedKeys.Clear();
        clearAllOnFlush = true;
    }

    /// <summary>
    /// Writes every change since the last flush to disk in one transaction; once it returns true the changes survive
    /// a killed process and a power cut.
    /// </summary>
    /// <returns>
    /// True when every change is on disk (or the store is in-memory by design). False when the file could not be
    /// written: the reason is in the log as an error, nothing of this flush reached the file, and the changes stay
    /// pending so the next flush tries them again.
    /// </returns>
    public bool Flush()
    {
        ThrowIfDisposed();
        return FlushToFile();
    }

    /// <summary>
    /// Hands every change since the last flush to the background writer and returns at once, so the frame pays
    /// nothing for the disk; the task answers what <see cref="Flush"/> would have (true once the changes survive a
    /// killed process and a power cut). Until it completes <see cref="IsWriting"/> is true.
    /// </summary>
    /// <remarks>
    /// Writes run one at a time in the order they were asked for, and a later <see cref="Flush"/> waits for them.
    /// A write that fails leaves the file as it was; its changes count as unflushed again (from the next call on
    /// the main thread) and the next flush tries them again.
    /// </remarks>
    public Task<bool> FlushInBackground()
    {
        ThrowIfDisposed();
        return FlushToFileInBackground();
    }

    /// <summary>Flushes (a normal quit) and closes the file. Later writes and flushes throw.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        FlushToFile();
        CloseFile();
        disposed = true;
    }

    private void Write(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        values[key] = value;
        changedKeys.Add(key);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private enum ValueKind : byte
    {
        Int,
        Float,
        String,
    }

    // A string is either its text or, when set with SetStringLater, the text made on first use.
    private readonly record struct StoredValue(ValueKind Kind, int Int, float Float, string? Text, Lazy<string>? Later = null)
    {
        public string String => Text ?? Later?.Value ?? "";
    }
}
