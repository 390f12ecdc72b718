using System.Globalization;
using JellyReach.Engine;

namespace VelmoraGames.GamePlay;

/// <summary>
/// Where the ghosts of one run of the game are kept: a file per level in the data folder's "ghosts" folder
/// ("ghosts/Room_04.ghost", at most <see cref="GhostRun.MaxSeconds"/> seconds each, so the folder stays within a few
/// megabytes), and a copy in memory of each one read or written. Without a data folder they live in memory only.
/// </summary>
/// <remarks>
/// A file that cannot be read as a ghost is kept aside under a name of its own with a warning naming it, and the
/// level starts without a ghost; a ghost recorded on another version of the level's file is deleted, not replayed
/// against the wrong room. Files are written off the frame, to a temporary name first, so a crash leaves the last
/// whole ghost.
/// </remarks>
public sealed class GhostStore
{
    public const string FolderName = "ghosts";

    private readonly Dictionary<int, GhostRun?> runs = new();
    private Task writes = Task.CompletedTask;

    /// <summary>The host's ghosts (made on first use).</summary>
    public static GhostStore Of(EngineHost host) => host.Services.Get<GhostStore>();

    /// <summary>When true, ghosts are recorded and shown without a window too (tests); otherwise only a drawn game has them.</summary>
    public bool EvenWithoutWindow { get; set; }

    /// <summary>The last background write (tests wait for it).</summary>
    public Task PendingWrites => writes;

    /// <summary>The file of a level's ghost in <paramref name="dataDirectory"/>.</summary>
    public static string PathFor(string dataDirectory, int level) =>
        Path.Combine(dataDirectory, FolderName, "Room_" + LevelTemplates.FormatNumber(level) + ".ghost");

    /// <summary>
    /// The ghost of <paramref name="level"/> recorded on the level file that hashes to <paramref name="levelHash"/>,
    /// or null when there is none (or it was recorded on another version of the level). A damaged file is kept aside under a name with
    /// <paramref name="utcNow"/>.
    /// </summary>
    public GhostRun? Find(int level, byte[] levelHash, string? dataDirectory, DateTime utcNow)
    {
        if (!runs.TryGetValue(level, out var run))
        {
            run = dataDirectory is null ? null : ReadFile(level, dataDirectory, utcNow);
            runs[level] = run;
        }

        if (run is not null && !run.LevelHash.AsSpan().SequenceEqual(levelHash))
        {
            Log.Info($"The ghost of level {level.ToString(CultureInfo.InvariantCulture)} is dropped: the level's file changed since it was recorded.");
            runs[level] = null;
            if (dataDirectory is not null)
            {
                var path = PathFor(dataDirectory, level);
                writes = writes.ContinueWith(_ => TryDelete(path), TaskScheduler.Default);
            }

            return null;
        }

        return run;
    }

    /// <summary>Keeps <paramref name="run"/> as the level's ghost, in memory at once and in its file off the frame.</summary>
    public void Keep(int level, GhostRun run, string? dataDirectory)
    {
        runs[level] = run;
        if (dataDirectory is null)
        {
            return;
        }

        var path = PathFor(dataDirectory, level);
        writes = writes.ContinueWith(_ => Write(path, run), TaskScheduler.Default);
    }

    /// <summary>The largest ghost file read: far above a recorded run of an hour.</summary>
    public const long MaxFileBytes = 16L << 20;

    private static GhostRun? ReadFile(int level, string dataDirectory, DateTime utcNow)
    {
        var path = PathFor(dataDirectory, level);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            // Bounded like every file from outside: a pipe or a device here would hold the level's start.
            bytes = JellyReach.Engine.IO.InputFile.ReadAll(path, MaxFileBytes, "a ghost file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Ghost file \"{path}\" could not be read ({e.Message}); level {level.ToString(CultureInfo.InvariantCulture)} starts without a ghost.");
            return null;
        }

        var run = GhostRun.FromBytes(bytes, out var problem);
        if (run is null)
        {
            var aside = path + ".damaged-" + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Warning($"Ghost file \"{path}\" is damaged ({problem}); kept it as \"{aside}\" and starting without a ghost.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Ghost file \"{path}\" is damaged ({problem}) and could not be kept aside ({e.Message}); starting without a ghost.");
            }
        }

        return run;
    }

    private static void Write(string path, GhostRun run)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, run.ToBytes());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Ghost file \"{path}\" could not be written ({e.Message}); the ghost stays for this run only.");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Ghost file \"{path}\" of an older level could not be deleted ({e.Message}).");
        }
    }
}
