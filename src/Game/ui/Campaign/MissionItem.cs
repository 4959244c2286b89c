/*
 * Runs the mission entries of the campaign and the mission details view, and adds some independent
 * scrolling components. MissionItem.Setup takes a configuration record, listens to that mission's
 * saved progress and, after a short delay, lets Init set picture, borders, locks and stars. A tap
 * stores the selection in BufferObjectControl, GameManager and DataControl before opening the
 * details, where MissionViewDetail reads it back to load the main or the extra mission.
 * SnapScrolling, ScrollUV and SwipeItem with its ScrollBar share no state with the missions.
 */
using System.Globalization;
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// One main mission of a chapter with its extra mission below: picture, lock, current-mission border and up
/// to three stars each. A mission is playable once the saved data holds its progress record.
/// </summary>
public class MissionItem : Component
{
    public Button? btnMainMission;
    public Image? imgMainMission, imgMainLock, imgMainBorderNormal, imgMainBorderCurrent;
    public Image[] imgMainStar = [];
    public Button? btnExtraMission;
    public Image? imgExtraMission, imgExtraLock, imgExtraBorderNormal, imgExtraBorderCurrent;
    public Image[] imgExtraStar = [];
    public Image? imgArrowDown, imgArrowRight;
    public Text? textBoss;
    public Text? txtName;
    public SceneObject? extraMission;

    public ConfigMissionRecord? configMissionRecord;
    public ConfigMissionExtraRecord? configMissionExtraRecord;
    public MissionData? missionData;
    /// <summary>
    /// Id of the player's current mission, kept fresh by a listener. Init compares it with the
    /// entry's own id, so a change reaches the border at the next Setup.
    /// </summary>
    public int currentMission;
    public MissionChapter? missionChapter;

    public const string InitSequence = "Delay_InitMissionItem";

    /// <summary>
    /// Key of the mission this entry follows. It outlives OnDisable, which is how OnEnable knows
    /// what to listen to again.
    /// </summary>
    string? _listenedMission;
    Subscription? _currentMissionListener, _ownMissionListener;

