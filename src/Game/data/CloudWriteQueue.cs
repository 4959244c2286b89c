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
            Task<T> next = _tail.ContinueWith(_ => write(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _tail = next.ContinueWith(static _ => { }, TaskScheduler.Default);
            return next;
        }
    }
}
