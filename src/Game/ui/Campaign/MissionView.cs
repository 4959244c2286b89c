/*
 * Builds the campaign screen as a strip of chapter objects, keeps the strip settled on one of them
 * and shows the stars for it. MissionView.CreateChapter places the chapters and records a snap
 * position for each; after that FixedUpdate finds the nearest chapter, carries out arrow moves and
 * eases the strip into place, while Update turns mouse input into arrow presses or direct shifts.
 * Each chapter object carries its number as its name, and MissionChapter parses that name to pick
 * the mission records it lists. The two classes also meet in the isMissionItemSetup flag, which
 * OnSetup raises and MissionChapter polls to refresh its entries.
 */
using System.Globalization;
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The campaign screen: the chapters side by side in a strip that snaps to the nearest one, arrows to step,
/// the chapter number and its stars. A mouse drag or the wheel moves the strip too.
/// </summary>
public class MissionView : BaseView
{
    public int chapterCount = 4;
    /// <summary>
    /// Gap between neighbouring chapters, added to a chapter's own width.
    /// </summary>
    public int offset = 200;
    public float snapSpeed = 6f;
    public Template? chapterTemplate;
    public UIRect? contentRect;
    public Text? txtCurrentChapter, txtTotalCurrentStar, txtTotalChapterStar;
    public Button? buttonLeft, buttonRight;
    /// <summary>
    /// Serves twice: as the seconds an arrow move lasts and as the share of the remaining distance
    /// it covers on each fixed step.
    /// </summary>
    public float timeDelayScrolling = 0.5f;

    /// <summary>
    /// Zero-based index into chapterPos; currentChapter and previousChapter count from 1, as the
    /// mission records do.
    /// </summary>
    public int selectChapterID;
    public int currentChapter = 1;
    public int previousChapter = 1;
    public SceneObject[] goChapter = [];
    public Vector2[] chapterPos = [];
    /// <summary>
    /// While true the snap in FixedUpdate is held off, so a drag or an arrow move has the strip to
    /// itself.
    /// </summary>
    public bool isScrolling;
    public Vector2 contentVector;
    public Dictionary<string, MissionData>? dicMissions;
    public int currentMainStar, currentExtraStar, totalCurrentStar, mainChapterStar, extraChapterStar, totalChapterStar;
    public float timeCount;
    public bool isLeft, isRight;

    /// <summary>Drag distance in reference pixels before a press on the strip becomes a drag.</summary>
    public const float DragThreshold = 12f;
    bool _created, _pressed, _dragging;
    Vector2 _pressAt, _lastMouse;

    protected override void OnEnable()
    {
        // the view is made at boot, before the tables are in: its first real showing builds the strip
        if (_created || !ConfigManager.instance.IsLoaded) return;
        // Set before building, so showing the view again does not add a second set of chapters.
        _created = true;
        CreateChapter(() => InitMissionStar(currentChapter));
    }

    public void CreateChapter(Action? callback)
    {
        // The callback still runs without a strip, so the stars are filled in; chapterPos then
        // stays empty and FixedUpdate returns early.
        if (chapterTemplate == null || contentRect == null) { callback?.Invoke(); return; }
        goChapter = new SceneObject[chapterCount];
        chapterPos = new Vector2[chapterCount];
        for (int i = 0; i < chapterCount; i++)
        {
            var chapter = chapterTemplate.Instantiate(contentRect.Transform);
            // MissionChapter.ChapterNumber parses this name, so it must remain a plain number
            // counted from 1.
            chapter.Name = (i + 1).ToString(CultureInfo.InvariantCulture);
            goChapter[i] = chapter;
            var rect = chapter.GetComponent<UIRect>()!;
            if (i >= 1)
            {
                var prev = goChapter[i - 1].GetComponent<UIRect>()!;
                rect.AnchoredPosition = new Vector2(prev.AnchoredPosition.X + rect.Size.X + offset, rect.AnchoredPosition.Y);
                // Negated because the strip has to move left to bring a later chapter into view.
                // With chapters 1000 wide, a gap of 200 and the first at 0, the chapters sit at 0,
                // 1200, 2400 and the snap positions are 0, -1200, -2400.
                chapterPos[i] = -rect.AnchoredPosition;
            }
            else chapterPos[0] = Vector2.Zero;
        }
        callback?.Invoke();
    }

    float StripX
    {
        get => contentRect?.AnchoredPosition.X ?? 0;
        set { if (contentRect != null) contentRect.AnchoredPosition = new Vector2(value, contentRect.AnchoredPosition.Y); }
    }

