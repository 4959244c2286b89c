using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;
using Kit = Bulwark.Game.UiKit.Ui;

namespace Bulwark.Game.Tests.Ui;

public class PainterTests
{
    [Fact]
    public void Shapes_are_solid_inside_clear_outside_and_blended_on_the_edge()
    {
        var p = new UiPainter(40, 40).Fill(UiPainter.RoundedRect(0, 0, 40, 40, 12), Color.Red);
        Assert.Equal(1f, p.GetPixel(20, 20).A, 3);
        Assert.Equal(0f, p.GetPixel(0, 0).A, 3); // the rounded corner
        Assert.Equal(1f, p.GetPixel(0, 20).A, 3);

        var c = new UiPainter(40, 40).Fill(UiPainter.Circle(20, 20, 10.5f), Color.White);
        // a pixel centred half a pixel inside the edge is about half covered
        Assert.InRange(c.GetPixel(30, 20).A, 0.4f, 0.6f);
        Assert.Equal(0f, c.GetPixel(35, 20).A, 3);

        var s = new UiPainter(100, 100).Fill(UiPainter.Star(50, 50, 45, 18), Color.White);
        Assert.Equal(1f, s.GetPixel(50, 50).A, 3);
        Assert.Equal(1f, s.GetPixel(50, 8).A, 3);   // the top point
        Assert.Equal(0f, s.GetPixel(20, 12).A, 3);  // between two points
    }

    [Fact]
    public void A_stroke_is_a_band_inside_the_edge_and_a_gradient_runs_top_to_bottom()
    {
        var p = new UiPainter(40, 40).Stroke(UiPainter.RoundedRect(0, 0, 40, 40, 0), 4, Color.White);
        Assert.Equal(1f, p.GetPixel(1, 20).A, 3);
        Assert.Equal(0f, p.GetPixel(20, 20).A, 3);

        var g = new UiPainter(10, 100).Fill(UiPainter.RoundedRect(-1, -1, 12, 102, 0), Paint.Vertical(Color.Black, Color.White));
        Assert.True(g.GetPixel(5, 5).R < 0.1f && g.GetPixel(5, 94).R > 0.9f);
    }
}

[Collection("World")]
public class KitButtonTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_kit_button_shows_its_disabled_look_and_does_not_click()
    {
        int clicks = 0;
        var root = Kit.FullScreen(null, "Root");
        var button = Kit.Button(root, "Go", Vector2.Zero, new Vector2(200, 60), () => clicks++);
        var look = button.GameObject.GetComponent<KitButton>()!;
        _world.Step(1 / 60f);
        Assert.Equal(ButtonLook.Normal, look.Look);
        var normal = look.skin!.Sprite;

        button.Interactable = false;
        _world.Step(1 / 60f);
        button.Click();
        Assert.Equal(ButtonLook.Disabled, look.Look);
        Assert.NotSame(normal, look.skin.Sprite);
        Assert.Equal(Palette.TextDisabled, look.label!.Color);
        Assert.Equal(0, clicks);
        // same size, same style: the pictures are shared
        Assert.Same(normal, UiPictures.Button(ButtonStyle.Primary, ButtonLook.Normal, 200, 60));
    }
}
