/*
 * Checks the camera's projection from several sides: world to screen, screen back to a ray, the
 * matrices against those helpers, visibility and the choice of main camera. MakeCamera places a
 * camera in the headless world, and the tests pass `Screen` as the picture size unless they are
 * about the canvas default. Canvas.CurrentSize is static, so it is saved on construction and put
 * back in Dispose to keep a changed size from reaching other tests.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    readonly Vector2 _savedSize = Canvas.CurrentSize;
    static readonly Vector2 Screen = new(1280, 720);
    public void Dispose() { Canvas.CurrentSize = _savedSize; _world.Dispose(); }

    static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60)
    {
        var o = new SceneObject("cam");
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.FromEuler(euler);
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    [Fact]
    public void Right_up_and_ahead_land_where_a_player_expects()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 90);
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10), Screen);
        // A point straight ahead lands in the middle of the picture; Z is its distance ahead of
        // the camera and turns negative behind it.
        Assert.Equal(640f, ahead.X, 2); Assert.Equal(360f, ahead.Y, 2); Assert.Equal(10f, ahead.Z, 3);
        // at 90 degrees the top edge is as far up as the point is ahead
        var top = cam.WorldToScreenPoint(new Vector3(0, 10, 10), Screen);
        Assert.Equal(0f, top.Y, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(3, 0, 10), Screen).X > 640);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -10), Screen).Z < 0);
    }

    [Fact]
    public void Screen_rays_pass_back_through_the_projected_points()
    {
        var cam = MakeCamera(new Vector3(3, 4, -5), new Vector3(20, -35, 0), fov: 55);
        var rnd = new Random(4);
        for (int i = 0; i < 50; i++)
        {
            var p = cam.Transform.Position + cam.Transform.Forward * (2 + (float)rnd.NextDouble() * 40)
                    + cam.Transform.Right * ((float)rnd.NextDouble() * 6 - 3) + cam.Transform.Up * ((float)rnd.NextDouble() * 4 - 2);
            var s = cam.WorldToScreenPoint(p, Screen);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y), Screen);
            var toP = p - ray.Origin;
            // Projects the point onto the ray, which gives the nearest point only while Direction
            // has length 1. The tolerance grows with the distance, to 0.04 at 40 units.
            var closest = ray.GetPoint(Vector3.Dot(toP, ray.Direction));
            Assert.True(Vector3.Distance(closest, p) < 1e-3f * toP.Length(), $"ray misses {p} by {Vector3.Distance(closest, p)}");
        }
    }

    [Fact]
    public void View_and_projection_matrices_agree_with_the_screen_helpers()
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(10, 30, 0));
        var p = new Vector3(4, 1, 12);
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(p, cam.ViewMatrix), 1), cam.ProjectionMatrix(Screen.X / Screen.Y));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var s = cam.WorldToScreenPoint(p, Screen);
        Assert.Equal((ndc.X + 1) / 2 * Screen.X, s.X, 2);
        // Normalised Y points up and screen Y down, hence 1 - Y here where the line above has X +
        // 1.
        Assert.Equal((1 - ndc.Y) / 2 * Screen.Y, s.Y, 2);
        Assert.InRange(ndc.Z, -1, 1);
    }

    [Fact]
    public void Canvas_size_is_the_default_screen_and_visibility_follows_the_frustum()
    {
        Canvas.CurrentSize = new Vector2(1600, 720);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(800f, cam.WorldToScreenPoint(new Vector3(0, 0, 5)).X, 2);
        float aspect = Camera.ScreenAspect;
        Assert.True(cam.IsVisible(new Vector3(0, 0, 10), 0.5f, aspect));
        Assert.False(cam.IsVisible(new Vector3(0, 0, -10), 0.5f, aspect));
        // With a 60 degree view and a 1600 by 720 canvas the half width at depth 10 is 10 * 0.577
        // * 2.22, about 12.8, so 40 is far outside.
        Assert.False(cam.IsVisible(new Vector3(40, 0, 10), 0.5f, aspect));
        Assert.True(cam.IsVisible(new Vector3(0, 0, -1), 2f, aspect)); // overlaps the near plane
        Assert.False(cam.IsVisible(new Vector3(0, 0, 900), 1f, aspect));
    }

    [Fact]
    public void Main_is_the_enabled_camera_with_the_highest_depth()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The depths are set apart before Main is asked, so the result does not depend on how a
        // tie is settled.
        b.Depth = -1;
        Assert.Same(a, Camera.Main);
        b.Depth = 2;
        Assert.Same(b, Camera.Main);
        b.GameObject.SetActive(false);
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
