using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// What a map shows but nobody fights over: the distant backdrop (ridges, treelines, skylines), the ground's
/// detail (worn patches, tyre tracks, rubble, kerbs) and props on the flanks (trucks, bushes, fences, lamps).
/// Nothing here collides. The backdrop is gathered into one mesh and the rest into another, so however much a
/// map adds it costs two draw calls. Placement is random but fixed per map.
/// </summary>
public sealed class MapScenery
{
    readonly MeshBuilder _backdrop = new(), _dressing = new();
    static readonly Quaternion Upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    readonly Random _random;
    readonly Vector3 _center;

    /// <param name="center">The point the backdrop rings around: the middle of the fight.</param>
    public MapScenery(int seed, Vector3 center)
    {
        _random = new Random(seed);
        _center = center;
    }

    float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    Color Shade(Color a, Color b) => Color.Lerp(a, b, (float)_random.NextDouble());

    Vector3 OnArc(float radius, float degrees)
    {
        float t = degrees * MathF.PI / 180f;
        return _center + new Vector3(MathF.Sin(t) * radius, 0, MathF.Cos(t) * radius);
    }

    // ---- the backdrop ----

    /// <summary>
    /// A continuous mountain or dune line on an arc around the fight, faceted like the rest of the art: each
    /// stretch is a lower slope and an upper slope whose colours run from <paramref name="foot"/> to <paramref name="crest"/>.
    /// </summary>
    public MapScenery Ridge(float radius, float minHeight, float maxHeight, Color foot, Color crest, float arc = 230, int segments = 36, float depth = 18)
    {
        var heights = new float[segments + 1];
        for (int i = 0; i <= segments; i++) heights[i] = Range(minHeight, maxHeight);
        // a few peaks stand out of the line
        for (int i = 2; i < segments - 1; i += 3 + _random.Next(4)) heights[i] = maxHeight * Range(1.1f, 1.45f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = -arc / 2 + arc * i / segments, a1 = -arc / 2 + arc * (i + 1) / segments;
            var b0 = OnArc(radius, a0) + new Vector3(0, -3, 0);
            var b1 = OnArc(radius, a1) + new Vector3(0, -3, 0);
            var s0 = OnArc(radius + depth * 0.45f, a0) + new Vector3(0, heights[i] * Range(0.45f, 0.6f), 0);
            var s1 = OnArc(radius + depth * 0.45f, a1) + new Vector3(0, heights[i + 1] * Range(0.45f, 0.6f), 0);
            var t0 = OnArc(radius + depth, a0) + new Vector3(0, heights[i], 0);
            var t1 = OnArc(radius + depth, a1) + new Vector3(0, heights[i + 1], 0);
            Facing(b0, b1, s1, s0, Shade(foot, Color.Lerp(foot, crest, 0.35f)));
            Facing(s0, s1, t1, t0, Shade(Color.Lerp(foot, crest, 0.5f), crest));
        }
        return this;
    }

    /// <summary>A band of trees along an arc: cones for pines, low balls for broadleaf woods.</summary>
    public MapScenery Treeline(float radius, int count, float height, Color a, Color b, float arc = 200, bool pine = true, float spread = 10)
    {
        for (int i = 0; i < count; i++)
        {
            var p = OnArc(radius + Range(-spread, spread), Range(-arc / 2, arc / 2));
            float h = height * Range(0.7f, 1.3f);
            var c = Shade(a, b);
            if (pine) _backdrop.Cone(p, h * 0.32f, h, c, 6);
            else _backdrop.Add(Mesh.Sphere(0.5f, c, 6, 3), p + new Vector3(0, h * 0.35f, 0), Quaternion.Identity, new Vector3(h * 0.9f, h * 0.8f, h * 0.9f));
        }
        return this;
    }

    /// <summary>A town or an industrial skyline: blocks of random height, some with a mast or a chimney.</summary>
    public MapScenery Skyline(float radius, int count, float minHeight, float maxHeight, Color a, Color b, float arc = 160)
    {
        for (int i = 0; i < count; i++)
        {
            float angle = -arc / 2 + arc * (i + Range(0.1f, 0.9f)) / count;
            var p = OnArc(radius + Range(-6, 6), angle);
            float h = Range(minHeight, maxHeight), w = Range(6, 14);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
            var c = Shade(a, b);
            _backdrop.Box(p + new Vector3(0, h / 2, 0), new Vector3(w, h, Range(5, 9)), c, turn);
            if (_random.Next(4) == 0) _backdrop.Cylinder(p + new Vector3(w * 0.25f, h + 3, 0), 0.5f, 6, c.Scaled(0.8f), 5);
        }
        return this;
    }