    protected override void OnEnable()
    {
        missionChapter ??= GameObject.GetComponentInParent<MissionChapter>();
        // Dropping any earlier subscription first keeps it to one per entry.
        _currentMissionListener?.Dispose();
        _currentMissionListener = DataControl.instance.RegisterValueChanged(DataPath.CURRENT_MISSION, json =>
        {
            // A value that isn't a whole number leaves the previous id in place.
            if (int.TryParse(json, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) currentMission = id;
        });
        // shown again: listen to the mission it showed before
        if (_listenedMission != null && _ownMissionListener == null) ListenToOwnMission(_listenedMission);
    }

    protected override void OnDisable()
    {
        // A hidden entry holds no subscriptions. Setting them to null matters as well: OnEnable
        // and Setup take null to mean not listening.
        _currentMissionListener?.Dispose();
        _currentMissionListener = null;
        _ownMissionListener?.Dispose();
        _ownMissionListener = null;
    }

    /// <summary>
    /// Binds the entry to a mission, and may be called again to refresh it or to give it another.
    /// The look is not updated at once but by Init, through the delayed sequence.
    /// </summary>
    public void Setup(ConfigMissionRecord configMissionData)
    {
        configMissionRecord = configMissionData;
        // the tutorial's mission step points at the first mission; entries are reused for other missions
        if (btnMainMission != null) btnMainMission.GameObject.Tag = configMissionData.id == 1 ? TutorialTags.Mission : SceneObject.Untagged;
        DataControl.instance.GetCurrentMission(id => currentMission = id);
        string key = DataUtilities.ToKey(configMissionData.id);
        // Subscribes again if the mission changed or no listener is active; a plain refresh keeps
        // the existing one.
        if (_listenedMission != key || _ownMissionListener == null) ListenToOwnMission(key);
        StartSequence(InitSequence, DelayInit());
    }

    // the entry copies its own mission's progress when the cloud copy changes; one listener per entry, however
    // often the chapter refreshes it
    void ListenToOwnMission(string key)
    {
        _ownMissionListener?.Dispose();
        _ownMissionListener = null;
        // Stored before the check below, so an entry set up while hidden subscribes to the right
        // mission in OnEnable.
        _listenedMission = key;
        if (!IsActiveAndEnabled) return; // it listens once shown
        _ownMissionListener = DataControl.instance.RegisterValueChanged(DataPath.MISSIONS + "/" + key, json =>
        {
            var data = PlayerDataJson.Deserialize<MissionData>(json);
            // Data that yields no record is ignored, and the last known progress stays.
            if (data == null) return;
            missionData = data;
            DataControl.instance.UpdateMissionLocalByID(key, data);
        });
    }

    IEnumerator<Wait> DelayInit()
    {
        // Init compares this entry's name with the number of its siblings, so they all have to
        // exist by then; the pause gives the chapter time to create them.
        yield return Wait.Seconds(0.1f);
        Init();
    }

    void Init()
    {
        // Not null here, since Setup stores the record before it starts the sequence.
        var record = configMissionRecord!;
        if (imgMainMission != null) imgMainMission.Sprite = Resources.LoadSprite(MenuPictures.MissionImagePrefix + record.map);
        if (txtName != null) txtName.Value = record.name;

        // the chapter's last mission is its boss
        var parent = Transform.Parent;
        // Relies on entries being named by their position, counted from 1: among five siblings the
        // one named "5" is the boss. The arrow to the next mission goes, as none follows.
        if (parent != null && GameObject.Name == parent.ChildCount.ToString(CultureInfo.InvariantCulture))
        {
            imgArrowRight?.GameObject.SetActive(false);
            textBoss?.GameObject.SetActive(true);
        }

        // Looks through all extra missions for those that name this one. If several did, the last
        // would win, as the loop doesn't stop at a match.
        foreach (var extra in ConfigManager.instance.configMissionExtra.GetRecords())
        {
            if (extra.idMission != record.id) continue;
            configMissionExtraRecord = extra;
            extraMission?.SetActive(true);
            imgArrowDown?.GameObject.SetActive(true);
            if (imgExtraMission != null) imgExtraMission.Sprite = Resources.LoadSprite(MenuPictures.MissionImagePrefix + extra.map);
        }

        // Marks the main picture when this is the current mission.
        if (record.id == currentMission)
        {
            imgMainBorderCurrent?.GameObject.SetActive(true);
            imgExtraBorderCurrent?.GameObject.SetActive(false);
        }
        else imgMainBorderCurrent?.GameObject.SetActive(false);

        var data = DataControl.instance;
        string key = DataUtilities.ToKey(record.id);
        // An absent record leaves missionData as it was, possibly set by the listener.
        data.GetMission(key, m => { if (m != null) missionData = m; });
        // The answer is read right after the call, so CheckMission has to invoke its callback
        // before returning; otherwise the mission would be treated as locked.
        bool exists = false;
        data.CheckMission(record.id, e => exists = e);
        // No progress record means not yet reached: main and extra are both locked and can't be
        // tapped.
        if (!exists)
        {
            imgMainLock?.GameObject.SetActive(true);
            imgExtraLock?.GameObject.SetActive(true);
            if (btnMainMission != null) btnMainMission.Interactable = false;
            if (btnExtraMission != null) btnExtraMission.Interactable = false;
            return;
        }
        // Entries are reused, so missionData may still belong to another mission; unlocking needs
        // matching ids.
        if (missionData != null && record.id == missionData.id)
        {
            imgMainLock?.GameObject.SetActive(false);
            if (btnMainMission != null) btnMainMission.Interactable = true;
            ShowStars(imgMainStar, missionData.mainStar);
            // The extra mission opens together with its main one and has its own star count.
            if (configMissionExtraRecord != null && configMissionExtraRecord.idMission == missionData.id)
            {
                imgExtraLock?.GameObject.SetActive(false);
                if (btnExtraMission != null) btnExtraMission.Interactable = true;
                ShowStars(imgExtraStar, missionData.extraStar);
            }
        }
    }

    static void ShowStars(Image[] stars, int count)
    {
        // Bounded by both numbers: a count of 2 lights the first two, 5 lights all three, and 0 or
        // less lights none.
        for (int i = 0; i < stars.Length && i < count; i++) stars[i].GameObject.SetActive(true);
    }

    /// <summary>
    /// Records the main mission as selected, then opens the details. The order matters, since the
    /// details view reads the selection when it is set up. Before Setup there is no record and a
    /// tap does nothing.
    /// </summary>
    public void SelectMainMissionItem()
    {
        if (configMissionRecord == null) return;
        var hub = BufferObjectControl.instance;
        hub.idMainMissionSelected = configMissionRecord.id;
        hub.isMainMissionSelected = true;
        GameManager.instance.isMainMission = true;
        var data = DataControl.instance;
        data.UpdateCurrentMainMissionLocal(configMissionRecord.id);
        // Keeps the current extra mission in step with the main one, if this mission has an extra.
        if (configMissionExtraRecord != null) data.UpdateCurrentExtraMissionLocal(configMissionExtraRecord.id);
        OpenDetails();
        MenuLinks.LogTutorial(MenuLinks.PRESS_MISSION, StatusTutorial.NotCompleted, 1);
    }

    public void SelectExtraMissionItem()
    {
        if (configMissionExtraRecord == null) return;
        var hub = BufferObjectControl.instance;
        hub.idExtraMissionSelected = configMissionExtraRecord.id;
        hub.isMainMissionSelected = false;
        GameManager.instance.isMainMission = false;
        var data = DataControl.instance;
        // An extra mission also makes its parent the current main mission, so the two ids stay
        // paired.
        data.UpdateCurrentMainMissionLocal(configMissionExtraRecord.idMission);
        data.UpdateCurrentExtraMissionLocal(configMissionExtraRecord.id);
        OpenDetails();
    }

    static void OpenDetails()
    {
        ViewManager.instance.OnSwitchView(ViewIndex.MissionViewDetail, null, null);
        UISystem.instance.ShowBackButton(false, true, false);
        UISystem.instance.SetButtonCampaignGroup(false, false, false);
    }

    /// <summary>How many main stars are shown (tests and tools).</summary>
    public int ShownMainStars => imgMainStar.Count(s => s.GameObject.ActiveSelf);
}

/// <summary>One mission's details: its total rewards, its quests and the play button.</summary>
public class MissionViewDetail : BaseView
{
    public Text? txtCashReward, txtExpReward, txtMissionName;
    /// <summary>
    /// One slot per quest row; CampaignTemplates.Detail fills them with labels.
    /// </summary>
    public Text?[] txtQuest = new Text?[3];
    public Image? imageBGMissionDetail;
    public SceneObject? btnPlayMIssion;

