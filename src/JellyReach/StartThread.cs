using System.Runtime.ExceptionServices;

namespace JellyReach;

/// <summary>
/// Start-up work on a thread of its own (not the thread pool, which the start does not otherwise use), while the
/// main thread keeps the window showing its loading frame. Its result, or the exception it ended with, is taken on
/// the main thread; disposing waits for the work to end.
/// </summary>
internal sealed class StartThread<T> : IDisposable
{
    private readonly ManualResetEventSlim done = new();
    private readonly Thread thread;
    private T? result;
    private ExceptionDispatchInfo? failure;

    public StartThread(string name, Func<T> work)
    {
        thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        })
        { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>True once the work has ended, waiting at most <paramref name="timeout"/>.</summary>
    public bool Wait(TimeSpan timeout) => done.Wait(timeout);

    /// <summary>The work's result, once it has ended; the exception it ended with is thrown here.</summary>
    public T Result
    {
        get
        {
            thread.Join();
            failure?.Throw();
            return result!;
        }
    }

    public void Dispose()
    {
        thread.Join();
        done.Dispose();
    }
}
