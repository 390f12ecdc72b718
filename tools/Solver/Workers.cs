using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Threading.Channels;

namespace JellyReach.Solver;

/// <summary>One attempt to play: the level, the flicks, the last frame and the frames to note the hero at.</summary>
public sealed record AttemptRequest(int Level, IReadOnlyList<Drag> Drags, int EndFrame, IReadOnlyList<int> CheckpointFrames);

/// <summary>
/// The line protocol between the solver and its worker processes: one request line in, one answer line out.
/// The game's simulation keeps process-wide state (the save, the live level, the mine count, the tween hosts), so
/// parallel attempts run in separate processes, each one attempt at a time.
/// </summary>
public static class WorkerProtocol
{
    public static string Request(AttemptRequest r) => string.Join(' ',
        r.Level.ToString(CultureInfo.InvariantCulture),
        r.EndFrame.ToString(CultureInfo.InvariantCulture),
        r.CheckpointFrames.Count == 0 ? "-" : string.Join(',', r.CheckpointFrames.Select(f => f.ToString(CultureInfo.InvariantCulture))),
        r.Drags.Count == 0 ? "-" : Recording.Encode(r.Drags));

    public static AttemptRequest ParseRequest(string line)
    {
        var p = line.Split(' ');
        var checks = p[2] == "-" ? new List<int>() : p[2].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
        var drags = p[3] == "-" ? new List<Drag>() : Recording.Decode(p[3]);
        return new AttemptRequest(int.Parse(p[0], CultureInfo.InvariantCulture), drags, int.Parse(p[1], CultureInfo.InvariantCulture), checks);
    }

    public static string Answer(AttemptResult r)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"ok {r.Outcome} {r.Frame} {r.GameTime} {r.Closest:R} ");
        if (r.Checkpoints.Count == 0)
        {
            sb.Append('-');
        }

        for (var i = 0; i < r.Checkpoints.Count; i++)
        {
            var c = r.Checkpoints[i];
            sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ";" : "")}{c.Frame}:{c.X:R}:{c.Y:R}:{c.Distance:R}:{c.Progress}");
        }

        return sb.ToString();
    }

    public static AttemptResult ParseAnswer(string line)
    {
        if (!line.StartsWith("ok ", StringComparison.Ordinal))
        {
            throw new WorkerAnswerException("A solver worker failed: " + line);
        }

        var p = line.Split(' ');
        var checks = new List<Checkpoint>();
        if (p[5] != "-")
        {
            foreach (var c in p[5].Split(';'))
            {
                var f = c.Split(':');
                checks.Add(new Checkpoint(int.Parse(f[0], CultureInfo.InvariantCulture), float.Parse(f[1], CultureInfo.InvariantCulture),
                    float.Parse(f[2], CultureInfo.InvariantCulture), float.Parse(f[3], CultureInfo.InvariantCulture), int.Parse(f[4], CultureInfo.InvariantCulture)));
            }
        }

        return new AttemptResult(p[1], int.Parse(p[2], CultureInfo.InvariantCulture), int.Parse(p[3], CultureInfo.InvariantCulture),
            float.Parse(p[4], CultureInfo.InvariantCulture), checks);
    }

    /// <summary>The line that makes a worker play <paramref name="roomFile"/> (null: the campaign's levels) from its next attempt on.</summary>
    /// <exception cref="ArgumentException">The path has a line break, which would end the line early.</exception>
    public static string RoomRequest(string? roomFile) => roomFile is not null && roomFile.AsSpan().IndexOfAny('\n', '\r') >= 0
        ? throw new ArgumentException($"A room file's path cannot hold a line break: {roomFile.ReplaceLineEndings(" ")}", nameof(roomFile))
        : RoomCommand + (roomFile ?? "-");

    /// <summary>Starts a line that switches the room a worker plays; the rest of the line is the room file's path, or "-".</summary>
    private const string RoomCommand = "room ";

    /// <summary>
    /// The worker's loop: answers every request line on standard input until it closes. A room line
    /// (<see cref="RoomRequest"/>) switches the level file played, so one worker serves room after room with its
    /// code already compiled.
    /// </summary>
    public static int Serve(string contentDirectory, string? roomFile, TextReader input, TextWriter output)
    {
        var runner = new LevelRunner(contentDirectory, roomFile);
        try
        {
            while (input.ReadLine() is { } line)
            {
                output.WriteLine(AnswerLine(ref runner, contentDirectory, line));
                output.Flush();
            }
        }
        finally
        {
            runner.Dispose();
        }

        return 0;
    }

    private static string AnswerLine(ref LevelRunner runner, string contentDirectory, string line)
    {
        if (line.StartsWith(RoomCommand, StringComparison.Ordinal))
        {
            var room = line[RoomCommand.Length..];
            runner.Dispose();
            runner = new LevelRunner(contentDirectory, room == "-" ? null : room);
            return "ok room";
        }

        try
        {
            var r = ParseRequest(line);
            return Answer(runner.Play(r.Level, r.Drags, r.EndFrame, r.CheckpointFrames));
        }
        catch (Exception e)
        {
            return "error " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ");
        }
    }

}

