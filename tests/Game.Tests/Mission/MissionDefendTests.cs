/*
 * Tests the rules of a defend mission on small tables written inside each test. Tables turns the
 * rows into CSV overrides, the fixture starts the mission from them, and Run moves simulated time
 * on while Kill ends enemies at once. The first wave is there about one second after the start,
 * which is why many tests run 1.1 s before they act. Results are read from the control, the logged
 * quest data, the saved progress and the log. The last test leaves missions aside and uses the
 * cover dispenser alone.
 */
using Bulwark.Engine;
using static Bulwark.Game.Tests.MissionFixture;

namespace Bulwark.Game.Tests;

public class MissionDefendTests
{
    /// <summary>
    /// Rows are given without their header. Missing extras still produce a table with a header and
    /// no rows, while missing quests leave ConfigQuest out of the overrides.
    /// </summary>
    static Dictionary<string, string> Tables(string[] missions, string[] waves, string[]? extras = null, string[]? quests = null)
    {
        var t = new Dictionary<string, string>
        {
            ["ConfigMission"] = Csv(MissionHeader, missions),
            ["ConfigWaves"] = Csv(WaveHeader, waves),
            ["ConfigMissionExtra"] = Csv(ExtraHeader, extras ?? Array.Empty<string>()),
        };
        if (quests != null) t["ConfigQuest"] = Csv(QuestHeader, quests);
        return t;
    }

    [Fact]
    public void An_empty_wave_list_wins_one_second_after_set_up_and_opens_the_dialog_three_seconds_later()
    {
        using var f = new MissionFixture(Tables(
            new[] { "1,A,1,Map_001,Defend,Map_001,15,\"\"", "2,B,1,Map_002,Defend,Map_002,15,\"11\"" },
            new[] { "11,\"1\",\"1\",\"0\",\"1\"" },
            new[] { "22,2,Bx,1,Map_002,Defend,Map_002,9,\"11\"", "23,2,By,1,Map_002,Defend,Map_002,9,\"11\"" }));
        var m = f.Start(1);
        Assert.NotNull(m.configScene);
        // The runs add up to either side of the two deadlines: 0.9 s and 1.1 s around the win at 1
        // s, then 3.9 s and 4.2 s around the dialog at 4 s.
        f.Run(0.9f);
        Assert.DoesNotContain(f.Logged, d => d.questType == QuestType.QuestVictory);
        f.Run(0.2f);
        var victory = Assert.Single(f.Logged, d => d.questType == QuestType.QuestVictory);
        Assert.True(victory.isVictoryMission);
        Assert.Equal(1, victory.numberCondition);
        // the next mission and its extra mission (the later row of two) are unlocked once
        var record = f.Progress.missions[2];
        Assert.Equal((2, 23, 1), (record.id, record.idExtra, record.chapter));
        Assert.Equal((2, 23), (f.Progress.currentMission, f.Progress.currentExtraMission));
        Assert.Equal(1, f.Progress.missionWrites);
        f.Run(2.8f);
        Assert.False(f.DialogOpen);
        f.Run(0.3f);
        Assert.True(f.DialogOpen);
        Assert.NotNull(m.playerControl);
    }

    /// <summary>
    /// The first case is a mission that is its own next one, the second an ordinary step from 3 to
    /// 4. In both the next record is already there.
    /// </summary>
    [Theory]
    [InlineData(20, 20)]
    [InlineData(3, 4)]
    public void Replaying_a_mission_whose_next_record_exists_writes_nothing(int mission, int next)
    {
        using var f = new MissionFixture(Tables(
            new[] { $"{mission},A,1,Map_001,Defend,Map_001,15,\"\"", $"{next},N,2,Map_001,Defend,Map_001,15,\"\"" }, Array.Empty<string>()));
        f.Progress.UnlockMission(next, 0, 2, new[] { 1 }, Array.Empty<int>());
        // The preparing unlock is itself a write, so the counter starts again from zero.
        f.Progress.missionWrites = 0;
        var m = f.Start(mission);
        Assert.Equal(next, m.nextMission);
        // 4.5 s reaches past the win at 1 s and the dialog at 4 s.
        f.Run(4.5f);
        Assert.Equal(0, f.Progress.missionWrites);
        Assert.True(f.DialogOpen);
    }

