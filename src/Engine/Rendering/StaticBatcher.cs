using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// Merges mesh renderers that have stopped moving (a map's crates, walls, sandbags) into one mesh per patch of
/// ground, so a host draws a few big meshes instead of a hundred small ones: on software OpenGL every draw call
/// costs as much as a few hundred triangles. Colours take the renderer's tint. A renderer that moves, changes
/// tint, mesh, layer or lighting, or is not handed in for a frame, leaves its group at once (the group is built
/// again) and is drawn on its own until it has been still for a while again.
/// Each frame: <see cref="BeginFrame"/>, <see cref="Absorb"/> for every opaque renderer the camera sees, then
/// <see cref="EndFrame"/>, then draw <see cref="Groups"/>.
/// </summary>
public sealed class StaticBatcher
{
    internal sealed class Track
    {
        public Matrix4x4 Model;
        public Mesh Mesh = null!;
        public int Version, Layer;
        public Color Tint;
        public bool Unlit;
        public int Still;
        public long Seen;
        public Group? Group;
    }

    public sealed class Group
    {
        internal readonly List<(MeshRenderer Renderer, Track Track)> Members = new();
        internal bool Dirty;
        public (int X, int Z, bool Unlit, int Layer) Key { get; init; }
        public bool Unlit => Key.Unlit;
        public int Layer => Key.Layer;
        /// <summary>Every member's triangles in world space; null while the group is empty.</summary>
        public Mesh? Mesh { get; internal set; }
        public int Count => Members.Count;
    }

    readonly Dictionary<MeshRenderer, Track> _tracks = new();
    readonly Dictionary<(int, int, bool, int), Group> _byKey = new();
    readonly List<Group> _groups = new();
    readonly List<MeshRenderer> _forget = new();
    readonly MeshBuilder _builder = new();
    long _frame;

    /// <summary>Frames a renderer must stay unchanged before it is merged.</summary>
    public int SettleFrames { get; init; } = 90;
    /// <summary>Side of the square patches of ground that are merged together (world units). A patch is culled as a
    /// whole: at 8 a third-person view skips about a tenth of the map's triangles that 16 drew, for a dozen more calls.</summary>
    public float CellSize { get; init; } = 8f;
    /// <summary>Bigger pieces (the ground) stay on their own.</summary>
    public float MaxRadius { get; init; } = 40f;
    /// <summary>Settled renderers join their groups only every this many frames, so groups are not rebuilt for each.</summary>
    public int JoinEvery { get; init; } = 30;

    public IReadOnlyList<Group> Groups => _groups;
    /// <summary>Groups built so far (each time one is made or changes).</summary>
    public long Builds { get; private set; }

    /// <summary>A merged mesh that has been replaced: its host copy can go.</summary>
    public event Action<Mesh>? Retired;

    public void BeginFrame() => _frame++;

    /// <summary>True when the renderer is drawn as part of a group this frame (do not draw it on its own).</summary>
    public bool Absorb(MeshRenderer r, in Matrix4x4 model)
    {
        var mesh = r.Mesh;
        if (mesh == null) return false;
        if (!_tracks.TryGetValue(r, out var t))
        {
            _tracks[r] = t = new Track();
            Set(t, r, model);
        }
        else if (Same(t, r, model)) t.Still++;
        else
        {
            Leave(r, t);
            Set(t, r, model);
        }
        t.Seen = _frame;
        if (t.Group != null) return true;
        if (t.Still < SettleFrames || _frame % JoinEvery != 0 || !Mergeable(r, model)) return false;

        var c = Vector3.Transform(mesh.BoundsCenter, model);
        var key = ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize), r.Unlit, r.GameObject.Layer);
        if (!_byKey.TryGetValue(key, out var g))
        {
            _byKey[key] = g = new Group { Key = key };
            _groups.Add(g);
        }
        g.Members.Add((r, t));
        g.Dirty = true;
        t.Group = g;
        return true;
    }

    /// <summary>Drops renderers that were not handed in this frame and rebuilds the groups that changed.</summary>
    public void EndFrame()
    {
        for (int i = _groups.Count - 1; i >= 0; i--)
        {
            var g = _groups[i];
            for (int k = g.Members.Count - 1; k >= 0; k--)
            {
                var (r, t) = g.Members[k];
                if (t.Seen == _frame && !r.IsDestroyed) continue;
                g.Members.RemoveAt(k);
                t.Group = null;
                t.Still = 0;
                g.Dirty = true;
            }
            if (!g.Dirty) continue;
            g.Dirty = false;
            if (g.Mesh != null) Retired?.Invoke(g.Mesh);
            g.Mesh = null;
            if (g.Members.Count == 0)
            {
                _groups.RemoveAt(i);
                _byKey.Remove(g.Key);
                continue;
            }
            _builder.Clear();
            foreach (var (_, t) in g.Members) _builder.Add(t.Mesh, t.Model, t.Tint);
            g.Mesh = _builder.Build("Merged");
            Builds++;
        }

        if (_frame % 300 != 0) return;
        _forget.Clear();
        foreach (var (r, t) in _tracks) if (t.Group == null && _frame - t.Seen > 300) _forget.Add(r);
        foreach (var r in _forget) _tracks.Remove(r);
    }

    bool Mergeable(MeshRenderer r, in Matrix4x4 model)
    {
        if (r.AlwaysDraw || r.Tint.A < 0.999f) return false;
        var mesh = r.Mesh!;
        float sx = new Vector3(model.M11, model.M12, model.M13).Length();
        float sy = new Vector3(model.M21, model.M22, model.M23).Length();
        float sz = new Vector3(model.M31, model.M32, model.M33).Length();
        return mesh.BoundsRadius * MathF.Max(sx, MathF.Max(sy, sz)) <= MaxRadius;
    }

    void Leave(MeshRenderer r, Track t)
    {
        var g = t.Group;
        if (g == null) return;
        // a loop, not FindIndex with a lambda: the lambda's closure would be made on every call, moving or not
        for (int i = 0; i < g.Members.Count; i++)
            if (g.Members[i].Renderer == r) { g.Members.RemoveAt(i); break; }
        g.Dirty = true;
        t.Group = null;
    }

    static void Set(Track t, MeshRenderer r, in Matrix4x4 model)
    {
        t.Model = model; t.Mesh = r.Mesh!; t.Version = r.Mesh!.Version; t.Tint = r.Tint; t.Unlit = r.Unlit;
        t.Layer = r.GameObject.Layer; t.Still = 0;
    }

    static bool Same(Track t, MeshRenderer r, in Matrix4x4 model) =>
        t.Model == model && ReferenceEquals(t.Mesh, r.Mesh) && t.Version == r.Mesh!.Version && t.Tint == r.Tint
        && t.Unlit == r.Unlit && t.Layer == r.GameObject.Layer;
}
