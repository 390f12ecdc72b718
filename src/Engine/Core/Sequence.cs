using System.Collections;

namespace JellyReach.Engine;

/// <summary>Wait for a number of seconds of scaled game time. Create once and yield it as often as needed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>Seconds of scaled time; read when the sequence yields this object.</summary>
    public float Seconds { get; set; }
}

/// <summary>Wait until the end of the current frame (after drawing). Use <see cref="Instance"/>; it carries no state.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// A running timed sequence: a C# iterator driven by the engine. Yield <c>null</c> to resume next frame (after the
/// per-frame updates), a <see cref="WaitForSeconds"/> to resume after that much scaled time, a
/// <see cref="WaitForEndOfFrame"/> to resume at the end of this frame, or another iterator to run it to its end first.
/// </summary>
public sealed class Sequence
{
    internal enum WaitKind
    {
        None,
        NextFrame,
        Seconds,
        EndOfFrame,
    }

    private readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double resumeAt;
    internal int queuedFrame;

    // Counts the runs of this handle: a wait queued by an earlier run (stopped, then the handle started again) is
    // recognised by its old number and dropped instead of resuming the new run.
    internal int run;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    /// <summary>
    /// A handle that runs nothing yet, for <see cref="Component.StartSequence(IEnumerator, Sequence?)"/> to start
    /// routines on without making a new handle each time (a component that starts one often keeps one handle).
    /// </summary>
    public Sequence(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Owner = owner;
        IsRunning = false;
        owner.sequences ??= new List<Sequence>(2);
    }

    /// <summary>The component that owns the sequence.</summary>
    public Component Owner { get; }

    /// <summary>True while the sequence has steps left and has not been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Makes this ended handle run <paramref name="routine"/> from its start, as a new sequence would.</summary>
    internal void Restart(IEnumerator routine)
    {
        stack.Clear();
        stack.Push(routine);
        wait = WaitKind.None;
        run++;
        IsRunning = true;
    }

    /// <summary>
    /// Stops the sequence; it never resumes. Stopping a finished sequence does nothing. The owner forgets it here,
    /// so a sequence stopped while it waits leaves nothing behind on the component.
    /// </summary>
    public void Stop() => End();

    /// <summary>
    /// The one place a sequence ends, whether stopped, run to its end or left by its owner: it stops running and its
    /// owner drops it, once. The scheduler's lists skip it at their next slot.
    /// </summary>
    private void End()
    {
        wait = WaitKind.None;
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        Owner.sequences?.Remove(this);
    }

    internal bool OwnerAlive => !Owner.destroyed && Owner.SceneObject.ActiveInHierarchy;

    /// <summary>Runs steps until the sequence waits or ends.</summary>
    internal void Advance(SequenceScheduler scheduler)
    {
        while (IsRunning)
        {
            if (!OwnerAlive)
            {
                Stop();
                return;
            }

            var top = stack.Peek();
            var thisRun = run;
            var more = top.MoveNext();
            if (run != thisRun)
            {
                // The step started this handle again (it stopped this run): the new run has taken its own first step.
                return;
            }

            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    End();
                    return;
                }

                continue;
            }

            switch (top.Current)
            {
                case null:
                    scheduler.Enqueue(this, WaitKind.NextFrame, 0);
                    return;
                case WaitForSeconds w:
                    scheduler.Enqueue(this, WaitKind.Seconds, w.Seconds);
                    return;
                case WaitForEndOfFrame:
                    scheduler.Enqueue(this, WaitKind.EndOfFrame, 0);
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    // Unknown yields wait one frame, as a plain null would.
                    scheduler.Enqueue(this, WaitKind.NextFrame, 0);
                    return;
            }
        }
    }
}

/// <summary>Keeps the waiting sequences of one host and resumes them at their time slots.</summary>
public sealed class SequenceScheduler
{
    private readonly EngineHost host;
    private List<Waiting> frameWaiters = new(32);
    private List<Waiting> frameWaitersNext = new(32);
    private List<Waiting> endWaiters = new(32);
    private List<Waiting> endWaitersNext = new(32);

