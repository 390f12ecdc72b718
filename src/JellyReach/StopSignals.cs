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
    private readonly PosixSignalRegistration onInterrupt;
    private readonly PosixSignalRegistration onTerminate;
    private readonly CancellationTokenSource stopping = new();
    private volatile EngineHost? host;
    private volatile bool requested;

    public StopSignals()
    {
        onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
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
        onInterrupt.Dispose();
        onTerminate.Dispose();
        stopping.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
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
