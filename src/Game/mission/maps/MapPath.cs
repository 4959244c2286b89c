using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// A named waypoint path of a map: its children, in order, are the waypoints. Registered by its object's
/// name while it is alive.
/// </summary>
public class MapPath : Component
{
    public List<Transform> waypoints = new();

    public string pathName => GameObject.Name;

    protected override void Awake()
    {
        if (waypoints.Count == 0)
            foreach (var child in Transform.Children) waypoints.Add(child);
        MapPaths.Register(this);
    }

    protected override void OnDestroy() => MapPaths.Unregister(this);

    public Vector3 Last => waypoints.Count > 0 ? waypoints[^1].Position : Transform.Position;
}

/// <summary>The registry of named paths of the running world (a new world starts empty).</summary>
public static class MapPaths
{
    static readonly Dictionary<string, MapPath> ByName = new();
    static World? _world;

    static Dictionary<string, MapPath> Registry
    {
        get
        {
            if (!ReferenceEquals(_world, World.Current)) { ByName.Clear(); _world = World.Current; }
            return ByName;
        }
    }

    public static void Register(MapPath path) => Registry[path.pathName] = path;

    public static void Unregister(MapPath path)
    {
        var r = Registry;
        if (r.TryGetValue(path.pathName, out var p) && p == path) r.Remove(path.pathName);
    }

    /// <summary>Number of live registered paths.</summary>
    public static int Count
    {
        get
        {
            var r = Registry;
            foreach (var key in r.Where(kv => kv.Value.IsDestroyed).Select(kv => kv.Key).ToList()) r.Remove(key);
            return r.Count;
        }
    }

    public static MapPath? Get(string name)
    {
        var r = Registry;
        return r.TryGetValue(name, out var p) && !p.IsDestroyed ? p : null;
    }

    public static IEnumerable<string> Names => Registry.Where(kv => !kv.Value.IsDestroyed).Select(kv => kv.Key);
}
