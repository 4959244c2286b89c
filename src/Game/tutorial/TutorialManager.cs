using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Leads a new player through the numbered tutorial steps: keeps the current step, shows a highlight frame and
/// an instruction bubble over the control to press, and moves on when the game reports that the player did the
/// step's action. Step records and the current step are saved through the data service. Lives on the persistent
/// root for the whole run: every mission's enemies read its state.
/// </summary>
public class TutorialManager : Singleton<TutorialManager>
{
    public const string OnDragCamera = nameof(OnDragCamera);
    public const string SetupTutorialSequence = "SetupTutorial";
    public const int TutorialWeaponId = 1;
    public const int TutorialGold = 200;
    public const float DragHintDelay = 1f;
    public const float StepSetupDelay = 0.5f;

    /// <summary>Raised at every step completion.</summary>
    public event Action<TutorialLogData>? OnClickTutorial;

    // the overlay (built by TutorialOverlay.Build; a bare instance has none and only keeps the state)
    public Image? imageTutorialBG;
    public SceneObject? imageTutorialBG_Block;
    public SceneObject? imageBlockFullScreen;
    public SceneObject? imageBlockHPBar;
    public SceneObject? groupBlock;
    public SceneObject? action;
    public Text? textAction;
    public Image? dragCamera;
    public TutorialOverlay? overlay;

    public StatusTutorial statusTutorialMission;
    public TutorialData? tutorialData;
    public int currentTutorial;
    public ConfigTutorialRecord? configTutorialRecord;
    public bool isFirst_SetWeaponLevelTutorial = true;

    /// <summary>The bubble's position from the step's row (x right, y up from the screen centre).</summary>
    public Vector2 bubblePosition;

    /// <summary>Creates the service with its overlay under the persistent root.</summary>
    public static TutorialManager CreateOn(SceneObject persistentRoot)
    {
        var obj = new SceneObject(nameof(TutorialManager), persistentRoot);
        var manager = obj.AddComponent<TutorialManager>();
        TutorialOverlay.Build(obj, manager);
        return manager;
    }

    protected override void OnAwake() => TutorialLinks.Connect(this);

    protected override void OnDestroy() => TutorialLinks.Disconnect(this);

    static DataControl Data => DataControl.instance;

    // ---- set-up ----

    /// <summary>Reads the stored state and shows the current step; called when the tutorial scene or the home view starts.</summary>
    public void Setup()
    {
        HideHighlight();
        Data.GetStatusAllTutorial(status =>
        {
            statusTutorialMission = status != 0 ? StatusTutorial.Completed : StatusTutorial.NotCompleted;
            // the health bar is covered only while the tutorial runs
            imageBlockHPBar?.SetActive(statusTutorialMission != StatusTutorial.Completed);
        });
        Data.GetCurrentTutorial(step =>
        {
            currentTutorial = step;
            SetWeaponLevelTutorial();
        });
        StartSequence(OnDragCamera, DragCameraBody());
    }

    IEnumerator<Wait> DragCameraBody()
    {
        yield return Wait.Seconds(StepSetupDelay);
        StartStepSetup(currentTutorial);
        yield return Wait.Seconds(DragHintDelay);
        if (statusTutorialMission == StatusTutorial.NotCompleted) dragCamera?.GameObject.SetActive(true);
    }

    /// <summary>
    /// The tutorial loadout, once per service life: weapon 1 back to level 1 and 200 gold, so the upgrade steps
    /// work the same for a player who restarts in the middle of them. Skipped from the last step on.
    /// </summary>
    public void SetWeaponLevelTutorial()
    {
        if (!isFirst_SetWeaponLevelTutorial) return;
        // a set-up before the player's data is there (step 0) has nothing to apply the loadout to: it waits
        // for the next set-up rather than being used up
        if (currentTutorial <= 0) return;
        isFirst_SetWeaponLevelTutorial = false;
        // past the last step (its completion moves one beyond) there is nothing left to learn: the player's own
        // gold and gun level are kept, or every start would set them back
        if (currentTutorial >= StepCount()) return;
        var data = Data;
        string key = DataUtilities.ToKey(TutorialWeaponId);
        data.GetWeapons(key, weapon =>
        {
            if (weapon == null) { Log.Warning("Tutorial loadout: the player has no weapon 1."); return; }
            weapon.level = 1;
            // reads hand out the local tree's own records: save the change there too, not only in the cloud
            data.UpdateWeaponLocal(key, weapon);
            (data.dataCloudModel ?? data.GameObject.GetComponent<DataCloudModel>())?.UpdateData(DataPath.WEAPONS + "/" + key, weapon);
        });
        // the gold alone: the whole inventory from here could undo a newer cloud value
        data.UpdateGoldLocal(TutorialGold);
        (data.dataCloudModel ?? data.GameObject.GetComponent<DataCloudModel>())?.UpdateData(DataPath.GOLD, TutorialGold);
    }

    static int StepCount() => Tables?.GetRecord().Count ?? 0;

    /// <summary>Number of steps in the tutorial table (0 before the tables are loaded).</summary>
    public int overlaySteps => StepCount();

