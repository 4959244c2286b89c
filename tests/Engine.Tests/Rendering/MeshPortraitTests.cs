using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Rendering;

/// <summary>The CPU picture of a model: framed, depth-tested, lit by its facets, transparent around it.</summary>
public class MeshPortraitTests
{
    static Color At(Sprite s, int x, int y)
    {
        int i = (y * s.Width + x) * 4;
        return Color.FromBytes(s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2], s.Pixels[i + 3]);
    }

    [Fact]
    public void The_nearer_part_hides_the_farther_and_the_border_stays_clear()
    {
        var box = Mesh.Box(Vector3.One);
        // a red box behind a smaller green one, both seen from the front (+Z towards the viewer)
        var parts = new[]
        {
            new PortraitPart(box, Matrix4x4.CreateTranslation(0, 0, -1), new Color(1, 0, 0), Unlit: true),
            new PortraitPart(box, Matrix4x4.CreateScale(0.4f) * Matrix4x4.CreateTranslation(0, 0, 1), new Color(0, 1, 0), Unlit: true),
        };
        var s = MeshPortrait.Render(parts, 64, 64, Vector3.UnitX, Vector3.UnitY, new PortraitStyle { OutlineWidth = 0, Padding = 0.1f });
        var centre = At(s, 32, 32);
        Assert.True(centre.G > 0.9f && centre.R < 0.1f, $"centre {centre}");
        var side = At(s, 12, 32);
        Assert.True(side.R > 0.9f && side.G < 0.1f, $"side {side}");
        Assert.Equal(0, At(s, 1, 1).A);
    }

    [Fact]
    public void A_facet_towards_the_light_is_brighter_than_one_away_from_it()
    {
        var parts = new[] { new PortraitPart(Mesh.Box(Vector3.One), Matrix4x4.Identity, Color.White) };
        // seen from a corner so the top and the front both show; light from above
        var right = Vector3.Normalize(new Vector3(1, 0, -1));
        var up = Vector3.Normalize(new Vector3(0, 1, 0) + new Vector3(0.3f, 0, 0.3f));
        var style = new PortraitStyle { OutlineWidth = 0, LightDirection = -Vector3.UnitY, Rim = 0 };
        var s = MeshPortrait.Render(parts, 64, 64, right, up, style);
        float top = At(s, 32, 12).R, low = At(s, 32, 52).R;
        Assert.True(top > low + 0.1f, $"top {top} low {low}");
    }
}
