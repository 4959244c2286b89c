using System.Collections.Concurrent;

namespace Bulwark.Engine;

/// <summary>
/// Pictures kept for the whole process by resource path: painting is the slow part and every world paints the
/// same ones. Two threads asking for one path share one painting; different paths paint side by side.
/// </summary>
public static class PaintedPictures
{
    static readonly ConcurrentDictionary<string, Lazy<Sprite>> Cache = new();

    public static Sprite Get(string path, Func<Sprite> paint) =>
        Cache.GetOrAdd(path, _ => new Lazy<Sprite>(paint, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
}
