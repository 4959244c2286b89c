/*
 * Follows the time quest from its configuration row to the label on the soldier's HUD. Fixture
 * supplies a small set of tables with two missions that differ in having a time quest or not. Each
 * test registers the player content, starts a mission, lets it run and reads the HudQuestClock
 * that Clock finds through the player's companions.
 */
using Bulwark.Engine;
using static Bulwark.Game.Tests.MissionFixture;

namespace Bulwark.Game.Tests.Hud;

/// <summary>The time quest's countdown on the mission HUD, with the real soldier and its HUD in a real map.</summary>
public class HudClockTests
{
    static MissionFixture Fixture() => new(new Dictionary<string, string>
    {
        ["ConfigMission"] = Csv(MissionHeader, "1,A,1,Map_001,Defend,Map_001,15,\"91\"", "2,B,1,Map_002,Defend,Map_002,15,\"91\""),
        ["ConfigMissionExtra"] = Csv(ExtraHeader),
        ["ConfigWaves"] = Csv(WaveHeader, "91,\"1,1\",\"1,1\",\"0,0\",\"1,2\""),
        // mission 1 must be won within a minute and a half; mission 2 has no time limit
        ["ConfigQuest"] = Csv(QuestHeader, "1,1,0,Win,1,1,0,0,0,0,0,0,0", "2,1,0,Quick,1.5,3,0,0,0,0,0,0,0",
            "3,2,0,Win,1,1,0,0,0,0,0,0,0", "4,2,0,Kill,2,2,0,0,0,0,0,0,0"),
    });

    static HudQuestClock Clock(MissionDefendControl m) =>
        m.playerControl!.GameObject.GetComponent<SoldierCompanions>()!.hud!.GetComponent<HudQuestClock>()!;

    [Fact]
    public void A_mission_with_a_time_quest_shows_its_clock_counting_down_and_red_in_the_last_minute()
    {
        using var f = Fixture();
        PlayerContent.RegisterAll();
        var m = f.Start(1);
        f.Run(2.5f);
        var clock = Clock(m);
        var label = clock.textClock!;
        Assert.True(label.GameObject.ActiveInHierarchy);
        Assert.NotNull(label.GameObject.GetComponentInParent<Canvas>());
        var quest = QuestLog.instance.GameObject.GetComponentInChildren<QuestTime>()!;
        // Compares the label with the quest's own countdown first, then with a fixed text: a
        // minute and a half less about two seconds reads 01:28.
        Assert.Equal(QuestTime.ClockText(quest.clockCountDown), label.Value);
        Assert.Equal("01:28", label.Value);
        f.Run(10f);
        Assert.Equal("01:18", label.Value);
        Assert.NotEqual(QuestTime.ClockRed, label.Color);
        // Takes the clock from 01:18 to just under a minute, past the point where the colour
        // changes.
        f.Run(20f);
        Assert.Equal(QuestTime.ClockRed, label.Color);
    }

    [Fact]
    public void A_mission_without_a_time_quest_shows_no_clock()
    {
        using var f = Fixture();
        PlayerContent.RegisterAll();
        var m = f.Start(2);
        f.Run(3f);
        // Shows that the mission's quests were loaded, so the hidden clock is due to the missing
        // time quest and not to an empty quest log.
        Assert.NotEmpty(QuestLog.instance.GameObject.GetComponentsInChildren<QuestKill>());
        Assert.False(Clock(m).clockPanel!.ActiveInHierarchy);
    }
}
