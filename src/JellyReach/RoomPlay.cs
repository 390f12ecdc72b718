using JellyReach.Engine;
using VelmoraGames;

namespace JellyReach;

/// <summary>
/// Playing a level file the designer is writing: <c>--room FILE</c>, and <c>--watch</c> with it or with
/// <c>--level N</c>. Such a run keeps its progress in memory only: the data folder's save is not touched.
/// </summary>
internal static class RoomPlay
{
    /// <summary>The level file this run plays instead of the campaign, or null: --room's, or the watched campaign level's.</summary>
    public static string? FileFor(LaunchOptions options, string contentDir) =>
        options.RoomFile ?? (options.Watch && options.Level is int n ? Path.Combine(contentDir, LevelTemplates.PathFor(n) + ".json") : null);

    /// <summary>
    /// Loads the level file of <paramref name="host"/>'s run, if it plays one. Without --watch a file that does not
    /// load ends the run: the answer is <see cref="ExitCode.BadCommandLine"/> (2), with one line on standard error naming the file and what
    /// is wrong. With --watch the run goes on, the problem on screen, and the scene waits for a good save (then
    /// <paramref name="sceneReady"/> is false: the scene must not be loaded yet).
    /// </summary>
    public static ExitCode? Prepare(EngineHost host, LaunchOptions options, out bool sceneReady)
    {
        sceneReady = true;
        if (LevelTemplates.Of(host) is not RoomLevelSource room)
        {
            return null;
        }

        var problem = room.Load();
        if (problem is not null && !options.Watch)
        {
            Console.Error.WriteLine(OneLine(problem));
            return ExitCode.BadCommandLine;
        }

        Log.Info($"Playing the level file {room.File} as level {room.Number}; progress is kept for this run only.");
        if (options.Watch)
        {
            var watch = host.AddSystem(new LevelWatch(room));
            if (problem is not null)
            {
                watch.ShowProblem(problem);
                sceneReady = false;
            }

            Log.Info($"Watching {watch.WatchedFiles.Count} file(s) for saves.");
        }

        return null;
    }

    /// <summary>A message on one line: the note of the file that used a faulty one follows on the same line.</summary>
    public static string OneLine(string message) =>
        string.Join(" ", message.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
}