    [Fact]
    public void The_kill_that_ends_a_wave_creates_the_next_wave_in_the_same_frame()
    {
        using var f = new MissionFixture(Tables(
            new[] { "1,A,1,Map_001,Defend,Map_001,15,\"11,12\"" },
            new[] { "11,\"1,1\",\"1,1\",\"0,2\",\"1,2\"", "12,\"1,1,1\",\"2,1,2\",\"0,2,4\",\"1,2,3\"" }));
        var m = f.Start(1);
        f.Run(1.1f);
        // Both enemies exist although the second has a delay of 2, so the delays do not hold back
        // their creation.
        Assert.Equal((0, 2), (m.indexWave, m.enemies.Count));
        Kill(m.enemies[0]);
        Assert.Equal((0, 2), (m.indexWave, m.enemies.Count));
        Kill(m.enemies[1]);
        // No frame is run after the kill, so the next wave comes from the kill itself. Dead
        // enemies stay in the list, which gives 2 + 3 = 5, while `totalEnemyWave` counts the new
        // wave's 3.
        Assert.Equal((1, 5, 3), (m.indexWave, m.enemies.Count, m.totalEnemyWave));
        // Skipping the two dead enemies leaves the new wave, whose waypoints follow the last
        // column of its row.
        Assert.Equal(new[] { 1, 2, 3 }, m.enemies.Skip(2).Cast<EnemyAssaultControl>().Select(e => e.currentWaypoint));
        foreach (var e in m.enemies.Skip(2).ToList()) Kill(e);
        Assert.Equal(2, m.indexWave);
        Assert.Contains(f.Logged, d => d.questType == QuestType.QuestVictory && d.isVictoryMission);
        Assert.Equal(5, f.Logged.Count(d => d.questType == QuestType.QuestKill));
    }

    [Fact]
    public void A_wave_with_more_enemies_than_delays_ends_when_the_enemies_it_created_are_dead()
    {
        using var f = new MissionFixture(Tables(
            new[] { "1,A,1,Map_001,Defend,Map_001,15,\"11,12\"", "2,B,1,Map_002,Defend,Map_002,15,\"11\"" },
            new[] { "11,\"1,1,1\",\"1,1,1\",\"0,2\",\"1,2,3\"", "12,\"1\",\"1\",\"0\",\"1\"" }));
        var m = f.Start(1);
        f.Run(1.1f);
        // The row names three enemies but two delays, so two are created. The total must be 2 as
        // well, or the wave would wait for a third death that cannot come.
        Assert.Equal((2, 2), (m.enemies.Count, m.totalEnemyWave));
        foreach (var e in m.enemies.ToList()) Kill(e);
        // The list holds the two dead enemies and the single one of the second wave.
        Assert.Equal((1, 3), (m.indexWave, m.enemies.Count));
    }

    /// <summary>
    /// Mission 2 is in the table so that there is something to unlock, and a wrong win would show
    /// in the progress.
    /// </summary>
    static readonly string[] OneWave = { "1,A,1,Map_001,Defend,Map_001,15,\"11\"", "2,B,1,Map_002,Defend,Map_002,15,\"11\"" };
    static readonly string[] TwoEnemies = { "11,\"1,1\",\"1,1\",\"0,0\",\"1,2\"" };

    [Fact]
    public void A_lost_mission_stays_lost_when_its_last_enemies_die_afterwards()
    {
        using var f = new MissionFixture(Tables(OneWave, TwoEnemies));
        var m = f.Start(1);
        f.Run(1.1f);
        // The damage is far above the soldier's health, so one hit decides the mission. The
        // enemies die in the same frame, before any time passes.
        m.playerControl!.OnPlayerTakeDamage(10_000_000);
        foreach (var e in Alive(m)) Kill(e); // the soldier's grenade on its fuse
        f.Run(3.5f);
        Assert.Equal(MissionOutcome.Lost, m.outcome);
        Assert.Contains(Log.Recent, l => l.Text == "Mission started: main 1");
        // The time and the kills are those of the moment of defeat; the two later deaths do not
        // count.
        Assert.Contains(Log.Recent, l => l.Text.StartsWith("Mission lost: main 1, 1.1 s, 0 kills"));
        Assert.DoesNotContain(Log.Recent, l => l.Text.StartsWith("Mission won"));
        // Clearing the wave after the defeat must not move the mission on to its end.
        Assert.Equal(0, m.indexWave);
        Assert.DoesNotContain(f.Logged, d => d.questType == QuestType.QuestVictory && d.isVictoryMission);
        Assert.False(f.Progress.missions.ContainsKey(2));
        Assert.Equal(1, f.Progress.currentMission);
        Assert.True(f.DialogOpen);
    }

