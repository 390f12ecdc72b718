using System.Runtime.InteropServices;
using JellyReach.Engine;

namespace JellyReach;

/// <summary>
/// Ctrl+C in a terminal and a session logout (SIGINT, SIGTERM) end the game like closing its window: the loop stops
/// after its frame and the save is written on the way out. Listening starts before anything else; a signal that
/// arrives while the game is still loading makes the load give up (its reads watch <see cref="Token"/>), and the
/// game ends as soon as its loop would start.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource stopping = new();
    private PosixSignalRegistration? onInterrupt;
    private PosixSignalRegistration? onTerminate;
    private volatile EngineHost? host;
    private volatile bool requested;

    /// <summary>Listens at once, or, with <paramref name="listen"/> false, from <see cref="Listen"/> on.</summary>
    public StopSignals(bool listen = true)
    {
        if (listen)
        {
            Listen();
        }
    }

    /// <summary>
    /// Starts listening (once). A window's start calls it on its start thread: registering costs the window's opening
    /// some 4 ms, and a signal before it, with nothing open but the log, ends the process as it would any program.
    /// </summary>
    public void Listen()
    {
        onInterrupt ??= PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        onTerminate ??= PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>True once a stop signal arrived.</summary>
    public bool Requested => requested;

    /// <summary>Cancelled when a stop signal arrives: reads under way while the game loads (content, a recording) give up.</summary>
    public CancellationToken Token => stopping.Token;

    /// <summary>The host that a signal stops from now on; a signal that came earlier stops it at once.</summary>
    public void Attach(EngineHost engineHost)
    {
        host = engineHost;
        if (requested)
        {
            engineHost.RequestQuit();
        }
    }

    public void Dispose()
    {
        onInterrupt?.Dispose();
        onTerminate?.Dispose();
        stopping.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Request();
    }

    /// <summary>Stops the game as a signal does (closing the window while the game loads); any thread.</summary>
    public void Request()
    {
        requested = true;
        host?.RequestQuit();
        try
        {
            stopping.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // A signal in the last moment of the exit: there is nothing left to stop.
        }
    }
}
