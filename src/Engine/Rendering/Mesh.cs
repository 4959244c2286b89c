using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// Triangle geometry on the CPU: positions, normals, per-vertex colours and indices. Triangles wind so that
/// cross(b - a, c - a) points along the outward normal. The host uploads a mesh once and keeps it by identity;
/// change the arrays in place and call <see cref="MarkChanged"/> to have it uploaded again.
/// Build meshes with <see cref="MeshBuilder"/> or the shortcuts here; every builder makes flat facets.
/// The window host draws every facet flat (it derives the facet's normal while drawing and shares corners of
/// the same place and colour), so <see cref="Normals"/> serve code that works on the mesh itself.
/// </summary>
public sealed class Mesh
{
    public Mesh(Vector3[] positions, Vector3[] normals, Color[] colors, int[] indices, string name = "")
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException("Normals and colours must have one entry per vertex.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.");
        foreach (int i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is out of range.");
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        Name = name;
        RecalculateBounds();
    }

    public string Name { get; set; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    public int[] Indices { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    /// <summary>Radius of a sphere around <see cref="BoundsCenter"/> holding every vertex (camera culling uses it).</summary>
    public float BoundsRadius { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/> so the host uploads again.</summary>
    public int Version { get; private set; }

    /// <summary>Changed in place: the host uploads it again, and it has no coarser version any more.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
        _buildCoarser = null; _coarser = null; CoarseError = 0;
    }

    Func<Mesh>? _buildCoarser;
    Mesh? _coarser;

    /// <summary>
    /// The same mesh with fewer facets on its round parts (a one-bevel rounding, half the segments around), for when
    /// it is small on screen; built on first use. Null for meshes without round parts.
    /// </summary>
    public Mesh? Coarser => _coarser ??= _buildCoarser?.Invoke();

    /// <summary>The coarser mesh if it has been built, else null.</summary>
    public Mesh? CoarserIfBuilt => _coarser;

    /// <summary>How far apart, in the mesh's own units, its surface and <see cref="Coarser"/>'s get at most (0: no coarser
    /// version). A host draws the coarser one once this shrinks under about a pixel on screen.</summary>
    public float CoarseError { get; private set; }

    internal void SetCoarser(Func<Mesh> build, float error)
    {
        _buildCoarser = build;
        _coarser = null;
        CoarseError = error;
    }

    /// <summary>Host-side handle (an uploaded mesh); the engine never reads it.</summary>
    public object? HostHandle { get; set; }

    void RecalculateBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; BoundsRadius = 0; return; }
        Vector3 min = Positions[0], max = Positions[0];
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = min; BoundsMax = max;
        Vector3 c = (min + max) * 0.5f;
        float r2 = 0;
        foreach (var p in Positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, c));
        BoundsRadius = MathF.Sqrt(r2);
    }

    // ---- shortcuts for one-part meshes, centred on the origin ----

    public static Mesh Box(Vector3 size, Color? color = null) =>
        new MeshBuilder().Box(Vector3.Zero, size, color ?? Color.White).Build("Box");

    public static Mesh RoundedBox(Vector3 size, float radius, Color? color = null, int segments = 1) =>
        new MeshBuilder().RoundedBox(Vector3.Zero, size, radius, color ?? Color.White, segments: segments).Build("RoundedBox");

    public static Mesh Sphere(float radius, Color? color = null, int segments = 12, int rings = 8) =>
        new MeshBuilder().Sphere(Vector3.Zero, radius, color ?? Color.White, segments, rings).Build("Sphere");

    /// <summary>Upright along Y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, Color? color = null, int segments = 12) =>
        new MeshBuilder().Cylinder(Vector3.Zero, radius, height, color ?? Color.White, segments).Build("Cylinder");

    /// <summary>Upright along Y, total height including the caps, centred on the origin.</summary>
    public static Mesh Capsule(float radius, float height, Color? color = null, int segments = 12) =>
        new MeshBuilder().Capsule(Vector3.Zero, radius, height, color ?? Color.White, segments).Build("Capsule");

    /// <summary>Base on y = 0, tip at y = height.</summary>
    public static Mesh Cone(float radius, float height, Color? color = null, int segments = 12) =>
        new MeshBuilder().Cone(Vector3.Zero, radius, height, color ?? Color.White, segments).Build("Cone");

    /// <summary>A flat square on y = 0 facing up.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, Color? color = null) =>
        new MeshBuilder().Plane(Vector3.Zero, new Vector2(sizeX, sizeZ), color ?? Color.White).Build("Plane");

    /// <summary>Ground of cells with a gentle colour variation between two colours (seeded, so it repeats).</summary>
    public static Mesh Ground(float size, int cells, Color a, Color b, int seed = 1) =>
        new MeshBuilder().Ground(Vector3.Zero, size, cells, a, b, seed).Build("Ground");
}
