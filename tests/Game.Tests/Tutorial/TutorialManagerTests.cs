/*
 * Drives the tutorial service over a seeded player and checks what it shows, stores and hands to
 * other systems. Most tests call StartAt, which saves a player at a chosen step, runs Setup and
 * lets the step's delays pass. They then send reports through OnLogData, which must match the
 * current step and its stored status, or completions through OnClickTutorialEvent, which skip that
 * match. A completion's count is the number of steps to move on. Results are read from the
 * manager, the local store and the fake cloud.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Tutorial;

/// <summary>The tutorial service: set-up, reports, completions, the loadout and the drag hint.</summary>
public class TutorialManagerTests : IDisposable
{
    readonly TutorialFixture _f = new();
    /// <summary>
    /// The fixture disconnects the tutorial links before it disposes the world; those links are
    /// static and would otherwise outlive the test.
    /// </summary>
    public void Dispose() => _f.Dispose();

    TutorialManager T => _f.Tutorial;

    /// <summary>
    /// Null means the step has no record yet. AtStep seeds records only for the steps before the
    /// current one, so the current step gets its record when it is first shown.
    /// </summary>
    TutorialData? Stored(int id) => _f.Local.playerData!.tutorials!.GetValueOrDefault(DataUtilities.ToKey(id));

    /// <summary>Set-up, then the step's delays: the step is on screen.</summary>
    void StartAt(int step, StatusTutorial overall = StatusTutorial.NotCompleted)
    {
        _f.Player(TutorialFixture.AtStep(step, overall));
        T.Setup();
        var row = ConfigManager.instance.configTutorial.GetRecordByKeySearch(step)!;
        // Two delays run one after the other, the general set-up delay and the row's own; the
        // extra 0.05 s is three frames of margin.
        _f.Run(TutorialManager.StepSetupDelay + row.timeDelay + 0.05f);
        Assert.Equal(step, T.tutorialData?.id);
    }

    [Theory]
    [InlineData(1, TutorialAction.PRESS_RELOAD, StatusTutorial.NotCompleted)]   // another step
    [InlineData(1, TutorialAction.PRESS_FIRE, StatusTutorial.Completed)]        // the step, in the other status
    [InlineData(5, TutorialAction.PRESS_MOVE_LEFT, StatusTutorial.Completed)]   // the mission's end before the dodge
    [InlineData(7, TutorialAction.PRESS_PLAY, StatusTutorial.NotCompleted)]
    public void AReportThatIsNotTheCurrentStepChangesNothing(int step, TutorialAction action, StatusTutorial status)
    {
        StartAt(step);
        T.OnLogData(action, status, 1);
        // Long enough for a wrongly accepted report to show itself through a delayed change of
        // step.
        _f.Run(1.5f);

        Assert.Equal(step, T.currentTutorial);
        Assert.Equal(step, _f.Local.playerData!.currentTutorial);
        Assert.Equal(StatusTutorial.NotCompleted, Stored(step)!.status);
        Assert.Empty(_f.Completions);
        Assert.True(T.IsHighlightShown || step == 4);
    }

    [Fact]
    public void CompletingAStepStoresItAndShowsTheNextAfterItsDelay()
    {
        StartAt(1);
        Assert.Equal(StatusTutorial.NotCompleted, Stored(1)!.status); // first shown: stored as not completed
        Assert.Null(Stored(2));

        // The status in a report is the one the step must have now, not the one it gets:
        // NotCompleted matches the fresh record and turns it into Completed.
        T.OnLogData(TutorialAction.PRESS_FIRE, StatusTutorial.NotCompleted, 1);

        Assert.Equal(1, Assert.Single(_f.Completions).count);
        Assert.Equal(StatusTutorial.Completed, Stored(1)!.status);
        Assert.Equal(2, T.currentTutorial);
        Assert.Equal(2, _f.Local.playerData!.currentTutorial);
        Assert.False(T.IsHighlightShown);

        var row2 = ConfigManager.instance.configTutorial.GetRecordByKeySearch(2)!;
        // Stops three frames short of the delay, then the next run ends three frames past it, so
        // the step must appear inside that 0.1 s window.
        _f.Run(row2.timeDelay - 0.05f);
        Assert.False(T.IsHighlightShown);
        Assert.Null(Stored(2));
        _f.Run(0.1f);
        Assert.True(T.IsHighlightShown);
        Assert.Equal(StatusTutorial.NotCompleted, Stored(2)!.status);
        Assert.Equal(row2.description, T.textAction!.Value);
        Assert.Equal(new Vector2(row2.lsTutorialTextPos[0], row2.lsTutorialTextPos[1]), T.bubblePosition);
        // The table's y grows downwards while the anchored position grows upwards, so y changes
        // sign on the rect; bubblePosition keeps the table's value.
        Assert.Equal(new Vector2(row2.lsTutorialTextPos[0], -row2.lsTutorialTextPos[1]), T.action!.GetComponent<UIRect>()!.AnchoredPosition);
        Assert.Equal(2, T.configTutorialRecord!.id);
    }

    [Fact]
    public void MovingLeftCompletesStepFiveWithoutAdvancingThenTheMissionsEndAdvances()
    {
        StartAt(5);
        Assert.True(T.IsHighlightShown);

        // Step 5 takes two reports. This one has count 0, so the record becomes Completed while
        // the current step stays 5.
        T.OnLogData(TutorialAction.PRESS_MOVE_LEFT, StatusTutorial.NotCompleted, 0);
        _f.Run(1f);
        Assert.Equal(StatusTutorial.Completed, Stored(5)!.status);
        Assert.Equal(5, T.currentTutorial);
        // the step stays until the enemy dies, and the bubble says to finish it with every control free
        Assert.True(T.IsHighlightShown);
        Assert.Equal(TutorialManager.FinishEnemyHint, T.textAction!.Value);
        Assert.False(T.imageTutorialBG_Block!.ActiveSelf);
        Assert.False(T.groupBlock!.ActiveSelf);

        // a second dodge changes nothing: the step is already in the other status
        T.OnLogData(TutorialAction.PRESS_MOVE_LEFT, StatusTutorial.NotCompleted, 0);
        Assert.Single(_f.Completions);

        // Now the stored status is Completed, so this report matches, and its count of 1 moves the
        // tutorial to step 6.
        T.OnLogData(TutorialAction.PRESS_MOVE_LEFT, StatusTutorial.Completed, 1);
        Assert.Equal(6, T.currentTutorial);
        Assert.Equal(6, _f.Local.playerData!.currentTutorial);
    }

    [Fact]
    public void StepSetUpShowsTheBlocksOfEachStep()
    {
        StartAt(1);
        Assert.True(T.IsHighlightShown);
        Assert.True(T.groupBlock!.ActiveSelf);
        Assert.False(T.imageTutorialBG_Block!.ActiveSelf);
        Assert.False(T.imageBlockFullScreen!.ActiveSelf);

        T.OnLogData(TutorialAction.PRESS_FIRE, StatusTutorial.NotCompleted, 1);
        _f.Run(1f);
        Assert.True(T.imageTutorialBG_Block!.ActiveSelf);
        Assert.False(T.groupBlock!.ActiveSelf);

        // step 4: the player only watches; the bubble still tells what happens
        T.OnClickTutorialEvent(new TutorialLogData { count = 2 });
        _f.Run(0.1f);
        Assert.Equal(4, T.currentTutorial);
        Assert.False(T.IsHighlightShown);
        Assert.True(T.imageBlockFullScreen!.ActiveSelf);
        Assert.True(T.action!.ActiveSelf);

        // the enemy's grenade completes step 4 directly; step 5 takes the full-screen block away
        EnemyTutorial.ClickTutorialEvent(1);
        _f.Run(0.1f);
        Assert.Equal(5, T.currentTutorial);
        Assert.False(T.imageBlockFullScreen!.ActiveSelf);
        Assert.True(T.IsHighlightShown);
    }

    [Fact]
    public void AfterTheLastStepNothingIsShown()
    {
        StartAt(14, StatusTutorial.Completed);
        // Count 0 completes step 14 without moving past it, so the Setup below meets a last step
        // that is already completed.
        T.OnLogData(TutorialAction.PRESS_PLAY, StatusTutorial.NotCompleted, 0);
        _f.Run(2f);
        Assert.Equal(14, T.currentTutorial);
        Assert.Equal(StatusTutorial.Completed, Stored(14)!.status);

        T.Setup();
        _f.Run(3f);
        Assert.False(T.IsHighlightShown);
        Assert.False(T.action!.ActiveSelf);
        Assert.False(T.dragCamera!.GameObject.ActiveSelf);
        Assert.False(T.imageBlockHPBar!.ActiveSelf);
    }

    [Theory]
    [InlineData(StatusTutorial.NotCompleted, true)]
    [InlineData(StatusTutorial.Completed, false)]
    public void TheDragHintAppearsOneAndAHalfSecondsAfterSetUpOnlyDuringTheTutorial(StatusTutorial overall, bool shown)
    {
        // The step and the overall status have to agree: the overall tutorial is completed at the
        // end of step 6, so a completed player stands at step 7.
        _f.Player(TutorialFixture.AtStep(overall == StatusTutorial.Completed ? 7 : 1, overall));
        T.Setup();
        Assert.Equal(overall, T.statusTutorialMission);
        Assert.Equal(overall == StatusTutorial.NotCompleted, T.imageBlockHPBar!.ActiveSelf);
        // The two runs end at 1.45 s and 1.55 s, on either side of the hint's 1.5 s.
        _f.Run(1.45f);
        Assert.False(T.dragCamera!.GameObject.ActiveSelf);
        _f.Run(0.1f);
        Assert.Equal(shown, T.dragCamera!.GameObject.ActiveSelf);

        // the next completion takes it away
        T.OnClickTutorialEvent(new TutorialLogData { count = 1 });
        Assert.False(T.dragCamera!.GameObject.ActiveSelf);
    }

    // ---- the loadout ----

    JsonNode? CloudAt(string path) => _f.Cloud.Peek(TutorialFixture.Node + "/" + path) is { } json ? JsonNode.Parse(json) : null;

    [Fact]
    public void APlayerRestartingAtStepNineGetsWeaponOneBackToLevelOneAndTwoHundredGold()
    {
        // The change runs before the player is serialized, so the cloud node and the local store
        // both start with level 2 and 35 gold.
        var stored = _f.Player(d =>
        {
            TutorialFixture.AtStep(9, StatusTutorial.Completed)(d);
            d.playerInventory!.weapons![DataUtilities.ToKey(1)] = new WeaponData { idGun = 1, level = 2 };
            d.playerInventory.gold = 35;
        });

        T.Setup();

        // Read without running a frame: Setup changes the local store at once, while the cloud
        // copy below needs frames to catch up.
        var weapon = stored.playerInventory!.weapons![DataUtilities.ToKey(1)];
        Assert.Equal(1, weapon.level);
        Assert.Equal(200, stored.playerInventory.gold);
        Assert.True(_f.RunUntil(() => CloudAt("playerInventory/weapons/K_1")?["level"]?.GetValue<int>() == 1
                                      && CloudAt("playerInventory/gold")?.GetValue<int>() == 200));
        Assert.Equal(1, CloudAt("playerInventory/weapons/K_1")!["idGun"]!.GetValue<int>());
        // the local save on disk has it too, not only the tree in memory
        Assert.Contains("\"gold\":200", LocalStorage.GetString(DataLocalModel.StorageKey));

        // once per service life: the upgrade the player makes now is kept at the next home view
        weapon.level = 2;
        stored.playerInventory.gold = 10;
        // The first Setup cleared isFirst_SetWeaponLevelTutorial, so this one leaves level 2 and
        // 10 gold as they are.
        T.Setup();
        Assert.Equal(2, weapon.level);
        Assert.Equal(10, stored.playerInventory.gold);
        Assert.False(T.isFirst_SetWeaponLevelTutorial);
    }

    [Theory]
    [InlineData(14)]
    // the last step's completion moves one beyond it: the player's gold and gun are still theirs at every start
    [InlineData(15)]
    public void FromTheLastStepOnTheLoadoutIsLeftAlone(int step)
    {
        var stored = _f.Player(d =>
        {
            TutorialFixture.AtStep(step, StatusTutorial.Completed)(d);
            d.playerInventory!.weapons![DataUtilities.ToKey(1)] = new WeaponData { idGun = 1, level = 4 };
            d.playerInventory.gold = 35;
        });
        T.Setup();
        _f.Run(0.2f);
        Assert.Equal(4, stored.playerInventory!.weapons![DataUtilities.ToKey(1)].level);
        Assert.Equal(35, stored.playerInventory.gold);
        // The flag is cleared here too, although nothing was reset: having a loaded step is enough
        // to use up the one chance.
        Assert.False(T.isFirst_SetWeaponLevelTutorial);
    }

    [Fact]
    public void ASetUpBeforeThePlayersDataIsThereDoesNotUseUpTheLoadout()
    {
        var stored = _f.Player(d =>
        {
            d.currentTutorial = 0; // not loaded yet: what the home view sees when it is made at boot
            d.playerInventory!.gold = 35;
        });
        T.Setup();
        // Step 0 counts as no data, so the flag stays set and the loadout waits for a later Setup.
        Assert.True(T.isFirst_SetWeaponLevelTutorial);
        Assert.Equal(35, stored.playerInventory!.gold);

        // Written directly into the live local data, as if the player had just loaded. The next
        // Setup then raises the gold from 35 to 200.
        stored.currentTutorial = 1;
        T.Setup();
        Assert.False(T.isFirst_SetWeaponLevelTutorial);
        Assert.Equal(200, stored.playerInventory.gold);
    }

    [Fact]
    public void TheStoredCompletionIsFollowedWhenTheResultStepCompletes()
    {
        StartAt(6);
        Assert.Equal(StatusTutorial.NotCompleted, EnemyTutorial.statusTutorialMission);
        // what the result dialog's continue does: store the tutorial as completed, then report its step
        _f.Data.UpdateStatusAllTutorial(StatusTutorial.Completed);
        // The order matters: the service takes over the stored overall status while it handles
        // this completion, so the status must be saved before the report.
        T.OnLogData(TutorialAction.PRESS_CONTINUE_TUTORIAL_END, StatusTutorial.NotCompleted, 1);
        Assert.Equal(7, T.currentTutorial);
        Assert.Equal(StatusTutorial.Completed, T.statusTutorialMission);
        Assert.Equal(StatusTutorial.Completed, EnemyTutorial.statusTutorialMission);
        Assert.False(T.imageBlockHPBar!.ActiveSelf);
    }

    // ---- links ----

    [Fact]
    public void HudReportsAndTheEnemiesViewGoThroughTheService()
    {
        StartAt(2);
        Assert.Equal(StatusTutorial.NotCompleted, EnemyTutorial.statusTutorialMission);
        Assert.True(EnemyTutorial.IsStep(2, StatusTutorial.NotCompleted));

        // The HUD reaches the service only through this static link; the report completes step 2
        // just as a direct OnLogData call would.
        SoldierLinks.ReportTutorial(SoldierLinks.PRESS_RELOAD, StatusTutorial.NotCompleted, 1);
        Assert.Equal(3, T.currentTutorial);

        _f.Run(1f);
        Assert.True(T.IsHighlightShown);
        SoldierLinks.HideTutorialBackground();
        Assert.False(T.IsHighlightShown);

        DialogMission_End_Tutorial.currentTutorialSource!.Invoke();
        // Hiding the background removed only the highlight, so the result dialog's source still
        // gives step 3.
        Assert.Equal(3, DialogMission_End_Tutorial.currentTutorialSource!());
    }
}
