using System.Text.RegularExpressions;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

/// <summary>
/// The machine bosses' missions of the shipped campaign, played by the autopilot from the map's load to the
/// result with the soldier a player would bring there, and the boss's course read back from the log.
/// </summary>
public class BossMissionTests
{
    // What a player brings to each boss, reckoned from the shipped tables for one who completed two of the three
    // quests of each earlier mission: the level rule gives at most one level per result, the cash earned buys the
    // guns below (with their upgrades) once they unlock, and the player wears the best head the level unlocks.
    public static readonly TheoryData<int, string, SoldierProfile> Campaign = new()
    {
        // level 17 (Commando head, +10 %), 12,700 earned: Stalker 74 at level 3 (6,300), Hawk DMR (1,500)
        { 10, "Juggernaut", new SoldierProfile { level = 17, idCurrentHead = 4, slot1Gun = 5, slot1Level = 3, slot2Gun = 3, slot2Level = 1 } },
        // level 25 (Commando head, +10 %), 27,000 earned: Viper X at level 2 (7,900), Longbow (4,500)
        { 15, "Vulture", new SoldierProfile { level = 25, idCurrentHead = 4, slot1Gun = 9, slot1Level = 2, slot2Gun = 7, slot2Level = 1 } },
        // level 33 (Trooper head, +20 %), 47,000 earned: Viper X at level 4 (19,400), Windrunner at level 2 (11,400)
        { 20, "Dreadnought", new SoldierProfile { level = 33, idCurrentHead = 5, slot1Gun = 9, slot1Level = 4, slot2Gun = 11, slot2Level = 2 } },
    };

    // the transitions each boss may make, read from its state entries in the log
    static readonly Dictionary<string, (string from, string to)[]> Moves = new()
    {
        ["EnemyBossMachine"] = [("Idle", "Idle"), ("Idle", "Move"), ("Move", "Cover"), ("Cover", "Attack"), ("Attack", "Cover")],
        ["EnemyBossHelicopter"] = [("Idle", "Move"), ("Move", "Idle"), ("Move", "Attack"), ("Idle", "Attack"), ("Attack", "Idle")],
        ["EnemyBossWarShip"] = [("Idle", "Move"), ("Move", "Idle"), ("Idle", "Attack"), ("Attack", "Idle")],
    };

    [Theory]
    [MemberData(nameof(Campaign))]
    public void The_autopilot_wins_the_boss_mission_and_the_boss_goes_through_its_states_in_order(int mission, string boss, SoldierProfile profile)
    {
        // one fixed draw per mission: the autopilot is no match for every draw of the later infantry waves
        var f = new MissionFixture(seed: mission + 3);
        using var _f = f;
        PlayerContent.RegisterAll();
        SoldierLinks.Profile = profile;
        var states = new List<string>();
        Log.Written += (_, text) =>
        {
            var entry = Regex.Match(text, @"^BOSS_\w+ \d+ enters (EnemyBoss\w+)$");
            if (entry.Success) lock (states) states.Add(entry.Groups[1].Value);
        };
        SceneManager.Register(new SceneDefinition("Boot", 0, _ => { }));
        var root = new SceneObject("Global");
        root.DontDestroyOnLoad();
        var gm = root.AddComponent<GameManager>();
        f.World.Step(1 / 50f);
        gm.configMissionRecord = ConfigManager.instance.configMission.GetRecordByKeySearch(mission);
        gm.isMainMission = true;
        f.Progress.currentMission = mission;
        f.Progress.UnlockMission(mission, 0, 1, ConfigManager.instance.configQuest.GetRecords().Where(q => q.idMission == mission).Select(q => q.id).ToList(), Array.Empty<int>());
        SceneManager.LoadScene(gm.configMissionRecord!.map);

        MissionDefendControl? m = null;
        Assert.True(f.World.RunUntil(() => (m = MissionControl.HasInstance ? MissionControl.instance as MissionDefendControl : null)?.playerControl != null, 3f));
        var player = m!.playerControl!;
        Assert.Equal(profile.level, player.level);
        var cam = player.GameObject.GetComponent<SoldierCompanions>()!.cameraRig!.GetComponent<CameraControl>()!;
        player.GameObject.AddComponent<DevAutoShooter>(s => { s.player = player; s.camera = cam; });

        var bar = player.GameObject.GetComponent<SoldierCompanions>()!.hud!.GetComponentInChildren<HudBossBar>(true)!;
        bool barShown = false;
        bool over = f.World.RunUntil(() =>
        {
            barShown |= bar.panel!.ActiveSelf && bar.textName!.Value.StartsWith(boss.ToUpperInvariant());
            return f.DialogOpen;
        }, 900f, 1f / 50f);
        var bossControl = m.enemies.OfType<EnemyBossMachineryControl>().SingleOrDefault();
        Assert.True(over, $"wave {m.indexWave} of {m.waves.Count}, {m.totalEnemyDead}/{m.totalEnemyWave} dead, player {player.currentHP}, boss {bossControl?.currentHP} at {bossControl?.Transform.Position}, states {string.Join(" ", states)}");
        Assert.True(player.currentHP > 0, $"lost at wave {m.indexWave}, {m.totalEnemyDead}/{m.totalEnemyWave} dead, boss {bossControl?.currentHP}; boss states {string.Join(" ", states)}");
        Assert.Equal(m.waves.Count, m.indexWave);
        Assert.NotNull(bossControl);
        Assert.Equal(boss, bossControl!.BossName);
        Assert.Equal(0, bossControl.currentHP);
        Assert.True(barShown, "the boss bar never showed the boss");
        Assert.False(bar.panel!.ActiveSelf);

        var kind = bossControl.GetType().Name.Replace("Control", "");
        var seen = states.Select(s => s.Replace(kind + "_FSM_", "").Replace("State", "")).ToList();
        Assert.Equal("Idle", seen[0]);
        Assert.Equal("Death", seen[^1]);
        Assert.Equal(1, seen.Count(s => s == "Death"));
        Assert.Equal("Move", seen.First(s => s != "Idle"));
        var allowed = Moves[kind];
        for (int i = 1; i < seen.Count - 1; i++)
            Assert.True(allowed.Contains((seen[i - 1], seen[i])), $"{seen[i - 1]} -> {seen[i]} in {string.Join(" ", seen)}");
    }
}
