namespace JellyReach.Engine;

/// <summary>
/// Runs the process's small writes (log lines to the console and the log file, appended records) one at a time, in
/// the order they were asked for, on a thread of its own, so a frame never waits for a console or a disk.
/// </summary>
/// <remarks>
/// A job must not throw (one that does is reported on standard error and the next job runs). <see cref="Flush()"/>
/// waits for every job asked for before it; the process's exit flushes too, so nothing asked for is lost on a normal
/// quit, an <c>Environment.Exit</c> or a stop signal handled by the game.
/// </remarks>
public static class BackgroundWriter
{
    private static readonly object Gate = new();
    private static readonly Queue<Action> Jobs = new();
    private static long asked;
    private static long done;
    private static Thread? worker;

    static BackgroundWriter() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(5));

    /// <summary>Queues <paramref name="job"/> to run after every job queued before it.</summary>
    public static void Enqueue(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        lock (Gate)
        {
            Jobs.Enqueue(job);
            asked++;
            if (worker is null)
            {
                worker = new Thread(Run) { IsBackground = true, Name = "Jelly Reach writer" };
                worker.Start();
            }

            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Waits until every job queued before this call has run. From a job itself it returns at once.</summary>
    public static void Flush() => Flush(Timeout.InfiniteTimeSpan);

    /// <summary>
    /// Waits at most <paramref name="timeout"/> (infinite: <see cref="Timeout.InfiniteTimeSpan"/>) until every job
    /// queued before this call has run; false when the time ran out first.
    /// </summary>
    public static bool Flush(TimeSpan timeout)
    {
        if (Thread.CurrentThread == worker)
        {
            return true;
        }

        // Waited in slices: the writer wakes the waiters after every job; only slices in which no job ended count
        // against the timeout, so a hung disk costs at most the timeout and a long queue still drains.
        const int Slice = 50;
        var limit = timeout == Timeout.InfiniteTimeSpan ? long.MaxValue : (long)timeout.TotalMilliseconds;
        lock (Gate)
        {
            var target = asked;
            long waited = 0;
            while (done < target)
            {
                if (waited >= limit)
                {
                    return false;
                }

                if (!Monitor.Wait(Gate, Slice))
                {
                    waited += Slice;
                }
            }

            return true;
        }
    }

    private static void Run()
    {
        while (true)
        {
            Action job;
            lock (Gate)
            {
                while (Jobs.Count == 0)
                {
                    Monitor.Wait(Gate);
                }

                job = Jobs.Dequeue();
            }

            try
            {
                job();
            }
            catch (Exception e)
            {
                try
                {
                    Console.Error.WriteLine($"A background write failed ({e.GetType().Name}: {e.Message}).");
                }
                catch (IOException)
                {
                }
            }

            lock (Gate)
            {
                done++;
                Monitor.PulseAll(Gate);
            }
        }
    }
}
