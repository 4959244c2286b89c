/*
 * Plays small missions from replaced tables and checks how their quests are judged, paid and
 * starred. Each test picks quest rows for Fixture, writes their stored status with Stored, and
 * only then calls Start, since a star depends on the status held before the mission. The mission
 * is then ended either by killing the wave, as Win does, or by sending reports straight to
 * QuestLog. The results are read back from the fixture's Progress.
 */
using Bulwark.Engine;
using static Bulwark.Game.Tests.MissionFixture;

namespace Bulwark.Game.Tests;

public class QuestTests
{
    // quests of mission 1: win (cash 100, exp 60), kill 2, head shots 1, keep half the health, assault rifles only, 2 minutes
    static readonly string[] Quests =
    {
        "1,1,0,Win,1,1,100,0,0,0,60,0,0",
        "2,1,0,Kill,2,2,10,0,0,0,5,0,0",
        "3,1,0,Heads,1,5,20,0,0,0,7,0,0",
        "4,1,0,Health,0.5,6,30,0,0,0,9,0,0",
        "5,1,0,Rifle,1,4,40,0,0,0,11,0,0",
        "6,1,0,Quick,2,3,50,0,0,0,13,0,0",
        "7,2,0,Win two,1,1,1,0,0,0,1,0,0",
    };

    /// <summary>
    /// Mission 1 has a single wave of two enemies with no delay, so killing both wins it and also
    /// meets the "kill 2" quest. Csv without rows leaves the extra mission table with only its
    /// header.
    /// </summary>
    static MissionFixture Fixture(string[]? quests = null) => new(new Dictionary<string, string>
    {
        ["ConfigMission"] = Csv(MissionHeader, "1,A,1,Map_001,Defend,Map_001,15,\"91\"", "2,B,1,Map_002,Defend,Map_002,15,\"91\""),
        ["ConfigMissionExtra"] = Csv(ExtraHeader),
        ["ConfigWaves"] = Csv(WaveHeader, "91,\"1,1\",\"1,1\",\"0,0\",\"1,2\""),
        ["ConfigQuest"] = Csv(QuestHeader, quests ?? Quests),
    });

    /// <summary>
    /// Unlocks mission 1 with these quest ids first, then gives each its own status, because the
    /// unlock call takes ids only.
    /// </summary>
    static void Stored(MissionFixture f, params (int id, QuestStatus status)[] quests)
    {
        f.Progress.UnlockMission(1, 0, 1, quests.Select(q => q.id).ToList(), Array.Empty<int>());
        foreach (var q in quests) f.Progress.UpdateQuestLocal(1, q.id, true, q.status);
        f.Progress.currentMission = 1;
    }

    /// <summary>
    /// The first 1.1 seconds bring the wave in, and the last half second lets the deaths lead to
    /// the end of the mission and the judging. Head hits are used so that the head shot quest can
    /// be met as well.
    /// </summary>
    static void Win(MissionFixture f, MissionDefendControl m)
    {
        f.Run(1.1f);
        foreach (var e in MissionFixture.Alive(m)) Kill(e, head: true);
        f.Run(0.5f);
    }

    static QuestStatus Status(MissionFixture f, int quest) => f.Progress.missions[1].mainQuests[quest];

    [Fact]
    public void A_win_judges_every_quest_pays_the_fulfilled_ones_and_stars_the_newly_completed()
    {
        using var f = Fixture();
        Stored(f, (1, QuestStatus.Completed), (2, QuestStatus.NotCompleted), (3, QuestStatus.NotCompleted), (4, QuestStatus.NotCompleted), (5, QuestStatus.NotCompleted), (6, QuestStatus.NotCompleted));
        var m = f.Start(1);
        Win(f, m);
        // win, kill 2, head shot, full health (no hurt reported), no projectile damage at all, well inside 2 minutes
        Assert.All(new[] { 1, 2, 3, 4, 5, 6 }, q => Assert.Equal(QuestStatus.Completed, Status(f, q)));
        Assert.Equal(5, f.Progress.missions[1].mainStar); // the win quest was completed before: no star for it
        // Quest 1 is paid although it was completed before, which makes 250 cash and 105 exp; an
        // earlier completion costs only the star.
        Assert.Equal(100 + 10 + 20 + 30 + 40 + 50, f.Progress.cash);
        Assert.Equal(60 + 5 + 7 + 9 + 11 + 13, f.Progress.exp);
    }