/// <summary>A worker answered that it could not play an attempt (the game threw); playing it again would fail again.</summary>
public sealed class WorkerAnswerException : InvalidOperationException
{
    public WorkerAnswerException(string message) : base(message)
    {
    }
}

/// <summary>Worker processes of this program that play attempts in parallel, one at a time each.</summary>
public sealed class WorkerPool : IAsyncDisposable
{
    private readonly Channel<(AttemptRequest Request, string? Room, TaskCompletionSource<AttemptResult> Done)> queue =
        Channel.CreateUnbounded<(AttemptRequest, string?, TaskCompletionSource<AttemptResult>)>();
    private readonly List<Task> loops = new();
    private readonly string contentDirectory;

    /// <summary>
    /// Attempts one worker process plays before it is replaced by a fresh one. A worker keeps one engine host for all
    /// its attempts, so its memory stays flat (about 140 MB on level 30); a fresh process starts cold (its code not yet
    /// compiled with full optimisation), so it is replaced seldom, only to bound what a long search could pile up.
    /// </summary>
    public const int AttemptsPerProcess = 2000;

    /// <param name="count">How many worker processes.</param>
    /// <param name="contentDirectory">The game's content folder.</param>
    /// <param name="roomFile">A level file played instead of the campaign's levels (<see cref="LevelRunner.RoomFile"/>), or null.</param>
    public WorkerPool(int count, string contentDirectory, string? roomFile = null)
    {
        Count = count;
        this.contentDirectory = contentDirectory;
        RoomFile = roomFile;
        for (var i = 0; i < count; i++)
        {
            loops.Add(Task.Run(Loop));
        }
    }

    public int Count { get; }

    /// <summary>
    /// The level file the attempts asked for from now on play (null: the campaign's levels). Changing it keeps the
    /// worker processes: each is told the new room before its next attempt, so a run of rooms pays for starting and
    /// warming up its workers once. Attempts already asked for play the room they were asked for.
    /// </summary>
    public string? RoomFile { get; set; }

    /// <summary>The frames the workers played, and how busy they were.</summary>
    public Throughput Throughput { get; } = new();

    /// <summary>Plays one attempt on the next free worker.</summary>
    public Task<AttemptResult> PlayAsync(AttemptRequest request)
    {
        var done = new TaskCompletionSource<AttemptResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.Writer.TryWrite((request, RoomFile, done));
        return done.Task;
    }

