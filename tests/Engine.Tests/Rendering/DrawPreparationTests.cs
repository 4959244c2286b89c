/*
 * Checks three steps that prepare drawing: SharedFacets cuts a flat-shaded mesh down to shared
 * vertices, SpriteCover finds the rectangles of a picture worth drawing, and StaticBatcher merges
 * renderers that stay still. The first two are plain calls whose result is compared with the
 * source mesh or sprite. The batcher keeps state between frames, so its tests go through Frame,
 * which wraps the Absorb calls in BeginFrame and EndFrame and returns the renderers that were
 * refused. Those tests run several frames first, since a renderer has to settle before it joins a
 * group.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Rendering;

/// <summary>What the window host does to meshes and pictures before it draws them.</summary>
public class SharedFacetsTests
{
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    public static TheoryData<string> Meshes => new() { "box", "rounded-box", "sphere", "capsule", "cylinder", "ground", "two-colour-box" };

    /// <summary>
    /// The two-colour box is two unit cubes touching at x = 0.5, so the same positions occur in red
    /// and in blue and must not lend each other a colour.
    /// </summary>
    static Mesh Make(string kind) => kind switch
    {
        "box" => Mesh.Box(new Vector3(1, 2, 3)),
        "rounded-box" => Mesh.RoundedBox(new Vector3(1, 1, 1), 0.2f, segments: 2),
        "sphere" => Mesh.Sphere(0.5f, segments: 10, rings: 7),
        "capsule" => Mesh.Capsule(0.5f, 2f, segments: 10),
        "cylinder" => Mesh.Cylinder(0.5f, 1f, segments: 12),
        "ground" => Mesh.Ground(40, 10, Red, Blue),
        "two-colour-box" => new MeshBuilder().Box(Vector3.Zero, Vector3.One, Red).Box(new Vector3(1, 0, 0), Vector3.One, Blue).Build(),
        _ => throw new ArgumentException(kind),
    };

    [Theory, MemberData(nameof(Meshes))]
    public void Every_triangle_keeps_its_corners_and_winding_and_ends_on_a_corner_with_its_own_normal_and_colour(string kind)
    {
        var mesh = Make(kind);
        var f = SharedFacets.Build(mesh);
        Assert.NotNull(f.Indices);
        Assert.Equal(mesh.TriangleCount, f.TriangleCount);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var src = new[] { mesh.Positions[mesh.Indices[t * 3]], mesh.Positions[mesh.Indices[t * 3 + 1]], mesh.Positions[mesh.Indices[t * 3 + 2]] };
            var dst = new[] { f.Positions[f.Indices![t * 3]], f.Positions[f.Indices[t * 3 + 1]], f.Positions[f.Indices[t * 3 + 2]] };
            // the same corners, turned round (never mirrored)
            int shift = Array.IndexOf(dst, src[0]);
            // IndexOf gives -1 when the first corner is missing, and a negative shift would make
            // the modulo below meaningless.
            Assert.True(shift >= 0, $"triangle {t} lost a corner");
            // With shift 1 the result reads c, a, b: source 0 is found at 1, source 1 at 2 and
            // source 2 at (2 + 1) % 3 = 0. A mirrored triangle a, c, b fails at k = 1.
            for (int k = 0; k < 3; k++) Assert.Equal(src[k], dst[(k + shift) % 3]);
            var n = Vector3.Normalize(Vector3.Cross(src[1] - src[0], src[2] - src[0]));
            // Normal and colour are checked on the third index alone, because the other two
            // corners may be vertices that carry a neighbouring facet's values.
            int last = f.Indices[t * 3 + 2];
            Assert.True(Vector3.Dot(f.Normals[last], n) > 0.9999f, $"triangle {t}: last corner has another facet's normal");
            // the GPU takes 8-bit colours, so corners whose colours match there are one vertex
            var want = mesh.Colors[mesh.Indices[t * 3]];
            Assert.Equal((want.R8, want.G8, want.B8, want.A8), (f.Colors[last].R8, f.Colors[last].G8, f.Colors[last].B8, f.Colors[last].A8));
        }
    }

    [Theory]
    [InlineData("box", 8, 12)]          // 8 corners, a few copied where three faces meet
    [InlineData("sphere", 0, 0)]
    [InlineData("capsule", 0, 0)]
    public void Corners_are_shared_so_a_mesh_has_far_fewer_vertices_than_its_facets_have_corners(string kind, int atLeast, int atMost)
    {
        var mesh = Make(kind);
        var f = SharedFacets.Build(mesh);
        Assert.True(f.VertexCount <= mesh.TriangleCount, $"{f.VertexCount} vertices for {mesh.TriangleCount} triangles");
        Assert.True(f.VertexCount * 2 <= mesh.VertexCount, $"{f.VertexCount} of {mesh.VertexCount}");
        // Zero for atMost means no exact range is known, so the sphere and the capsule are held to
        // the two ratios above.
        if (atMost > 0) Assert.InRange(f.VertexCount, atLeast, atMost);
    }

    [Fact]
    public void A_mesh_past_sixteen_bit_indices_becomes_a_plain_list_of_lit_corners()
    {
        // 200 x 200 cells of alternating colours: far more distinct corners than 16-bit indices reach
        var b = new MeshBuilder();
        for (int i = 0; i < 200; i++)
            for (int j = 0; j < 200; j++)
                b.Plane(new Vector3(i, 0, j), new Vector2(1, 1), (i + j) % 2 == 0 ? Red : Blue);
        var mesh = b.Build();
        var f = SharedFacets.Build(mesh);
        // Null indices mean the vertices are read in order, three to a triangle. Nothing is shared
        // then, so the loop below can demand the right normal on all vertices and not just on last
        // corners.
        Assert.Null(f.Indices);
        Assert.Equal(mesh.TriangleCount * 3, f.VertexCount);
        for (int i = 0; i < f.VertexCount; i++) Assert.Equal(Vector3.UnitY, f.Normals[i]);
    }
}

public class SpriteCoverTests
{
    /// <summary>
    /// Makes a clear sprite and raises the alpha byte of the given pixels. In a 64-wide sprite,
    /// pixel (40, 20) has its alpha at (20 * 64 + 40) * 4 + 3 = 5283.
    /// </summary>
    static Sprite WithDots(int w, int h, params (int X, int Y)[] dots)
    {
        var s = new Sprite(w, h);
        foreach (var (x, y) in dots) s.Pixels[(y * w + x) * 4 + 3] = 200;
        return s;
    }

    /// <summary>
    /// Right and bottom edges are exclusive: a rectangle at 0 with width 16 holds pixel 15 but not
    /// 16.
    /// </summary>
    static bool Covered(List<SpriteCover.Rect> rects, int x, int y) =>
        rects.Exists(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height);

    [Theory]
    [InlineData(40, 20)]   // inside a tile
    [InlineData(16, 16)]   // on a tile corner: bilinear reads it from the three tiles before as well
    [InlineData(0, 0)]
    [InlineData(63, 31)]   // last pixel
    public void Every_pixel_a_filtered_draw_reads_from_a_visible_pixel_stays_inside_the_cover(int x, int y)
    {
        var s = WithDots(64, 32, (x, y));
        var rects = SpriteCover.Build(s);
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int px = x + dx, py = y + dy;
                // Neighbours beyond the picture have no pixel to cover, as happens for the dots at
                // (0, 0) and (63, 31).
                if (px < 0 || py < 0 || px >= 64 || py >= 32) continue;
                Assert.True(Covered(rects, px, py), $"({px},{py}) next to ({x},{y}) is left out");
            }
        // A dot and its neighbours touch at most four 16-pixel tiles, here 1024 of 2048 pixels, so
        // the cover may take no more than half the picture.
        Assert.True(SpriteCover.Coverage(rects, s) <= 4 * 16 * 16 / (64f * 32f));
    }

    [Fact]
    public void Empty_pictures_have_no_cover_and_full_ones_are_whole_rows_without_overlap()
    {
        Assert.Empty(SpriteCover.Build(new Sprite(50, 20)));
        var full = new Sprite(50, 20);
        for (int i = 3; i < full.Pixels.Length; i += 4) full.Pixels[i] = 255;
        var rects = SpriteCover.Build(full);
        // The 20 rows split into a band of 16 and a remainder of 4, and the tiles across each band
        // are joined into one rectangle of the full 50 pixels.
        Assert.Equal(new[] { new SpriteCover.Rect(0, 0, 50, 16), new SpriteCover.Rect(0, 16, 50, 4) }, rects);
        Assert.Equal(1f, SpriteCover.Coverage(rects, full), 3);
    }
}

public class StaticBatcherTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    static readonly Color Wood = new(0.6f, 0.4f, 0.2f);
    /// <summary>
    /// White leaves a tint unchanged when multiplied in, so the merged mesh can be searched for the
    /// exact tint. The cube reaches half a unit from its centre, which the expected bounds rely on.
    /// </summary>
    readonly Mesh _crate = Mesh.Box(Vector3.One, Color.White);

    MeshRenderer Crate(Vector3 at, Color? tint = null)
    {
        var o = new SceneObject("Crate");
        o.Transform.Position = at;
        return MeshRenderer.Create(o, _crate, tint ?? Wood);
    }

    /// <summary>
    /// Cells of 10 put x = 1 and x = 4 in one patch and x = 35 in another, and a settle time of 3
    /// keeps the warm-up to a few frames.
    /// </summary>
    static StaticBatcher Batcher() => new() { SettleFrames = 3, JoinEvery = 1, CellSize = 10 };

    /// <summary>One frame as the host runs it; returns the renderers the host still draws on their own.</summary>
    static List<MeshRenderer> Frame(StaticBatcher b, IEnumerable<MeshRenderer> renderers)
    {
        b.BeginFrame();
        // ToList is needed: Where is lazy, and without it Absorb would first run when the caller
        // reads the result, after EndFrame.
        var alone = renderers.Where(r => !b.Absorb(r, r.Transform.LocalToWorld)).ToList();
        b.EndFrame();
        return alone;
    }

    static void Frames(StaticBatcher b, int n, params MeshRenderer[] rs) { for (int i = 0; i < n; i++) Frame(b, rs); }

    [Fact]
    public void Still_renderers_become_one_mesh_per_patch_in_world_space_with_their_tints()
    {
        var b = Batcher();
        var a = Crate(new Vector3(1, 0, 1));
        var c = Crate(new Vector3(4, 0, 2), new Color(1, 0, 0));
        var far = Crate(new Vector3(35, 0, 1));
        // On the first frame nothing has settled, so all three are still drawn on their own.
        Assert.Equal(3, Frame(b, new[] { a, c, far }).Count);
        Frames(b, 4, a, c, far);
        Assert.Empty(Frame(b, new[] { a, c, far }));

        Assert.Equal(2, b.Groups.Count);
        var near = b.Groups.Single(g => g.Count == 2).Mesh!;
        Assert.Equal(2 * _crate.TriangleCount, near.TriangleCount);
        // Crates at (1, 0, 1) and (4, 0, 2), widened by half a unit, span 0.5 to 4.5 in x and 0.5
        // to 2.5 in z.
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), near.BoundsMin);
        Assert.Equal(new Vector3(4.5f, 0.5f, 2.5f), near.BoundsMax);
        Assert.Contains(Wood, near.Colors);
        Assert.Contains(new Color(1, 0, 0), near.Colors);
    }

    public static TheoryData<string> Changes => new() { "moved", "tinted", "mesh changed", "hidden", "destroyed", "made unlit", "see-through" };

    [Theory, MemberData(nameof(Changes))]
    public void A_change_takes_the_renderer_out_of_its_group_at_once(string change)
    {
        var b = Batcher();
        var a = Crate(new Vector3(1, 0, 1));
        var c = Crate(new Vector3(3, 0, 1));
        Frames(b, 5, a, c);
        var before = b.Groups.Single().Mesh!;
        Mesh? retired = null;
        // Subscribed after the group has formed, so what is caught here comes from the change
        // below and not from the build-up.
        b.Retired += m => retired = m;

        // Hidden and destroyed renderers are not handed to Absorb at all, so the batcher has to
        // notice their absence by the end of the frame.
        bool handedIn = true;
        switch (change)
        {
            case "moved": a.Transform.Position += new Vector3(0, 0.01f, 0); break;
            case "tinted": a.Tint = new Color(1, 1, 1); break;
            case "mesh changed": a.Mesh = Mesh.Sphere(0.5f); break;
            case "hidden": handedIn = false; break;
            case "destroyed": a.GameObject.Destroy(); _world.Step(1 / 60f); handedIn = false; break;
            case "made unlit": a.Unlit = true; break;
            case "see-through": a.Tint = Wood.WithAlpha(0.5f); break;
        }
        var alone = Frame(b, handedIn ? new[] { a, c } : new[] { c });

        Assert.Equal(handedIn ? new[] { a } : Array.Empty<MeshRenderer>(), alone);
        // The old merged mesh is reported through Retired as the same instance, and the group
        // carries on with a different mesh holding just the crate at x = 3.
        Assert.Same(before, retired);
        var g = b.Groups.Single();
        Assert.Equal(1, g.Count);
        Assert.Equal(_crate.TriangleCount, g.Mesh!.TriangleCount);
        Assert.Equal(new Vector3(2.5f, -0.5f, 0.5f), g.Mesh.BoundsMin);
    }

    [Fact]
    public void Moving_see_through_huge_and_always_drawn_renderers_are_never_merged()
    {
        var b = Batcher();
        var moving = Crate(Vector3.Zero);
        var glass = Crate(new Vector3(2, 0, 0), Wood.WithAlpha(0.4f));
        var ground = MeshRenderer.Create(new SceneObject("Ground"), Mesh.Plane(200, 200));
        var marker = Crate(new Vector3(4, 0, 0));
        marker.AlwaysDraw = true;
        // Ten frames are well past the settle time of 3, so a renderer still alone at the end was
        // refused and not merely waiting.
        for (int i = 0; i < 10; i++)
        {
            moving.Transform.Position = new Vector3(0, 0, i * 0.1f);
            Assert.Equal(4, Frame(b, new[] { moving, glass, ground, marker }).Count);
        }
        Assert.Empty(b.Groups);
    }
}