    [Fact]
    public void Winning_again_pays_again_but_adds_no_star_and_losing_marks_every_quest_not_completed()
    {
        using var f = Fixture(new[] { Quests[0], Quests[1] });
        Stored(f, (1, QuestStatus.Completed), (2, QuestStatus.Completed));
        var m = f.Start(1);
        Win(f, m);
        Assert.Equal(0, f.Progress.missions[1].mainStar);
        Assert.Equal(110, f.Progress.cash);

        // The second fixture puts its own Progress in MissionProgress.Current, so the lost mission
        // is recorded in g. Its starting point is the same, two completed quests, which shows that
        // a loss takes a stored completion back.
        using var g = Fixture(new[] { Quests[0], Quests[1] });
        Stored(g, (1, QuestStatus.Completed), (2, QuestStatus.Completed));
        g.Start(1);
        g.Run(1.1f);
        // Five kills exceed the 2 that quest 2 asks for, so its NotCompleted below can only come
        // from the lost mission.
        QuestLog.instance.OnLogData(new QuestLogData { questType = QuestType.QuestKill, numberCondition = 5 });
        QuestLog.instance.OnLogData(new QuestLogData { questType = QuestType.QuestVictory, isVictoryMission = false });
        g.Run(0.5f);
        Assert.Equal(QuestStatus.NotCompleted, Status(g, 1));
        Assert.Equal(QuestStatus.NotCompleted, Status(g, 2));
        Assert.Equal(0, g.Progress.cash);
    }

    /// <summary>
    /// The second victory report always contradicts the first, and the status, cash and stars must
    /// still follow the first. A first win pays 100 + 10 and gives two stars, as both quests were
    /// open; a first loss gives nothing, even when a win is reported after it.
    /// </summary>
    [Theory]
    [InlineData(true, QuestStatus.Completed, 110)]
    [InlineData(false, QuestStatus.NotCompleted, 0)]
    public void A_quest_is_judged_once_by_the_first_end_of_the_mission(bool firstWon, QuestStatus expected, int cash)
    {
        using var f = Fixture(new[] { Quests[0], Quests[1] });
        Stored(f, (1, QuestStatus.NotCompleted), (2, QuestStatus.NotCompleted));
        f.Start(1);
        f.Run(1.1f);
        QuestLog.instance.OnLogData(new QuestLogData { questType = QuestType.QuestKill, numberCondition = 5 });
        QuestLog.instance.OnLogData(new QuestLogData { questType = QuestType.QuestVictory, numberCondition = 1, isVictoryMission = firstWon });
        f.Run(0.5f);
        QuestLog.instance.OnLogData(new QuestLogData { questType = QuestType.QuestVictory, numberCondition = 1, isVictoryMission = !firstWon });
        f.Run(0.5f);
        Assert.Equal(expected, Status(f, 1));
        Assert.Equal(expected, Status(f, 2));
        Assert.Equal(cash, f.Progress.cash);
        Assert.Equal(firstWon ? 2 : 0, f.Progress.missions[1].mainStar);
    }

    /// <summary>
    /// The quest asks for 0.5 and the limit itself counts: 0.5 passes and 0.49 fails.
    /// </summary>
    [Theory]
    [InlineData(0.49f, QuestStatus.NotCompleted)]
    [InlineData(0.5f, QuestStatus.Completed)]
    public void The_health_quest_sees_full_health_until_the_first_hurt_then_the_last_report(float last, QuestStatus expected)
    {
        using var f = Fixture(new[] { Quests[0], Quests[3] });
        Stored(f, (1, QuestStatus.NotCompleted), (4, QuestStatus.NotCompleted));
        var m = f.Start(1);
        f.Run(1.5f);
        var quest = QuestLog.instance.GameObject.GetComponentInChildren<QuestHP>()!;
        Assert.Equal(1f, quest.valueHP); // the soldier reports full health every frame
        // Until this hurt the quest holds on to 1. The 0.3 that follows tells the last report from
        // the lowest: with 0.5 as the last one, a quest that kept the minimum would stay at 0.3
        // and fail.
        m.playerControl!.OnPlayerTakeDamage(1);
        SoldierLinks.LogQuestHP(0.3f);
        SoldierLinks.LogQuestHP(last);
        f.Run(0.2f);
        Assert.Equal(last, quest.valueHP);
        foreach (var e in MissionFixture.Alive(m)) Kill(e);
        f.Run(0.5f);
        Assert.Equal(expected, Status(f, 4));
    }

