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

    /// <summary>
    /// Starts writing every line to the file at <paramref name="path"/> as well (replacing an earlier log file).
    /// </summary>
    /// <returns>
    /// Null when the file is open; else why it cannot be written (the log then goes on without a file, and the
    /// caller says so).
    /// </returns>
    public static string? OpenFile(string path)
    {
        lock (Gate)
        {
            DisposeQuietly(file);
            file = null;
            FilePath = null;
            try
            {
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                FilePath = path;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return e.Message;
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            DisposeQuietly(file);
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
                try
                {
                    Console.Out.WriteLine(line);
                }
                catch (IOException)
                {
                    // A closed or broken standard output must not end the game either.
                }
            }

            if (file is not null)
            {
                WriteToFile(line);
            }

            for (var i = 0; i < Listeners.Count; i++)
            {
                Listeners[i](line);
            }
        }
    }

    // Logging never ends the game: a log file that can no longer be written (a full disk, a removed drive) is
    // closed, standard error says so once, and the log goes on without it.
    private static void WriteToFile(string line)
    {
        try
        {
            file!.WriteLine(line);
        }
        catch (IOException e)
        {
            var lost = FilePath;
            DisposeQuietly(file);
            file = null;
            FilePath = null;
            try
            {
                Console.Error.WriteLine($"The log file {lost} can no longer be written ({e.Message}); the log goes on without it.");
            }
            catch (IOException)
            {
            }
        }
    }

    private static void DisposeQuietly(StreamWriter? writer)
    {
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // Disposing flushes what is buffered, which fails the same way on a full disk.
        }
    }
}
