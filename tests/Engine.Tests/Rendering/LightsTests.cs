/*
 * Checks two parts of lighting: how ShadowFrustum fits the sun's shadow map around the camera's
 * view, and which point lights PointLight.Nearest picks for drawing. The shadow tests project
 * world points through the fitted matrix and look at clip coordinates, where -1 to 1 on an axis is
 * inside the map. The point light tests place lights along the X axis of a headless World, so a
 * light's distance from the origin is simply its x.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Rendering;

public class ShadowFrustumTests
{
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.45f, -0.75f, -0.5f));

    static Vector3 Clip(ShadowFrustum f, Vector3 world) => Vector3.Transform(world, f.ViewProjection);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(35f, 10f)]
    [InlineData(-120f, -25f)]
    public void The_view_up_to_the_distance_lies_inside_the_map_whatever_way_the_camera_looks(float yaw, float pitch)
    {
        var rot = MathUtil.FromEuler(new Vector3(pitch, yaw, 0));
        var eye = new Vector3(3, 2, -7);
        const float fov = 60, aspect = 16f / 9, near = 0.1f, distance = 40;
        var f = ShadowFrustum.Fit(eye, rot, fov, aspect, near, distance, Sun, 1024);
        // Half height and half width of the view at depth 1. Scaled by z they give the corners of
        // a slice: at 40 deep, about 23.1 up and 41.1 sideways.
        float ty = MathF.Tan(fov * MathUtil.Deg2Rad / 2), tx = ty * aspect;
        foreach (float z in new[] { near, distance * 0.5f, distance })
            foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var corner = eye + Vector3.Transform(new Vector3(sx * tx * z, sy * ty * z, z), rot);
                var c = Clip(f, corner);
                Assert.InRange(c.X, -1f, 1f);
                Assert.InRange(c.Y, -1f, 1f);
                Assert.InRange(c.Z, -1f, 1f);
            }
        // something up towards the sun (a roof over the camera) still casts: it is in the map, nearer the sun
        var roof = eye - Sun * 20;
        // Sun is the way the light travels, so the roof lies 20 units back towards its source.
        // Smaller clip Z is nearer the sun, and staying at or above -1 means the roof is not cut
        // off.
        Assert.InRange(Clip(f, roof).Z, -1f, Clip(f, eye).Z);
    }

    [Fact]
    public void Walking_slides_the_map_by_whole_texels_so_shadow_edges_stay_put()
    {
        const int texels = 512;
        var rot = MathUtil.FromEuler(new Vector3(10, 20, 0));
        var a = ShadowFrustum.Fit(new Vector3(0, 2, 0), rot, 60, 1.6f, 0.1f, 30, Sun, texels);
        var b = ShadowFrustum.Fit(new Vector3(0.37f, 2, 0.21f), rot, 60, 1.6f, 0.1f, 30, Sun, texels);
        Assert.Equal(a.Max - a.Min, b.Max - b.Min); // the same size
        var post = new Vector3(4, 0.5f, 9);
        // Position within a texel: clip 0.25 maps to 0.625 * 512 = 320, fraction 0. Equal
        // fractions before and after a move mean the map slid by whole texels.
        static float Frac(float clip) { float t = (clip * 0.5f + 0.5f) * texels; return t - MathF.Floor(t); }
        Vector3 pa = Clip(a, post), pb = Clip(b, post);
        // Guards the checks below, which would pass trivially if the map had not moved at all.
        Assert.NotEqual(pa.X, pb.X, 3);
        Assert.Equal(Frac(pa.X), Frac(pb.X), 2);
        Assert.Equal(Frac(pa.Y), Frac(pb.Y), 2);
    }

    [Fact]
    public void Only_spheres_that_reach_the_covered_box_are_kept_as_casters()
    {
        var f = ShadowFrustum.Fit(Vector3.Zero, Quaternion.Identity, 60, 1.6f, 0.1f, 30, -Vector3.UnitY, 1024);
        Assert.True(f.Touches(new Vector3(0, 0, 10), 1));
        Assert.True(f.Touches(new Vector3(0, 30, 10), 1)); // high above, between the sun and the view
        Assert.False(f.Touches(new Vector3(0, 0, -200), 5));
        Assert.False(f.Touches(new Vector3(200, 0, 10), 5));
        // The centre is as far off as in the rejected case above; the radius of 200 alone brings
        // it into the box.
        Assert.True(f.Touches(new Vector3(0, 0, -200), 200)); // a huge one reaches in
    }
}

public class PointLightTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    static PointLight At(float x, float range = 2f, bool active = true)
    {
        var o = new SceneObject("Flash");
        o.Transform.Position = new Vector3(x, 0, 0);
        var l = o.AddComponent<PointLight>(p => p.Range = range);
        if (!active) o.SetActive(false);
        return l;
    }

    [Fact]
    public void The_nearest_shown_lights_within_reach_are_drawn_nearest_first_and_no_more_than_allowed()
    {
        var far = At(50);
        var hidden = At(1, active: false);
        var near = At(3);
        var nearest = At(2);
        var mid = At(10);
        var off = At(4);
        off.Enabled = false;
        var beyond = At(300);
        var picked = new List<PointLight>();

        PointLight.Nearest(Vector3.Zero, 100, 3, picked);
        // The lights at 1 and 4 are nearer than some picked ones but are inactive or disabled, so
        // they take up none of the three places.
        Assert.Equal(new[] { nearest, near, mid }, picked);

        PointLight.Nearest(Vector3.Zero, 100, 8, picked);
        // The same list is passed again and holds just the new picks, so callers can reuse it
        // without clearing.
        Assert.Equal(new[] { nearest, near, mid, far }, picked);

        // a light is counted by the edge of its reach: a wide one at 60 m shines into a view that ends at 40
        var wide = At(60, range: 25);
        PointLight.Nearest(Vector3.Zero, 40, 8, picked);
        // The wide light's reach starts at 60 - 25 = 35, inside 40; the one at 50 with range 2
        // starts at 48 and drops out.
        Assert.Equal(new[] { nearest, near, mid, wide }, picked);
        Assert.DoesNotContain(beyond, picked);
        Assert.DoesNotContain(hidden, picked);
    }

    [Fact]
    public void A_light_of_one_frame_shines_in_the_frame_it_is_switched_on_and_again_when_switched_on_again()
    {
        var shot = At(1);
        shot.Frames = 1;
        var picked = new List<PointLight>();
        PointLight.Nearest(Vector3.Zero, 100, 4, picked);
        Assert.Contains(shot, picked);
        // With Frames at 1 a single step uses the light up, though its object stays active.
        _world.Step(1f / 60);
        PointLight.Nearest(Vector3.Zero, 100, 4, picked);
        Assert.Empty(picked);
        // Switching the object off and on starts the frame count afresh.
        shot.GameObject.SetActive(false);
        shot.GameObject.SetActive(true);
        PointLight.Nearest(Vector3.Zero, 100, 4, picked);
        Assert.Contains(shot, picked);
    }
}
