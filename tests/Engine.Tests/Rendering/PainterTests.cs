/*
 * Paints shapes onto small canvases and reads single pixels back to check coverage, blending and
 * shape arithmetic. A shape from one of Painter's factory methods, possibly combined or moved,
 * goes to Fill, Stroke or Shadow, while Rect, FillBelow, Glow and Grain work on the canvas
 * directly. Pixel n spans n to n + 1 and y grows downwards, which the expected values depend on.
 * Probes sit well inside or outside an edge unless partial coverage is the point.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Rendering;

public class PainterTests
{
    [Fact]
    public void Shapes_are_solid_inside_clear_outside_and_blended_on_the_edge()
    {
        var p = new Painter(40, 40).Fill(Painter.RoundedRect(0, 0, 40, 40, 12), Color.Red);
        Assert.Equal(1f, p.GetPixel(20, 20).A, 3);
        // The corner's arc is centred on (12, 12), about 16 from this pixel and so beyond the
        // radius of 12. The pixel at (0, 20) lies on the straight part of the same side and is
        // full.
        Assert.Equal(0f, p.GetPixel(0, 0).A, 3); // the rounded corner
        Assert.Equal(1f, p.GetPixel(0, 20).A, 3);

        var c = new Painter(40, 40).Fill(Painter.Circle(20, 20, 10.5f), Color.White);
        // a pixel centred half a pixel inside the edge is about half covered
        Assert.InRange(c.GetPixel(30, 20).A, 0.4f, 0.6f);
        Assert.Equal(0f, c.GetPixel(35, 20).A, 3);

        var s = new Painter(100, 100).Fill(Painter.Star(50, 50, 45, 18), Color.White);
        Assert.Equal(1f, s.GetPixel(50, 50).A, 3);
        Assert.Equal(1f, s.GetPixel(50, 8).A, 3);   // the top point
        Assert.Equal(0f, s.GetPixel(20, 12).A, 3);  // between two points

        var r = new Painter(40, 40).Fill(Painter.Ring(20, 20, 12, 4), Color.White);
        Assert.Equal(1f, r.GetPixel(32, 20).A, 3);
        Assert.Equal(0f, r.GetPixel(20, 20).A, 3);  // the hole
        Assert.Equal(0f, r.GetPixel(37, 20).A, 3);
    }

    [Fact]
    public void A_stroke_is_a_band_inside_the_edge_and_a_gradient_runs_top_to_bottom()
    {
        var p = new Painter(40, 40).Stroke(Painter.RoundedRect(0, 0, 40, 40, 0), 4, Color.White);
        Assert.Equal(1f, p.GetPixel(1, 20).A, 3);
        Assert.Equal(0f, p.GetPixel(20, 20).A, 3);

        // The rectangle overshoots the canvas by one pixel on all sides, so its soft edge falls
        // outside and the probes read the gradient alone.
        var g = new Painter(10, 100).Fill(Painter.RoundedRect(-1, -1, 12, 102, 0), Paint.Vertical(Color.Black, Color.White));
        Assert.True(g.GetPixel(5, 5).R < 0.1f && g.GetPixel(5, 94).R > 0.9f);

        var stops = new Painter(4, 100);
        stops.VerticalGradient((0f, Color.Black), (0.5f, Color.White), (1f, Color.Black));
        // Row 49 ends at the middle stop, so it is almost white, while the first and last rows sit
        // next to the black stops.
        Assert.True(stops.GetPixel(0, 0).R < 0.05f && stops.GetPixel(0, 49).R > 0.95f && stops.GetPixel(0, 99).R < 0.05f);
    }

    [Fact]
    public void Polygons_fill_by_the_even_odd_rule_in_either_winding()
    {
        Vector2[] square = [new(10, 10), new(30, 10), new(30, 30), new(10, 30)];
        var reversed = square.Reverse().ToArray();
        foreach (var outline in new[] { square, reversed })
        {
            // the outer square traced again around an inner square leaves a hole
            Vector2[] withHole = [.. outline, new(10, 10), new(15, 15), new(15, 25), new(25, 25), new(25, 15), new(15, 15), new(10, 10)];
            // A ray from (20, 20) crosses the inner and the outer square, an even count, so the
            // point is outside; from (12, 20) it crosses an odd number of edges. The link between
            // (10, 10) and (15, 15) is walked both ways and cancels out.
            var p = new Painter(40, 40).Fill(Painter.Polygon(withHole), Color.White);
            Assert.Equal(1f, p.GetPixel(12, 20).A, 3);
            Assert.Equal(0f, p.GetPixel(20, 20).A, 3);
            Assert.Equal(0f, p.GetPixel(35, 20).A, 3);
        }
        // fewer than three points paint nothing
        Assert.Equal(0f, new Painter(8, 8).Fill(Painter.Polygon([new(0, 0), new(8, 8)]), Color.White).GetPixel(4, 4).A, 3);
    }

    [Fact]
    public void Combined_and_moved_shapes_paint_where_their_parts_say()
    {
        var a = Painter.Circle(15, 20, 10);
        var b = Painter.Circle(25, 20, 10);
        var p = new Painter(60, 40);
        // Along the centre row the circles span 5 to 25 and 15 to 35, so x = 20 is in both and x =
        // 8 is in the first alone. Subtracting swaps the two results.
        p.Fill(Painter.Intersect(a, b), Color.White);
        Assert.Equal(1f, p.GetPixel(20, 20).A, 3);
        Assert.Equal(0f, p.GetPixel(8, 20).A, 3);

        var cut = new Painter(60, 40).Fill(Painter.Subtract(a, b), Color.White);
        Assert.Equal(1f, cut.GetPixel(8, 20).A, 3);
        Assert.Equal(0f, cut.GetPixel(20, 20).A, 3);

        // doubled about the origin then moved: the circle lands at (45,30) with radius 10, far from where it began
        var moved = new Painter(60, 40).Fill(Painter.Transform(Painter.Circle(10, 10, 5), new Vector2(25, 10), 2), Color.White);
        Assert.Equal(1f, moved.GetPixel(45, 30).A, 3);
        // This pixel is 7.5 from the new centre, inside the doubled radius of 10 but outside the 5
        // it had before scaling.
        Assert.Equal(1f, moved.GetPixel(52, 30).A, 3);
        Assert.Equal(0f, moved.GetPixel(10, 10).A, 3);

        var grown = new Painter(40, 40).Fill(Painter.Offset(Painter.Circle(20, 20, 5), 6), Color.White);
        // The pixel is 9.5 from the centre: outside the circle of 5, inside the grown one of 11.
        Assert.Equal(1f, grown.GetPixel(29, 20).A, 3);
    }

    [Fact]
    public void A_shadow_spreads_past_the_shape_it_falls_from()
    {
        var p = new Painter(60, 60).Shadow(Painter.RoundedRect(20, 20, 20, 20, 0), 16, Color.Black);
        Assert.Equal(1f, p.GetPixel(30, 30).A, 2);
        Assert.InRange(p.GetPixel(44, 30).A, 0.05f, 0.95f); // four pixels out, inside the blur
        Assert.Equal(0f, p.GetPixel(55, 30).A, 3);
    }

    [Theory]
    [InlineData(10.3f, 1f, 10, 0.7f)]  // a one-pixel bar straddling two pixels covers each by its share
    [InlineData(10.3f, 1f, 11, 0.3f)]
    [InlineData(10f, 0.5f, 10, 0.5f)]  // half a pixel wide is half covered
    [InlineData(10f, 3f, 12, 1f)]
    public void A_rect_covers_each_pixel_by_the_area_it_takes(float x, float w, int px, float alpha)
    {
        var p = new Painter(20, 4);
        // The bar fills the canvas from top to bottom, so alpha depends on the horizontal overlap
        // alone. From 10.3 to 11.3 it takes 0.7 of pixel 10 and 0.3 of pixel 11.
        p.Rect(x, 0, w, 4, Color.White);
        Assert.Equal(alpha, p.GetPixel(px, 1).A, 3);
    }

    [Fact]
    public void Hills_glow_and_grain_stay_in_range()
    {
        var p = new Painter(20, 20);
        p.FillBelow(_ => 10.5f, Color.White);
        Assert.Equal(0f, p.GetPixel(5, 9).A, 3);
        Assert.Equal(0.5f, p.GetPixel(5, 10).A, 3);
        Assert.Equal(1f, p.GetPixel(5, 15).A, 3);

        // The glow lies above the hill's edge at 10.5, on pixels that are still clear, so its
        // colour is not mixed with the white. The corner is about 11 away, past the radius of 4.
        p.Glow(10, 5, 4, Color.Red);
        Assert.True(p.GetPixel(10, 5).R > 0.5f && p.GetPixel(0, 0).A == 0f);

        // White leaves no headroom, so any upward grain would overflow a byte if it were not
        // clamped.
        p.Clear(Color.White);
        p.Grain(0.5f, 3);
        var sprite = p.ToSprite();
        Assert.Equal(20 * 20 * 4, sprite.Pixels.Length); // grain over white clamps rather than wrapping to black
        // Red bytes alone are sampled. Grain of 0.5 may darken white to about half, whereas a
        // wrapped value would land near zero.
        Assert.True(sprite.Pixels.Where((_, i) => i % 4 == 0).All(b => b >= 128));
    }

    [Fact]
    public void A_picture_needs_a_size()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Painter(0, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Painter(10, -1));
    }
}
