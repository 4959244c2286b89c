/*
 * Checks that the map layouts, their paths and the wave tables agree with each other. Creating a
 * layout fills the path registry and the cover dispenser, so the tests instantiate the prefab
 * without playing a mission. By convention the highest-numbered path holds the cover spots, and
 * the lower ones are the ways in that waves refer to. The walking test asks a real enemy agent for
 * routes, and the wave test goes through main and extra missions alike.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

public class MapLayoutTests
{
    /// <summary>
    /// Tags that an enemy cover spot may carry; low cover has no left or right side.
    /// </summary>
    static readonly string[] CoverTags = { EnemyAssaultControl.TagHighCoverLeft, EnemyAssaultControl.TagHighCoverRight, EnemyAssaultControl.TagLowCover };

    public static IEnumerable<object[]> Maps => ConfigMaps.Maps.Select(m => new object[] { m.SceneName });

    [Theory]
    [MemberData(nameof(Maps))]
    public void Each_map_has_its_paths_cover_spots_player_row_and_hidden_rain(string scene)
    {
        using var f = new MissionFixture();
        var info = ConfigMaps.Find(scene)!;
        var map = Resources.Instantiate(MissionMaps.LayoutPrefix + info.LayoutName)!;
        var config = map.GetComponent<MissionDefendConfig>()!;

        Assert.Equal(info.PathCount, PathRegistry.Count);
        // The cover path is found by number: with six paths registered it is `Path_6`.
        var cover = PathRegistry.Find("Path_" + PathRegistry.Count)!.Waypoints;
        Assert.All(cover, w => Assert.Contains(w.GameObject.Tag, CoverTags));
        // Entry path k has to end exactly on cover spot k, counted from 1, so an enemy that walks
        // in stops in cover. Spot 0 is not checked against an entry.
        for (int k = 1; k <= info.EntryPaths; k++)
        {
            var path = PathRegistry.Find("Path_" + k)!;
            Assert.Equal(cover[k].Position, path.Waypoints[^1].Position);
            Assert.True(path.Waypoints[0].Position.Z > 40, "entries start beyond the fight");
        }
        // A BossPath of 0 means that the map has no boss path.
        if (info.BossPath != 0) Assert.NotNull(PathRegistry.Find("Path_" + info.BossPath));

        // the dispenser took the cover path
        Assert.Equal(cover.Count, EnemyWaypointControl.instance.waypoints.Length);

        var spots = config.pathPlayer!.lsWaypoint;
        Assert.True(spots.Count >= 3);
        // The player's spots must run in strictly rising X, so two spots at the same X fail as
        // well.
        for (int i = 1; i < spots.Count; i++) Assert.True(spots[i].Position.X > spots[i - 1].Position.X);
        Assert.All(spots, s =>
        {
            Assert.Contains(s.GameObject.Tag, new[] { PlayerPaths.TagHighCover, PlayerPaths.TagLowCover });
            // The spot's box has to be a trigger, which detects the soldier without blocking him.
            Assert.True(s.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
        });
        Assert.False(config.rainWeather!.ActiveSelf);

        // every solid piece a bullet can meet has a surface that a hit effect is made for
        foreach (var c in map.GetComponentsInChildren<Collider>(true).Where(c => !c.IsTrigger))
            Assert.Contains(c.Tag, BattleLayers.SurfaceTags);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void An_enemy_can_walk_from_each_cover_spot_to_every_other(string scene)
    {
        using var f = new MissionFixture();
        var info = ConfigMaps.Find(scene)!;
        Resources.Instantiate(MissionMaps.LayoutPrefix + info.LayoutName);
        var cover = PathRegistry.Find("Path_" + PathRegistry.Count)!.Waypoints;
        var agent = Resources.Instantiate(EnemyTemplates.Prefix + "Enemy_Assault")!.GetComponent<NavAgent>()!;
        // One step is run before the agent is asked for its first route.
        f.World.Step(0.02f);
        var stuck = new List<string>();
        for (int a = 0; a < cover.Count; a++)
            for (int b = 0; b < cover.Count; b++)
            {
                if (a == b) continue;
                // Each pair starts from a fresh warp, so the previous route has no influence. Both
                // directions are tried: four spots make 12 pairs. Failures are gathered so that
                // the message names them all.
                agent.Warp(cover[a].Position);
                if (!agent.SetDestination(cover[b].Position)) stuck.Add($"{a}->{b}");
            }
        Assert.True(stuck.Count == 0, $"no way on {scene}: {string.Join(", ", stuck)}");
    }

    [Fact]
    public void Every_mission_wave_fits_the_map_it_is_played_on()
    {
        using var f = new MissionFixture();
        var config = ConfigManager.instance;
        var rows = config.configMission.GetRecords().Select(m => (m.scene, m.lsWave))
            .Concat(config.configMissionExtra.GetRecords().Select(m => (m.scene, m.lsWave)));
        foreach (var (scene, waveIds) in rows)
        {
            var info = ConfigMaps.Find(scene);
            Assert.True(info != null, $"no map {scene}");
            Assert.True(MissionMaps.Builders.ContainsKey(info!.LayoutName));
            foreach (int id in waveIds)
            {
                var wave = config.configWaves.GetRecordByKeySearch(id)!;
                // The last path is the cover path and no way in, so with six paths a wave may use
                // 1 to 5.
                Assert.All(wave.lsPath, p => Assert.InRange(p, 1, info.PathCount - 1));
                // more cover spots than soldiers alive at once
                Assert.True(wave.lsEnemy.Count < 12, $"wave {id} has {wave.lsEnemy.Count} enemies");
                foreach (int kind in wave.lsEnemy)
                    Assert.True(Resources.HasTemplate(EnemyTemplates.Prefix + config.configEnemy.GetRecordByKeySearch(kind)!.template));
            }
        }
    }

    [Fact]
    public void Map_scenes_are_registered_from_build_index_four_in_map_order()
    {
        using var f = new MissionFixture();
        // Index and list position are tied together: the third map must sit at FirstMapIndex + 2,
        // so reordering the list moves the build indexes too.
        for (int i = 0; i < ConfigMaps.Maps.Count; i++)
            Assert.Equal(GameScenes.FirstMapIndex + i, SceneManager.GetDefinition(ConfigMaps.Maps[i].SceneName)!.BuildIndex);
    }
}
