using System.Text.RegularExpressions;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

/// <summary>Mission 5 of the shipped campaign, the Ghost's, played by the autopilot from the map's load to the result.</summary>
public class SniperBossMissionTests
{
    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void The_autopilot_with_a_fifth_mission_loadout_kills_the_sniper_boss_and_wins(int seed)
    {
        var f = new MissionFixture(seed: seed);
        using var _f = f;
        PlayerContent.RegisterAll();
        // what the first four missions pay for: level 4, the starting rifle upgraded once, the pump gun
        SoldierLinks.Profile = new SoldierProfile { level = 4, slot1Gun = 1, slot1Level = 2, slot2Gun = 2, slot2Level = 1 };
        var states = new List<string>();
        Log.Written += (_, text) =>
        {
            var m = Regex.Match(text, @"^BOSS_SNIPER 6 enters EnemyBossSniper_FSM_(\w+)State$");
            if (m.Success) lock (states) states.Add(m.Groups[1].Value);
        };
        SceneManager.Register(new SceneDefinition("Boot", 0, _ => { }));
        var root = new SceneObject("Global");
        root.DontDestroyOnLoad();
        var gm = root.AddComponent<GameManager>();
        f.World.Step(1 / 50f);
        gm.configMissionRecord = ConfigManager.instance.configMission.GetRecordByKeySearch(5);
        gm.isMainMission = true;
        f.Progress.currentMission = 5;
        f.Progress.UnlockMission(5, 0, 1, ConfigManager.instance.configQuest.GetRecords().Where(q => q.idMission == 5).Select(q => q.id).ToList(), Array.Empty<int>());
        SceneManager.LoadScene(gm.configMissionRecord!.map);

        MissionDefendControl? mission = null;
        Assert.True(f.World.RunUntil(() => (mission = MissionControl.HasInstance ? MissionControl.instance as MissionDefendControl : null)?.playerControl != null, 3f));
        var player = mission!.playerControl!;
        var cam = player.GameObject.GetComponent<SoldierCompanions>()!.cameraRig!.GetComponent<CameraControl>()!;
        player.GameObject.AddComponent<DevAutoShooter>(s => { s.player = player; s.camera = cam; });

        bool ended = f.World.RunUntil(() => f.DialogOpen, 900f, 1f / 50f);
        var boss = mission.enemies.OfType<EnemyBossSniperControl>().SingleOrDefault();
        Assert.True(ended, $"wave {mission.indexWave} of {mission.waves.Count}, player {player.currentHP}, boss {boss?.currentHP}");
        Assert.NotNull(boss);
        Assert.Equal(0, boss!.currentHP);
        Assert.True(player.currentHP > 0, $"the soldier fell; boss states {string.Join(" ", states)}");
        Assert.True(f.Progress.CheckMission(6));

        // the Ghost's states in order: idle (set-up enters it twice), the one walk, then cover and attack in turn, death
        string seq = string.Join(" ", states);
        Assert.Matches(@"^Idle Idle Move Cover( Attack Cover)*( Attack)? Death$", seq);
        Assert.Contains("Attack", states);
    }
}
