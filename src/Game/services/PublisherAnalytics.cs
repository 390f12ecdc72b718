using System.Text.Json;
using JellyReach.Engine;

namespace VelmoraGames.Analytics;

/// <summary>
/// Our stand-in for the publisher analytics SDK, which has no desktop build: "game started" and "game finished" are
/// recorded with their arguments as JSON lines in <see cref="FileName"/> in the data folder
/// (<see cref="GameRun.DataDirectory"/> of the host) and in the log. Like the SDK it reports nothing back: a file that
/// cannot be written costs a warning, never the game. The file is appended to off the frame, by the background
/// writer, in the order of the events.
/// </summary>
public static class PublisherAnalytics
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The SDK's game-started call.</summary>
    public static void GameStarted(EngineHost host, string levelNumber) => Record(host, writer =>
    {
        writer.WriteString("event", "game_started");
        writer.WriteString("levelNumber", levelNumber);
    });

    /// <summary>The SDK's game-finished call, without extra event properties.</summary>
    public static void GameFinished(EngineHost host, bool isUserCompleteLevel, float score) => Record(host, writer =>
    {
        writer.WriteString("event", "game_finished");
        writer.WriteBoolean("isUserCompleteLevel", isUserCompleteLevel);
        writer.WriteNumber("score", score);
    });

    // The frame that records an event (a won level's) only notes the time and where the file is: the record is
    // written out as JSON, logged and appended by the background writer, in the order of the events.
    private static void Record(EngineHost host, Action<Utf8JsonWriter> fields)
    {
        var utc = host.UtcNow;
        var dir = GameRun.Of(host).DataDirectory;
        var path = string.IsNullOrEmpty(dir) ? null : Path.Combine(dir, FileName);
        BackgroundWriter.Enqueue(() => Write(fields, utc, path));
    }

    private static void Write(Action<Utf8JsonWriter> fields, DateTime utc, string? path)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            fields(writer);
            writer.WriteString("utc", utc.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteEndObject();
        }

        var line = System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        Log.Info("Analytics " + line);
        if (path is not null)
        {
            Append(path, line);
        }
    }

    /// <summary>Waits until every event recorded so far is in its file (or its failure is logged).</summary>
    public static void Flush() => BackgroundWriter.Flush();

    /// <summary>
    /// The most the file holds, bytes: an event that would take it past this first drops the older half of the
    /// records (whole lines), so the file never grows without end and always keeps the latest events.
    /// </summary>
    public const long MaxFileBytes = 1L << 20;

    /// <summary>Appends one record to the file at <paramref name="path"/>, first dropping the older half of its records when it would pass <paramref name="capBytes"/>.</summary>
    internal static void Append(string path, string line, long capBytes = MaxFileBytes)
    {
        // Opening a pipe to append waits for a reader: the writer, and the flush at the game's end, would wait for ever.
        if (JellyReach.Engine.IO.InputFile.KindOf(path) is JellyReach.Engine.IO.FileKind.Pipe or JellyReach.Engine.IO.FileKind.Socket)
        {
            Log.Warning($"Analytics could not write \"{path}\": it is a pipe or a socket, not a file.");
            return;
        }

        try
        {
            var record = line + "\n";
            var info = new FileInfo(path);
            if (info.Exists && info.LinkTarget is null && info.Length + System.Text.Encoding.UTF8.GetByteCount(record) > capBytes)
            {
                DropOlderHalf(path);
            }

            // Only the background writer appends, one record at a time.
            File.AppendAllText(path, record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics could not write \"{path}\": {e.Message}");
        }
    }

    // The newer half (by bytes, from the first line that starts past the middle) goes through a temporary file that
    // then replaces the old one, so a crash on the way leaves either file whole.
    private static void DropOlderHalf(string path)
    {
        // Bounded: a file grown far past the cap by something else is left as it is (the read throws an IOException).
        var bytes = JellyReach.Engine.IO.InputFile.ReadAll(path, 64L << 20, "the analytics file");
        var cut = Array.IndexOf(bytes, (byte)'\n', bytes.Length / 2);
        var keep = cut < 0 ? [] : bytes.AsSpan(cut + 1);
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            f.Write(keep);
        }

        File.Move(tmp, path, overwrite: true);
        Log.Info($"Analytics file {path} reached {bytes.Length} bytes: its older half was dropped");
    }
}
