/*
 * Checks the mission result, tutorial result and level-up dialogs by running the menu headlessly
 * and comparing what they show with what reaches the recorded cloud. A test first edits the stored
 * player data, then opens a dialog, lets frames run and presses a button or calls its handler.
 * Pressing Continue or Claim starts a connectivity probe, so its effects are asserted only after
 * RunProbe has delivered the answer. The xUnit runner builds a new instance for each case, so
 * stored data and recorded writes start fresh from the fixture.
 */
using System.Text.Json;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Ui;

public class MissionEndTests : UiFixture
{
    DialogMission_End Dialog => Dialogs.Get<DialogMission_End>()!;

    /// <summary>Stores mission <paramref name="id"/> with the given quest statuses (main or extra keys).</summary>
    void StoreMission(int id, bool[] main, int extraId = 0, bool[]? extra = null)
    {
        // A null extra leaves extraQuests null, so the mission looks as if it has no extra part.
        var m = new MissionData { id = id, mainQuests = new(), extraQuests = extra == null ? null : new() };
        // Quest ids run in threes per mission: mission 2 owns 3 * 2 - 2 = 4, then 5 and 6. Both
        // the status array and the key follow that numbering.
        for (int i = 0; i < 3; i++)
            m.mainQuests[DataUtilities.ToKey(3 * id - 2 + i)] = new QuestData { id = 3 * id - 2 + i, status = main[i] ? QuestStatus.Completed : QuestStatus.NotCompleted };
        // Extra quests use the same formula with the extra mission's own id, not the id of the
        // mission they are stored under.
        if (extra != null)
            for (int i = 0; i < 3; i++)
                m.extraQuests![DataUtilities.ToKey(3 * extraId - 2 + i)] = new QuestData { id = 3 * extraId - 2 + i, status = extra[i] ? QuestStatus.Completed : QuestStatus.NotCompleted };
        // Storing the same id again replaces the whole entry, which lets a test change the
        // statuses between two openings.
        stored.missions![DataUtilities.ToKey(id)] = m;
    }

    /// <summary>
    /// Sets the mission both in the stored data and on a MissionControl placed in the loaded map,
    /// then shows the result and waits half a second for the transition. StoreMission has to run
    /// first, because the dialog is filled from those statuses.
    /// </summary>
    void Open(bool victory, int mission, bool main = true)
    {
        stored.currentMission = mission;
        SceneManager.LoadScene("Mission_01");
        var control = new SceneObject("Mission_Defend").AddComponent<MissionControl>();
        control.currentMission = mission;
        control.isMainMission = main;
        Dialogs.ShowDialog(DialogIndex.DialogMission_End, new DialogVictoryParam { isVictory = victory }, null);
        Settle();
    }

    /// <summary>
    /// Reads each star's own active flag and looks the dialog up on every call, so the values
    /// belong to the current opening.
    /// </summary>
    bool[] StarsOn => Dialog.starOn.Select(s => s!.GameObject.ActiveSelf).ToArray();

    [Theory]
    [InlineData(true, new[] { true, false, true })]
    // a defeat still shows what earlier plays completed
    [InlineData(false, new[] { true, true, false })]
    [InlineData(false, new[] { false, false, false })]
    public void The_result_shows_a_star_and_the_rewards_of_every_completed_quest(bool victory, bool[] done)
    {
        StoreMission(2, done);
        Open(victory, 2);
        var quests = ConfigManager.instance.configQuest.GetRecords().Where(q => q.idMission == 2).ToList();
        Assert.Equal(done, StarsOn);
        Assert.Equal(done.Select(d => !d), Dialog.starOff.Select(s => s!.GameObject.ActiveSelf));
        Assert.Equal(quests.Select(q => q.description), Dialog.quest.Select(t => t!.Value));
        // Pairs each quest with its status by position, so the table must list a mission's quests
        // in the order StoreMission numbers them. With nothing completed the sum is 0 and the text
        // must be "0".
        Assert.Equal(quests.Where((q, i) => done[i]).Sum(q => q.rewardExp).ToString(), Dialog.xpNumber!.Value);
        Assert.Equal(quests.Where((q, i) => done[i]).Sum(q => q.rewardCash).ToString(), Dialog.cashReward!.Value);
        Assert.Equal(victory ? "Victory" : "Defeat", Dialog.textResult!.Value);
    }

    [Fact]
    public void An_extra_mission_fills_from_its_own_quests_and_the_dialog_is_reset_on_every_opening()
    {
        StoreMission(2, new[] { true, true, true });
        Open(true, 2);
        Assert.Equal(new[] { true, true, true }, StarsOn);

        var extra = ConfigManager.instance.configMissionExtra.GetRecords().Last(e => e.idMission == 2);
        // The main quests stay all completed while only the middle extra one is, so stars or
        // rewards taken from the main list, or left from the first opening, would fail the checks
        // below.
        StoreMission(2, new[] { true, true, true }, extra.id, new[] { false, true, false });
        Open(false, 2, main: false);
        var quests = ConfigManager.instance.configQuest.GetRecords().Where(q => q.idMissionExtra == extra.id).ToList();
        Assert.Equal(extra.id, Dialog.idExtraMission);
        Assert.Equal(new[] { false, true, false }, StarsOn);
        Assert.Equal(quests.Select(q => q.description), Dialog.quest.Select(t => t!.Value));
        Assert.Equal(quests[1].rewardCash.ToString(), Dialog.cashReward!.Value);
    }

