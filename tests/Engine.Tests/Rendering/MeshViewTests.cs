using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Rendering;

/// <summary>The CPU perspective picture: what is in front hides what is behind, the near plane cuts, fog closes the distance.</summary>
public class MeshViewTests
{
    static Color At(Sprite s, int x, int y)
    {
        int i = (y * s.Width + x) * 4;
        return Color.FromBytes(s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2], s.Pixels[i + 3]);
    }

    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Grey = new(0.5f, 0.5f, 0.5f), Fog = new(0.2f, 0.3f, 0.9f);

    static ViewStyle Style() => new()
    {
        Eye = new Vector3(0, 1, 0), Target = new Vector3(0, 1, 10), FieldOfView = 60, Supersample = 1,
        SkyTop = new Color(0, 0, 0), SkyHorizon = new Color(0, 0, 0), Fog = Fog, FogStart = 50, FogEnd = 60,
    };

    [Fact]
    public void A_near_box_hides_a_far_one_and_the_sky_shows_around_them()
    {
        var box = Mesh.Box(Vector3.One);
        var parts = new[]
        {
            new PortraitPart(box, Matrix4x4.CreateScale(8) * Matrix4x4.CreateTranslation(0, 1, 20), Red, Unlit: true),
            new PortraitPart(box, Matrix4x4.CreateTranslation(0, 1, 5), Green, Unlit: true),
        };
        var s = MeshView.Render(parts, 64, 64, Style());
        Assert.True(At(s, 32, 32).G > 0.9f, $"centre {At(s, 32, 32)}");
        Assert.True(At(s, 32, 23).R > 0.9f, $"above the near box {At(s, 32, 23)}");
        Assert.Equal(new Color(0, 0, 0), At(s, 2, 2));
    }

    [Fact]
    public void Ground_under_the_camera_is_cut_at_the_near_plane_and_fades_into_fog()
    {
        // one big quad from behind the viewer to far beyond the fog: a renderer that drops what crosses the
        // near plane would show no ground at all
        var ground = Mesh.Plane(400, 400, Grey);
        var s = MeshView.Render(new[] { new PortraitPart(ground, Matrix4x4.Identity, Color.White, Unlit: true) }, 64, 64, Style());
        var near = At(s, 32, 62);
        Assert.True(MathF.Abs(near.R - 0.5f) < 0.05f && MathF.Abs(near.B - 0.5f) < 0.05f, $"near ground {near}");
        var horizon = At(s, 32, 32);
        Assert.True(MathF.Abs(horizon.B - Fog.B) < 0.1f && MathF.Abs(horizon.R - Fog.R) < 0.1f, $"far ground {horizon}");
        Assert.Equal(new Color(0, 0, 0), At(s, 32, 10));
    }
}
