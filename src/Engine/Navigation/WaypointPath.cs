using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// A named path: its waypoints are the object's children, in order. It is listed in <see cref="PathRegistry"/>
/// while enabled on an active object. The waypoints' tags and rotations are theirs to carry (cover postures).
/// </summary>
public sealed class WaypointPath : Component
{
    string? _name;
    readonly List<Transform> _points = new();
    internal bool _listed;

    /// <summary>The registry name; the object's name unless set.</summary>
    public string PathName
    {
        get => _name ?? GameObject.Name;
        set
        {
            if (_listed) PathRegistry.Unregister(this);
            _name = value;
            if (IsActiveAndEnabled) PathRegistry.Register(this);
        }
    }

    /// <summary>The waypoints (the children, in order), refreshed when children change.</summary>
    public IReadOnlyList<Transform> Waypoints
    {
        get
        {
            var children = Transform.Children;
            bool same = children.Count == _points.Count;
            for (int i = 0; same && i < children.Count; i++) same = children[i] == _points[i];
            if (!same) { _points.Clear(); _points.AddRange(children); }
            return _points;
        }
    }

    public int Count => Transform.ChildCount;

    public Vector3 GetPoint(int index) => Waypoints[index].Position;

    /// <summary>Length along the waypoints from first to last.</summary>
    public float Length
    {
        get
        {
            var w = Waypoints;
            float sum = 0;
            for (int i = 1; i < w.Count; i++) sum += Vector3.Distance(w[i - 1].Position, w[i].Position);
            return sum;
        }
    }

    /// <summary>Adds a waypoint child at a world position (for paths built in code).</summary>
    public Transform AddPoint(Vector3 position, string? name = null, string tag = SceneObject.Untagged)
    {
        var p = new SceneObject(name ?? $"Waypoint {Count}", GameObject) { Tag = tag };
        p.Transform.Position = position;
        return p.Transform;
    }

    protected override void OnEnable() => PathRegistry.Register(this);
    protected override void OnDisable() => PathRegistry.Unregister(this);
}

/// <summary>The named waypoint paths of the running world (each world lists its own).</summary>
public static class PathRegistry
{
    internal static void Register(WaypointPath path)
    {
        if (path._listed) return;
        var paths = path.World.Paths;
        paths.RemoveAll(static p => p.IsDestroyed);
        foreach (var p in paths)
            if (p.PathName == path.PathName)
                Log.Warning($"Two waypoint paths are named '{path.PathName}'; the first one is found by name.");
        paths.Add(path);
        path._listed = true;
    }

    internal static void Unregister(WaypointPath path)
    {
        path.World.Paths.Remove(path);
        path._listed = false;
    }

    static List<WaypointPath> Paths => World.Current?.Paths ?? [];

    /// <summary>The path of that name in the running world, or null.</summary>
    public static WaypointPath? Find(string name)
    {
        foreach (var p in Paths)
            if (!p.IsDestroyed && p.PathName == name) return p;
        return null;
    }

    public static bool TryFind(string name, out WaypointPath path)
    {
        path = Find(name)!;
        return path != null;
    }

    /// <summary>How many paths the running world has.</summary>
    public static int Count
    {
        get
        {
            int n = 0;
            foreach (var p in Paths) if (!p.IsDestroyed) n++;
            return n;
        }
    }

    /// <summary>The running world's paths in the order they were listed.</summary>
    public static List<WaypointPath> All()
    {
        var all = new List<WaypointPath>();
        foreach (var p in Paths) if (!p.IsDestroyed) all.Add(p);
        return all;
    }
}
