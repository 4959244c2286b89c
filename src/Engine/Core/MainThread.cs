using System.Collections.Concurrent;

namespace Bulwark.Engine;

/// <summary>
/// Work completed on other threads reaches game objects only through this queue, drained once per frame.
/// Each world has its own queue; a post goes to the world current where it is made (the world flows along
/// awaits and into tasks started from it).
/// </summary>
public static class MainThread
{
    public static void Post(Action action)
    {
        if (World.Current is { } w) w.MainQueue.Queue.Enqueue(action);
        else Log.Warning("A main-thread task was posted with no world running; it is dropped.");
    }

    public static int Pending => World.Current?.MainQueue.Queue.Count ?? 0;
}

internal sealed class MainThreadQueue
{
    public readonly ConcurrentQueue<Action> Queue = new();

    public void Drain()
    {
        // only what was queued before this frame's drain runs now; later posts wait a frame
        int count = Queue.Count;
        for (int i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error("Main-thread task failed: " + e); }
        }
    }
}
