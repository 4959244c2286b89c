namespace Bulwark.Engine;

/// <summary>
/// A registered listener: disposing it unregisters the listener (once; later disposals do nothing). Owners
/// raise C# events; whoever listens for a while keeps the handle and disposes it when it stops listening.
/// </summary>
public sealed class Subscription : IDisposable
{
    Action? _unsubscribe;

    public Subscription(Action unsubscribe) => _unsubscribe = unsubscribe ?? throw new ArgumentNullException(nameof(unsubscribe));

    /// <summary>Adds <paramref name="handler"/> through <paramref name="add"/> and returns the handle that removes it.</summary>
    public static Subscription To<THandler>(THandler handler, Action<THandler> add, Action<THandler> remove) where THandler : Delegate
    {
        add(handler);
        return new Subscription(() => remove(handler));
    }

    public bool IsActive => Volatile.Read(ref _unsubscribe) != null;

    public void Dispose() => Interlocked.Exchange(ref _unsubscribe, null)?.Invoke();
}

/// <summary>The handles a screen holds while it is shown; disposing the set ends them all.</summary>
public sealed class SubscriptionSet : IDisposable
{
    readonly List<IDisposable> _handles = new();

    public int Count => _handles.Count;

    public void Add(IDisposable handle) => _handles.Add(handle);

    public void Dispose()
    {
        var handles = _handles.ToArray();
        _handles.Clear();
        foreach (var h in handles) h.Dispose();
    }
}
