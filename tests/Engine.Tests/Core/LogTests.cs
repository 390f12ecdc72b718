/*
 * Checks how the log hands lines to listeners and to its file, which a background writer fills.
 * Listeners hear a line during the logging call, an info line reaches the file later, and a
 * warning returns only once it is written. The log and its writer are shared by the whole process,
 * so each test marks its lines with a fresh id and looks only at those.
 */
using JellyReach.Engine.Tests.Storage;

namespace JellyReach.Engine.Tests.Core;

/// <summary>
/// Only one log file is open per process, so these tests must not run beside others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogFileCollection
{
    public const string Name = "The process's log file";
}

[Collection(LogFileCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        // The file is closed first, so that the log no longer holds it open when its folder is
        // disposed of.
        Log.CloseFile();
        folder.Dispose();
    }

    [Fact]
    public void LinesLoggedWhileTheWriterIsBusy_DoNotWait_ReachTheFileInOrder_AndAWarningIsOnDiskWhenItReturns()
    {
        var path = folder.File("game.log");
        Assert.Null(Log.OpenFile(path));
        var id = Guid.NewGuid().ToString("N");
        var heard = new List<string>();
        void Listen(string line)
        {
            if (line.Contains(id, StringComparison.Ordinal))
            {
                heard.Add(line);
            }
        }

        Log.AddListener(Listen);
        using var disk = new ManualResetEventSlim();
        try
        {
            // A disk that does not answer: the writer waits on it, the callers must not.
            BackgroundWriter.Enqueue(() => disk.Wait(TimeSpan.FromSeconds(30)));
            Log.Info("first " + id);
            Log.Info("second " + id);

            Assert.Equal(["first " + id, "second " + id], heard);
            // The writer is still stuck on the queued wait, so the listener has both lines while
            // the file has none.
            Assert.Empty(OurLines(path, id));

            // The writer must be let go before the warning, which waits for its own line and so
            // for everything queued ahead of it.
            disk.Set();
            Log.Warning("third " + id);
            Assert.Equal(["first " + id, "second " + id, "WARNING: third " + id], OurLines(path, id));
        }
        finally
        {
            // Set again here so that a failed assertion does not leave the writer blocked for the
            // rest of its 30 seconds.
            disk.Set();
            Log.RemoveListener(Listen);
        }
    }

    [Fact]
    public void ClosingTheFile_WritesEveryLineLoggedBeforeIt()
    {
        var path = folder.File("game.log");
        Assert.Null(Log.OpenFile(path));
        var id = Guid.NewGuid().ToString("N");
        for (var i = 0; i < 500; i++)
        {
            Log.Info($"line {i} {id}");
        }

        Log.CloseFile();
        Assert.Equal(Enumerable.Range(0, 500).Select(i => $"line {i} {id}"), OurLines(path, id));
    }

    [Fact]
    public async Task AListenerThatLogsAWarning_DoesNotHangTheLog()
    {
        var id = Guid.NewGuid().ToString("N");
        void Echo(string line)
        {
            // Matches the whole line, so the echoed warning, which carries the same id, does not
            // set off another echo.
            if (line == "trigger " + id)
            {
                Log.Warning("echo " + id);
            }
        }

        Log.AddListener(Echo);
        try
        {
            // Logging on another thread turns a deadlock into a failed assertion after 20 seconds
            // instead of a test run that never ends.
            var logging = Task.Run(() => Log.Info("trigger " + id));
            Assert.Same(logging, await Task.WhenAny(logging, Task.Delay(TimeSpan.FromSeconds(20))));
            Assert.True(BackgroundWriter.Flush(TimeSpan.FromSeconds(20)), "the log's writer hung");
        }
        finally
        {
            Log.RemoveListener(Echo);
        }
    }

    // The writer keeps the file open for writing: read it alongside.
    private static List<string> OurLines(string path, string id)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is string line)
        {
            if (line.Contains(id, StringComparison.Ordinal))
            {
                // Every line of the file starts with the UTC time it was logged, to the millisecond.
                Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ", line);
                // The stamp fills the first 24 characters and a space follows, so the logged text
                // starts at index 25.
                var stamp = DateTime.ParseExact(line[..24], "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
                Assert.InRange(stamp, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddSeconds(1));
                lines.Add(line[25..]);
            }
        }

        return lines;
    }
}
