/*
 * Plays the tutorial's mission scene without a window at 60 frames a second and checks its delays
 * by running set stretches of game time. Tests call Load to store a player at a chosen step, load
 * the scene and set up the tutorial service, then drive the mission with HUD calls, simulated
 * keys, tutorial reports or death reports. Load runs no frame once the scene is loaded, so the
 * soldier and timed events appear only after Run.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Tutorial;

/// <summary>The tutorial scene's mission: the soldier, the one weak enemy, rain and the result dialog.</summary>
public class MissionTutorialTests : IDisposable
{
    readonly TutorialFixture _f = new(game: true);
    public void Dispose() => _f.Dispose();

    TutorialManager T => _f.Tutorial;

    /// <summary>
    /// The step has to be stored before Setup, which resumes from it; for step 5, AtStep also marks
    /// steps 1 to 4 completed.
    /// </summary>
    MissionTutorial Load(int step)
    {
        _f.Player(TutorialFixture.AtStep(step));
        SceneManager.LoadScene(TutorialScene.SceneName);
        T.Setup();
        return Assert.IsType<MissionTutorial>(MissionControl.instance);
    }

    /// <summary>
    /// Asks the world for its active enemies instead of reading the mission's own list, so an enemy
    /// spawned but not listed would show up.
    /// </summary>
    List<EnemyControl> LiveEnemies()
    {
        var list = new List<EnemyControl>();
        _f.World.CollectActive(list);
        return list;
    }

    [Fact]
    public void A_grenade_thrown_in_training_leaves_the_stored_count_alone()
    {
        var mission = Load(5);
        _f.Run(3f);
        // The -1 stays if the callback has not run by the time GetGrenade returns, and the check
        // for a positive count then fails.
        int Stored() { int n = -1; DataControl.instance.GetGrenade(v => n = v); return n; }
        int before = Stored();
        Assert.True(before > 0);
        var huds = new List<UIInGameControl>();
        _f.World.CollectActive(huds);
        var hud = Assert.Single(huds);
        int shown = int.Parse(hud.textNumberGrenade!.Value);
        hud.Grenade();
        Assert.True(hud.isGrenade);                          // it is thrown
        _f.Run(3f);
        Assert.Equal(before, Stored());
        Assert.Equal(shown, int.Parse(hud.textNumberGrenade.Value));
    }

    [Fact]
    public void A_key_whose_button_the_step_blocks_does_nothing_and_the_steps_own_key_works()
    {
        var mission = Load(2);                               // reload
        _f.Run(3f);
        SceneObject.Find("CompanyLogo")?.SetActive(false);   // the boot scene's logo, left over by this fixture
        var weapons = mission.playerControl!.weaponControl!;
        var gun = weapons.currentWeapon;
        void Key(Engine.Key k) { Input.SimulateKey(k, true); Input.SimulateKey(k, false); _f.Frame(); Input.BeginFrame(); }
        // Step 2 waits for a reload, so Q must leave both weapon and step as they were; R then
        // moves on to step 3.
        Key(Engine.Key.Q);
        _f.Run(1.5f);
        Assert.Same(gun, weapons.currentWeapon);
        Assert.Equal(2, T.currentTutorial);
        Key(Engine.Key.R);
        _f.Run(0.5f);
        Assert.Equal(3, T.currentTutorial);
    }

    [Fact]
    public void TheSoldierStartsAtTheMiddleSpotOfTheTutorialMap()
    {
        var mission = Load(1);
        Assert.Null(mission.playerControl);
        _f.Run(0.25f);
        var player = Assert.IsType<PlayerControl>(mission.playerControl);
        Assert.Equal(1, player.indexMove);
        Assert.Equal(3, mission.configScene!.pathPlayer!.lsWaypoint.Count);
        Assert.Same(mission.configScene.pathPlayer, player.waypointPlayer);
        Assert.True(mission.rainWeather!.ActiveSelf);
        Assert.NotNull(PathRegistry.Find("Path_1"));
        Assert.Equal(3, EnemyWaypointControl.instance.waypoints.Length); // the cover path, Path_2
    }

    [Fact]
    public void TheEnemyIsCreatedOnceOneSecondAfterStepThreeWithATenthOfItsHealth()
    {
        var mission = Load(3);
        _f.Run(1.2f);
        Assert.Equal(3, T.tutorialData!.id);
        _f.Run(3f);
        Assert.Empty(mission.enemies); // not before the step is done

        T.OnLogData(TutorialAction.PRESS_CHANGEGUN, StatusTutorial.NotCompleted, 1);
        // After these 57 frames there is no enemy; 6 more bring the time since the report to 1.05
        // seconds, which pins the spawn to a window of a tenth of a second.
        _f.Run(0.95f);
        Assert.Empty(mission.enemies);
        _f.Run(0.1f);
        var enemy = Assert.Single(mission.enemies);
        var levelRow = ConfigManager.instance.configEnemyLevel.GetRecordByKeySearch(new ConfigEnemyLevelKey(1, 1))!;
        Assert.Equal(levelRow.HP / 10, enemy.totalHP);
        Assert.Equal(levelRow.HP / 10, enemy.currentHP);
        Assert.False(enemy.isStatusTutorial);
        Assert.Equal("Path_1", enemy.enemyCreateData!.path);
        Assert.Same(mission.playerControl, enemy.playerControl);

        _f.Run(4f);
        Assert.Single(mission.enemies);
        Assert.Single(LiveEnemies());
    }

    [Fact]
    public void APlayerBackInALaterStepStillGetsTheEnemy()
    {
        // left the game while the grenade step was showing: the enemy must come again or the step never ends
        var mission = Load(4);
        _f.Run(2f);
        Assert.Single(mission.enemies);
    }

    [Fact]
    public void TheRainSignalIsRaisedOnceOnTheFirstFrameAfterFiveSeconds()
    {
        var raised = new List<float>();
        var mission = Load(1);
        // Read before the scene's first frame, so the delay is measured from the load. The signal
        // may come one frame late, which makes the accepted range about 4.999 to 5.018 seconds.
        float start = Time.TimeSinceStart;
        mission.OnRainWeather += () => raised.Add(Time.TimeSinceStart - start);
        _f.Run(12f);
        float at = Assert.Single(raised);
        Assert.InRange(at, 5f - 1e-3f, 5f + TutorialFixture.Dt + 1e-3f);
    }

    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 5)]  // the player never moved left: the end report is ignored
    public void TheResultDialogOpensThreeSecondsAfterTheEnemyDies(bool dodged, int stepAfter)
    {
        var mission = Load(5);
        _f.Run(1f);
        // The dodge marks step 5 completed, but its count of 0 keeps that step current. The report
        // at the enemy's end is accepted only in that status, so it leads to step 6 after a dodge
        // and is dropped without one; the dialog opens either way.
        if (dodged) T.OnLogData(TutorialAction.PRESS_MOVE_LEFT, StatusTutorial.NotCompleted, 0);

        mission.OnDead(null!);
        _f.Run(2.9f);
        Assert.False(DialogManager.instance.IsOpen(DialogIndex.DialogMission_End_Tutorial));
        Assert.Equal(5, T.currentTutorial);
        _f.Run(0.15f);
        Assert.True(DialogManager.instance.IsOpen(DialogIndex.DialogMission_End_Tutorial));
        Assert.Equal(stepAfter, T.currentTutorial);

        // a second death report does not open it again
        mission.OnDead(null!);
        _f.Run(3.5f);
        Assert.Single(DialogManager.instance.openDialogs, DialogIndex.DialogMission_End_Tutorial);
    }
}