    /// <summary>A queued wait: the sequence and the run of it that queued the wait.</summary>
    private readonly record struct Waiting(Sequence Sequence, int Run)
    {
        /// <summary>False once the run that queued this wait has ended (stopped, finished, or the handle restarted).</summary>
        public bool Current => Sequence.IsRunning && Sequence.run == Run;
    }

    internal SequenceScheduler(EngineHost host) => this.host = host;

    /// <summary>Number of sequences currently waiting.</summary>
    public int WaitingCount => frameWaiters.Count + endWaiters.Count;

    internal Sequence Start(Component owner, IEnumerator routine, Sequence? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Sequence s;
        if (reuse is null)
        {
            s = new Sequence(owner, routine);
        }
        else
        {
            if (reuse.Owner != owner)
            {
                throw new ArgumentException($"The sequence handle belongs to '{reuse.Owner.Name}', not to '{owner.Name}'.", nameof(reuse));
            }

            // A handle still running is stopped first: one handle runs one routine at a time.
            reuse.Stop();
            reuse.Restart(routine);
            s = reuse;
        }
        if (!owner.SceneObject.ActiveInHierarchy || owner.destroyed)
        {
            // Like starting one on an inactive object: it never runs.
            s.Stop();
            return s;
        }

        (owner.sequences ??= new List<Sequence>(2)).Add(s);
        s.Advance(this);
        return s;
    }

    internal void Enqueue(Sequence s, Sequence.WaitKind kind, float seconds)
    {
        s.wait = kind;
        s.queuedFrame = host.Time.FrameCount;
        switch (kind)
        {
            case Sequence.WaitKind.NextFrame:
                frameWaiters.Add(new Waiting(s, s.run));
                break;
            case Sequence.WaitKind.Seconds:
                s.resumeAt = host.Time.TimeSinceStartPrecise + seconds;
                frameWaiters.Add(new Waiting(s, s.run));
                break;
            case Sequence.WaitKind.EndOfFrame:
                // During the end-of-frame slot this list is already the one for the next frame's end.
                endWaiters.Add(new Waiting(s, s.run));
                break;
        }
    }

    /// <summary>Frame slot after the per-frame updates: sequences waiting one frame or for seconds.</summary>
    internal void ResumeFrameWaiters()
    {
        var current = frameWaiters;
        frameWaiters = frameWaitersNext;
        var now = host.Time.TimeSinceStartPrecise;
        var frame = host.Time.FrameCount;
        for (var i = 0; i < current.Count; i++)
        {
            var entry = current[i];
            if (!entry.Current)
            {
                continue;
            }

            var s = entry.Sequence;
            if (!s.OwnerAlive)
            {
                s.Stop();
                continue;
            }

            var due = s.wait == Sequence.WaitKind.NextFrame ? s.queuedFrame < frame : now + 1e-9 >= s.resumeAt;
            if (!due)
            {
                frameWaiters.Add(entry);
                continue;
            }

            s.wait = Sequence.WaitKind.None;
            s.Advance(this);
        }

        current.Clear();
        frameWaitersNext = current;
    }

    /// <summary>End-of-frame slot, after drawing.</summary>
    internal void ResumeEndOfFrame()
    {
        var current = endWaiters;
        endWaiters = endWaitersNext;
        for (var i = 0; i < current.Count; i++)
        {
            var entry = current[i];
            if (!entry.Current)
            {
                continue;
            }

            var s = entry.Sequence;
            if (!s.OwnerAlive)
            {
                s.Stop();
                continue;
            }

            s.wait = Sequence.WaitKind.None;
            s.Advance(this);
        }

        current.Clear();
        endWaitersNext = current;
    }

    internal void Clear()
    {
        frameWaiters.Clear();
        frameWaitersNext.Clear();
        endWaiters.Clear();
        endWaitersNext.Clear();
    }
}