    [Fact]
    public void A_won_mission_stays_won_when_the_soldier_is_hit_afterwards()
    {
        using var f = new MissionFixture(Tables(OneWave, TwoEnemies));
        var m = f.Start(1);
        f.Run(1.1f);
        foreach (var e in Alive(m)) Kill(e);
        int hp = m.playerControl!.currentHP;
        // The hit comes right after the winning kill, with no frame between. The soldier must
        // ignore it altogether, so his health is compared with the value before it.
        m.playerControl.OnPlayerTakeDamage(10_000_000);
        f.Run(3.5f);
        Assert.Equal(MissionOutcome.Won, m.outcome);
        Assert.Contains(Log.Recent, l => l.Text.StartsWith("Mission won: main 1, 1.1 s, 2 kills"));
        Assert.Equal(hp, m.playerControl.currentHP);
        Assert.False(m.playerControl.isDead);
        Assert.DoesNotContain(f.Logged, d => d.questType == QuestType.QuestVictory && !d.isVictoryMission);
    }

    [Fact]
    public void Winning_an_extra_mission_unlocks_the_main_mission_after_its_own()
    {
        using var f = new MissionFixture(Tables(
            new[] { "2,A,1,Map_002,Defend,Map_002,15,\"11\"", "3,B,2,Map_001,Defend,Map_001,15,\"11\"" },
            new[] { "11,\"1\",\"1\",\"0\",\"1\"" },
            new[] { "22,2,Ax,1,Map_002,Defend,Map_002,9,\"\"", "33,3,Bx,2,Map_001,Defend,Map_001,9,\"11\"" }));
        // Extra mission 22 belongs to main mission 2 and has no waves, so it is won after one
        // second. What opens is main mission 3 with its extra mission 33 in chapter 2.
        f.Start(2, isMain: false, extraId: 22);
        f.Run(1.2f);
        Assert.Equal((3, 33, 2), (f.Progress.currentMission, f.Progress.currentExtraMission, f.Progress.currentChapter));
    }

    [Fact]
    public void The_rain_signal_comes_once_at_five_seconds_and_only_when_the_draw_shows_rain()
    {
        int rainy = 0;
        for (int seed = 1; seed <= 9; seed++)
        {
            using var f = new MissionFixture(Tables(new[] { "1,A,1,Map_001,Defend,Map_001,15,\"11\"" }, new[] { "11,\"1\",\"1\",\"0\",\"1\"" }), seed);
            var m = f.Start(1);
            int signals = 0;
            m.OnRainWeather += () => signals++;
            // Whether it rains is already decided when the mission has started, so the expected
            // number of signals is known before time runs.
            bool shown = m.configScene!.rainWeather!.ActiveSelf;
            f.Run(4.9f);
            Assert.Equal(0, signals);
            // This goes on to 10.9 s, long enough for a signal repeated after another five seconds
            // to be counted.
            f.Run(6f);
            Assert.Equal(shown ? 1 : 0, signals);
            if (shown) rainy++;
        }
        // Nine seeds must give at least one rainy and one dry mission, so that both cases above
        // have been tried.
        Assert.InRange(rainy, 1, 8);
    }

    [Fact]
    public void The_cover_dispenser_never_hands_out_a_taken_spot_and_keeps_the_current_one_when_all_are_taken()
    {
        using var b = new BattleFixture();
        // Path 1 gets four spots, numbered 0 to 3, and becomes the dispenser's cover path.
        b.Paths(1, "LowCover", "LowCover", "LowCover", "LowCover");
        var spots = EnemyWaypointControl.instance;
        spots.BindCoverPath();
        spots.lsCurrentPos.AddRange(new[] { 1, 2 });
        spots.currentPos = 2;
        // The choice is random, so it is repeated twenty times. With two of four spots taken there
        // is a free one on the first draw, and the count of 2 shows that drawing does not use the
        // spots up.
        for (int i = 0; i < 20; i++)
        {
            var taken = spots.lsCurrentPos.ToList();
            int got = spots.RandomWaypointControl();
            Assert.DoesNotContain(got, taken);
            Assert.Equal(2, spots.lsCurrentPos.Count);
        }
        spots.lsCurrentPos.Clear();
        spots.lsCurrentPos.AddRange(new[] { 0, 1, 2, 3 });
        spots.currentPos = 3;
        // With no spot free the dispenser returns `currentPos`, here 3, and leaves the list of
        // taken spots as it was.
        Assert.Equal(3, spots.RandomWaypointControl());
        Assert.Equal(new[] { 0, 1, 2, 3 }, spots.lsCurrentPos);
    }
}
