namespace Bulwark.Game;

/// <summary>
/// Sends cloud writes one after another in the order they were made. Two writes to overlapping paths in quick
/// succession (equip, then swap) would otherwise race over separate connections, and the older could win.
/// A failed write does not stop the ones behind it.
/// </summary>
public sealed class CloudWriteQueue
{
    readonly object _gate = new();
    Task _tail = Task.CompletedTask;

    public Task Enqueue(Func<Task> write) => Enqueue(async () => { await write().ConfigureAwait(false); return true; });

    public Task<T> Enqueue<T>(Func<Task<T>> write)
    {
        lock (_gate)
        {
            // with nothing in flight the write starts right here, in the caller's frame
            Task<T> next = _tail.IsCompleted
                ? Begin(write)
                : _tail.ContinueWith(_ => write(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _tail = next; // the next write waits for this one whether it succeeds or fails
            return next;
        }
    }

    static Task<T> Begin<T>(Func<Task<T>> write)
    {
        try { return write(); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }
}