    [Fact]
    public void The_result_is_published_when_shown_and_again_on_continue_then_home()
    {
        StoreMission(2, new[] { true, false, false });
        // The four values differ, so a number written under the wrong path shows up in the checks
        // on the JSON.
        stored.numberKill = 12; stored.numberHeadShot = 4; stored.playerInventory!.grenade = 3; stored.playerInventory.heal = 1;
        int topBar = 0;
        MenuFlow.SetupTopBar = () => topBar++;
        Open(true, 2);
        // a game closed on the result keeps what it shows; never the whole profile or inventory, which may be older here
        string[] results = { "missions/K_2", "numberKill", "numberHeadShot", "playerInventory/grenade", "playerInventory/heal" };
        // The comparison includes order, and an additional write would fail it too.
        Assert.Equal(results, cloud.SetPaths);
        FindButton(Dialog.GameObject, "Continue").Click();
        RunProbe();

        Assert.Equal(results.Concat(results), cloud.SetPaths);
        // Each path has been written twice by now; the last write is the one made by Continue.
        var byPath = cloud.sets.GroupBy(s => s.path.Replace(UserNode + "/", "")).ToDictionary(g => g.Key, g => g.Last().json);
        Assert.Equal("12", byPath["numberKill"]);
        Assert.Equal("4", byPath["numberHeadShot"]);
        Assert.Equal("3", byPath["playerInventory/grenade"]);
        // K_4 is the first quest of mission 2, and its completed status is stored as the number 1.
        Assert.Equal(1, JsonDocument.Parse(byPath["missions/K_2"]).RootElement.GetProperty("mainQuests").GetProperty("K_4").GetProperty("status").GetInt32());

        // Allows up to 300 frames but stops at the first one where the menu scene is active.
        Assert.True(RunUntil(() => SceneManager.ActiveScene.Name == "Buffer", 5f));
        Settle();
        Assert.Equal(ViewIndex.HomeView, Views.currentView!.viewIndex);
        Assert.Equal(1, topBar);
        Assert.Empty(Dialogs.lsDialog);
        Assert.False(AdCard.instance.IsShowing);
    }