    public ConfigMissionRecord? configMissionRecord;
    public ConfigMissionExtraRecord? configMissionExtraRecord;

    public override void OnSetup(ViewParam? param)
    {
        // Without a BufferObjectControl the view falls back to the main mission.
        bool main = !BufferObjectControl.HasInstance || BufferObjectControl.instance.isMainMissionSelected;
        // Both loads are stopped, because one still waiting from an earlier opening could write
        // the other mission's texts over the new ones.
        StopSequence("LoadMainRewardAndQuest");
        StopSequence("LoadExtraRewardAndQuest");
        if (main) StartSequence("LoadMainRewardAndQuest", Load(true));
        else StartSequence("LoadExtraRewardAndQuest", Load(false));
    }

    /// <summary>
    /// Fills the view for a main or an extra mission. The two differ in the saved id they read, the
    /// quest field they match and the table that gives name and map.
    /// </summary>
    IEnumerator<Wait> Load(bool main)
    {
        yield return Wait.Seconds(0.1f);
        var data = DataControl.instance;
        var config = ConfigManager.instance;
        // Stays 0 unless the getter answers within the call, as the id is used right below.
        int id = 0;
        if (main) data.GetCurrentMission(m => id = m); else data.GetCurrentExtraMission(m => id = m);
        // Cleared first, since this mission may have fewer quests than the one shown before.
        foreach (var label in txtQuest) if (label != null) label.Value = "";
        int n = 0;
        foreach (var quest in config.configQuest.GetRecords())
        {
            if ((main ? quest.idMission : quest.idMissionExtra) != id) continue;
            // Each matching quest overwrites the totals instead of adding to them, so the figure
            // shown is that of the last match.
            if (txtCashReward != null) txtCashReward.Value = quest.rewardCashTotal.ToString(CultureInfo.InvariantCulture);
            if (txtExpReward != null) txtExpReward.Value = quest.rewardExpTotal.ToString(CultureInfo.InvariantCulture);
            // Quests fill the labels in table order; a fourth would be counted but has no label to
            // go in.
            if (n < txtQuest.Length && txtQuest[n] != null) txtQuest[n]!.Value = quest.description;
            n++;
        }
        string? map;
        if (main)
        {
            // An unknown id gives an empty name and leaves the background as it was.
            configMissionRecord = config.configMission.GetRecordByKeySearch(id);
            map = configMissionRecord?.map;
            if (txtMissionName != null) txtMissionName.Value = configMissionRecord?.name ?? "";
        }
        else
        {
            configMissionExtraRecord = config.configMissionExtra.GetRecordByKeySearch(id);
            map = configMissionExtraRecord?.map;
            if (txtMissionName != null) txtMissionName.Value = configMissionExtraRecord?.name ?? "";
        }
        if (map != null && imageBGMissionDetail != null) imageBGMissionDetail.Sprite = Resources.LoadSprite(MenuPictures.MissionBackgroundPrefix + map);
    }

