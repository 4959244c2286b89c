using System.Globalization;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The mission result: a star per completed quest, the quest texts and what the completed quests are worth.
/// The quests have already paid into the local store; continuing publishes the mission to the cloud and
/// returns to the menu.
/// </summary>
public class DialogMission_End : BaseDialog
{
    public const string InitSequence = "Init";

    public Text? textHeader;
    public Image?[] starOff = new Image?[3];
    public Image?[] starOn = new Image?[3];
    public Text?[] quest = new Text?[3];
    public Text? xpNumber;
    public Text? cashReward;
    /// <summary>Says whether the mission was won; the header stays the same for both.</summary>
    public Text? textResult;

    public int totalXPNumber;
    public int totalCash;
    public int idMainMission;
    public int idExtraMission;
    public bool isMainMission;
    public int currentMission;
    public MissionData? missionData;
    public readonly List<ConfigQuestRecord> lsQuest = new();
    public DialogVictoryParam? victoryParam;

    public override void OnSetup(DialogParam? param)
    {
        victoryParam = param as DialogVictoryParam;
        isMainMission = PlayedMission().isMainMission;
        DataControl.instance.GetCurrentMission(id => currentMission = id);
        if (textResult != null)
        {
            bool won = victoryParam?.isVictory == true;
            textResult.Value = won ? "Victory" : "Defeat";
            textResult.Color = won ? UiKit.Palette.Gold : UiKit.Palette.Danger;
        }
        Init(null);
        base.OnSetup(param);
    }

    public void Init(Action? callback) => StartSequence(InitSequence, Fill(callback));

    IEnumerator<Wait> Fill(Action? callback)
    {
        yield return Wait.Seconds(0.1f);
        lsQuest.Clear();
        totalXPNumber = 0;
        totalCash = 0;
        idMainMission = PlayedMission().currentMission;
        for (int i = 0; i < 3; i++)
        {
            starOff[i]?.GameObject.SetActive(true);
            starOn[i]?.GameObject.SetActive(false);
        }
        missionData = null;
        DataControl.instance.GetMission(DataUtilities.ToKey(idMainMission), m => missionData = m);

        var config = ConfigManager.instance;
        int id;
        Dictionary<string, QuestData>? stored;
        if (isMainMission)
        {
            id = idMainMission;
            stored = missionData?.mainQuests;
            lsQuest.AddRange(config.configQuest.GetRecords().Where(q => q.idMission == idMainMission));
        }
        else
        {
            idExtraMission = 0;
            foreach (var extra in config.configMissionExtra.GetRecords())
                if (extra.idMission == idMainMission) idExtraMission = extra.id;
            id = idExtraMission;
            stored = missionData?.extraQuests;
            lsQuest.AddRange(config.configQuest.GetRecords().Where(q => q.idMissionExtra == idExtraMission));
        }

        for (int i = 0; i < 3 && i < lsQuest.Count; i++)
        {
            if (stored == null || !stored.TryGetValue(DataUtilities.ToKey(3 * id - 2 + i), out var q) || q == null) continue;
            if (q.status != QuestStatus.Completed) continue;
            starOff[i]?.GameObject.SetActive(false);
            starOn[i]?.GameObject.SetActive(true);
            totalXPNumber += lsQuest[i].rewardExp;
            totalCash += lsQuest[i].rewardCash;
        }
        for (int i = 0; i < lsQuest.Count && i < quest.Length; i++)
            if (quest[i] != null) quest[i]!.Value = lsQuest[i].description;
        if (xpNumber != null) xpNumber.Value = totalXPNumber.ToString(CultureInfo.InvariantCulture);
        if (cashReward != null) cashReward.Value = totalCash.ToString(CultureInfo.InvariantCulture);
        PublishResults();
        callback?.Invoke();
    }

    /// <summary>The mission controller's mission; without a mission scene, the stored current main mission.</summary>
    static (int currentMission, bool isMainMission) PlayedMission()
    {
        if (MissionControl.HasInstance) return (MissionControl.instance.currentMission, MissionControl.instance.isMainMission);
        int stored = 0;
        DataControl.instance.GetCurrentMission(id => stored = id);
        return (stored, true);
    }

    public void Continue()
    {
        CheckInternetConnection.instance.CheckInternet(ok =>
        {
            if (!ok) return;
            PublishResults();
            int mission = currentMission;
            bool congratulate = mission == 20 && victoryParam?.isVictory == true;
            if (mission % 3 == 0) AdMods.instance.ShowVideoAds();
            MenuFlow.ReturnToMenu(
                beforeHome: () => DialogManager.instance.HideDialog(index, null),
                after: () =>
                {
                    if (congratulate) DialogManager.instance.ShowDialog(DialogIndex.DialogCongratulation, null, null);
                });
        });
    }

    // Published as soon as the result shows, and again on continue, so a game closed on this dialog keeps the
    // quests and counts it shows. The rewards have gone to the cloud as additions already; the whole profile and
    // inventory are not written from here, as the local copy may be older than the cloud's (a reward claimed in
    // the menu that no listener had copied yet).
    void PublishResults()
    {
        UpdateInfoCurrentMission();
        UpdateCountKillInMission();
        UpdateCountHeadShotInMission();
        UpdateGrenade();
        UpdateHeal();
    }

    void UpdateInfoCurrentMission()
    {
        var data = DataControl.instance;
        data.GetMission(DataUtilities.ToKey(currentMission), m => { if (m != null) data.UpdateMissionByID(currentMission, m); });
    }

    void UpdateCountKillInMission() => DataControl.instance.GetNumberKill(n => DataControl.instance.UpdateNumberKill(n));

    void UpdateCountHeadShotInMission() => DataControl.instance.GetNumberHeadShot(n => DataControl.instance.UpdateNumberHeadShot(n));