    /// <summary>One worker slot: takes attempts off the queue, one at a time, on a process it replaces now and then.</summary>
    private async Task Loop()
    {
        Worker? worker = null;
        try
        {
            await foreach (var (request, room, done) in queue.Reader.ReadAllAsync())
            {
                // A worker process that dies (killed for memory, say) gets one fresh replacement for the same attempt.
                for (var tries = 1; ; tries++)
                {
                    try
                    {
                        if (worker is null || worker.Played >= AttemptsPerProcess)
                        {
                            worker?.Stop();
                            worker = new Worker(StartInfo(contentDirectory, room), room);
                        }

                        if (worker.Room != room)
                        {
                            await worker.SwitchAsync(room);
                        }

                        var started = Stopwatch.GetTimestamp();
                        var result = await worker.PlayAsync(request);
                        Throughput.Add(result.Frame, Stopwatch.GetElapsedTime(started).TotalSeconds);
                        done.SetResult(result);
                        break;
                    }
                    catch (Exception e)
                    {
                        // A worker that failed is not trusted with the next attempt.
                        worker?.Stop();
                        worker = null;
                        if (tries >= 2 || e is WorkerAnswerException)
                        {
                            done.TrySetException(e);
                            break;
                        }
                    }
                }
            }
        }
        finally
        {
            worker?.Stop();
        }
    }

    /// <summary>One worker process and what it said on standard error.</summary>
    private sealed class Worker
    {
        private readonly Process process;
        private readonly StringBuilder errors = new();

        public Worker(ProcessStartInfo start, string? room)
        {
            Room = room;
            process = new Process { StartInfo = start };
            process.ErrorDataReceived += (_, e) =>
            {
                lock (errors)
                {
                    if (e.Data is not null && errors.Length < 4000)
                    {
                        errors.AppendLine(e.Data);
                    }
                }
            };
            process.Start();
            process.BeginErrorReadLine();
        }

        public int Played { get; private set; }

        /// <summary>The level file it plays (null: the campaign's).</summary>
        public string? Room { get; private set; }

        /// <summary>Has it play <paramref name="room"/> from its next attempt on.</summary>
        public async Task SwitchAsync(string? room)
        {
            await process.StandardInput.WriteLineAsync(WorkerProtocol.RoomRequest(room));
            await process.StandardInput.FlushAsync();
            var line = await process.StandardOutput.ReadLineAsync()
                ?? throw new InvalidOperationException("A solver worker stopped: " + ErrorText());
            if (line != "ok room")
            {
                throw new WorkerAnswerException("A solver worker could not switch rooms: " + line);
            }

            Room = room;
        }

        public async Task<AttemptResult> PlayAsync(AttemptRequest request)
        {
            Played++;
            await process.StandardInput.WriteLineAsync(WorkerProtocol.Request(request));
            await process.StandardInput.FlushAsync();
            var line = await process.StandardOutput.ReadLineAsync()
                ?? throw new InvalidOperationException("A solver worker stopped: " + ErrorText());
            return WorkerProtocol.ParseAnswer(line);
        }

        public void Stop()
        {
            try
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(5000))
                {
                    process.Kill();
                }
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            catch (IOException)
            {
                // Its input pipe broke: it is gone or going.
            }

            process.Dispose();
        }

        private string ErrorText()
        {
            lock (errors)
            {
                return errors.Length == 0 ? "(it printed nothing)" : errors.ToString();
            }
        }
    }

    /// <summary>
    /// This program in worker mode: its own executable when that is what runs, otherwise its assembly under the
    /// dotnet host (as under a test runner).
    /// </summary>
    private static ProcessStartInfo StartInfo(string contentDirectory, string? roomFile)
    {
        var assembly = Assembly.GetExecutingAssembly();
        var self = Environment.ProcessPath;
        var selfName = self is null ? "" : Path.GetFileNameWithoutExtension(self);
        var direct = selfName == assembly.GetName().Name;
        var start = new ProcessStartInfo(direct ? self! : selfName == "dotnet" ? self! : "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!direct)
        {
            start.ArgumentList.Add(assembly.Location);
        }

        start.ArgumentList.Add("--worker");
        start.ArgumentList.Add(contentDirectory);
        if (roomFile is not null)
        {
            start.ArgumentList.Add(roomFile);
        }

        return start;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.WhenAll(loops);
    }
}
