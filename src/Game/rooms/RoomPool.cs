using System.Globalization;
using System.Text.Json;
using JellyReach.Engine;

namespace VelmoraGames.Rooms;

/// <summary>A proven room in a pool folder: its level file, its winning recording and its figures.</summary>
/// <param name="Name">The room's name ("Gen-d50-s123").</param>
/// <param name="File">Its level file.</param>
/// <param name="Recording">The recorded win the solver kept for it.</param>
/// <param name="Seed">The seed it was made from.</param>
/// <param name="Difficulty">The difficulty it was asked for.</param>
/// <param name="Idea">What it asks of the player.</param>
public sealed record PoolRoom(string Name, string File, string Recording, int Seed, decimal Difficulty, string Idea);

/// <summary>
/// The proven rooms of one or more folders: each folder's rooms.json (written by the solver's generate, a room only
/// once it was won) names them, and each must have its level file and its recording beside the index, and its
/// entry the figures of a dead-end audit within the limit (<see cref="FairPlay"/>). A folder whose index cannot be
/// read, a room whose files are missing or not JSON, and one without a passing audit (an entry from before rooms
/// were audited, say) are skipped with a warning naming the file: a room the index does not vouch for is never offered.
/// </summary>
public sealed class RoomPool
{
    /// <summary>The index file of a pool folder.</summary>
    public const string IndexFile = "rooms.json";

    /// <summary>An entry's random flick sequences of the dead-end audit.</summary>
    public const string AuditSamplesKey = "auditSamples";

    /// <summary>An entry's states the dead-end audit searched on from (those sequences' ends neither won nor lost).</summary>
    public const string AuditStatesKey = "auditStates";

    /// <summary>An entry's dead-end share among those states, 0..1.</summary>
    public const string DeadEndShareKey = "deadEndShare";

    /// <summary>The level number a generated room is played as: past the campaign, so no level's tutorial runs.</summary>
    public const int PlayedAs = 31;

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly List<PoolRoom> rooms = new();

    public IReadOnlyList<PoolRoom> Rooms => rooms;

    /// <summary>Reads the folders in turn (missing ones are empty); the same room in two folders counts once, from the first.</summary>
    public static RoomPool Read(IEnumerable<string> folders)
    {
        var pool = new RoomPool();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            foreach (var room in ReadFolder(folder))
            {
                if (seen.Add(room.Name))
                {
                    pool.rooms.Add(room);
                }
            }
        }

        return pool;
    }

    private static List<PoolRoom> ReadFolder(string folder)
    {
        var found = new List<PoolRoom>();
        var index = Path.Combine(folder, IndexFile);
        if (!System.IO.File.Exists(index))
        {
            return found;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(System.IO.File.ReadAllText(index), Lenient);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Room pool {index} cannot be read ({e.Message}); its rooms are skipped.");
            return found;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Warning($"Room pool {index} is not a list of rooms; its rooms are skipped.");
                return found;
            }

            var i = 0;
            foreach (var entry in document.RootElement.EnumerateArray())
            {
                i++;
                if (Entry(folder, index, i, entry) is { } room)
                {
                    found.Add(room);
                }
            }
        }

        return found;
    }

    private static PoolRoom? Entry(string folder, string index, int position, JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("name", out var nameValue) || nameValue.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("seed", out var seedValue) || !seedValue.TryGetInt32(out var seed)
            || !entry.TryGetProperty("difficulty", out var difficultyValue) || !difficultyValue.TryGetDecimal(out var difficulty))
        {
            Log.Warning($"Room pool {index}: entry {position.ToString(CultureInfo.InvariantCulture)} lacks its name, seed or difficulty; skipped.");
            return null;
        }

        var name = nameValue.GetString()!;
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            Log.Warning($"Room pool {index}: entry {position.ToString(CultureInfo.InvariantCulture)} has no usable name; skipped.");
            return null;
        }

        if (!PassedAudit(entry))
        {
            Log.Warning($"Room pool {index}: room {name} has no passing dead-end audit ({DeadEndShareKey} within {FairPlay.DeadEndLimit(PlayedAs).ToString("P0", CultureInfo.InvariantCulture)} of its {AuditStatesKey}); skipped.");
            return null;
        }

        var file = Path.Combine(folder, name + ".json");
        var recording = Path.Combine(folder, name + ".input");
        if (!System.IO.File.Exists(file) || !System.IO.File.Exists(recording))
        {
            Log.Warning($"Room pool {index}: {(System.IO.File.Exists(file) ? recording : file)} is missing; room {name} skipped.");
            return null;
        }

        try
        {
            using var level = JsonDocument.Parse(System.IO.File.ReadAllText(file), Lenient);
            if (level.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Room pool: {file} is not a level (no object at its top); skipped.");
                return null;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Room pool: {file} is corrupt ({e.Message}); skipped.");
            return null;
        }

        var idea = entry.TryGetProperty("idea", out var ideaValue) && ideaValue.ValueKind == JsonValueKind.String ? ideaValue.GetString()! : "";
        return new PoolRoom(name, file, recording, seed, difficulty, idea);
    }

    /// <summary>Whether the entry records a dead-end audit whose share is within a generated room's limit.</summary>
    private static bool PassedAudit(JsonElement entry) =>
        entry.TryGetProperty(AuditStatesKey, out var states) && states.TryGetInt32(out var audited) && audited >= 0
        && entry.TryGetProperty(AuditSamplesKey, out var samples) && samples.TryGetInt32(out var sampled) && sampled >= Math.Max(1, audited)
        && entry.TryGetProperty(DeadEndShareKey, out var shareValue) && shareValue.ValueKind == JsonValueKind.Number
        && FairPlay.WithinLimit(PlayedAs, shareValue.GetDouble());

    /// <summary>
    /// The room nearest <paramref name="difficulty"/> among those <paramref name="allowed"/>, the lowest seed first
    /// among equals; null when none is allowed.
    /// </summary>
    public PoolRoom? Nearest(decimal difficulty, Func<PoolRoom, bool> allowed)
    {
        PoolRoom? best = null;
        foreach (var room in rooms)
        {
            if (!allowed(room))
            {
                continue;
            }

            if (best is null || Math.Abs(room.Difficulty - difficulty) < Math.Abs(best.Difficulty - difficulty)
                || (Math.Abs(room.Difficulty - difficulty) == Math.Abs(best.Difficulty - difficulty) && room.Seed < best.Seed))
            {
                best = room;
            }
        }

        return best;
    }
}
