using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>What every quest kind shares: binding to its row, judging and storing the result.</summary>
public abstract class QuestJudge : QuestObject
{
    public ConfigQuestRecord? configQuestRecord;
    public int idQuest;
    public int idMainMission;
    public int idExtraMission;
    public bool isMainMission;
    public bool isVictoryMission;
    public bool m_checkVictory;
    public float timeCount;

    bool _bound;
    bool _subscribed;
    /// <summary>
    /// Set by the first end report and not cleared again, so one object serves one mission run.
    /// </summary>
    bool _ended;

    /// <summary>Seconds between the end of the mission and the judgement.</summary>
    protected virtual float JudgeDelay => 0.2f;

    // bound before the first frame, once the log has created all of the mission's quests
    protected override void Start()
    {
        if (_bound) return;
        _bound = true;
        // Matching goes by quest type, not by id, since the object is created from a template that
        // knows only its type.
        foreach (var row in QuestLog.instance.lsCurrentQuestData)
        {
            if (row.questType != questType) continue;
            configQuestRecord = row;
            idQuest = row.id;
            Bind(row.numberCondition);
        }
        // QuestVictory is the one that raises this announcement, from its own OnCollectData, so it
        // does not listen for it.
        if (questType != QuestType.QuestVictory)
        {
            QuestLog.instance.OnVictory += OnVictory;
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        // At teardown the log may be gone before its quests, so its existence is checked before
        // the instance is used.
        if (_subscribed && QuestLog.HasInstance) QuestLog.instance.OnVictory -= OnVictory;
        _subscribed = false;
    }

    /// <summary>
    /// Takes note of the mission's end; false for every later end report, so a quest is judged once and then
    /// does nothing more.
    /// </summary>
    protected bool TakeEnd()
    {
        if (_ended) return false;
        _ended = true;
        return true;
    }

    /// <summary>Reads the row's threshold.</summary>
    protected virtual void Bind(float numberCondition) { }

    void OnVictory(bool isVictory, bool isMain)
    {
        if (TakeEnd()) OnMissionEnd(isVictory, isMain);
    }

    protected virtual void OnMissionEnd(bool isVictory, bool isMain)
    {
        isVictoryMission = isVictory;
        isMainMission = isMain;
        m_checkVictory = true;
        CopyMissionIds();
    }

    /// <summary>
    /// Takes the ids that later serve as keys into the saved progress; they must be set before
    /// Complete or Fail runs.
    /// </summary>
    protected void CopyMissionIds()
    {
        var mission = MissionControl.instance;
        idMainMission = mission.currentMission;
        idExtraMission = mission.currentExtraMission;
    }

    /// <summary>
    /// Idle until the mission's end sets m_checkVictory, then adds up frame time until JudgeDelay
    /// is reached. With the default 0.2 and frames of 0.06 seconds, the fourth frame (0.24) judges.
    /// The flag is cleared first, so later frames do nothing.
    /// </summary>
    protected override void Update()
    {
        if (!m_checkVictory) return;
        timeCount += Time.DeltaTime;
        if (timeCount < JudgeDelay) return;
        m_checkVictory = false;
        // A lost mission fails the quest without asking IsFulfilled.
        if (isVictoryMission && IsFulfilled()) Complete();
        else Fail();
    }

    protected virtual bool IsFulfilled() => false;

    protected void Complete()
    {
        // The reward comes before the stored status is looked at, so a repeat pays again. With a
        // reward of 100 cash, two fulfilments pay 200 but add one star, provided the status stays
        // completed in between.
        if (configQuestRecord != null) UpdateRewardLocal(configQuestRecord);
        CheckQuest(isMainMission, wasCompleted =>
        {
            // The callback's argument was read before this write; reading the status afterwards
            // would show it as completed and no star would be given.
            UpdateQuestLocal(isMainMission, QuestStatus.Completed);
            if (!wasCompleted) UpdateStarLocal(isMainMission);
        });
    }

    protected void Fail() => CheckQuest(isMainMission, _ => UpdateQuestLocal(isMainMission, QuestStatus.NotCompleted));

    /// <summary>Pays the row's cash and experience on every fulfilment: locally at once, and to the cloud copy.</summary>
    public static void UpdateRewardLocal(ConfigQuestRecord row) => MissionProgress.Current.AddReward(row.rewardCash, row.rewardExp);

    /// <summary>Runs the callback with whether the quest was stored as completed; not at all when the
    /// mission record is not stored.</summary>
    public void CheckQuest(bool isMain, Action<bool> callback)
    {
        // Extra quests are looked up under the main mission's id too: a record holds both sets of
        // quests, and isMain chooses between them.
        var completed = MissionProgress.Current.IsQuestCompleted(idMainMission, idQuest, isMain);
        if (completed == null) return;
        callback(completed.Value);
    }

    public void UpdateQuestLocal(bool isMain, QuestStatus status) => MissionProgress.Current.UpdateQuestLocal(idMainMission, idQuest, isMain, status);

    public void UpdateStarLocal(bool isMain) => MissionProgress.Current.AddStarLocal(idMainMission, isMain);
}

/// <summary>Win the mission. It judges itself at once and announces the end to the other quests.</summary>
public class QuestVictory : QuestJudge
{
    public QuestVictory() => questType = QuestType.QuestVictory;

