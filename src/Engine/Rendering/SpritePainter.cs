using System.Collections.Concurrent;

namespace Bulwark.Engine;

/// <summary>
/// Paints pictures made on first use on a few background workers, in the order they are queued. A picture
/// the frame loop needs before its turn is painted there (<see cref="Sprite.EnsurePainted"/> waits for a
/// worker that has already started it), so the queue only ever saves time.
/// </summary>
public sealed class SpritePainter
{
    readonly ConcurrentQueue<Sprite> _queue = new(), _frameLoop = new();
    readonly int _maxWorkers;
    int _workers, _pending;
    readonly ManualResetEventSlim _idle = new(true);

    public SpritePainter(int workers)
    {
        if (workers < 1) throw new ArgumentOutOfRangeException(nameof(workers));
        _maxWorkers = workers;
    }

    public void Add(Sprite sprite)
    {
        if (sprite.IsPainted) return;
        if (Interlocked.Increment(ref _pending) == 1) _idle.Reset();
        _queue.Enqueue(sprite);
        // the world flows to the worker with the execution context: painters may look up other pictures
        if (TryClaimWorker()) Task.Run(Drain);
    }

    /// <summary>Queues a picture whose painter must run on the frame loop's thread (see <see cref="PaintOneOnFrameLoop"/>).</summary>
    public void AddOnFrameLoop(Sprite sprite)
    {
        if (!sprite.IsPainted) _frameLoop.Enqueue(sprite);
    }

    /// <summary>Paints the next queued frame-loop picture not painted yet; the world calls it once a frame.</summary>
    public void PaintOneOnFrameLoop()
    {
        while (_frameLoop.TryDequeue(out var sprite))
        {
            if (sprite.IsPainted) continue;
            try { sprite.EnsurePainted(); }
            catch (Exception e) { Log.Error($"Painting the picture '{sprite.Path}' failed: {e.Message}"); }
            return;
        }
    }

    /// <summary>Waits until every picture queued for the workers is painted; false when the time ran out first.</summary>
    public bool WaitIdle(TimeSpan timeout) => _idle.Wait(timeout);

    void Drain()
    {
        do
        {
            while (_queue.TryDequeue(out var sprite))
            {
                try { sprite.EnsurePainted(); }
                catch (Exception e) { Log.Error($"Painting the picture '{sprite.Path}' failed: {e.Message}"); }
                if (Interlocked.Decrement(ref _pending) == 0) _idle.Set();
            }
            Interlocked.Decrement(ref _workers);
            // a picture queued after the last look, while this worker still counted as running, has no worker
        } while (!_queue.IsEmpty && TryClaimWorker());
    }

    bool TryClaimWorker()
    {
        int running = Volatile.Read(ref _workers);
        while (running < _maxWorkers)
        {
            int seen = Interlocked.CompareExchange(ref _workers, running + 1, running);
            if (seen == running) return true;
            running = seen;
        }
        return false;
    }
}
