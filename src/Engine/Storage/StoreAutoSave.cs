namespace JellyReach.Engine.Storage;

/// <summary>
/// The platform's own writing of the store: a change that the game leaves unflushed (the player record written at a
/// level end, a settings switch) reaches disk by itself a moment later, so a crash or a killed process on the
/// level-end screen loses nothing. Runs at the end of frames and counts real (unscaled) time, so a paused game
/// still saves. The write runs on the store's background writer, so the frame does not wait for the disk. A failed
/// write is retried after a longer pause instead of every frame.
/// </summary>
public sealed class StoreAutoSave : EngineSystem
{
    private readonly Func<PersistentStore> store;
    private double pendingSeconds;
    private double retryAfter;

    /// <param name="store">The store to watch; read every frame, so a store swapped on the host is followed.</param>
    public StoreAutoSave(Func<PersistentStore> store) => this.store = store;

    /// <summary>Seconds an unflushed change may wait before it is written.</summary>
    public double DelaySeconds { get; init; } = 1.0;

    /// <summary>Seconds to wait after a failed write before trying again.</summary>
    public double RetrySeconds { get; init; } = 10.0;

    /// <summary>Successful writes this system made.</summary>
    public int Writes { get; private set; }

    protected internal override void OnFrameEnd()
    {
        // The write goes to the store's background writer: the frame never waits for the disk.
        if (write is { } w)
        {
            if (!w.IsCompleted)
            {
                return;
            }

            write = null;
            if (w.Result)
            {
                Writes++;
                retryAfter = 0;
            }
            else
            {
                retryAfter = RetrySeconds;
            }
        }

        var s = store();
        if (!s.HasUnflushedChanges)
        {
            pendingSeconds = 0;
            return;
        }

        pendingSeconds += Host.Time.UnscaledDeltaTime;
        if (pendingSeconds < DelaySeconds + retryAfter || s.IsWriting)
        {
            // A write asked for elsewhere (a won level) is still on its way: it may carry these changes too.
            return;
        }

        write = s.FlushInBackground();
        pendingSeconds = 0;
    }

    private Task<bool>? write;
}
