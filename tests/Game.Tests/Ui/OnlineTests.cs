/*
 * Tests how achievements are granted and how advertisements pay out, through the menu fixture and
 * its recording cloud. The achievement tests set counters in the stored player data, call a
 * counting method, then compare stored statuses, gold increments and the ids sent to a replaced
 * report hook. The ad tests request an ad, let the connectivity probe answer, run frames until the
 * card can be closed or skipped, and then add up what was paid.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Ui;

public class AchievementTests : UiFixture
{
    static AchievementsAndLeaderBoard Achievements => AchievementsAndLeaderBoard.instance;
    readonly List<string> reported = new();

    /// <summary>
    /// The list is created before the base constructor runs, and the test framework makes a new
    /// instance per test, so the static hook always reports into the current test's own list.
    /// </summary>
    public AchievementTests() => AchievementsAndLeaderBoard.reportProgress = (id, p) =>
    {
        reported.Add(id + "=" + p);
        return Task.CompletedTask;
    };

    static ConfigAchievementsRecord Row(string id) =>
        ConfigManager.instance.configAchievement.GetRecords().Single(r => r.idAchievements == id);

    /// <summary>
    /// Null means that the map has no entry for the id, which the tests keep apart from an entry
    /// that is present but not completed.
    /// </summary>
    AchievementsStatus? Status(int id) =>
        stored.achievements!.TryGetValue(DataUtilities.ToKey(id), out var a) ? a.status : null;

    [Fact]
    public void Kills_grant_every_reached_row_once_and_pay_each_reward()
    {
        var ten = Row(GameServiceIds.achievement_kill_10_enemies);
        var thirty = Row(GameServiceIds.achievement_kill_30_enemies);
        // a new player holds entry 1 (the first kill row) not completed; the 30-kill entry is missing
        Assert.Equal(AchievementsStatus.NotCompleted, Status(ten.id));
        Assert.Null(Status(thirty.id));
        // 35 passes the 10 and the 30 kill rows but no further one, so exactly two grants are
        // expected from a single call.
        stored.numberKill = 35;

        Achievements.CountKill_Achievements();

        Assert.Equal(AchievementsStatus.Completed, Status(ten.id));
        Assert.Equal(AchievementsStatus.Completed, Status(thirty.id));
        Assert.Equal(ten.rewardGold + thirty.rewardGold, cloud.Added("playerInventory/gold"));
        Assert.Equal(new[] { ten.idAchievements + "=100", thirty.idAchievements + "=100" }, reported);
        Assert.Equal(thirty.name, PopupManager.instance.textDescription!.Value);
        // an entry present goes to its own path; a missing one makes the whole map be written
        Assert.Equal(new[] { "achievements/K_" + ten.id, "achievements" }, cloud.SetPaths);

        // The counter still stands at 35, so this call meets the same conditions again. Only the
        // completed statuses keep it from paying and reporting twice.
        Achievements.CountKill_Achievements();
        Assert.Equal(ten.rewardGold + thirty.rewardGold, cloud.Added("playerInventory/gold"));
        Assert.Equal(2, reported.Count);
    }

    [Fact]
    public void Head_shots_and_bosses_select_by_their_own_rows()
    {
        var rows = ConfigManager.instance.configAchievement.GetRecords();
        var boss = rows.First(r => r.type == (int)AchievementType.KillBoss);
        // The lowest head shot condition reaches a single row. The huge kill count beside it would
        // add kill rows to the reports if the head shot check selected by the wrong type or
        // counter.
        stored.numberHeadShot = rows.Where(r => r.type == (int)AchievementType.HeadShot).Min(r => r.condition);
        stored.numberKill = 100000;

        Achievements.CountHeadShot_Achievements();
        Assert.Single(reported);
        // A value that matches no boss row must grant nothing, so the report count stays at one.
        Achievements.KillBoss_Achievements(-5);
        Assert.Single(reported);
        Achievements.KillBoss_Achievements(boss.condition);
        Assert.Equal(boss.idAchievements + "=100", reported[^1]);
        Assert.Equal(AchievementsStatus.Completed, Status(boss.id));
    }

    [Fact]
    public void A_failing_report_leaves_the_grant_standing()
    {
        // The task returned here has already failed, so the grant and its gold must not depend on
        // the outcome of the report.
        AchievementsAndLeaderBoard.reportProgress = (_, _) => Task.FromException(new InvalidOperationException("offline"));
        // Exactly ten kills are enough: the condition is met on reaching the number, not on
        // passing it.
        stored.numberKill = 10;
        Achievements.CountKill_Achievements();
        Assert.Equal(AchievementsStatus.Completed, Status(1));
        Assert.Equal(Row(GameServiceIds.achievement_kill_10_enemies).rewardGold, cloud.Added("playerInventory/gold"));
    }
}

public class AdTests : UiFixture
{
    static AdMods Ads => AdMods.instance;
    static AdCard Card => AdCard.instance;

    /// <summary>
    /// Call this right after requesting an ad. The card appears only once the probe has answered,
    /// and the two waits bracket the closing moment: still locked 0.2 seconds before the full watch
    /// time, open at most 0.5 seconds later.
    /// </summary>
    void WatchToTheEnd()
    {
        RunProbe();
        Assert.True(RunUntil(() => Card.IsShowing, 1f));
        Run(AdCard.WatchSeconds - 0.2f);
        Assert.False(Card.CanClose);
        Assert.True(RunUntil(() => Card.CanClose, 0.5f));
        Card.CloseCard();
    }

    /// <summary>
    /// Without a chest, the plain ad pays 25 cash and the rewarded one 2 gold. With the chest flag
    /// set neither pays, though the finished flag is still raised.
    /// </summary>
    [Theory]
    [InlineData(false, false, 25, 0)]
    [InlineData(true, false, 0, 2)]
    [InlineData(false, true, 0, 0)]
    [InlineData(true, true, 0, 0)]
    public void A_watched_ad_pays_cash_or_gold_unless_it_opens_a_chest(bool rewarded, bool chest, int cash, int gold)
    {
        Ads.isOpenChest = chest;
        Ads.isAdFinished = false;
        if (rewarded) Ads.ShowVideoAds(); else Ads.ShowAds();
        WatchToTheEnd();
        Assert.True(Ads.isAdFinished);
        Assert.False(Card.IsShowing);
        Assert.Equal(cash, cloud.Added("playerInventory/cash"));
        Assert.Equal(gold, cloud.Added("playerInventory/gold"));
    }

    [Fact]
    public void A_skipped_ad_pays_nothing_and_leaves_the_finished_flag()
    {
        Ads.isOpenChest = false;
        Ads.isAdFinished = false;
        Ads.ShowVideoAds();
        RunProbe();
        Assert.True(RunUntil(() => Card.IsShowing, 1f));
        // Stops 0.2 seconds short of the skip time to show that the button is locked until then,
        // and the next wait sees it unlock.
        Run(AdCard.SkipAfterSeconds - 0.2f);
        Assert.False(Card.CanSkip);
        Assert.True(RunUntil(() => Card.CanSkip, 0.5f));
        FindButton(Card.card!, "Skip").Click();
        Assert.False(Card.IsShowing);
        Assert.False(Ads.isAdFinished);
        // Looks at every increment, not only cash and gold, so a payment to any other path would
        // fail the test too.
        Assert.Empty(cloud.increments);
    }

    [Fact]
    public void Offline_no_ad_is_shown_and_the_connection_dialog_opens()
    {
        Offline();
        Ads.ShowVideoAds();
        RunProbe();
        Run(0.5f);
        Assert.False(Card.IsShowing);
        Assert.True(Dialogs.IsOpen(DialogIndex.DialogInternetConnection));
    }

    [Fact]
    public void The_ad_counts_down_under_a_paused_game()
    {
        // Game time stands still from here on, so the card can only become closable if it counts
        // time that ignores the time scale.
        Time.TimeScale = 0f;
        Ads.isOpenChest = false;
        Ads.ShowAds();
        WatchToTheEnd();
        Assert.Equal(AdMods.InterstitialCash, cloud.Added("playerInventory/cash"));
    }
}
