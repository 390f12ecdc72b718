using JellyReach.Engine;

namespace JellyReach.Tests;

/// <summary>
/// Collects the log lines written on the thread that made it, while alive: tests running at the same time on other
/// threads log into the same process-wide log, and their lines are not this test's. The console stays quiet while
/// any capture is alive.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly object Gate = new();
    private static int alive;
    private static bool consoleBefore;

    private readonly int thread = Environment.CurrentManagedThreadId;
    public readonly List<string> Lines = new();

    public LogCapture()
    {
        lock (Gate)
        {
            if (alive++ == 0)
            {
                consoleBefore = Log.ToConsole;
                Log.ToConsole = false;
            }
        }

        Log.AddListener(Add);
    }

    private void Add(string line)
    {
        if (Environment.CurrentManagedThreadId != thread)
        {
            return;
        }

        lock (Lines)
        {
            Lines.Add(line);
        }
    }

    public bool Has(string line) => Lines.Contains(line);

    public void Dispose()
    {
        Log.RemoveListener(Add);
        lock (Gate)
        {
            if (--alive == 0)
            {
                Log.ToConsole = consoleBefore;
            }
        }
    }
}
