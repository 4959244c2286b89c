using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The tutorial scene's mission: creates the soldier at the middle cover spot, one weak enemy once the first
/// three steps are done, and the tutorial result dialog three seconds after the enemy has died.
/// </summary>
public class MissionTutorial : MissionControl
{
    public const string DelayLoadPlayer = nameof(DelayLoadPlayer);
    public const string DelayCreateEnemy = nameof(DelayCreateEnemy);
    public const string DelayShowDialogEnd_Tutorial = nameof(DelayShowDialogEnd_Tutorial);
    public TutorialData? tutorialData;
    public SceneObject? rainWeather;
    public bool isCheckRain;
    /// <summary>True until the enemy creation has been started.</summary>
    public bool isChangeGun = true;

    bool _started;
    Action<int>? _saveGrenade;

    public MissionTutorial() => totalEnemyWave = 1;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        Setup(new MissionDataInGame());
    }

    public override void Setup(MissionDataInGame missionData)
    {
        BattleLinks.Connect(this);
        LogStarted("tutorial");
        // training costs nothing: a grenade thrown here is not taken from the stored ones
        _saveGrenade ??= SoldierLinks.SaveGrenade;
        SoldierLinks.SaveGrenade = _ => { };
        StartSequence(DelayLoadPlayer, DelayLoadPlayerBody());
        rainWeather?.SetActive(true);
        isCheckRain = true;
    }

    IEnumerator<Wait> DelayLoadPlayerBody()
    {
        yield return Wait.Seconds(0.2f);
        var obj = Resources.Instantiate(PlayerPaths.Logic);
        if (obj == null) { Log.Error($"No soldier template '{PlayerPaths.Logic}'."); yield break; }
        obj.Transform.Position = Vector3.Zero;
        obj.Transform.Rotation = Quaternion.Identity;
        playerControl = obj.GetComponentInChildren<PlayerControl>(true);
        var spots = configScene?.pathPlayer;
        if (playerControl == null || spots == null) { Log.Error("The tutorial map has no soldier or no cover spots."); yield break; }
        playerControl.Setup(spots, 1);
    }

    protected override void Update()
    {
        tutorialData = TutorialManager.HasInstance ? TutorialManager.instance.tutorialData : null;
        if (isChangeGun && ReadyForEnemy(tutorialData))
        {
            isChangeGun = false;
            StartSequence(DelayCreateEnemy, CreateEnemies());
        }
        isCheckRain = CountRainDelay(isCheckRain);
    }

    /// <summary>
    /// The enemy comes once the change-gun step is done. A player who left the game during a later step comes
    /// back to that step, which also needs the enemy (its grenade, its death), so later steps count as well.
    /// </summary>
    static bool ReadyForEnemy(TutorialData? step) => step != null &&
        (step.id > (int)TutorialAction.PRESS_CHANGEGUN ||
         step.id == (int)TutorialAction.PRESS_CHANGEGUN && step.status == StatusTutorial.Completed);

    IEnumerator<Wait> CreateEnemies()
    {
        yield return Wait.Seconds(1f);
        for (int a = 1; a <= totalEnemyWave; a++)
            CreateEnemy(new EnemyCreateData { id = a, level = 1, timeDelay = 1, path = "Path_" + a });
    }

    public override void OnDead(EnemyControl enemy)
    {
        if (!CountEnemyDead()) return;
        End(MissionOutcome.Won);
        StartSequence(DelayShowDialogEnd_Tutorial, ShowDialogEnd());
    }

    IEnumerator<Wait> ShowDialogEnd()
    {
        yield return Wait.Seconds(3f);
        DialogManager.instance.ShowDialog(DialogIndex.DialogMission_End_Tutorial, null, null);
        // moves from the dodge step to the result step, if the player did dodge
        TutorialManager.instance.OnLogData(TutorialAction.PRESS_MOVE_LEFT, StatusTutorial.Completed, 1);
    }

    protected override void OnDestroy()
    {
        BattleLinks.Disconnect(this);
        if (_saveGrenade != null) SoldierLinks.SaveGrenade = _saveGrenade;
    }
}
