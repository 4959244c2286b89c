using Bulwark.Engine;

namespace Bulwark.Game.Tests;

/// <summary>A marksman at the end of each kind of entry path can be fought from the player's spots, so its wave ends.</summary>
public class MarksmanStandTests
{
    // a wall, a wagon end and a crate stack: cover taller than a marksman aiming over the top
    [Theory]
    [InlineData("Map_004", 1)]
    [InlineData("Map_004", 2)]
    [InlineData("Map_005", 1)]
    [InlineData("Map_005", 3)]
    public void A_marksman_that_has_reached_its_stand_can_be_shot_and_the_mission_won(string map, int path)
    {
        var tables = new Dictionary<string, string>
        {
            ["ConfigMission"] = MissionFixture.Csv(MissionFixture.MissionHeader, $"1,Stand,1,{map},Defend,{map},15,\"1\""),
            ["ConfigWaves"] = MissionFixture.Csv(MissionFixture.WaveHeader, $"1,\"3\",\"7\",\"0\",\"{path}\""),
        };
        using var f = new MissionFixture(tables, seed: 1);
        PlayerContent.RegisterAll();
        SceneManager.Register(new SceneDefinition("Boot", 0, _ => { }));
        var root = new SceneObject("Global");
        root.DontDestroyOnLoad();
        var gm = root.AddComponent<GameManager>();
        f.World.Step(1 / 50f);
        gm.configMissionRecord = ConfigManager.instance.configMission.GetRecordByKeySearch(1);
        gm.isMainMission = true;
        f.Progress.currentMission = 1;
        SceneManager.LoadScene(map);
        MissionDefendControl? m = null;
        Assert.True(f.World.RunUntil(() => (m = MissionControl.HasInstance ? MissionControl.instance as MissionDefendControl : null)?.playerControl != null, 3f));
        var player = m!.playerControl!;

        // the player holds fire until the marksman kneels at its stand
        EnemySniperControl? sniper = null;
        Assert.True(f.World.RunUntil(() => (sniper = m.enemies.OfType<EnemySniperControl>().FirstOrDefault())?.currentState == sniper?.coverState, 60f));
        var cam = player.GameObject.GetComponent<SoldierCompanions>()!.cameraRig!.GetComponent<CameraControl>()!;
        player.GameObject.AddComponent<DevAutoShooter>(s => { s.player = player; s.camera = cam; });

        bool won = f.World.RunUntil(() => { player.currentHP = player.totalHP; return f.DialogOpen; }, 240f, 1f / 50f);
        Assert.True(won, $"marksman {sniper!.currentHP} hp in {sniper.currentState?.GetType().Name} at {sniper.Transform.Position}");
        Assert.Equal(0, sniper.currentHP);
    }
}