    static ConfigTutorial? Tables
    {
        get
        {
            var config = ConfigManager.instance;
            return config.IsLoaded ? config.configTutorial : null;
        }
    }

    // ---- one step ----

    /// <summary>(Re)starts the set-up of step <paramref name="id"/>.</summary>
    public void StartStepSetup(int id) => StartSequence(SetupTutorialSequence, SetupTutorial(id));

    IEnumerator<Wait> SetupTutorial(int id)
    {
        var row = Tables?.GetRecordByKeySearch(id);
        if (row == null)
        {
            // past the table's last step, or no tables: nothing to show
            HideHighlight();
            yield break;
        }
        configTutorialRecord = row;
        if (row.timeDelay > 0) yield return Wait.Seconds(row.timeDelay);

        string key = DataUtilities.ToKey(id);
        TutorialData? stored = null;
        Data.GetTutorial(key, t => stored = t);
        if (stored == null)
        {
            stored = new TutorialData { id = id, status = StatusTutorial.NotCompleted };
            Data.UpdateTutorialLocal(key, stored);
        }
        tutorialData = stored;

        if (stored.status == StatusTutorial.Completed)
        {
            HideHighlight();
            // the dodge is done but the step ends only with the enemy's death: say so, or the player waits
            if (id == (int)TutorialAction.PRESS_MOVE_LEFT) ShowFinishEnemyHint();
            yield break;
        }

        var target = string.IsNullOrEmpty(row.name) || row.name == SceneObject.Untagged ? null : SceneObject.FindWithTag(row.name);
        overlay?.SetTarget(row.name, target);
        imageTutorialBG?.GameObject.SetActive(true);
        imageTutorialBG_Block?.SetActive(true);
        imageBlockFullScreen?.SetActive(false);
        groupBlock?.SetActive(false);

        var pos = row.lsTutorialTextPos;
        bubblePosition = pos.Count >= 2 ? new Vector2(pos[0], pos[1]) : Vector2.Zero;
        if (action != null)
        {
            var rect = action.GetComponent<UIRect>();
            if (rect != null) rect.AnchoredPosition = new Vector2(bubblePosition.X, -bubblePosition.Y);
        }
        if (textAction != null) textAction.Value = row.description;

        if (id == (int)TutorialAction.PRESS_FIRE)
        {
            // the fire step leaves the view free to drag; only the other controls are blocked
            imageTutorialBG_Block?.SetActive(false);
            groupBlock?.SetActive(true);
        }
        if (id == (int)TutorialAction.PRESS_GRENADE_ENEMY)
        {
            // the player watches the enemy throw
            HideHighlight();
            imageBlockFullScreen?.SetActive(true);
        }
    }

    public const string FinishEnemyHint = "Now finish the enemy: aim and hold FIRE";

    // the fire button framed with the bubble, and nothing blocked: the player fights freely
    void ShowFinishEnemyHint()
    {
        overlay?.SetTarget(TutorialTags.Fire, SceneObject.FindWithTag(TutorialTags.Fire));
        imageTutorialBG?.GameObject.SetActive(true);
        imageTutorialBG_Block?.SetActive(false);
        imageBlockFullScreen?.SetActive(false);
        groupBlock?.SetActive(false);
        if (textAction != null) textAction.Value = FinishEnemyHint;
    }

    // ---- reports and completions ----

    /// <summary>The player did <paramref name="action"/>; it counts only for the current step in that status.</summary>
    public void OnLogData(TutorialAction action, StatusTutorial statusTutorial, int count)
    {
        if (tutorialData == null) return;
        if ((int)action != tutorialData.id || statusTutorial != tutorialData.status) return;
        OnClickTutorialEvent(new TutorialLogData { count = count });
    }

    /// <summary>Completes the current step and moves on by <c>data.count</c> steps.</summary>
    public void OnClickTutorialEvent(TutorialLogData data)
    {
        OnClickTutorial?.Invoke(data);
        if (dragCamera != null && dragCamera.GameObject.ActiveSelf) dragCamera.GameObject.SetActive(false);
        HideHighlight();

        tutorialData ??= new TutorialData { id = currentTutorial };
        tutorialData.status = StatusTutorial.Completed;
        Data.UpdateTutorialLocal(DataUtilities.ToKey(currentTutorial), tutorialData);

        currentTutorial += data.count;
        Data.UpdateCurrentTutorialLocal(currentTutorial);
        // the result dialog stores the whole tutorial as completed just before its step completes: follow it,
        // so the enemies of the next missions are not tutorial enemies even without a new set-up
        Data.GetStatusAllTutorial(status =>
        {
            statusTutorialMission = status != 0 ? StatusTutorial.Completed : StatusTutorial.NotCompleted;
            if (statusTutorialMission == StatusTutorial.Completed) imageBlockHPBar?.SetActive(false);
        });
        StartStepSetup(currentTutorial);
    }

    /// <summary>Hides the highlight frame (and with it the bubble and the blocks that frame it).</summary>
    public void HideHighlight() => imageTutorialBG?.GameObject.SetActive(false);

    /// <summary>Whether the highlight frame is shown.</summary>
    public bool IsHighlightShown => imageTutorialBG != null && imageTutorialBG.GameObject.ActiveSelf;
}
