/*
 * Checks the geometry made by Mesh and MeshBuilder: triangle winding, normals, enclosed volume,
 * bounds, colours and rejection of bad input, and then the coarser version a mesh offers through
 * Coarser and CoarseError. Shapes are named by strings in theory data and built by a Make switch
 * in each class, so a new name needs an entry in both places. Signed volume is the main tool: it
 * tells outward from inward winding and measures the size of a closed shape in one number.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Rendering;

public class MeshTests
{
    static readonly Color C = Color.White;

    /// <summary>Closed shapes, an interior point, and their true volume (facets make it a little smaller).</summary>
    public static TheoryData<string, float, float> ClosedShapes => new()
    {
        { "box", 2 * 3 * 4, 1e-3f },
        // inner box 1x2x3, slabs of thickness r on its faces, quarter cylinders on its edges, spheres at its corners
        { "rounded-box", 1 * 2 * 3 + 2 * 0.5f * (1 * 2 + 2 * 3 + 1 * 3) + MathF.PI * 0.25f * (1 + 2 + 3) + 4f / 3 * MathF.PI * 0.125f, 0.02f },
        // one bevel per edge: slabs as above, prisms of section r^2/2 on the edges, r^3/6 at each corner
        { "chamfered-box", 1 * 2 * 3 + 2 * 0.5f * (1 * 2 + 2 * 3 + 1 * 3) + 4 * 0.125f * (1 + 2 + 3) + 8 * 0.125f / 6, 1e-3f },
        // a rounding under 5 cm is chamfered too: inner box 0.26 x 0.16 x 0.06, r = 0.02
        { "narrow-rounded-box", 0.26f * 0.16f * 0.06f + 0.04f * (0.26f * 0.16f + 0.16f * 0.06f + 0.26f * 0.06f) + 0.0008f * 0.48f + 8 * 0.000008f / 6, 1e-3f },
        { "sphere", 4f / 3 * MathF.PI, 0.12f },
        { "cylinder", MathF.PI * 0.25f * 2, 0.06f },
        { "frustum", MathF.PI * 2 / 3 * (1 + 0.5f * 0.5f + 0.5f), 0.06f },
        { "capsule", MathF.PI * 0.25f * 1 + 4f / 3 * MathF.PI * 0.125f, 0.12f },
        { "cone", MathF.PI / 3 * 2, 0.06f },
    };

    /// <summary>
    /// Segment counts here are fairly high because the volumes are compared with those of the ideal
    /// curved shapes; fewer facets would cut more off and could leave the tolerances in
    /// ClosedShapes.
    /// </summary>
    static Mesh Make(string kind) => kind switch
    {
        "box" => Mesh.Box(new Vector3(2, 3, 4)),
        "rounded-box" => Mesh.RoundedBox(new Vector3(2, 3, 4), 0.5f, segments: 3),
        "chamfered-box" => Mesh.RoundedBox(new Vector3(2, 3, 4), 0.5f, segments: 0),
        "narrow-rounded-box" => Mesh.RoundedBox(new Vector3(0.3f, 0.2f, 0.1f), 0.02f),
        "sphere" => Mesh.Sphere(1f, segments: 24, rings: 16),
        "cylinder" => Mesh.Cylinder(0.5f, 2f, segments: 24),
        "frustum" => new MeshBuilder().Frustum(Vector3.Zero, 1f, 0.5f, 2f, C, 24).Build(),
        "capsule" => Mesh.Capsule(0.5f, 2f, segments: 24),
        "cone" => Mesh.Cone(1f, 2f, segments: 24),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Adds up the signed tetrahedra between the origin and each triangle. Corners at X, Y and Z
    /// give 1/6; swapping two gives -1/6. For a closed mesh the parts outside the shape cancel, so
    /// it need not contain the origin. On an open surface the sum is not a volume.
    /// </summary>
    static float SignedVolume(Mesh m)
    {
        float v = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]]; var b = m.Positions[m.Indices[i + 1]]; var c = m.Positions[m.Indices[i + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        return v;
    }

    /// <summary>
    /// Works on open and closed meshes alike, since it compares each triangle with its own normals
    /// and not with an inside. It cannot tell a shape turned wholly inside out, normals included;
    /// SignedVolume covers that.
    /// </summary>
    static void AssertFacetsConsistent(Mesh m)
    {
        Assert.True(m.TriangleCount > 0);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int ia = m.Indices[i], ib = m.Indices[i + 1], ic = m.Indices[i + 2];
            var a = m.Positions[ia]; var b = m.Positions[ib]; var c = m.Positions[ic];
            // The cross product's length is twice the triangle's area, so zero means the corners
            // coincide or lie on a line, and such a face has no direction to normalize below.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 0, $"degenerate triangle {i / 3}");
            foreach (int k in new[] { ia, ib, ic })
            {
                Assert.Equal(1f, m.Normals[k].Length(), 3);
                // the stored normal faces the same way as the winding
                Assert.True(Vector3.Dot(Vector3.Normalize(face), m.Normals[k]) > 0.9f, $"normal of triangle {i / 3} disagrees with its winding");
            }
        }
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_wind_outwards_and_enclose_their_volume(string kind, float volume, float tolerance)
    {
        var mesh = Make(kind);
        AssertFacetsConsistent(mesh);
        float v = SignedVolume(mesh);
        Assert.True(v > 0, $"{kind}: negative volume means the triangles face inwards");
        // The range is lopsided because flat facets cut volume off a curved shape and should not
        // add any. For the sphere, 4.189 is the ideal and 0.12 the tolerance, so about 3.686 is
        // the least accepted.
        Assert.InRange(v, volume * (1 - tolerance), volume * (1 + 1e-3f));
    }

    [Fact]
    public void Open_surfaces_face_up_and_ground_cells_vary_between_the_two_colours()
    {
        var a = new Color(0.2f, 0.4f, 0.2f); var b = new Color(0.4f, 0.5f, 0.3f);
        var ground = Mesh.Ground(10, 5, a, b, seed: 3);
        AssertFacetsConsistent(Mesh.Plane(2, 3));
        AssertFacetsConsistent(ground);
        Assert.All(ground.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // 5 cells along each side make 25, with two triangles per cell.
        Assert.Equal(25 * 2, ground.TriangleCount);
        Assert.All(ground.Colors, c => Assert.InRange(c.G, 0.4f, 0.5f));
        // More than five different reds shows that cells take shades between the two colours, not
        // just one or the other.
        Assert.True(ground.Colors.Select(c => c.R).Distinct().Count() > 5);
        Assert.Equal(new Vector3(-5, 0, -5), ground.BoundsMin);
        Assert.Equal(new Vector3(5, 0, 5), ground.BoundsMax);
    }

    [Fact]
    public void Builder_places_parts_and_keeps_winding_under_mirroring()
    {
        var part = Mesh.Box(Vector3.One, new Color(1, 0.5f, 0.5f));
        var mesh = new MeshBuilder()
            .PushTransform(Matrix4x4.CreateTranslation(10, 0, 0))
            .Add(part, Matrix4x4.CreateScale(-1, 1, 1), tint: new Color(0.5f, 1, 1))
            .Box(new Vector3(0, 2, 0), Vector3.One, C)
            .PopTransform()
            .Build("two");

        AssertFacetsConsistent(mesh);
        // Two unit boxes. Scaling X by -1 turns triangles inside out unless their winding is
        // flipped back; the mirrored box would then count as -1 and the sum would be 0.
        Assert.Equal(2f, SignedVolume(mesh), 3);
        Assert.Equal(new Vector3(9.5f, -0.5f, -0.5f), mesh.BoundsMin);
        // The pushed translation applies to both parts: X is 10 ± 0.5, and Y runs from the first
        // box's -0.5 to the second's 2 + 0.5.
        Assert.Equal(new Vector3(10.5f, 2.5f, 0.5f), mesh.BoundsMax);
        // The tint multiplies the part's own colour channel by channel: (1 * 0.5, 0.5 * 1, 0.5 *
        // 1).
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), mesh.Colors[0]);
        Assert.Equal(C, mesh.Colors[^1]);
    }

    [Fact]
    public void Rotated_parts_keep_normals_matching_their_faces()
    {
        // Turning about three axes at once keeps the faces off the world axes, so a normal left
        // unrotated would disagree with its face.
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 1.1f, -0.4f);
        var mesh = new MeshBuilder()
            .Cylinder(new Vector3(1, 2, 3), 0.4f, 1.5f, C, 10, q)
            .RoundedBox(Vector3.Zero, new Vector3(1, 0.5f, 2), 0.2f, C, q)
            .Build();
        AssertFacetsConsistent(mesh);
        Assert.True(SignedVolume(mesh) > 0);
    }

    [Fact]
    public void Mesh_rejects_mismatched_arrays_and_bad_indices()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var c = new[] { C, C, C };
        // Three ways to be malformed, in turn: index 3 with just vertices 0 to 2, an index count
        // that is not a multiple of three, and two normals for three positions.
        Assert.Throws<ArgumentException>(() => new Mesh(p, n, c, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh(p, n, c, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh(p, n[..2], c, new[] { 0, 1, 2 }));
        // A push without its pop is caught at Build.
        Assert.Throws<InvalidOperationException>(() => new MeshBuilder().PushTransform(Matrix4x4.Identity).Build());
    }
}

/// <summary>The coarser version a host draws for meshes that are small on screen.</summary>
public class CoarserMeshTests
{
    static readonly Color C = Color.White;

    public static TheoryData<string> RoundShapes => new() { "rounded-box", "sphere", "cylinder", "frustum", "capsule", "cone" };

    /// <summary>
    /// Built with fewer segments than the shapes in MeshTests, or with the default ones, so the
    /// reduction is tested on meshes that have few facets to spare.
    /// </summary>
    static Mesh Make(string kind) => kind switch
    {
        "rounded-box" => Mesh.RoundedBox(new Vector3(2, 3, 4), 0.5f),
        "sphere" => Mesh.Sphere(1f, segments: 10, rings: 7),
        "cylinder" => Mesh.Cylinder(0.5f, 2f, segments: 12),
        "frustum" => new MeshBuilder().Frustum(Vector3.Zero, 1f, 0.5f, 2f, C, 12).Build(),
        "capsule" => Mesh.Capsule(0.5f, 2f, segments: 10),
        "cone" => Mesh.Cone(1f, 2f, segments: 12),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The same signed sum as SignedVolume above; here it is used as a ratio, and a coarse mesh
    /// wound inwards would make that ratio negative.
    /// </summary>
    static float Volume(Mesh m)
    {
        float v = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
            v += Vector3.Dot(m.Positions[m.Indices[i]], Vector3.Cross(m.Positions[m.Indices[i + 1]], m.Positions[m.Indices[i + 2]])) / 6f;
        return v;
    }

    [Theory, MemberData(nameof(RoundShapes))]
    public void Round_shapes_have_a_closed_coarser_version_with_fewer_facets_and_the_same_extent(string kind)
    {
        var fine = Make(kind);
        var coarse = fine.Coarser!;
        Assert.NotNull(coarse);
        // At least 30% of the triangles have to go.
        Assert.InRange(coarse.TriangleCount, 1, fine.TriangleCount * 0.7);
        Assert.InRange(fine.CoarseError, 1e-4f, 0.2f);
        // it winds outwards and holds nearly the same volume; its outline stays within the stated error
        Assert.InRange(Volume(coarse) / Volume(fine), 0.75f, 1.01f);
        for (int i = 0; i < 3; i++)
        {
            // The stated error is a distance, so each side of the bounds may move in or out by
            // that much and no further.
            Assert.InRange(coarse.BoundsMax[i], fine.BoundsMax[i] - fine.CoarseError, fine.BoundsMax[i] + fine.CoarseError);
            Assert.InRange(coarse.BoundsMin[i], fine.BoundsMin[i] - fine.CoarseError, fine.BoundsMin[i] + fine.CoarseError);
        }
        // one level only, and the same object each time
        Assert.Null(coarse.Coarser);
        Assert.Same(coarse, fine.Coarser);
    }

    [Fact]
    public void Plain_parts_are_kept_as_they_are_and_round_ones_are_placed_where_they_were()
    {
        var red = new Color(1, 0, 0);
        var b = new MeshBuilder()
            .Box(new Vector3(-3, 0, 0), Vector3.One, red)
            .PushTransform(Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(0, 5, 0))
            .Sphere(Vector3.Zero, 1f, C, 10, 7)
            .PopTransform()
            .Box(new Vector3(3, 0, 0), Vector3.One, red);
        var fine = b.Build();
        var coarse = fine.Coarser!;
        // the boxes, before and after the sphere, are the same triangles in the same order
        Assert.Equal(fine.Positions[..24], coarse.Positions[..24]);
        // Counted from the end, because the coarser sphere has fewer vertices and shifts where the
        // last box starts. A box has 24 vertices, four for each of six faces.
        Assert.Equal(fine.Positions[^24..], coarse.Positions[^24..]);
        Assert.Equal(fine.Colors[^24..], coarse.Colors[^24..]);
        // The sphere's centre is raised to 5 and its radius doubled to 2, so its top is at 7.
        Assert.Equal(new Vector3(0, 7, 0).Y, coarse.BoundsMax.Y, 3);
        // the error is in the mesh's own units: the sphere was scaled by two
        Assert.Equal(2 * Mesh.Sphere(1f, segments: 10, rings: 7).CoarseError, fine.CoarseError, 5);

        // With no round part there is nothing to simplify, and Coarser is null instead of a copy.
        Assert.Null(new MeshBuilder().Box(Vector3.Zero, Vector3.One, C).Plane(Vector3.Zero, Vector2.One, C).Build().Coarser);
    }

    [Fact]
    public void Added_meshes_bring_their_coarser_version_and_a_change_in_place_drops_it()
    {
        var part = Mesh.Capsule(0.5f, 2f, segments: 10);
        var merged = new MeshBuilder()
            .Add(part, Matrix4x4.CreateTranslation(10, 0, 0), new Color(0, 1, 0))
            .Add(Mesh.Box(Vector3.One), Matrix4x4.Identity)
            .Add(part, Matrix4x4.CreateScale(3) * Matrix4x4.CreateTranslation(-10, 0, 0))
            .Build();
        var coarse = merged.Coarser!;
        // The box has no coarser version, so its 12 triangles go in whole beside the two reduced
        // capsules.
        Assert.Equal(2 * part.Coarser!.TriangleCount + 12, coarse.TriangleCount);
        // The largest error among the parts counts, not the sum: scales 1 and 3 give 3 times the
        // part's error, not 4.
        Assert.Equal(3 * part.CoarseError, merged.CoarseError, 5);
        Assert.Equal(new Color(0, 1, 0), coarse.Colors[0]);
        Assert.Equal(merged.BoundsMax.X, coarse.BoundsMax.X, 3);

        // The arrays can be written directly, so the mesh has to be told through MarkChanged; the
        // coarser version built earlier no longer matches the moved vertex.
        merged.Positions[0] += Vector3.UnitY;
        merged.MarkChanged();
        Assert.Null(merged.Coarser);
        Assert.Equal(0, merged.CoarseError);
    }
}