    public override void OnCollectData(QuestLogData data)
    {
        // TakeEnd sits behind the type test, so other events passing through here do not use up
        // the single end report.
        if (data.questType != QuestType.QuestVictory || !TakeEnd()) return;
        CopyMissionIds();
        isMainMission = MissionControl.instance.isMainMission;
        isVictoryMission = data.isVictoryMission;
        if (isVictoryMission) Complete();
        else Fail();
        // Called after this quest has stored its own result; the handlers only note the end and
        // judge in later frames.
        QuestLog.instance.OnCheckVictory(isVictoryMission, isMainMission);
    }
}

/// <summary>Kill a number of enemies.</summary>
public class QuestKill : QuestJudge
{
    public int countKill;
    public int numberCondition;

    public QuestKill() => questType = QuestType.QuestKill;
    /// <summary>
    /// The cast cuts off any fraction, so a threshold of 10.9 asks for 10 kills.
    /// </summary>
    protected override void Bind(float n) => numberCondition = (int)n;

    public override void OnCollectData(QuestLogData data)
    {
        // In an event numberCondition is the amount to add, whereas the field of that name on this
        // quest is the target.
        if (data.questType == QuestType.QuestKill) countKill += data.numberCondition;
    }

    protected override bool IsFulfilled() => countKill >= numberCondition;
}

/// <summary>Score a number of head shots.</summary>
public class QuestHeadShot : QuestJudge
{
    public float numberCondition;
    public int countHeadShot;

    public QuestHeadShot() => questType = QuestType.QuestHeadShot;
    protected override float JudgeDelay => 0.4f;
    protected override void Bind(float n) => numberCondition = n;

    public override void OnCollectData(QuestLogData data)
    {
        if (data.questType == QuestType.QuestHeadShot) countHeadShot += data.numberCondition;
    }

    /// <summary>
    /// Compared as a whole number: a threshold of 5.5 is met by 5 head shots.
    /// </summary>
    protected override bool IsFulfilled() => countHeadShot >= (int)numberCondition;
}

/// <summary>Finish with at least a share of the hit points.</summary>
public class QuestHP : QuestJudge
{
    public float numberCondition;
    public float valueHP;

    public QuestHP() => questType = QuestType.QuestHP;
    protected override void Bind(float n) => numberCondition = n;

    public override void OnCollectData(QuestLogData data)
    {
        // Keeps the latest report instead of a sum. With no report the value stays 0, which meets
        // only a threshold of 0 or less.
        if (data.questType == QuestType.QuestHP) valueHP = data.valueHP;
    }

    protected override bool IsFulfilled() => numberCondition <= valueHP;
}

/// <summary>Deal all damage with one gun type.</summary>
public class QuestGunType : QuestJudge
{
    /// <summary>
    /// Starts true and can only be turned false, so a single report with another gun decides the
    /// quest, and a won mission without reports fulfils it.
    /// </summary>
    public bool isVictoryQuestGunType = true;
    public GunType gunType;

    public QuestGunType() => questType = QuestType.QuestGunType;
    protected override float JudgeDelay => 0.35f;
    /// <summary>
    /// The row's number is the numeric value of the required GunType.
    /// </summary>
    protected override void Bind(float n) => gunType = (GunType)(int)n;

    public override void OnCollectData(QuestLogData data)
    {
        if (data.questType == QuestType.QuestGunType && data.gunType != gunType) isVictoryQuestGunType = false;
    }

