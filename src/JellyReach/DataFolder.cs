using JellyReach.Engine;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.IO;
using JellyReach.Engine.Storage;

namespace JellyReach;

/// <summary>
/// The data folder of one run, made ready before anything else touches it: the path checked, the folder made,
/// this game's lock on it taken, the log opened. Every fault is one line on standard error naming the folder and
/// what is wrong; none is a stack trace.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    public const string LogFileName = "jellyreach.log";

    private readonly DataFolderLock? held;

    private DataFolder(string path, DataFolderLock? held, bool keepsNothing)
    {
        Path = path;
        this.held = held;
        KeepsNothing = keepsNothing;
    }

    /// <summary>The folder, as a full path.</summary>
    public string Path { get; }

    /// <summary>
    /// True when the folder can be read but not written (a read-only folder or drive): this run keeps nothing, its
    /// store lives in memory and nothing is written to the folder.
    /// </summary>
    public bool KeepsNothing { get; }

    /// <summary>
    /// Prepares the folder at <paramref name="path"/>. Null, with the reason on standard error, when the game cannot
    /// start with it: the path is not a folder and cannot be made one, or another game is running with it. Then
    /// nothing in the folder was touched.
    /// </summary>
    public static DataFolder? Prepare(string path)
    {
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Console.Error.WriteLine($"The data folder \"{path}\" is not a usable path: {e.Message}");
            return null;
        }

        if (File.Exists(full))
        {
            Console.Error.WriteLine($"The data folder {full} is a file, not a folder; give --data-dir a folder.");
            return null;
        }

        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = FileOnTheWay(full) is string file ? $"{file} is a file, not a folder" : e.Message;
            Console.Error.WriteLine($"The data folder {full} cannot be created: {why}");
            return null;
        }

        // Taken before the log is opened: a second game on this folder must leave the first one's log and save alone.
        // Opening a pipe waits for its other end: the lock or the log in the shape of one would hold the start for ever.
        var lockPath = System.IO.Path.Combine(full, DataFolderLock.FileName);
        if (InputFile.KindOf(lockPath) is not (FileKind.Missing or FileKind.Regular) and var lockKind)
        {
            Console.Error.WriteLine($"The data folder {full} cannot be used: {lockPath} is {InputFile.Describe(lockKind)}, not a regular file.");
            return null;
        }

        switch (DataFolderLock.TryTake(full, out var taken, out var problem))
        {
            case DataFolderLock.Outcome.InUse:
                Console.Error.WriteLine($"Jelly Reach is already running with the data folder {full}; close that game first, or give this one another --data-dir.");
                return null;
            case DataFolderLock.Outcome.Unavailable:
                // Nothing can be written here, so a second game could not overwrite anything either.
                Console.Error.WriteLine($"The data folder {full} cannot be written ({problem}); the game runs on any progress saved there, but this run keeps nothing: no progress is saved and there is no log file.");
                return new DataFolder(full, null, keepsNothing: true);
        }

        if (!taken!.Writable)
        {
            Console.Error.WriteLine($"The data folder {full} is read-only; the game runs on any progress saved there, but this run keeps nothing: no progress is saved and there is no log file.");
            return new DataFolder(full, taken, keepsNothing: true);
        }

        var logPath = System.IO.Path.Combine(full, LogFileName);
        KeepPreviousLog(logPath);

        // A device is fine to log to (/dev/null, a terminal); a pipe without a reader is not.
        if (InputFile.KindOf(logPath) is (FileKind.Pipe or FileKind.Socket) and var logKind)
        {
            Console.Error.WriteLine($"The log file {logPath} cannot be written ({InputFile.Describe(logKind)}, not a regular file); the game runs and logs to the console only.");
        }
        else if (Log.OpenFile(logPath) is string logProblem)
        {
            Console.Error.WriteLine($"The log file {logPath} cannot be written ({logProblem}); the game runs and logs to the console only.");
        }

        return new DataFolder(full, taken, keepsNothing: false);
    }

    /// <summary>The previous run's log is kept beside the new one, as <c>jellyreach.log.1</c> (replacing the one before it).</summary>
    public const string PreviousLogFileName = LogFileName + ".1";

    private static void KeepPreviousLog(string logPath)
    {
        try
        {
            // A log that is a link (pointed elsewhere on purpose) is left where it points.
            if (File.Exists(logPath) && new FileInfo(logPath).LinkTarget is null)
            {
                File.Move(logPath, logPath + ".1", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new log then replaces the old one, as it always did; the game goes on.
            Console.Error.WriteLine($"The previous log {logPath} could not be kept as {PreviousLogFileName} ({e.Message}); it is replaced.");
        }
    }

    // The nearest existing ancestor of a folder that could not be made, when that is a file.
    private static string? FileOnTheWay(string folder)
    {
        for (var p = System.IO.Path.GetDirectoryName(folder); p is not null; p = System.IO.Path.GetDirectoryName(p))
        {
            if (File.Exists(p))
            {
                return p;
            }

            if (Directory.Exists(p))
            {
                return null;
            }
        }

        return null;
    }

    // What the game keeps in the folder: the save with its journal files and any moved aside, the log and its older
    // copies, the lock, the analytics queue and the window's settings. Nothing given on the command line writes these.
    private static readonly string[] ReservedPrefixes =
        [PersistentStore.DefaultFileName, "jellyreach", "analytics.jsonl", "window.json"];

    /// <summary>
    /// Null when <paramref name="path"/> (given to <paramref name="option"/>) may be written; else the message: the
    /// path is one of the files the game keeps in this folder, or another name of one (a link to it).
    /// </summary>
    public string? RefuseOwnFile(string option, string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var name = System.IO.Path.GetFileName(full);
        var parent = System.IO.Path.GetDirectoryName(full);
        var inFolder = parent is not null && (parent == Path || InputFile.SameEntry(parent, Path));
        var own = inFolder && IsReserved(name);
        if (!own && InputFile.KindOf(full) != FileKind.Missing)
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(Path))
            {
                if (IsReserved(System.IO.Path.GetFileName(entry)) && InputFile.SameEntry(full, entry))
                {
                    own = true;
                    break;
                }
            }
        }

        return own ? $"Option '{option}' would overwrite {full}, which the game keeps in its data folder; give another file." : null;

        static bool IsReserved(string name)
        {
            foreach (var prefix in ReservedPrefixes)
            {
                if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The run's store: the save file in the folder; when the run keeps nothing, an in-memory store that starts with what the save file holds.</summary>
    public PersistentStore OpenStore()
    {
        var file = System.IO.Path.Combine(Path, PersistentStore.DefaultFileName);
        return KeepsNothing ? PersistentStore.ReadSnapshot(file) : PersistentStore.Open(file);
    }

    public void Dispose()
    {
        Log.CloseFile();
        held?.Dispose();
    }
}