    [Fact]
    public void Continue_offline_publishes_nothing_more_and_keeps_the_dialog()
    {
        StoreMission(2, new[] { true, false, false });
        Open(true, 2);
        // Counted after opening, since showing the result has already published once.
        int shown = cloud.sets.Count;
        Offline();
        Dialog.Continue();
        RunProbe();
        // Four seconds of frames give an unwanted write or scene change time to appear before the
        // checks.
        Run(4f);
        Assert.Equal(shown, cloud.sets.Count);
        Assert.True(Dialogs.IsOpen(DialogIndex.DialogMission_End));
        Assert.True(Dialogs.IsOpen(DialogIndex.DialogInternetConnection));
        Assert.NotEqual("Buffer", SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// The ad depends only on the mission number: 3 and 18 divide by three, even though 18 is a
    /// defeat, while 4 and 20 do not. The congratulation needs both mission 20 and a victory.
    /// </summary>
    [Theory]
    [InlineData(3, true, true, false)]
    [InlineData(4, true, false, false)]
    [InlineData(20, true, false, true)]
    [InlineData(20, false, false, false)]
    [InlineData(18, false, true, false)]
    public void Continue_shows_an_ad_every_third_mission_and_the_congratulation_after_winning_the_last(
        int mission, bool victory, bool ad, bool congratulation)
    {
        StoreMission(mission, new[] { false, false, false });
        Open(victory, mission);
        Dialog.Continue();
        RunProbe();
        Assert.True(RunUntil(() => SceneManager.ActiveScene.Name == "Buffer", 5f));
        Settle();
        Assert.Equal(ad, AdCard.instance.IsShowing);
        if (ad) Assert.Equal("Rewarded_Android", AdCard.instance.ShowingPlacement);
        Assert.Equal(congratulation, Dialogs.IsOpen(DialogIndex.DialogCongratulation));
        Assert.Equal(ViewIndex.HomeView, Views.currentView!.viewIndex);
    }

    [Fact]
    public void The_tutorial_result_marks_the_tutorial_done_and_publishes_the_steps_from_the_menu()
    {
        stored.currentTutorial = 14;
        int logged = 0;
        DialogMission_End_Tutorial.logContinue += () => logged++;
        Dialogs.ShowDialog(DialogIndex.DialogMission_End_Tutorial, null, null);
        Settle();
        FindButton(Dialogs.Get<DialogMission_End_Tutorial>()!.GameObject, "Continue").Click();
        RunProbe();
        Assert.Equal(StatusTutorial.Completed, stored.statusAllTutorial);
        Assert.Equal(1, logged);
        // Before the scene changes only the overall status has been written; the step data follows
        // once the menu is up.
        Assert.Equal(new[] { "statusAllTutorial" }, cloud.SetPaths);
        Assert.True(RunUntil(() => SceneManager.ActiveScene.Name == "Buffer", 5f));
        // Exactly two frames, enough for the menu to publish the tutorial steps.
        Run(2 / 60f);
        Assert.Equal(new[] { "statusAllTutorial", "currentTutorial", "tutorials" }, cloud.SetPaths);
        Assert.Equal("14", cloud.sets.First(s => s.path.EndsWith("currentTutorial")).json);
        Assert.Equal(ViewIndex.HomeView, Views.currentView!.viewIndex);
        Assert.False(Dialogs.IsOpen(DialogIndex.DialogMission_End_Tutorial));
    }
}

public class LevelUpTests : UiFixture
{
    /// <summary>
    /// The comparison is strict: experience equal to the maximum keeps level 3, and one point more
    /// raises it to 4.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    public void The_level_rises_only_once_the_experience_passes_the_threshold(int overThreshold, bool levelsUp)
    {
        var info = stored.playerInfo!;
        info.level = 3;
        int max = ConfigManager.instance.configPlayerLevel.GetRecordByKeySearch(3)!.maxEXP;
        info.exp = max + overThreshold;
        int refreshed = 0;
        LevelUpRule.refreshHomeView += () => refreshed++;

        var shown = LevelUpRule.Check(info);

        Assert.Equal(max, shown!.maxEXP); // the bar is drawn against the level looked up first
        Assert.Equal(levelsUp ? 4 : 3, stored.playerInfo!.level);
        // Experience above the threshold is not carried over: max + 1 becomes 0, not 1.
        Assert.Equal(levelsUp ? 0 : max + overThreshold, stored.playerInfo.exp);
        Assert.Equal(levelsUp, Dialogs.IsOpen(DialogIndex.DialogLevelUp));
        Assert.Equal(levelsUp ? 1 : 0, refreshed);
        // the experience is published as the stored 0, not as a no-op increment that would keep the old value
        Assert.Equal(levelsUp ? new[] { "playerInfo/exp", "playerInfo/level" } : Array.Empty<string>(), cloud.SetPaths);
        if (levelsUp)
        {
            Assert.Equal(new[] { "0", "4" }, cloud.sets.Select(x => x.json));
            Assert.Equal(0, cloud.Added("playerInfo/exp"));
            // Five gold for each level, counted with the new level: 5 * 4 = 20.
            Assert.Equal("20", Dialogs.Get<DialogLevelUp>()!.textReward!.Value);
        }
    }

    [Fact]
    public void Claiming_pays_five_gold_per_level_once_and_the_coins_outlast_the_dialog()
    {
        stored.playerInfo!.level = 7;
        Dialogs.ShowDialog(DialogIndex.DialogLevelUp, null, null);
        Settle();
        var dialog = Dialogs.Get<DialogLevelUp>()!;
        Assert.Equal(35, dialog.gold);
        var claim = FindButton(dialog.GameObject, "Claim");
        claim.Click();
        // The second click comes before any frame has run, while the first claim still waits for
        // its probe answer. Paying for both would add up to 70 instead of 35.
        claim.Click();
        RunProbe();
        Assert.Equal(35, cloud.Added("playerInventory/gold"));
        Assert.False(Dialogs.IsOpen(DialogIndex.DialogLevelUp));
        Run(0.3f);
        Assert.False(dialog.GameObject.ActiveSelf);
        // Being active in the hierarchy requires active parents, so the coins cannot hang below
        // the dialog object that was just switched off.
        Assert.True(dialog.goldAnimation!.ActiveInHierarchy);
        Run(0.3f);
        Assert.False(dialog.goldAnimation.ActiveSelf);
    }

    [Fact]
    public void Closing_or_claiming_offline_pays_nothing()
    {
        stored.playerInfo!.level = 2;
        Dialogs.ShowDialog(DialogIndex.DialogLevelUp, null, null);
        Settle();
        var dialog = Dialogs.Get<DialogLevelUp>()!;
        Offline();
        dialog.OnClaimReward();
        RunProbe();
        // A refused claim leaves the dialog open, so it has to be closed by its own button.
        Assert.True(Dialogs.IsOpen(DialogIndex.DialogLevelUp));
        FindButton(dialog.GameObject, "Close").Click();
        Settle();
        Assert.False(Dialogs.IsOpen(DialogIndex.DialogLevelUp));
        // Checked at the end so that it covers both the refused claim and the close.
        Assert.Empty(cloud.increments);
    }
}