    public void UpdateGrenade() => DataControl.instance.GetGrenade(n => DataControl.instance.UpdateGrenade(n));

    public void UpdateHeal() => DataControl.instance.GetHeal(n => DataControl.instance.UpdateHeal(n));
}

/// <summary>The result of the tutorial mission: continuing marks the tutorial done and opens the menu.</summary>
public class DialogMission_End_Tutorial : BaseDialog
{
    sealed class Links { public Action? LogContinue; public Func<int>? CurrentTutorialSource; }

    static Links L => WorldServices.Get<Links>();

    /// <summary>Raised when continue is pressed; the tutorial logs the press with its service.</summary>
    public static event Action? logContinue { add => L.LogContinue += value; remove => L.LogContinue -= value; }

    /// <summary>The tutorial service's current step; without one the stored step is used.</summary>
    public static Func<int>? currentTutorialSource { get => L.CurrentTutorialSource; set => L.CurrentTutorialSource = value; }

    public void Continue()
    {
        CheckInternetConnection.instance.CheckInternet(ok =>
        {
            if (!ok) return;
            var data = DataControl.instance;
            data.UpdateStatusAllTutorial(StatusTutorial.Completed);
            L.LogContinue?.Invoke();
            Close();
            MenuFlow.ReturnToMenu(after: () =>
            {
                int current = 0;
                if (currentTutorialSource != null) current = currentTutorialSource();
                else data.GetCurrentTutorial(c => current = c);
                data.GetAllTutorials(all =>
                {
                    data.UpdateCurrentTutorial(current);
                    if (all != null) data.UpdateAllTutorials(all);
                });
            });
        });
    }
}

/// <summary>Raises the player's level once the experience has passed the level's threshold.</summary>
public static class LevelUpRule
{
    sealed class Links { public Action? RefreshHomeView; }

    static Links L => WorldServices.Get<Links>();

    /// <summary>Raised after a level-up; the menu hub refreshes the home view with it.</summary>
    public static event Action? refreshHomeView { add => L.RefreshHomeView += value; remove => L.RefreshHomeView -= value; }

    /// <summary>
    /// Checks the live profile record: over the threshold the level rises by one and the experience restarts
    /// at 0, both published, and the level-up dialog opens. Returns the level record looked up first, whose
    /// maxEXP the caller shows the experience bar against (null when the level has no record).
    /// </summary>
    public static ConfigPlayerLevelRecord? Check(PlayerInfo profile)
    {
        var record = ConfigManager.instance.configPlayerLevel.GetRecordByKeySearch(profile.level);
        if (record == null) { Log.Warning("No player level record for level " + profile.level); return null; }
        if (record.maxEXP < profile.exp)
        {
            profile.level += 1;
            profile.exp = 0;
            var data = DataControl.instance;
            data.UpdateEXP(0);
            data.UpdatePlayerLevel(profile.level);
            DialogManager.instance.ShowDialog(DialogIndex.DialogLevelUp, null, null);
            L.RefreshHomeView?.Invoke();
        }
        return record;
    }
}

/// <summary>The level-up reward: gold worth five times the new level, claimed once per opening.</summary>
public class DialogLevelUp : BaseDialog
{
    public const int GoldPerLevel = 5;

    public Text? textReward;
    public Text? textLevel;
    /// <summary>Shown briefly when the reward is taken; it lives outside the dialog so it outlasts the closing.</summary>
    public SceneObject? goldAnimation;
    public int gold;
    bool _claimed;

    protected override void OnAwake() => goldAnimation ??= GoldBurst.instance.goldAnimation;

    public override void OnSetup(DialogParam? param)
    {
        _claimed = false;
        int level = 0;
        DataControl.instance.GetInfo(info => level = info?.level ?? 0);
        gold = level * GoldPerLevel;
        if (textReward != null) textReward.Value = gold.ToString(CultureInfo.InvariantCulture);
        if (textLevel != null) textLevel.Value = "Level " + level.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClaimReward()
    {
        CheckInternetConnection.instance.CheckInternet(ok =>
        {
            if (!ok || _claimed || !IsOpen) return;
            _claimed = true;
            DataControl.instance.UpdateGold(gold);
            GoldBurst.instance.Run(goldAnimation);
            Close();
        });
    }

    public void OnClose() => Close();
}

/// <summary>Runs the short gold animation on an object that stays active while dialogs close.</summary>
public class GoldBurst : Singleton<GoldBurst>
{
    public const string SequenceName = "DelayRunGoldAnimation";
    public const float Seconds = 0.5f;

    public SceneObject? goldAnimation;

    public void Run(SceneObject? target)
    {
        target ??= goldAnimation;
        if (target == null) return;
        StopSequence(SequenceName);
        StartSequence(SequenceName, Play(target));
    }

    IEnumerator<Wait> Play(SceneObject target)
    {
        target.SetActive(true);
        var rect = target.GetComponent<UIRect>();
        var group = target.GetComponent<CanvasGroup>();
        // coins swell and fade while they rise
        Tween.Custom(Seconds, p =>
        {
            if (rect != null) { rect.Scale = 0.6f + 0.6f * p; rect.AnchoredPosition = new(rect.AnchoredPosition.X, -60 * p); }
            if (group != null) group.Alpha = p < 0.6f ? 1f : 1f - (p - 0.6f) / 0.4f;
        }).SetEase(Ease.Linear).SetTarget(target);
        yield return Wait.Seconds(Seconds);
        target.SetActive(false);
    }
}

/// <summary>Shown over the home view after the last mission has been won.</summary>
public class DialogCongratulation : BaseDialog
{
    public void OnContinue() => Close();
}

/// <summary>A dialog with no behaviour of its own.</summary>
public class DialogEffect : BaseDialog { }