    /// <summary>The index of the snap position nearest the strip; a tie keeps the lower index.</summary>
    public int NearestChapter()
    {
        if (chapterPos.Length == 0) return 0;
        float x = StripX;
        int best = 0;
        float bestDistance = MathF.Abs(chapterPos[0].X - x);
        for (int i = 1; i < chapterPos.Length; i++)
        {
            float d = MathF.Abs(chapterPos[i].X - x);
            // With snap positions 0, -1200 and -2400, a strip at -700 is 700, 500 and 1700 away,
            // giving index 1; at -600 the first two tie and index 0 stays.
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        return best;
    }

    protected override void FixedUpdate()
    {
        if (chapterPos.Length == 0 || contentRect == null) return;
        selectChapterID = NearestChapter();
        if (txtCurrentChapter != null) txtCurrentChapter.Value = (selectChapterID + 1).ToString(CultureInfo.InvariantCulture);

        int last = chapterCount - 1;
        if (selectChapterID == 0)
        {
            buttonLeft?.GameObject.SetActive(false);
            buttonRight?.GameObject.SetActive(true);
        }
        else
        {
            buttonLeft?.GameObject.SetActive(true);
            buttonRight?.GameObject.SetActive(selectChapterID != last);
        }

        float x = StripX;
        bool moved = false;
        if (isRight)
        {
            isScrolling = true;
            // Each step covers a share of what is left, so the move slows as it nears the target:
            // at 0.5, going from 0 to -1200 passes -600, -900, -1050.
            if (_arrowTarget <= last) x = MathUtil.LerpUnclamped(x, chapterPos[_arrowTarget].X, timeDelayScrolling);
            else { selectChapterID = last; x = chapterPos[last].X; }
            moved = true;
        }
        else if (isLeft)
        {
            isScrolling = true;
            if (_arrowTarget >= 0) x = MathUtil.LerpUnclamped(x, chapterPos[_arrowTarget].X, timeDelayScrolling);
            else { selectChapterID = 0; x = chapterPos[0].X; }
            moved = true;
        }
        if (moved) contentRect.AnchoredPosition = new Vector2(x, 0);

        timeCount += Time.DeltaTime;
        // An arrow move ends by elapsed time since the last press, not by arrival; the snap below
        // covers whatever distance remains. A drag keeps this from ending the scroll while the
        // button is held.
        if (timeCount >= timeDelayScrolling && !_dragging)
        {
            isScrolling = false;
            isLeft = false;
            isRight = false;
        }

        currentChapter = selectChapterID + 1;
        // InitMissionStar sets previousChapter, so the stars are recounted once per chapter change
        // and not on each step.
        if (currentChapter != previousChapter) InitMissionStar(currentChapter);

        if (!isScrolling)
        {
            float t = Math.Clamp(snapSpeed * Time.DeltaTime, 0f, 1f);
            // Smoothstep of the clamped step, used as a fraction of the remaining distance. With
            // snapSpeed 6 and a 0.02 s step, t is 0.12 and eased about 0.04, so the strip closes
            // some 4% of the gap per step.
            float eased = t * t * (3f - 2f * t);
            float now = StripX;
            contentVector = new Vector2(now + (chapterPos[selectChapterID].X - now) * eased, 0);
            contentRect.AnchoredPosition = contentVector;
        }
    }

    /// <summary>Suspends snapping while the strip is dragged.</summary>
    public void Scrolling(bool scroll) => isScrolling = scroll;

    // the chapter an arrow press moves to, chosen once at the press: re-choosing it on every step of the move
    // would carry the strip on past chapter after chapter
    int _arrowTarget;

    /// <summary>
    /// During a move the next press counts from the pending target, not from the strip's position,
    /// so two quick right presses from index 0 aim at 1 and then 2. The clamp brings an
    /// out-of-range target back to a real chapter first.
    /// </summary>
    int ArrowFrom() => isLeft || isRight ? Math.Clamp(_arrowTarget, 0, chapterCount - 1) : NearestChapter();

    public void LeftArrow()
    {
        // May become -1, which FixedUpdate treats as holding the strip at the first chapter.
        _arrowTarget = Math.Max(-1, ArrowFrom() - 1);
        isLeft = true;
        isRight = false;
        // Restarts the move's time, so a repeated press gets its full duration.
        timeCount = 0;
    }

    public void RightArrow()
    {
        // May equal chapterCount, one past the last index; FixedUpdate then holds the strip at the
        // last chapter instead of indexing with it.
        _arrowTarget = Math.Min(chapterCount, ArrowFrom() + 1);
        isRight = true;
        isLeft = false;
        timeCount = 0;
    }

    protected override void Update()
    {
        // desktop: drag the strip with the mouse, or step with the wheel
        if (Input.MouseWheel > 0.01f) LeftArrow();
        else if (Input.MouseWheel < -0.01f) RightArrow();
        var mouse = Input.MousePosition;
        if (Input.MouseLeft)
        {
            if (!_pressed) { _pressed = true; _pressAt = _lastMouse = mouse; }
            else if (!_dragging && MathF.Abs(mouse.X - _pressAt.X) > DragThreshold) { _dragging = true; Scrolling(true); }
            // Mouse travel is divided by the accumulated scale to get strip units: 30 pixels at
            // scale 1.5 shift it by 20. Only the travel since the previous frame counts, so the
            // strip does not jump by the threshold when the drag begins.
            if (_dragging) StripX += (mouse.X - _lastMouse.X) / (contentRect?.AccumulatedScale ?? 1f);
            _lastMouse = mouse;
        }
        else if (_pressed)
        {
            _pressed = false;
            if (_dragging) { _dragging = false; Scrolling(false); }
        }
    }

    public override void OnSetup(ViewParam? param)
    {
        // Stars may have changed while the chapter did not, a case FixedUpdate would not recount.
        InitMissionStar(currentChapter);
        BufferObjectControl.instance.isMissionItemSetup = true;
    }

    public void InitMissionStar(int chapter)
    {
        currentMainStar = currentExtraStar = totalCurrentStar = 0;
        DataControl.instance.GetAllMissions(m => dicMissions = m);
        if (dicMissions != null)
            foreach (var mission in dicMissions.Values)
            {
                if (mission.chapter != chapter) continue;
                currentMainStar += mission.mainStar;
                currentExtraStar += mission.extraStar;
            }
        totalCurrentStar = currentMainStar + currentExtraStar;
        if (txtTotalCurrentStar != null) txtTotalCurrentStar.Value = totalCurrentStar.ToString(CultureInfo.InvariantCulture);

        var config = ConfigManager.instance;
        // The chapter's total is read from its last record, not summed over its records; a chapter
        // with no record counts 0.
        mainChapterStar = config.configMission.GetRecords().LastOrDefault(r => r.chapter == chapter)?.chapterStar ?? 0;
        extraChapterStar = config.configMissionExtra.GetRecords().LastOrDefault(r => r.chapter == chapter)?.chapterStar ?? 0;
        totalChapterStar = mainChapterStar + extraChapterStar;
        if (txtTotalChapterStar != null) txtTotalChapterStar.Value = "/" + totalChapterStar.ToString(CultureInfo.InvariantCulture);
        previousChapter = chapter;
    }
}

/// <summary>One chapter of the strip: an entry per main mission of the chapter, refreshed when the hub asks.</summary>
public class MissionChapter : Component
{
    public Template? missionItemTemplate;
    /// <summary>Where the entries go (the chapter's object when not set).</summary>
    public Transform? content;
    /// <summary>
    /// Empty means the entries have yet to be created; once filled, later set-ups reuse them.
    /// </summary>
    public readonly List<MissionItem> lsMissionItem = new();
    public MissionItem? missionItem;
    public float timeCount;
    /// <summary>Places the i-th entry.</summary>
    public Action<SceneObject, int>? placeItem;

