using System.Diagnostics;

namespace JellyReach.Engine.Hosting;

/// <summary>
/// A process this program started and answers for. Disposing it before it ended kills it and every process it
/// started in turn; so does this program's own end (a normal exit, Ctrl+C or SIGTERM) for every child still running.
/// A caller that gives up waiting (a timeout, a failed assertion) and disposes leaves nothing running behind it.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private static readonly object Gate = new();
    private static readonly HashSet<ChildProcess> Alive = new();
    private static bool hooked;

    private ChildProcess(Process process) => Process = process;

    /// <summary>The running process (its streams, exit code and id).</summary>
    public Process Process { get; }

    /// <summary>Starts <paramref name="start"/>; throws when the process could not be started.</summary>
    public static ChildProcess Start(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start '{start.FileName}'.");
        var child = new ChildProcess(process);
        lock (Gate)
        {
            if (!hooked)
            {
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => KillAll();
                hooked = true;
            }

            Alive.Add(child);
        }

        return child;
    }

    /// <summary>Kills the process and its descendants if it still runs; does nothing once it has ended.</summary>
    public void KillTree()
    {
        try
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended between the check and the kill.
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // It, or a descendant, ended while the tree was being walked.
        }
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (!Alive.Remove(this))
            {
                return;
            }
        }

        KillTree();
        Process.Dispose();
    }

    private static void KillAll()
    {
        ChildProcess[] left;
        lock (Gate)
        {
            left = Alive.ToArray();
        }

        foreach (var child in left)
        {
            child.KillTree();
        }
    }
}
