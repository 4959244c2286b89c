using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// Collects flat-shaded parts (boxes, rounded boxes, spheres, cylinders, capsules, cones, planes, other meshes)
/// with their own placement and colour into one mesh, so a soldier or a crate is a single draw call.
/// Every facet gets its own vertices and a normal taken from its corners, so normals always match the winding.
/// A mesh with round parts also knows how to build its <see cref="Mesh.Coarser"/> twin for far away.
/// <code>
/// var crate = new MeshBuilder()
///     .RoundedBox(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), 0.06f, wood)
///     .Box(new Vector3(0, 0.5f, 0.51f), new Vector3(0.9f, 0.12f, 0.02f), darkWood)
///     .Build("Crate");
/// </code>
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Color> _colors = new();
    readonly List<int> _indices = new();
    readonly Stack<Matrix4x4> _stack = new();
    Matrix4x4 _current = Matrix4x4.Identity;
    // how to build the same mesh again with fewer facets on its round parts: runs of plain geometry are copied from
    // the finished mesh, round parts are built again coarse where they were placed
    readonly List<Step> _steps = new();
    int _plainVertex, _plainIndex, _roundDepth;
    float _coarseError;
    // building that coarser mesh: round parts take fewer segments
    bool _coarse;

    readonly record struct Step(int Vertex, int VertexEnd, int Index, int IndexEnd, Matrix4x4 At, Action<MeshBuilder>? Round);

    /// <summary>Segments of a round part in the coarser mesh: about half, never fewer than six.</summary>
    static int Fewer(int segments) => Math.Min(segments, Math.Max(6, (segments + 1) / 2));

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Places every part added until the matching <see cref="PopTransform"/> (nests).</summary>
    public MeshBuilder PushTransform(Matrix4x4 transform)
    {
        _stack.Push(_current);
        _current = transform * _current;
        return this;
    }

    public MeshBuilder PushTransform(Vector3 position, Quaternion rotation, float scale = 1f) =>
        PushTransform(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public MeshBuilder PopTransform()
    {
        if (_stack.Count == 0) throw new InvalidOperationException("PopTransform without PushTransform.");
        _current = _stack.Pop();
        return this;
    }

    public Mesh Build(string name = "")
    {
        if (_stack.Count != 0) throw new InvalidOperationException("Unbalanced PushTransform.");
        var mesh = new Mesh(_positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray(), name);
        if (_coarseError > 0)
        {
            ClosePlainRun();
            var steps = _steps.ToArray();
            mesh.SetCoarser(() => Coarsen(mesh, steps, name), _coarseError);
        }
        return mesh;
    }

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _colors.Clear(); _indices.Clear();
        _stack.Clear(); _current = Matrix4x4.Identity;
        _steps.Clear(); _plainVertex = _plainIndex = _roundDepth = 0; _coarseError = 0;
    }

    static Mesh Coarsen(Mesh fine, Step[] steps, string name)
    {
        var b = new MeshBuilder { _coarse = true };
        foreach (var step in steps)
        {
            if (step.Round is { } round)
            {
                b._current = step.At;
                round(b);
                continue;
            }
            int offset = b._positions.Count - step.Vertex;
            for (int v = step.Vertex; v < step.VertexEnd; v++)
            {
                b._positions.Add(fine.Positions[v]); b._normals.Add(fine.Normals[v]); b._colors.Add(fine.Colors[v]);
            }
            for (int i = step.Index; i < step.IndexEnd; i++) b._indices.Add(fine.Indices[i] + offset);
        }
        b._current = Matrix4x4.Identity;
        return b.Build(name);
    }

    /// <summary>
    /// Starts a round part that the coarser mesh builds again with <paramref name="again"/>; <paramref name="error"/> is
    /// how far apart, in the part's own units, the two versions' surfaces get at most. Ends with <see cref="EndRound"/>.
    /// </summary>
    void BeginRound(Action<MeshBuilder> again, float error)
    {
        if (_coarse || _roundDepth++ > 0) return;
        ClosePlainRun();
        _steps.Add(new Step(0, 0, 0, 0, _current, again));
        _coarseError = MathF.Max(_coarseError, error * MaxScale(_current));
    }

    void EndRound()
    {
        if (_coarse || --_roundDepth > 0) return;
        _plainVertex = _positions.Count;
        _plainIndex = _indices.Count;
    }

    void ClosePlainRun()
    {
        if (_indices.Count > _plainIndex || _positions.Count > _plainVertex)
            _steps.Add(new Step(_plainVertex, _positions.Count, _plainIndex, _indices.Count, default, null));
        _plainVertex = _positions.Count;
        _plainIndex = _indices.Count;
    }

    static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>How far apart two polygons of <paramref name="fine"/> and <paramref name="coarse"/> sides around one circle
    /// can get: each side's middle lies inside the circle, each corner on it.</summary>
    static float PolygonGap(float radius, int fine, int coarse) =>
        radius * (2 - MathF.Cos(MathF.PI / Math.Max(3, fine)) - MathF.Cos(MathF.PI / Math.Max(3, coarse)));

    // ---- parts ----

    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var m = Local(center, rotation);
        Vector3 h = size * 0.5f;
        Vector3 x = new(h.X, 0, 0), y = new(0, h.Y, 0), z = new(0, 0, h.Z);
        Face(m, x, y, z, color);    // +X
        Face(m, -x, z, y, color);   // -X
        Face(m, y, z, x, color);    // +Y
        Face(m, -y, x, z, color);   // -Y
        Face(m, z, x, y, color);    // +Z
        Face(m, -z, y, x, color);   // -Z
        return this;
    }

    /// <summary>Roundings narrower than this are one bevel facet even at one segment: at play distance they span a pixel or two.</summary>
    public const float ChamferBelow = 0.05f;

    /// <summary>
    /// A box whose edges and corners are rounded with <paramref name="radius"/> in a few facets (two per edge at one
    /// segment). Narrow roundings (under <see cref="ChamferBelow"/> at one segment) and <paramref name="segments"/> 0
    /// are a single bevel per edge and a triangle per corner: 44 triangles instead of 108, the same outline.
    /// </summary>
    public MeshBuilder RoundedBox(Vector3 center, Vector3 size, float radius, Color color, Quaternion? rotation = null, int segments = 1)
    {
        Vector3 h = size * 0.5f;
        float r = MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (r <= 1e-5f || segments < 0) return Box(center, size, color, rotation);
        var m = Local(center, rotation);
        if (segments == 0 || (segments == 1 && r < ChamferBelow)) return Chamfered(m, h, r, color);
        if (_coarse) return Chamfered(m, h, r, color);
        // far off, one bevel per edge
        BeginRound(b => b.RoundedBox(center, size, radius, color, rotation, segments), PolygonGap(r, 8 * segments, 4));
        RoundedFaces(m, h, r, color, segments);
        EndRound();
        return this;
    }

    void RoundedFaces(Matrix4x4 m, Vector3 h, float r, Color color, int segments)
    {
        Vector3 inner = h - new Vector3(r);
        float[] cx = Steps(h.X, r, segments), cy = Steps(h.Y, r, segments), cz = Steps(h.Z, r, segments);

        // each face: normal axis, then two tangent axes with u x v along the normal
        RoundedFace(m, Vector3.UnitX, h.X, Vector3.UnitY, cy, Vector3.UnitZ, cz, inner, r, color);
        RoundedFace(m, -Vector3.UnitX, h.X, Vector3.UnitZ, cz, Vector3.UnitY, cy, inner, r, color);
        RoundedFace(m, Vector3.UnitY, h.Y, Vector3.UnitZ, cz, Vector3.UnitX, cx, inner, r, color);
        RoundedFace(m, -Vector3.UnitY, h.Y, Vector3.UnitX, cx, Vector3.UnitZ, cz, inner, r, color);
        RoundedFace(m, Vector3.UnitZ, h.Z, Vector3.UnitX, cx, Vector3.UnitY, cy, inner, r, color);
        RoundedFace(m, -Vector3.UnitZ, h.Z, Vector3.UnitY, cy, Vector3.UnitX, cx, inner, r, color);
    }

    MeshBuilder Chamfered(Matrix4x4 m, Vector3 h, float r, Color color)
    {
        bool flip = m.GetDeterminant() < 0;
        Vector3 inner = h - new Vector3(r);
        // the corner of the flat face on the side of axis `a`, towards the signs of s
        Vector3 On(int a, Vector3 s)
        {
            var p = inner * s;
            p[a] = h[a] * s[a];
            return p;
        }
        void Out(Vector3 outward, params Vector3[] p)
        {
            // order the corners to wind around the outward direction
            var n = p.Length == 4 ? Vector3.Cross(p[2] - p[0], p[3] - p[1]) : Vector3.Cross(p[1] - p[0], p[2] - p[0]);
            if (Vector3.Dot(n, outward) < 0) Array.Reverse(p);
            for (int i = 0; i < p.Length; i++) p[i] = Vector3.Transform(p[i], m);
            if (p.Length == 4) EmitQuad(p[0], p[1], p[2], p[3], color, flip);
            else EmitTriangle(p[0], p[1], p[2], color, flip);
        }
        for (int a = 0; a < 3; a++)
        {
            int b = (a + 1) % 3, c = (a + 2) % 3;
            for (int sa = -1; sa <= 1; sa += 2)
            {
                var n = Vector3.Zero; n[a] = sa;
                Vector3 S(int sb, int sc) { var v = Vector3.Zero; v[a] = sa; v[b] = sb; v[c] = sc; return v; }
                // the flat face
                Out(n, On(a, S(-1, -1)), On(a, S(1, -1)), On(a, S(1, 1)), On(a, S(-1, 1)));
                // the bevel between this face and the next axis' faces, along the third axis
                for (int sb = -1; sb <= 1; sb += 2)
                {
                    var o = n; o[b] = sb;
                    Out(o, On(a, S(sb, -1)), On(a, S(sb, 1)), On(b, S(sb, 1)), On(b, S(sb, -1)));
                }
            }
        }
        for (int i = 0; i < 8; i++)
        {
            var s = new Vector3((i & 1) != 0 ? 1 : -1, (i & 2) != 0 ? 1 : -1, (i & 4) != 0 ? 1 : -1);
            Out(s, On(0, s), On(1, s), On(2, s));
        }
        return this;
    }

    public MeshBuilder Sphere(Vector3 center, float radius, Color color, int segments = 12, int rings = 8)
    {
        rings = Math.Max(rings, 2);
        int fewerRings = Math.Min(rings, Math.Max(4, (rings + 1) / 2));
        if (_coarse) return SphereFacets(center, radius, color, Fewer(segments), fewerRings);
        if (Fewer(segments) == segments && fewerRings == rings) return SphereFacets(center, radius, color, segments, rings);
        BeginRound(b => b.Sphere(center, radius, color, segments, rings),
            MathF.Max(PolygonGap(radius, segments, Fewer(segments)), PolygonGap(radius, 2 * rings, 2 * fewerRings)));
        SphereFacets(center, radius, color, segments, rings);
        EndRound();
        return this;
    }

    MeshBuilder SphereFacets(Vector3 center, float radius, Color color, int segments, int rings)
    {
        var profile = new (float R, float Y)[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float t = MathF.PI * i / rings;
            profile[i] = (MathF.Sin(t) * radius, MathF.Cos(t) * radius);
        }
        profile[0].R = profile[rings].R = 0;
        return Lathe(center, profile, color, segments, null);
    }

    /// <summary>Upright along Y (or as rotated), centred on <paramref name="center"/>.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, Color color, int segments = 12, Quaternion? rotation = null) =>
        RoundLathe(b => b.Cylinder(center, radius, height, color, segments, rotation), center,
            new[] { (radius, height / 2), (radius, -height / 2) }, color, segments, rotation, 0);

    /// <summary>A cylinder whose radius goes from <paramref name="bottomRadius"/> to <paramref name="topRadius"/>.</summary>
    public MeshBuilder Frustum(Vector3 center, float bottomRadius, float topRadius, float height, Color color, int segments = 12, Quaternion? rotation = null) =>
        RoundLathe(b => b.Frustum(center, bottomRadius, topRadius, height, color, segments, rotation), center,
            new[] { (topRadius, height / 2), (bottomRadius, -height / 2) }, color, segments, rotation, 0);

    /// <summary>Upright along Y, <paramref name="height"/> including both caps, centred on <paramref name="center"/>.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, Color color, int segments = 12, Quaternion? rotation = null)
    {
        // facets along each cap's quarter circle
        const int Fine = 3, Coarse = 2;
        int half = _coarse ? Coarse : Fine;
        float straight = MathF.Max(0, height - 2 * radius) / 2;
        var profile = new List<(float R, float Y)>();
        for (int i = 0; i <= half; i++)
        {
            float t = MathF.PI / 2 * i / half;
            profile.Add((i == 0 ? 0 : MathF.Sin(t) * radius, MathF.Cos(t) * radius + straight));
        }
        for (int i = 0; i <= half; i++)
        {
            float t = MathF.PI / 2 + MathF.PI / 2 * i / half;
            profile.Add((i == half ? 0 : MathF.Sin(t) * radius, MathF.Cos(t) * radius - straight));
        }
        return RoundLathe(b => b.Capsule(center, radius, height, color, segments, rotation), center, profile, color, segments, rotation,
            PolygonGap(radius, 4 * Fine, 4 * Coarse));
    }

    /// <summary>Base centred on <paramref name="baseCenter"/>, tip <paramref name="height"/> above it.</summary>
    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, Color color, int segments = 12, Quaternion? rotation = null) =>
        RoundLathe(b => b.Cone(baseCenter, radius, height, color, segments, rotation), baseCenter,
            new[] { (0f, height), (radius, 0f) }, color, segments, rotation, 0);

    /// <summary>A lathed round part, with about half its segments in the coarser mesh (<paramref name="profileGap"/>: what
    /// its coarser profile adds to the gap between the two).</summary>
    MeshBuilder RoundLathe(Action<MeshBuilder> again, Vector3 center, IReadOnlyList<(float R, float Y)> profile, Color color,
        int segments, Quaternion? rotation, float profileGap)
    {
        segments = Math.Max(segments, 3);
        if (_coarse) return Lathe(center, profile, color, Fewer(segments), rotation);
        if (Fewer(segments) == segments && profileGap <= 0) return Lathe(center, profile, color, segments, rotation);
        float widest = 0;
        foreach (var (r, _) in profile) widest = MathF.Max(widest, r);
        BeginRound(again, MathF.Max(PolygonGap(widest, segments, Fewer(segments)), profileGap));
        Lathe(center, profile, color, segments, rotation);
        EndRound();
        return this;
    }

    /// <summary>A flat rectangle facing up (+Y before rotation).</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, Color color, Quaternion? rotation = null)
    {
        var m = Local(center, rotation);
        Face(m, Vector3.Zero, new Vector3(0, 0, size.Y / 2), new Vector3(size.X / 2, 0, 0), color);
        return this;
    }

    /// <summary>A square of cells facing up, each tinted somewhere between <paramref name="a"/> and <paramref name="b"/>.</summary>
    public MeshBuilder Ground(Vector3 center, float size, int cells, Color a, Color b, int seed = 1)
    {
        cells = Math.Max(1, cells);
        var m = Local(center, null);
        float cell = size / cells;
        uint state = (uint)seed * 2654435761u + 1;
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                state ^= state << 13; state ^= state >> 17; state ^= state << 5;
                float t = (state & 0xFFFF) / 65535f;
                var c = new Vector3(-size / 2 + cell * (i + 0.5f), 0, -size / 2 + cell * (j + 0.5f));
                Face(m, c, new Vector3(0, 0, cell / 2), new Vector3(cell / 2, 0, 0), Color.Lerp(a, b, t));
            }
        return this;
    }

    /// <summary>Adds a whole mesh, placed by <paramref name="transform"/>, its colours multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        if (_coarse) return AddFacets(mesh.Coarser ?? mesh, transform, tint);
        if (mesh.CoarseError <= 0) return AddFacets(mesh, transform, tint);
        BeginRound(b => b.Add(mesh, transform, tint), mesh.CoarseError * MaxScale(transform));
        AddFacets(mesh, transform, tint);
        EndRound();
        return this;
    }

    MeshBuilder AddFacets(Mesh mesh, Matrix4x4 transform, Color? tint)
    {
        var m = transform * _current;
        bool flip = m.GetDeterminant() < 0;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        int start = _positions.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], m));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            _normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            _colors.Add(tint is { } t ? Multiply(mesh.Colors[i], t) : mesh.Colors[i]);
        }
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            _indices.Add(start + idx[i]);
            _indices.Add(start + (flip ? idx[i + 2] : idx[i + 1]));
            _indices.Add(start + (flip ? idx[i + 1] : idx[i + 2]));
        }
        return this;
    }

    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    /// <summary>One triangle; cross(b - a, c - a) gives its facing.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        EmitTriangle(Vector3.Transform(a, _current), Vector3.Transform(b, _current), Vector3.Transform(c, _current), color, _current.GetDeterminant() < 0);
        return this;
    }

    /// <summary>One quad, corners in winding order; flat, with the normal of its diagonals.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        EmitQuad(Vector3.Transform(a, _current), Vector3.Transform(b, _current), Vector3.Transform(c, _current),
            Vector3.Transform(d, _current), color, _current.GetDeterminant() < 0);
        return this;
    }

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    // ---- internals ----

    Matrix4x4 Local(Vector3 center, Quaternion? rotation) =>
        (rotation is { } q ? Matrix4x4.CreateFromQuaternion(q) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(center) * _current;

    /// <summary>A quad centred at c + offset with half-axes u and v; u x v gives its facing.</summary>
    void Face(Matrix4x4 m, Vector3 c, Vector3 u, Vector3 v, Color color)
    {
        bool flip = m.GetDeterminant() < 0;
        EmitQuad(Vector3.Transform(c - u - v, m), Vector3.Transform(c + u - v, m),
            Vector3.Transform(c + u + v, m), Vector3.Transform(c - u + v, m), color, flip);
    }

    static float[] Steps(float h, float r, int k)
    {
        var list = new List<float>();
        for (int i = 0; i <= k; i++) list.Add(-h + r - r * MathF.Cos(MathF.PI / 2 * i / k));
        for (int i = k; i >= 0; i--)
        {
            float v = h - r + r * MathF.Cos(MathF.PI / 2 * i / k);
            if (v > list[^1] + 1e-6f) list.Add(v);
        }
        return list.ToArray();
    }

    void RoundedFace(Matrix4x4 m, Vector3 n, float hn, Vector3 u, float[] us, Vector3 v, float[] vs, Vector3 inner, float r, Color color)
    {
        bool flip = m.GetDeterminant() < 0;
        Vector3 P(float s, float t)
        {
            Vector3 q = n * hn + u * s + v * t;
            Vector3 core = Vector3.Clamp(q, -inner, inner);
            Vector3 d = q - core;
            return Vector3.Transform(core + Vector3.Normalize(d) * r, m);
        }
        for (int i = 0; i < us.Length - 1; i++)
            for (int j = 0; j < vs.Length - 1; j++)
                EmitQuad(P(us[i], vs[j]), P(us[i + 1], vs[j]), P(us[i + 1], vs[j + 1]), P(us[i], vs[j + 1]), color, flip);
    }

    /// <summary>Revolves a profile (radius, height) listed from top to bottom about the Y axis; closes open ends.</summary>
    MeshBuilder Lathe(Vector3 center, IReadOnlyList<(float R, float Y)> profile, Color color, int segments, Quaternion? rotation)
    {
        segments = Math.Max(segments, 3);
        var m = Local(center, rotation);
        bool flip = m.GetDeterminant() < 0;
        var cos = new float[segments + 1]; var sin = new float[segments + 1];
        for (int j = 0; j <= segments; j++)
        {
            float a = MathF.Tau * (j % segments) / segments;
            cos[j] = MathF.Cos(a); sin[j] = MathF.Sin(a);
        }
        Vector3 P(int k, int j) => Vector3.Transform(new Vector3(profile[k].R * cos[j], profile[k].Y, profile[k].R * sin[j]), m);

        for (int k = 0; k < profile.Count - 1; k++)
            for (int j = 0; j < segments; j++)
                EmitQuad(P(k, j), P(k, j + 1), P(k + 1, j + 1), P(k + 1, j), color, flip);

        var top = profile[0];
        if (top.R > 1e-6f)
        {
            var c = Vector3.Transform(new Vector3(0, top.Y, 0), m);
            for (int j = 0; j < segments; j++) EmitTriangle(c, P(0, j + 1), P(0, j), color, flip);
        }
        int last = profile.Count - 1;
        if (profile[last].R > 1e-6f)
        {
            var c = Vector3.Transform(new Vector3(0, profile[last].Y, 0), m);
            for (int j = 0; j < segments; j++) EmitTriangle(c, P(last, j), P(last, j + 1), color, flip);
        }
        return this;
    }

    void EmitTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, bool flip)
    {
        if (flip) (b, c) = (c, b);
        Vector3 n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        int s = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        for (int i = 0; i < 3; i++) { _normals.Add(n); _colors.Add(color); }
        _indices.Add(s); _indices.Add(s + 1); _indices.Add(s + 2);
    }

    void EmitQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, bool flip)
    {
        if (flip) (b, d) = (d, b);
        Vector3 n = Vector3.Cross(c - a, d - b);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        bool t1 = Vector3.Cross(b - a, c - a).LengthSquared() > 1e-14f;
        bool t2 = Vector3.Cross(c - a, d - a).LengthSquared() > 1e-14f;
        int s = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c); _positions.Add(d);
        for (int i = 0; i < 4; i++) { _normals.Add(n); _colors.Add(color); }
        if (t1) { _indices.Add(s); _indices.Add(s + 1); _indices.Add(s + 2); }
        if (t2) { _indices.Add(s); _indices.Add(s + 2); _indices.Add(s + 3); }
    }
}
