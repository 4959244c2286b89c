/*
 * Plays mission 1 from scene load to result dialog, once with an automatic shooter and once with
 * an idle soldier. Boot prepares the game manager and the saved progress, then loads the map; the
 * test waits for the soldier, attaches its quest listener and runs fixed steps of 1/50 s until the
 * dialog opens. Win and loss are then judged by the soldier's health, the logged quest data and
 * whether mission 2 was unlocked.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

/// <summary>Whole missions of the shipped data with the real soldier, from the map scene's load to the result dialog.</summary>
public class FullMissionTests
{
    /// <summary>
    /// Record, mission flag and progress are set before LoadScene, so that they are in place when
    /// the mission starts. The caller owns the returned fixture and has to dispose it.
    /// </summary>
    internal static (MissionFixture f, GameManager gm) Boot(int mission, int seed)
    {
        var f = new MissionFixture(seed: seed);
        PlayerContent.RegisterAll();
        SceneManager.Register(new SceneDefinition("Boot", 0, _ => { }));
        var root = new SceneObject("Global");
        root.DontDestroyOnLoad();
        var gm = root.AddComponent<GameManager>();
        f.World.Step(1 / 50f);
        gm.configMissionRecord = ConfigManager.instance.configMission.GetRecordByKeySearch(mission);
        gm.isMainMission = true;
        f.Progress.currentMission = mission;
        // The mission gets its own progress record with its quests, which the tests later read for
        // their states.
        f.Progress.UnlockMission(mission, 0, 1, ConfigManager.instance.configQuest.GetRecords().Where(q => q.idMission == mission).Select(q => q.id).ToList(), Array.Empty<int>());
        // The unlock above counts as a write, so the counter is cleared to leave the mission's own
        // writes.
        f.Progress.missionWrites = 0;
        SceneManager.LoadScene(gm.configMissionRecord!.map);
        return (f, gm);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void A_soldier_that_shoots_the_nearest_enemy_wins_mission_one_and_unlocks_mission_two(int seed)
    {
        var (f, _) = Boot(1, seed);
        using var _f = f;
        MissionDefendControl? m = null;
        // The control and its soldier appear some frames after the load. The condition stores the
        // control in `m` on every check, and a missing control simply counts as not ready.
        Assert.True(f.World.RunUntil(() => (m = MissionControl.HasInstance ? MissionControl.instance as MissionDefendControl : null)?.playerControl != null, 3f));
        QuestLog.instance.OnCollectData += d => f.Logged.Add(d);
        var player = m!.playerControl!;
        var cam = player.GameObject.GetComponent<SoldierCompanions>()!.cameraRig!.GetComponent<CameraControl>()!;
        player.GameObject.AddComponent<DevAutoShooter>(s => { s.player = player; s.camera = cam; });

        // The limit of 240 s is simulated time, at most about 12,000 steps.
        bool won = f.World.RunUntil(() => f.DialogOpen, 240f, 1f / 50f);
        Assert.True(won, $"wave {m.indexWave} of {m.waves.Count}, {m.totalEnemyDead}/{m.totalEnemyWave} dead, player {player.currentHP}");
        Assert.True(player.currentHP > 0);
        // `indexWave` moves on when a wave is cleared, so after the last wave it equals the number
        // of waves.
        Assert.Equal(m.waves.Count, m.indexWave);
        Assert.Contains(f.Logged, d => d.questType == QuestType.QuestVictory && d.isVictoryMission);
        Assert.Contains(f.Logged, d => d.questType == QuestType.QuestGunType);
        Assert.True(f.Progress.CheckMission(2));
        // One entry is logged per kill, and the mission's waves add up to five enemies.
        Assert.Equal(5, f.Logged.Count(d => d.questType == QuestType.QuestKill));
        var quests = f.Progress.missions[1].mainQuests;
        Assert.Contains(quests.Values, s => s == QuestStatus.Completed);
    }

    [Fact]
    public void A_soldier_that_does_nothing_dies_and_the_mission_is_lost()
    {
        var (f, _) = Boot(1, seed: 5);
        using var _f = f;
        MissionDefendControl? m = null;
        Assert.True(f.World.RunUntil(() => (m = MissionControl.HasInstance ? MissionControl.instance as MissionDefendControl : null)?.playerControl != null, 3f));
        QuestLog.instance.OnCollectData += d => f.Logged.Add(d);
        var player = m!.playerControl!;
        // Current and total health are lowered together, so the soldier still starts at full
        // health but falls well within the time limit.
        player.currentHP = player.totalHP = 120; // a short fight
        bool lost = f.World.RunUntil(() => f.DialogOpen, 480f, 1f / 50f);
        Assert.True(lost, $"player {player.currentHP}/{player.totalHP}, enemies {MissionFixture.Alive(m).Count}");
        Assert.True(player.currentHP <= 0);
        Assert.Contains(f.Logged, d => d.questType == QuestType.QuestVictory && !d.isVictoryMission);
        Assert.False(f.Progress.CheckMission(2));
        Assert.All(f.Progress.missions[1].mainQuests.Values, s => Assert.Equal(QuestStatus.NotCompleted, s));
    }
}