    bool _started;

    public const string SetupSequence = "Setup";

    /// <summary>
    /// A name that is not a number gives 0.
    /// </summary>
    public int ChapterNumber => int.TryParse(GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        Setup(ScaleOnce);
    }

    bool _scaled;

    // a refresh started before the first set-up ends replaces it by name, so each completion scales once
    void ScaleOnce()
    {
        if (_scaled) return;
        _scaled = true;
        UISystem.SetupScreenSize(GameObject, 0.75f);
    }

    public void Setup(Action? callback) => StartSequence(SetupSequence, SetupBody(callback));

    IEnumerator<Wait> SetupBody(Action? callback)
    {
        // The wait also lets CreateChapter assign the object's name, which is read next, after
        // instantiating it.
        yield return Wait.Seconds(0.1f);
        int chapter = ChapterNumber;
        var records = ConfigManager.instance.configMission.GetRecords().Where(r => r.chapter == chapter).ToList();
        // The first run creates an entry per record; later runs hand the i-th record to the i-th
        // entry, up to the shorter of the two lists.
        if (lsMissionItem.Count == 0)
        {
            var parent = content ?? Transform;
            for (int i = 0; i < records.Count && missionItemTemplate != null; i++)
            {
                var obj = missionItemTemplate.Instantiate(parent);
                obj.Name = (i + 1).ToString(CultureInfo.InvariantCulture);
                placeItem?.Invoke(obj, i);
                missionItem = obj.GetComponent<MissionItem>();
                if (missionItem == null) continue;
                missionItem.Setup(records[i]);
                lsMissionItem.Add(missionItem);
            }
        }
        else
            for (int i = 0; i < lsMissionItem.Count && i < records.Count; i++) lsMissionItem[i].Setup(records[i]);
        callback?.Invoke();
    }

    protected override void Update()
    {
        timeCount += Time.DeltaTime;
        // Looks at the refresh flag about twice a second rather than every frame.
        if (timeCount < 0.5f) return;
        timeCount = 0;
        if (BufferObjectControl.HasInstance && BufferObjectControl.instance.isMissionItemSetup)
            Setup(() =>
            {
                ScaleOnce();
                // Lowered only once the entries have been set up, so the request stands until a
                // refresh has completed.
                if (BufferObjectControl.HasInstance) BufferObjectControl.instance.isMissionItemSetup = false;
            });
    }
}
