using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Rendering;

public class LensDropTilesTests
{
    // 16x8 texels in 4x2 tiles of 4x4; one drop texel at (5, 2) in tile (1, 0), alpha 200
    static LensDropTiles OneDrop(int x = 5, int y = 2, byte alpha = 200)
    {
        var s = new Sprite(16, 8);
        s.Pixels[(y * 16 + x) * 4 + 3] = alpha;
        return new LensDropTiles(s, 4, 2);
    }

    static List<(int, int, int)> Runs(LensDropTiles t, float amount)
    {
        var runs = new List<(int Row, int First, int Count)>();
        t.WetRuns(amount, runs);
        return runs.Select(r => (r.Row, r.First, r.Count)).ToList();
    }

    [Theory]
    // a drop shows once the lens is wetter than 1 - its alpha; dry lenses shade nothing
    [InlineData(0f, false)]
    [InlineData(0.2f, false)]
    [InlineData(0.23f, true)]
    [InlineData(1f, true)]
    public void A_tile_is_wet_exactly_when_its_drop_can_show(float amount, bool wet)
    {
        var runs = Runs(OneDrop(), amount);
        Assert.Equal(wet ? new List<(int, int, int)> { (0, 1, 1) } : new(), runs);
    }

    [Fact]
    public void A_drop_on_a_tile_edge_wets_the_neighbour_that_filters_it_in()
    {
        // texel x 4 starts tile 1: tile 0's last pixels read it through the filter; y 3 is next to row 1
        var runs = Runs(OneDrop(x: 4, y: 3), 0.5f);
        Assert.Equal(new List<(int, int, int)> { (0, 0, 2), (1, 0, 2) }, runs);
        Assert.Equal(200 / 255f, OneDrop(x: 4, y: 3).MaxAlpha(0, 1), 4);
    }

    [Fact]
    public void Neighbouring_wet_tiles_of_a_row_are_one_run_and_the_count_is_of_tiles()
    {
        var s = new Sprite(16, 8);
        for (int x = 0; x < 16; x++) s.Pixels[(6 * 16 + x) * 4 + 3] = 255;
        var t = new LensDropTiles(s, 4, 2);
        var runs = new List<(int Row, int First, int Count)>();
        Assert.Equal(4, t.WetRuns(0.1f, runs));
        Assert.Equal(new[] { (1, 0, 4) }, runs.Select(r => (r.Row, r.First, r.Count)));
    }
}
