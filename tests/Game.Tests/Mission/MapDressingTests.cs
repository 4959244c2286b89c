/*
 * Builds maps in headless worlds and inspects the meshes their dressing produces. The theory
 * dresses a bare kit for each configured layout and looks for colliders and tall vertices inside
 * the fighting area. The fact builds one mission map twice and compares the backdrop's vertices.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

/// <summary>A map's dressing is looks only: it must not change where anyone can stand, hide or shoot.</summary>
public class MapDressingTests
{
    public static IEnumerable<object[]> Maps => ConfigMaps.Maps.Select(m => new object[] { m.LayoutName });

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_dressing_has_no_collider_and_nothing_taller_than_rubble_in_the_fight(string layout)
    {
        using var world = World.CreateHeadless();
        var kit = new MapKit(ConfigMaps.Find(layout)!, MissionMaps.ThemeOf(layout));
        MapDressing.Dress(kit);
        var root = kit.Finish();

        Assert.Empty(root.GetComponentsInChildren<Collider>(true));
        var renderers = root.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Contains(renderers, r => r.GameObject.Name == "Backdrop");
        // Both meshes must exist, otherwise the height check below could pass on a map with no
        // dressing.
        Assert.Contains(renderers, r => r.GameObject.Name == "Dressing");
        var tall = new List<string>();
        foreach (var r in renderers)
            foreach (var p in r.Mesh!.Positions)
            {
                // Mesh positions are local, so they are moved to world space first. A vertex at
                // (3, 0.8, 10) fails; one at (20, 5, 10) passes, being outside the 17-unit half
                // width.
                var w = Vector3.Transform(p, r.Transform.LocalToWorld);
                // the players' row, the enemies' cover and their ways in
                if (MathF.Abs(w.X) < 17 && w.Z > -2 && w.Z < 33 && w.Y > 0.5f) { tall.Add($"{r.GameObject.Name} at {w}"); break; }
            }
        Assert.True(tall.Count == 0, string.Join("; ", tall.Take(5)));
    }

    [Fact]
    public void The_same_map_is_dressed_the_same_way_every_time()
    {
        // Each call builds in its own world, which is disposed on return, so the positions are
        // copied to an array first.
        Vector3[] Backdrop()
        {
            using var world = World.CreateHeadless();
            var map = MissionMaps.Builders[ConfigMaps.SceneName(1)]();
            return map.GetComponentsInChildren<MeshRenderer>(true).First(r => r.GameObject.Name == "Backdrop").Mesh!.Positions.ToArray();
        }
        Assert.Equal(Backdrop(), Backdrop());
    }
}