    public void PlayMission() => UISystem.instance.OnPlayMission();
}

/// <summary>A reusable snapping strip: creates its entries in a row and snaps to the nearest one.</summary>
public class SnapScrolling : Component
{
    public int chapterCount;
    public int offset;
    public float snapSpeed = 6f;
    public Template? chapterTemplate;
    public UIRect? contentRect;
    public SceneObject[] instChapter = [];
    /// <summary>
    /// For each entry, the content position that brings it to the origin: the negative of the
    /// entry's own position.
    /// </summary>
    public Vector2[] chapterPos = [];
    public int selectChapterID;
    public bool isScrolling;
    public Vector2 contentVector;
    bool _created;

    protected override void OnEnable()
    {
        // Creates the entries once. If the template or the content is missing, _created stays
        // false and the next enable tries again.
        if (_created || chapterTemplate == null || contentRect == null) return;
        _created = true;
        instChapter = new SceneObject[chapterCount];
        chapterPos = new Vector2[chapterCount];
        for (int i = 0; i < chapterCount; i++)
        {
            instChapter[i] = chapterTemplate.Instantiate(contentRect.Transform);
            var rect = instChapter[i].GetComponent<UIRect>()!;
            // The first entry keeps the template's position, and its snap position stays at zero.
            if (i == 0) continue;
            var prev = instChapter[i - 1].GetComponent<UIRect>()!;
            // With entries 1240 wide, an offset of 60 and the first at 0, the next ones land at
            // 1300 and 2600, and their snap positions are -1300 and -2600.
            rect.AnchoredPosition = new Vector2(prev.AnchoredPosition.X + rect.Size.X + offset, rect.AnchoredPosition.Y);
            chapterPos[i] = -rect.AnchoredPosition;
        }
    }