    /// <summary>
    /// Both enemies die, so the kill count of 2 is reached, yet the quest keeps its stored status
    /// and pays nothing: judging hangs on the win quest being among the mission's rows.
    /// </summary>
    [Fact]
    public void Without_a_win_quest_the_others_are_never_judged()
    {
        using var f = Fixture(new[] { Quests[1] });
        Stored(f, (2, QuestStatus.NotCompleted));
        var m = f.Start(1);
        Win(f, m);
        Assert.Equal(QuestStatus.NotCompleted, Status(f, 2));
        Assert.Equal(0, f.Progress.cash);
    }

    [Fact]
    public void Damage_with_another_gun_type_fails_the_gun_quest()
    {
        using var f = Fixture(new[] { Quests[0], Quests[4] });
        Stored(f, (1, QuestStatus.NotCompleted), (5, QuestStatus.NotCompleted));
        var m = f.Start(1);
        f.Run(1.1f);
        // One report of another type is enough to fail the quest, and the assault report after it
        // does not repair that. The kills in Win add no gun type, since they hit the body parts
        // directly.
        SoldierLinks.LogQuestGun(GunType.Assault);
        SoldierLinks.LogQuestGun(GunType.Sniper);
        SoldierLinks.LogQuestGun(GunType.Assault);
        Win(f, m);
        Assert.Equal(QuestStatus.NotCompleted, Status(f, 5));
        Assert.Equal(QuestStatus.Completed, Status(f, 1));
    }

    [Fact]
    public void Two_quests_of_one_kind_both_bind_to_the_later_row()
    {
        using var f = Fixture(new[] { Quests[0], "2,1,0,Kill,2,2,10,0,0,0,5,0,0", "8,1,0,Kill more,9,2,10,0,0,0,5,0,0" });
        Stored(f, (1, QuestStatus.NotCompleted), (2, QuestStatus.NotCompleted), (8, QuestStatus.NotCompleted));
        f.Start(1);
        f.Run(1.1f);
        var kills = QuestLog.instance.GameObject.GetComponentsInChildren<QuestKill>();
        Assert.Equal(2, kills.Count);
        // There is one component per row, but both carry id 8 and the count 9 of the later row, so
        // no component stands for quest 2.
        Assert.All(kills, k => Assert.Equal((8, 9), (k.idQuest, k.numberCondition)));
    }

    [Fact]
    public void The_time_quest_clock_turns_red_in_the_last_minute_stops_at_zero_and_the_limit_uses_its_own_time()
    {
        using var f = Fixture(new[] { Quests[0], "6,1,0,Quick,1.5,3,50,0,0,0,13,0,0" });
        Stored(f, (1, QuestStatus.NotCompleted), (6, QuestStatus.NotCompleted));
        var m = f.Start(1);
        f.Run(1.05f);
        var quest = QuestLog.instance.GameObject.GetComponentInChildren<QuestTime>()!;
        // The table gives minutes and the quest holds seconds: 1.5 * 60 = 90.
        Assert.Equal(90f, quest.numberCondition);
        f.Run(1f);
        // About two seconds have been run, and the text drops fractions, so anything from 88 up to
        // 89 seconds left reads 01:28. The next 30 seconds take the clock below one minute, where
        // it turns red.
        Assert.Equal("01:28", quest.textClock!.Value);
        Assert.NotEqual(QuestTime.ClockRed, quest.textClock.Color);
        f.Run(30f);
        Assert.Equal(QuestTime.ClockRed, quest.textClock.Color);
        // This goes past the 90 seconds, so the clock must stop at zero and not run on below it.
        // The enemies are killed only afterwards, which wins the mission but misses the time
        // limit.
        f.Run(60f);
        Assert.Equal("00:00", quest.textClock.Value);
        Assert.False(quest.isCountDown);
        foreach (var e in MissionFixture.Alive(m)) Kill(e);
        f.Run(0.5f);
        Assert.Equal(QuestStatus.NotCompleted, Status(f, 6));
        Assert.Equal(QuestStatus.Completed, Status(f, 1));
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 59.9 gives 00:59. Both parts have two digits, and 61
    /// splits into one minute and one second.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(61f, "01:01")]
    [InlineData(600f, "10:00")]
    public void Clock_text_is_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, QuestTime.ClockText(seconds));
}
