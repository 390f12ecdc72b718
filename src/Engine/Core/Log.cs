namespace JellyReach.Engine;

/// <summary>
/// The debug log: plain text lines to standard output and, once <see cref="OpenFile"/> was called, to a log file.
/// Warnings and errors carry a prefix. In the file every line starts with the UTC time it was logged, to the
/// millisecond (<c>2027-01-03T14:05:09.042Z</c>); the console and listeners get the bare line.
/// </summary>
/// <remarks>
/// Listeners hear a line at once, on the caller's thread. The console and the file get it from the
/// <see cref="BackgroundWriter"/>, in order and in batches, so a frame that logs does not wait for either; a warning
/// or an error is waited for (it is on disk when the call returns), and <see cref="Flush"/>, closing the file and
/// the process's exit wait for everything logged before them.
/// </remarks>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static readonly List<Action<string>> Listeners = new();

    // Lines waiting for the writer, with whether each goes to the console; a drain job is queued for the first.
    private static readonly Queue<(string Line, bool ToConsole, long UtcTicks)> Pending = new();
    private static readonly List<(string Line, bool ToConsole, long UtcTicks)> Batch = new();
    private static readonly char[] Stamp = new char[32];
    private static readonly System.Text.StringBuilder ConsoleText = new();
    private static readonly Action DrainJob = Drain;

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
        Flush();
        lock (FileGate)
        {
            DisposeQuietly(file);
            file = null;
            FilePath = null;
            try
            {
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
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
        Flush();
        lock (FileGate)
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

    public static void Info(string line) => Write(line, wait: false);

    public static void Warning(string line) => Write("WARNING: " + line, wait: true);

    public static void Error(string line) => Write("ERROR: " + line, wait: true);

    /// <summary>Waits until every line logged before this call is on the console and in the file.</summary>
    public static void Flush() => BackgroundWriter.Flush();

    // The file is used by the writer's thread and swapped by OpenFile and CloseFile.
    private static readonly object FileGate = new();

    private static void Write(string line, bool wait)
    {
        // The log's time is the real one, whatever clock the game runs on: it says when things happened.
#pragma warning disable RS0030
        var now = DateTime.UtcNow.Ticks;
#pragma warning restore RS0030
        lock (Gate)
        {
            Pending.Enqueue((line, ToConsole, now));
            if (Pending.Count == 1)
            {
                BackgroundWriter.Enqueue(DrainJob);
            }

            for (var i = 0; i < Listeners.Count; i++)
            {
                Listeners[i](line);
            }
        }

        // A listener that logs a warning itself must not wait for the writer, which needs the gate it holds.
        if (wait && !Monitor.IsEntered(Gate))
        {
            Flush();
        }
    }

    // On the writer's thread: everything pending goes out as one console write and one file flush.
    private static void Drain()
    {
        lock (Gate)
        {
            Batch.AddRange(Pending);
            Pending.Clear();
        }

        ConsoleText.Clear();
        foreach (var (line, toConsole, _) in Batch)
        {
            if (toConsole)
            {
                ConsoleText.Append(line).Append('\n');
            }
        }

        if (ConsoleText.Length > 0)
        {
            try
            {
                Console.Out.Write(ConsoleText.ToString());
                Console.Out.Flush();
            }
            catch (IOException)
            {
                // A closed or broken standard output must not end the game either.
            }
        }

        lock (FileGate)
        {
            if (file is not null)
            {
                WriteToFile(Batch);
            }
        }

        Batch.Clear();
    }

    // Logging never ends the game: a log file that can no longer be written (a full disk, a removed drive) is
    // closed, standard error says so once, and the log goes on without it.
    private static void WriteToFile(List<(string Line, bool ToConsole, long UtcTicks)> lines)
    {
        try
        {
            foreach (var (line, _, ticks) in lines)
            {
                new DateTime(ticks, DateTimeKind.Utc).TryFormat(Stamp, out var n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", System.Globalization.CultureInfo.InvariantCulture);
                file!.Write(Stamp, 0, n);
                file.WriteLine(line);
            }

            file!.Flush();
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
