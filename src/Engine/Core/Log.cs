namespace JellyReach.Engine;

/// <summary>
/// The debug log: plain text lines to standard output and, once <see cref="OpenFile"/> was called, to a log file.
/// Warnings and errors carry a prefix.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static readonly List<Action<string>> Listeners = new();

    /// <summary>When false nothing is written to standard output (the file and listeners still get every line).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Path of the open log file, if any.</summary>
    public static string? FilePath { get; private set; }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    /// <summary>Adds a listener that sees every line (tests use it to check log output).</summary>
    public static void AddListener(Action<string> listener)
    {
        lock (Gate)
        {
            Listeners.Add(listener);
        }
    }

    public static void RemoveListener(Action<string> listener)
    {
        lock (Gate)
        {
            Listeners.Remove(listener);
        }
    }

    public static void Info(string line) => Write(line);

    public static void Warning(string line) => Write("WARNING: " + line);

    public static void Error(string line) => Write("ERROR: " + line);

    private static void Write(string line)
    {
        lock (Gate)
        {
            if (ToConsole)
            {
                Console.Out.WriteLine(line);
            }

            file?.WriteLine(line);
            for (var i = 0; i < Listeners.Count; i++)
            {
                Listeners[i](line);
            }
        }
    }
}
