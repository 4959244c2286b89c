using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>An event carrying one JSON text. Handlers run in the order they were added; adding one twice runs it twice.</summary>
public class DataEventTrigger
{
    readonly List<Action<string>> _handlers = new();

    public int Count => _handlers.Count;

    /// <summary>The text delivered last, or null before the first delivery.</summary>
    public string? LastValue { get; private set; }

    public bool Contains(Action<string> handler) => _handlers.Contains(handler);

    public void AddListener(Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    public void RemoveListener(Action<string> handler) => _handlers.Remove(handler);

    public void Invoke(string json)
    {
        LastValue = json;
        foreach (var handler in _handlers.ToArray())
        {
            // one broken screen must not keep the others from hearing the change
            try { handler(json); }
            catch (Exception e) { Log.Error("A data listener failed: " + e); }
        }
    }
}