    protected override bool IsFulfilled() => isVictoryQuestGunType;
}

/// <summary>Win within a time limit; shows a countdown clock.</summary>
public class QuestTime : QuestJudge
{
    public Text? textClock;
    public float clockCountDown;
    public bool isCountDown = true;
    public float numberCondition;
    public float timeVictory;
    public float timeCountUpdate;

    public static readonly Color ClockRed = new(0.9f, 0.2f, 0.2f);

    public QuestTime() => questType = QuestType.QuestTime;
    protected override float JudgeDelay => 0.1f;

    /// <summary>
    /// The row gives minutes while both clocks run in seconds: 2.5 becomes 150. The mission ids are
    /// taken here because this class overrides OnMissionEnd without calling CopyMissionIds.
    /// </summary>
    protected override void Bind(float minutes)
    {
        numberCondition = minutes * 60f;
        clockCountDown = minutes * 60f;
        var mission = MissionControl.instance;
        idMainMission = mission.currentMission;
        idExtraMission = mission.currentExtraMission;
        isMainMission = mission.isMainMission;
    }

    protected override void OnMissionEnd(bool isVictory, bool isMain)
    {
        isVictoryMission = isVictory;
        isMainMission = isMain;
        m_checkVictory = true;
    }

    protected override void Update()
    {
        // Counts on after the countdown has reached zero, since IsFulfilled compares this total
        // with the limit and not the clock.
        timeVictory += Time.DeltaTime;
        if (isCountDown)
        {
            clockCountDown -= Time.DeltaTime;
            if (clockCountDown <= 60f && textClock != null) textClock.Color = ClockRed;
            if (clockCountDown <= 0)
            {
                // Clamped inside the block that also writes the label, so 00:00 is still shown on
                // the last pass before isCountDown keeps it out.
                clockCountDown = 0;
                isCountDown = false;
            }
            // the label changes once a second: format it only then
            int whole = (int)clockCountDown;
            if (textClock != null && whole != _shownSecond) { _shownSecond = whole; textClock.Value = ClockText(clockCountDown); }
        }
        base.Update();
    }

    protected override bool IsFulfilled()
    {
        bool ok = timeVictory <= numberCondition;
        if (ok) timeVictory = 0;
        return ok;
    }

    /// <summary>
    /// The whole second last written to the label; -1 matches no clock value, so the first update
    /// writes the text.
    /// </summary>
    int _shownSecond = -1;

    public static string ClockText(float seconds)
    {
        int whole = (int)seconds;
        // each second's text is made once per process: the clock shows a new one every second of a fight
        return whole is >= 0 and < 6000
            ? ClockTexts.GetOrAdd(whole, static w => string.Format("{0:00}:{1:00}", w / 60, w % 60))
            : string.Format("{0:00}:{1:00}", whole / 60, whole % 60);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> ClockTexts = new();
}

/// <summary>The six quest templates under "Quest/".</summary>
public static class QuestTemplates
{
    public static void RegisterAll()
    {
        Register<QuestVictory>(QuestType.QuestVictory);
        Register<QuestKill>(QuestType.QuestKill);
        Register<QuestHeadShot>(QuestType.QuestHeadShot);
        Register<QuestHP>(QuestType.QuestHP);
        Register<QuestGunType>(QuestType.QuestGunType);
        // Registered apart from the others because its component needs a reference to the clock
        // label, which is therefore built first.
        Resources.RegisterTemplate(QuestLog.TemplatePrefix + QuestType.QuestTime, () =>
        {
            var o = new SceneObject(nameof(QuestTime));
            var clock = new SceneObject("Clock", o);
            // the HUD shows this label's text and colour
            var text = clock.AddComponent<Text>(t => { t.FontSize = 28; t.Bold = true; t.Value = "00:00"; t.Color = Bulwark.Game.UiKit.Palette.Text; });
            o.AddComponent<QuestTime>(q => q.textClock = text);
            return o;
        });
    }

    /// <summary>
    /// The key is the prefix plus the enum name, the same string QuestLog builds from a row's
    /// questType; a mismatch would leave the quest uncreated.
    /// </summary>
    static void Register<T>(QuestType type) where T : QuestObject, new() =>
        Resources.RegisterTemplate(QuestLog.TemplatePrefix + type, () =>
        {
            var o = new SceneObject(type.ToString());
            o.AddComponent<T>(q => q.questType = type);
            return o;
        });
}