    protected override void FixedUpdate()
    {
        if (contentRect == null || chapterPos.Length == 0) return;
        float x = contentRect.AnchoredPosition.X, best = float.MaxValue;
        for (int i = 0; i < chapterPos.Length; i++)
        {
            float d = MathF.Abs(chapterPos[i].X - x);
            // The strict comparison gives a tie to the lower index.
            if (d < best) { best = d; selectChapterID = i; }
        }
        // While the strip is held the nearest entry is still tracked, but the content isn't pulled
        // towards it.
        if (isScrolling) return;
        // The clamp keeps a long step from overshooting. With speed 6 and a step of 0.02 seconds,
        // t is 0.12 and the smoothstep below gives about 0.04, so each step covers some 4% of the
        // remaining distance.
        float t = Math.Clamp(snapSpeed * Time.DeltaTime, 0f, 1f);
        float eased = t * t * (3f - 2f * t);
        contentVector = new Vector2(x + (chapterPos[selectChapterID].X - x) * eased, 0);
        contentRect.AnchoredPosition = contentVector;
    }

    public void Scrolling(bool scroll) => isScrolling = scroll;
}

/// <summary>A scroll bar's position, 0 to 1.</summary>
public class ScrollBar : Component
{
    public float value;
}

/// <summary>Eases a scroll bar towards the nearest of its evenly spaced entries whenever it is not held.</summary>
public class SwipeItem : Component
{
    public ScrollBar? scrollBar;
    public float scrollPos;
    public float[] pos = [];

    protected override void Update()
    {
        int n = Transform.ChildCount;
        if (pos.Length != n) pos = new float[n];
        // Spreads the entries over 0 to 1: five give 0, 0.25, 0.5, 0.75 and 1. A single entry gets
        // 0, which avoids dividing by zero.
        for (int i = 0; i < n; i++) pos[i] = n > 1 ? i / (float)(n - 1) : 0f;
        if (scrollBar == null) return;
        if (Input.MouseLeft || Input.TouchCount > 0)
        {
            // Follows the bar while it is held. After release it keeps the last value, so the
            // target stays fixed while the bar itself moves.
            scrollPos = scrollBar.value;
            return;
        }
        // With fewer than two entries there is nothing to snap to, and the next line would divide
        // by zero.
        if (n < 2) return;
        // Half the spacing between entries. With five it is 0.125, so a release at 0.3 lies
        // between 0.125 and 0.375 and eases to 0.25, covering a tenth of the remaining distance
        // per update.
        float half = 1f / (2f * (n - 1));
        for (int i = 0; i < n; i++)
            if (scrollPos < pos[i] + half && scrollPos > pos[i] - half)
                scrollBar.value = MathUtil.Lerp(scrollBar.value, pos[i], 0.1f);
    }
}

/// <summary>Scrolls its picture endlessly: the offset grows with time and wraps over the picture's size.</summary>
public class ScrollUV : Component
{
    public float scrollX = 0.5f, scrollY = 0.5f;
    public Image? imageScroll;
    public Vector2 offset;
    float _elapsed;

    protected override void OnEnable()
    {
        // An image assigned beforehand is kept; otherwise the one on this object is used.
        imageScroll ??= GameObject.GetComponent<Image>();
        offset = Vector2.Zero;
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        offset = new Vector2(_elapsed * scrollX, _elapsed * scrollY);
        // the picture is laid out twice its visible size, so shifting it by the wrapped offset reads as endless
        var rect = GameObject.GetComponent<UIRect>();
        if (rect == null) return;
        // Keeps the fraction: 2.3 becomes 0.3. Floor rounds down, so a negative speed wraps as
        // well, with -0.3 becoming 0.7.
        float fx = offset.X - MathF.Floor(offset.X), fy = offset.Y - MathF.Floor(offset.Y);
        // Half the size is one visible picture: at width 400 and fraction 0.3 the shift is -60,
        // and it jumps back to 0 before reaching -200, where the picture repeats.
        rect.AnchoredPosition = new Vector2(-fx * rect.Size.X / 2, -fy * rect.Size.Y / 2);
    }
}
