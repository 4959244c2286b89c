using System.Collections.Concurrent;

namespace Bulwark.Engine;

/// <summary>Work completed on other threads reaches game objects only through this queue, drained once per frame.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action) => Queue.Enqueue(action);

    public static int Pending => Queue.Count;

    internal static void Drain()
    {
        // only what was queued before this frame's drain runs now; later posts wait a frame
        int count = Queue.Count;
        for (int i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error("Main-thread task failed: " + e); }
        }
    }

    internal static void Clear() { while (Queue.TryDequeue(out _)) { } }
}