    /// <summary>Snow-capped or bare cones far off.</summary>
    public MapScenery Peaks(float radius, int count, float minHeight, float maxHeight, Color rock, Color cap, float arc = 200)
    {
        for (int i = 0; i < count; i++)
        {
            float angle = -arc / 2 + arc * (i + Range(0.2f, 0.8f)) / count;
            var p = OnArc(radius + Range(-10, 10), angle);
            float h = Range(minHeight, maxHeight), r = h * Range(0.6f, 0.9f);
            _backdrop.Cone(p, r, h, Shade(rock, rock.Scaled(0.85f)), 7);
            _backdrop.Cone(p + new Vector3(0, h * 0.62f + 0.2f, 0), r * 0.4f, h * 0.38f, cap, 7);
        }
        return this;
    }

    /// <summary>One piece of the backdrop at a place of the map's choosing (a lone mast, a distant ship).</summary>
    public MapScenery Far(MapShape shape, Vector3 pos, Vector3 size, Color color)
    {
        _backdrop.Add(MapArt.Build(shape, size, color), Matrix4x4.CreateTranslation(pos));
        return this;
    }

    /// <summary>A quad whose face turns towards the fight, whichever way its corners were listed.</summary>
    void Facing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var normal = Vector3.Cross(b - a, c - a);
        var toCenter = _center - (a + c) * 0.5f;
        if (Vector3.Dot(normal, toCenter) < 0) _backdrop.Quad(d, c, b, a, color);
        else _backdrop.Quad(a, b, c, d, color);
    }

    // ---- the ground's detail ----

    /// <summary>Flat, irregular patches (worn earth, oil, gravel, old snow) scattered over an area.</summary>
    public MapScenery Patches(Color a, Color b, int count, Vector2 from, Vector2 to, float minRadius = 0.8f, float maxRadius = 2.6f)
    {
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(Range(from.X, to.X), 0.025f + i * 0.0004f, Range(from.Y, to.Y));
            float r = Range(minRadius, maxRadius), stretch = Range(0.6f, 1.6f), turn = Range(0, MathF.PI);
            var c = Shade(a, b);
            const int sides = 7;
            var rim = new Vector3[sides];
            for (int k = 0; k < sides; k++)
            {
                float t = turn + k * MathF.PI * 2 / sides;
                float rr = r * Range(0.7f, 1.1f);
                rim[k] = p + new Vector3(MathF.Cos(t) * rr * stretch, 0, MathF.Sin(t) * rr);
            }
            for (int k = 0; k < sides; k++) Up(p, rim[(k + 1) % sides], rim[k], c);
        }
        return this;
    }

    /// <summary>A vehicle's two tyre tracks from one point to another, gently wandering.</summary>
    public MapScenery Tracks(Vector3 from, Vector3 to, Color color, float gauge = 1.7f, float width = 0.38f)
    {
        var along = to - from;
        int steps = Math.Max(2, (int)(along.Length() / 6));
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
        var points = new Vector3[steps + 1];
        for (int i = 0; i <= steps; i++) points[i] = from + along * i / steps + side * (i == 0 || i == steps ? 0 : Range(-0.6f, 0.6f));
        foreach (float offset in new[] { -gauge / 2, gauge / 2 })
            for (int i = 0; i < steps; i++)
            {
                var p0 = points[i] + side * offset + new Vector3(0, 0.03f, 0);
                var p1 = points[i + 1] + side * offset + new Vector3(0, 0.03f, 0);
                var w = side * width / 2;
                Up(p0 - w, p1 - w, p1 + w, color);
                Up(p0 - w, p1 + w, p0 + w, color);
            }
        return this;
    }

    /// <summary>Small rubble lying about: chips of stone, bricks and scrap too small to hide behind.</summary>
    public MapScenery Debris(Color a, Color b, int count, Vector2 from, Vector2 to, float size = 0.25f)
    {
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(Range(from.X, to.X), 0, Range(from.Y, to.Y));
            var s = new Vector3(size * Range(0.6f, 1.6f), size * Range(0.3f, 0.7f), size * Range(0.6f, 1.4f));
            var turn = Quaternion.CreateFromYawPitchRoll(Range(0, MathF.PI), Range(-0.3f, 0.3f), Range(-0.3f, 0.3f));
            _dressing.Box(p + new Vector3(0, s.Y * 0.35f, 0), s, Shade(a, b), turn);
        }
        return this;
    }

    /// <summary>A low kerb of alternating stones along a straight line.</summary>
    public MapScenery Kerb(Vector3 from, Vector3 to, Color a, Color b, float height = 0.14f, float width = 0.35f, float stone = 2f)
    {
        var along = to - from;
        int count = Math.Max(1, (int)(along.Length() / stone));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
        for (int i = 0; i < count; i++)
        {
            var p = from + along * ((i + 0.5f) / count);
            _dressing.Box(p + new Vector3(0, height / 2, 0), new Vector3(width, height, along.Length() / count * 0.96f), i % 2 == 0 ? a : b, turn);
        }
        return this;
    }

    /// <summary>A flat strip on the ground (a road, a painted line) from one point to another.</summary>
    public MapScenery Strip(Vector3 from, Vector3 to, float width, Color color, float lift = 0.02f)
    {
        var along = to - from;
        var w = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along)) * width / 2;
        var up = new Vector3(0, lift, 0);
        Up(from - w + up, to - w + up, to + w + up, color);
        Up(from - w + up, to + w + up, from + w + up, color);
        return this;
    }

    // ---- props on the flanks ----

    /// <summary>A parked truck: chassis, cab, windscreen, a canvas-covered bed and six wheels.</summary>
    public MapScenery Truck(Vector3 pos, float yaw, Color body, Color canvas)
    {
        Place(pos, yaw);
        Piece(MapShape.Box, new Vector3(0, 0.7f, 0), new Vector3(6.2f, 0.5f, 2.3f), body.Scaled(0.7f));
        Piece(MapShape.RoundedBox, new Vector3(2.1f, 1.8f, 0), new Vector3(1.8f, 1.7f, 2.3f), body);
        Piece(MapShape.Box, new Vector3(2.35f, 2.2f, 0), new Vector3(1.4f, 0.6f, 2.32f), MapPalette.Glass);
        Piece(MapShape.Box, new Vector3(-1.0f, 1.25f, 0), new Vector3(4.0f, 0.6f, 2.3f), body.Scaled(0.85f));
        Piece(MapShape.RoundedBox, new Vector3(-1.0f, 2.35f, 0), new Vector3(4.0f, 1.6f, 2.2f), canvas);
        foreach (var (x, z) in new[] { (2.1f, 1.05f), (2.1f, -1.05f), (-0.6f, 1.05f), (-0.6f, -1.05f), (-2.1f, 1.05f), (-2.1f, -1.05f) })
            _dressing.Cylinder(new Vector3(x, 0.45f, z), 0.475f, 0.35f, MapPalette.Tyre, 8, Upright);
        _dressing.PopTransform();
        return this;
    }

    /// <summary>A short wall of sandbags, two rows, the upper row offset.</summary>
    public MapScenery Sandbags(Vector3 pos, float width, float yaw, Color bag, Color dark)
    {
        Place(pos, yaw);
        int per = Math.Max(2, (int)MathF.Round(width / 0.65f));
        for (int r = 0; r < 2; r++)
            for (int i = 0; i < per - r; i++)
            {
                float x = -width / 2 + (i + 0.5f + r * 0.5f) * (width / per);
                Piece(MapShape.RoundedBox, new Vector3(x, 0.2f + r * 0.36f, 0), new Vector3(width / per * 1.04f, 0.4f, 0.7f), (i + r) % 3 == 0 ? dark : bag);
            }
        _dressing.PopTransform();
        return this;
    }

    /// <summary>Two crates side by side and one on top, banded.</summary>
    public MapScenery Crates(Vector3 pos, float yaw, Color wood)
    {
        Place(pos, yaw);
        foreach (var (x, y, z, size, turn) in new[] { (0f, 0f, 0f, 1.2f, 0f), (1.25f, 0f, 0.1f, 1.1f, 8f), (0.55f, 1.2f, 0f, 1.0f, -12f) })
        {
            _dressing.PushTransform(Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, y, z));
            Piece(MapShape.Box, new Vector3(0, size / 2, 0), new Vector3(size, size, size), wood);
            Piece(MapShape.Box, new Vector3(0, size * 0.9f, 0), new Vector3(size * 1.02f, size * 0.1f, size * 1.02f), wood.Scaled(0.7f));
            Piece(MapShape.Box, new Vector3(0, size * 0.1f, 0), new Vector3(size * 1.02f, size * 0.1f, size * 1.02f), wood.Scaled(0.7f));
            _dressing.PopTransform();
        }
        _dressing.PopTransform();
        return this;
    }

    /// <summary>A low bush: two overlapping balls.</summary>
    public MapScenery Bush(Vector3 pos, float size, Color leaves)
    {
        Place(pos, size * 53);
        Piece(MapShape.Sphere, new Vector3(0, size * 0.4f, 0), new Vector3(size * 1.2f, size * 0.8f, size), leaves);
        Piece(MapShape.Sphere, new Vector3(size * 0.5f, size * 0.3f, size * 0.2f), new Vector3(size * 0.8f, size * 0.6f, size * 0.7f), leaves.Scaled(0.85f));
        _dressing.PopTransform();
        return this;
    }

    /// <summary>A post-and-rail fence from one point to another.</summary>
    public MapScenery Fence(Vector3 from, Vector3 to, Color color, float height = 1.1f)
    {
        var along = to - from;
        float length = along.Length();
        Place((from + to) / 2, MathF.Atan2(along.X, along.Z) * 180f / MathF.PI - 90);
        Piece(MapShape.Box, new Vector3(0, height * 0.75f + 0.05f, 0), new Vector3(length, 0.1f, 0.08f), color);
        Piece(MapShape.Box, new Vector3(0, height * 0.35f + 0.05f, 0), new Vector3(length, 0.1f, 0.08f), color);
        int posts = Math.Max(2, (int)(length / 2.5f) + 1);
        for (int i = 0; i < posts; i++)
            Piece(MapShape.Box, new Vector3(-length / 2 + length * i / (posts - 1), height / 2, 0), new Vector3(0.14f, height, 0.14f), color.Scaled(0.8f));
        _dressing.PopTransform();
        return this;
    }

    /// <summary>A stack of old tyres.</summary>
    public MapScenery Tyres(Vector3 pos, int count = 3)
    {
        for (int i = 0; i < count; i++) _dressing.Cylinder(pos + new Vector3(i % 2 * 0.12f, i * 0.3f + 0.15f, 0), 0.45f, 0.3f, MapPalette.Tyre, 8);
        return this;
    }

    /// <summary>A lamp or floodlight post.</summary>
    public MapScenery Lamp(Vector3 pos, float height, Color pole, Color light)
    {
        _dressing.Cylinder(pos + new Vector3(0, height / 2, 0), 0.1f, height, pole, 6);
        _dressing.Box(pos + new Vector3(0.4f, height - 0.04f, 0), new Vector3(0.9f, 0.12f, 0.12f), pole);
        _dressing.Box(pos + new Vector3(0.8f, height - 0.175f, 0), new Vector3(0.45f, 0.25f, 0.3f), light);
        return this;
    }

    /// <summary>A boulder half sunk into the ground.</summary>
    public MapScenery Boulder(Vector3 pos, float size, Color color)
    {
        Place(pos, size * 37);
        Piece(MapShape.Sphere, new Vector3(0, size * 0.4f, 0), new Vector3(size * 1.3f, size * 0.8f, size), color);
        _dressing.PopTransform();
        return this;
    }

    /// <summary>One piece of the given shape, its base on <paramref name="pos"/>, turned by <paramref name="rotation"/> about its centre.</summary>
    public MapScenery Prop(MapShape shape, Vector3 pos, Vector3 size, Color color, Quaternion? rotation = null)
    {
        _dressing.PushTransform(Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(pos + new Vector3(0, size.Y / 2, 0)));
        Piece(shape, Vector3.Zero, size, color);
        _dressing.PopTransform();
        return this;
    }

    void Place(Vector3 pos, float yaw) =>
        _dressing.PushTransform(Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(pos));

    // shapes with fewer facets than the fight's pieces: they stand off to the side
    void Piece(MapShape shape, Vector3 center, Vector3 size, Color color)
    {
        switch (shape)
        {
            case MapShape.Box: _dressing.Box(center, size, color); return;
            case MapShape.RoundedBox: _dressing.RoundedBox(center, size, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.18f, color); return;
        }
        _dressing.PushTransform(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center));
        switch (shape)
        {
            case MapShape.Sphere: _dressing.Sphere(Vector3.Zero, 0.5f, color, 7, 4); break;
            case MapShape.Cone: _dressing.Cone(new Vector3(0, -0.5f, 0), 0.5f, 1f, color, 7); break;
            default: _dressing.Cylinder(Vector3.Zero, 0.5f, 1f, color, 8); break;
        }
        _dressing.PopTransform();
    }

    void Up(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        if (Vector3.Cross(b - a, c - a).Y < 0) (b, c) = (c, b);
        _dressing.Triangle(a, b, c, color);
    }

    /// <summary>Adds the two meshes under <paramref name="parent"/>; nothing when nothing was laid.</summary>
    public void Build(SceneObject parent)
    {
        var backdrop = _backdrop.Build("Backdrop");
        if (backdrop.TriangleCount > 0) MeshRenderer.Create(new SceneObject("Backdrop", parent) { Layer = PhysicsLayers.IgnoreRaycast }, backdrop);
        var dressing = _dressing.Build("Dressing");
        if (dressing.TriangleCount > 0) MeshRenderer.Create(new SceneObject("Dressing", parent) { Layer = PhysicsLayers.IgnoreRaycast }, dressing);
    }
}
