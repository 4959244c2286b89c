/*
 * Fills the home screen from the player's profile and the game tables, and passes the player's
 * choices on to the menu hub. HomeView.OnEnable attaches the data listeners, then OnSetup builds
 * or refreshes the skin tiles, fills the gun slots and subscribes to the hub; OnDisable undoes
 * both kinds of subscription. A tapped tile raises a hub event, the view answers by updating the
 * info labels and clearing the borders, and the tile then marks itself. Profile changes only raise
 * a flag, which Update turns into a delayed refill. RunUI and UiPulse animate the campaign button.
 */
using System.Globalization;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The home screen: the two equipped guns with their damage, the heads and colour skins to try on the avatar,
/// and the shortcuts to the weapon details and the campaign.
/// </summary>
public class HomeView : BaseView
{
    /// <summary>
    /// The damage that fills a bar completely. Current and maximum damage are both divided by it,
    /// so 425 fills a bar to 0.5 and the bars of both slots can be compared.
    /// </summary>
    public const float DamageScale = 850f;
    public const string DelayAchievementsSequence = "DelayAchievements";

    public SceneObject? btnOnMissionView;
    public Image? gunImage_1, iconGunType_1, imgDamageGunBG_1, imgDamageFG_1;
    public Text? txtGunName_1, txtDamageNumber_1;
    public Image? gunImage_2, iconGunType_2, imgDamageGunBG_2, imgDamageFG_2;
    public Text? txtGunName_2, txtDamageNumber_2;
    public Image? imgBGMission;
    public Transform? contentHead, contentSkin;
    public Template? headItemTemplate, skinItemTemplate;
    public Text? txtHeadInfo, txtHeadInfo_RequireLevel;

    /// <summary>
    /// The equipped weapons as of the last FillGunSlots. While one is null, its detail button does
    /// nothing.
    /// </summary>
    public WeaponData? wp_1, wp_2;
    /// <summary>
    /// Both records belong to the slot filled last: filling the second slot overwrites those of the
    /// first.
    /// </summary>
    public ConfigGunRecord? configGunRecord;
    public ConfigGunLevelRecord? configGunLevelRecord;
    /// <summary>
    /// Filled by the first successful SetupHead and reused afterwards; an empty list is what makes
    /// SetupHead build tiles.
    /// </summary>
    public readonly List<HeadItem> lsHeadItem = new();
    public HeadItem? headItem;
    public readonly List<SkinItem> lsSkinItem = new();
    public SkinItem? skinItem;
    public ConfigSkinRecord? configSkinRecord;
    /// <summary>
    /// Raised by the profile listener and lowered by Update once the slots are refilled.
    /// </summary>
    public bool isRegisterValueChange;
    public float timeCount;
    public PlayerInfo? playerInfo;
    public PlayerInventory? playerInventory;

    /// <summary>Places the i-th entry of a list (the lists are grids of the template's size).</summary>
    public Action<SceneObject, int>? placeHeadItem, placeSkinItem;

    bool _tutorialSetUp;
    /// <summary>
    /// The hub the handlers are attached to, kept so that they are removed from that same object
    /// even if the current instance is another one by then.
    /// </summary>
    BufferObjectControl? _hub;
    // the cloud listeners of the view while it is shown
    readonly SubscriptionSet _data = new();

    /// <summary>
    /// ViewManager activates the object before it calls OnSetup, so the listeners are in place
    /// first. The set is emptied at the start so that enabling again does not register a listener
    /// twice.
    /// </summary>
    protected override void OnEnable()
    {
        _data.Dispose();
        var data = DataControl.instance;
        _data.Add(data.RegisterValueChanged(DataPath.PLAYER_INFO, json =>
        {
            var info = PlayerDataJson.Deserialize<PlayerInfo>(json);
            // A value that does not yield a profile is dropped, and the last known profile stays
            // in use.
            if (info == null) return;
            playerInfo = info;
            DataControl.instance.UpdateInfoLocal(info);
            // The widgets are not touched here; Update refills the slots shortly after.
            isRegisterValueChange = true;
        }));
        _data.Add(data.RegisterValueChanged(DataPath.GRENADE, json =>
        {
            // Text that is not a whole number leaves the local count unchanged. The invariant
            // culture keeps parsing independent of the device's language.
            if (int.TryParse(json, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) DataControl.instance.UpdateGrenadeLocal(n);
        }));
        _data.Add(data.RegisterValueChanged(DataPath.HEAL, json =>
        {
            if (int.TryParse(json, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) DataControl.instance.UpdateHealLocal(n);
        }));
    }

    /// <summary>
    /// Runs at each showing, so every step here must tolerate being repeated: tiles are reused and
    /// hub handlers are detached before they are attached again.
    /// </summary>
    public override void OnSetup(ViewParam? param)
    {
        // the view is built (and enabled) at boot before the player's data is there; the tutorial is set up
        // on the first real showing instead, which comes after the data has loaded
        if (!_tutorialSetUp)
        {
            _tutorialSetUp = true;
            // the back-fill of old players needs the signed-in player's node, which is only there by now
            DataControl.instance.CheckAlreadyDataForOldUser();
            MenuLinks.SetupTutorial();
        }
        int r = Rng.Range(1, 10);
        // The two zeros are part of the text, so r = 7 asks for a name ending in "Map_007".
        if (imgBGMission != null) imgBGMission.Sprite = Resources.LoadSprite(MenuPictures.MissionBackgroundPrefix + "Map_00" + r);
        var ui = UISystem.instance;
        ui.ShowBackButton(false, false, false);
        ui.SetButtonCampaignGroup(true, false, false);
        DestroyAllQuestObjects();
        SetupHead();
        SetupSkin();
        FillGunSlots();
        StartSequence(DelayAchievementsSequence, DelayAchievements());
        SubscribeHub();
    }

    /// <summary>
    /// Hiding the view ends in deactivation, so a hidden home screen reacts to neither hub events
    /// nor profile changes.
    /// </summary>
    protected override void OnDisable()
    {
        UnsubscribeHub();
        _data.Dispose();
    }

    void SubscribeHub()
    {
        // Detaching first keeps one set of handlers even when the view is set up twice without
        // being disabled; otherwise each event would be handled twice.
        UnsubscribeHub();
        _hub = BufferObjectControl.instance;
        _hub.OnChangeHead_Skin += OnChangeHead;
        _hub.OnChangeColor_Skin += OnChangeColor;
        _hub.OnRefresh_HomeView += OnRefresh;
    }

    void UnsubscribeHub()
    {
        if (_hub == null) return;
        _hub.OnChangeHead_Skin -= OnChangeHead;
        _hub.OnChangeColor_Skin -= OnChangeColor;
        _hub.OnRefresh_HomeView -= OnRefresh;
        _hub = null;
    }

    /// <summary>
    /// Refreshes the tiles only; the gun slots are left as they are.
    /// </summary>
    void OnRefresh()
    {
        SetupHead();
        SetupSkin();
    }

    /// <summary>
    /// Removes the quest objects still held by the quest log and clears both references, so that a
    /// later showing finds nothing to destroy.
    /// </summary>
    static void DestroyAllQuestObjects()
    {
        if (!QuestLog.HasInstance) return;
        var log = QuestLog.instance;
        if (SceneObject.IsAlive(log.mainQuestObject)) log.mainQuestObject!.Destroy();
        if (SceneObject.IsAlive(log.extraQuestObject)) log.extraQuestObject!.Destroy();
        log.mainQuestObject = log.extraQuestObject = null;
    }

    /// <summary>
    /// Kills are counted half a second after the showing and headshots five seconds later, at 5.5
    /// seconds.
    /// </summary>
    IEnumerator<Wait> DelayAchievements()
    {
        yield return Wait.Seconds(0.5f);
        AchievementsAndLeaderBoard.instance.CountKill_Achievements();
        yield return Wait.Seconds(5f);
        AchievementsAndLeaderBoard.instance.CountHeadShot_Achievements();
    }

    /// <summary>
    /// Waits until 0.2 seconds have added up since the flag rose, then refills once. Further
    /// changes within that time do not restart the wait, so a burst of them costs a single refill.
    /// </summary>
    protected override void Update()
    {
        if (!isRegisterValueChange) return;
        timeCount += Time.DeltaTime;
        if (timeCount < 0.2f) return;
        timeCount = 0;
        isRegisterValueChange = false;
        FillGunSlots();
    }

    // ---- heads and skins ----

    static List<ConfigSkinRecord> SkinRecords() => ConfigManager.instance.configSkin.GetRecords();

    /// <summary>
    /// The first call creates one tile per record; later calls run Setup again on the existing
    /// tiles, pairing them with the records by position. If the template or the container is
    /// missing, the list stays empty and the next call tries to build again.
    /// </summary>
    public void SetupHead()
    {
        var records = SkinRecords();
        if (lsHeadItem.Count == 0)
        {
            if (headItemTemplate == null || contentHead == null) return;
            for (int i = 0; i < records.Count; i++)
            {
                var obj = headItemTemplate.Instantiate(contentHead);
                placeHeadItem?.Invoke(obj, i);
                headItem = obj.GetComponent<HeadItem>();
                if (headItem == null) continue;
                headItem.Setup(records[i]);
                lsHeadItem.Add(headItem);
            }
        }
        else
            for (int i = 0; i < lsHeadItem.Count && i < records.Count; i++) lsHeadItem[i].Setup(records[i]);
    }

    /// <summary>
    /// Works as SetupHead does, on the same records: each skin record supplies both a head and a
    /// colour.
    /// </summary>
    public void SetupSkin()
    {
        var records = SkinRecords();
        if (lsSkinItem.Count == 0)
        {
            if (skinItemTemplate == null || contentSkin == null) return;
            for (int i = 0; i < records.Count; i++)
            {
                var obj = skinItemTemplate.Instantiate(contentSkin);
                placeSkinItem?.Invoke(obj, i);
                skinItem = obj.GetComponent<SkinItem>();
                if (skinItem == null) continue;
                skinItem.Setup(records[i]);
                lsSkinItem.Add(skinItem);
            }
        }
        else
            for (int i = 0; i < lsSkinItem.Count && i < records.Count; i++) lsSkinItem[i].Setup(records[i]);
    }

    /// <summary>
    /// Rounding hides single-precision noise: a rate of 0.15 times 100 comes out as 15.000001, and
    /// rounding to four places gives "+15% HP".
    /// </summary>
    public static string HpText(float hpRate) =>
        "+" + MathF.Round(hpRate * 100f, 4).ToString("G", CultureInfo.InvariantCulture) + "% HP";

    /// <summary>
    /// Relies on GetInfo running its callback before it returns; without a profile the level counts
    /// as 0. With an unlock level of 5, level 4 gives the note and level 5 gives an empty text,
    /// which also clears an older note.
    /// </summary>
    string RequireText(ConfigSkinRecord record)
    {
        int level = 0;
        DataControl.instance.GetInfo(i => level = i?.level ?? 0);
        return level < record.levelUnlock ? "Unlock at level: " + record.levelUnlock.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>
    /// Answers a tap on a head tile. An id without a record changes nothing.
    /// </summary>
    void OnChangeHead(int id)
    {
        var record = ConfigManager.instance.configSkin.GetRecordByKeySearch(id);
        if (record == null) return;
        configSkinRecord = record;
        if (txtHeadInfo != null) txtHeadInfo.Value = HpText(record.hpRate);
        if (txtHeadInfo_RequireLevel != null) txtHeadInfo_RequireLevel.Value = RequireText(record);
        // Clears every border, including that of the tapped tile, which sets its own again after
        // raising the event.
        foreach (var item in lsHeadItem) item.SetBorder(false);
    }

    /// <summary>
    /// Writes to the same two labels as OnChangeHead, so the panel describes whichever kind of tile
    /// was tapped last.
    /// </summary>
    void OnChangeColor(int id)
    {
        var record = ConfigManager.instance.configSkin.GetRecordByKeySearch(id);
        if (record == null) return;
        configSkinRecord = record;
        if (txtHeadInfo != null) txtHeadInfo.Value = "Color: " + record.id.ToString(CultureInfo.InvariantCulture);
        if (txtHeadInfo_RequireLevel != null) txtHeadInfo_RequireLevel.Value = RequireText(record);
        foreach (var item in lsSkinItem) item.SetBorder(false);
    }

    // ---- gun slots ----

    void FillGunSlots()
    {
        var data = DataControl.instance;
        var config = ConfigManager.instance;
        // The result is used on the next line, so the callback has to run within the call.
        data.GetInfo(i => playerInfo = i);
        if (playerInfo == null) return;
        var head = config.configSkin.GetRecordByKeySearch(playerInfo.idCurrentHead);
        if (head != null && txtHeadInfo != null) txtHeadInfo.Value = HpText(head.hpRate);
        // the panel shows the worn head again: a locked colour's unlock note tapped before must not stay beside it
        if (head != null && txtHeadInfo_RequireLevel != null) txtHeadInfo_RequireLevel.Value = RequireText(head);

        // Cleared first so that a slot without a weapon does not keep the previous one for its
        // detail button.
        wp_1 = wp_2 = null;
        if (playerInfo.slot_1 != null) data.GetWeapons(playerInfo.slot_1, w => wp_1 = w);
        if (playerInfo.slot_2 != null) data.GetWeapons(playerInfo.slot_2, w => wp_2 = w);
        FillSlot(wp_1, txtGunName_1, iconGunType_1, txtDamageNumber_1, imgDamageGunBG_1, imgDamageFG_1);
        FillSlot(wp_2, txtGunName_2, iconGunType_2, txtDamageNumber_2, imgDamageGunBG_2, imgDamageFG_2);
        // The avatar gets its guns only when both slots have data and a player control is found.
        if (wp_1 != null && wp_2 != null) BufferPlayerControl.Find()?.SetupWeapon(wp_1, wp_2);
        if (wp_1 != null && gunImage_1 != null) gunImage_1.Sprite = Resources.LoadSprite(MenuPictures.GunIconPrefix + wp_1.idGun);
        if (wp_2 != null && gunImage_2 != null) gunImage_2.Sprite = Resources.LoadSprite(MenuPictures.GunIconPrefix + wp_2.idGun);
    }

    /// <summary>
    /// Fills one gun card from the tables. A null weapon or a missing record leaves the matching
    /// widgets as they are.
    /// </summary>
    void FillSlot(WeaponData? wp, Text? name, Image? icon, Text? damage, Image? maxBar, Image? bar)
    {
        if (wp == null) return;
        var config = ConfigManager.instance;
        configGunRecord = config.configGun.GetRecordByKeySearch(wp.idGun);
        // Damage depends on gun and level together, so the key needs both.
        configGunLevelRecord = config.configGunLevel.GetRecordByKeySearch(new ConfigGunLevelKey(wp.idGun, wp.level));
        if (configGunRecord != null)
        {
            if (name != null) name.Value = configGunRecord.name;
            if (icon != null) icon.Sprite = Resources.LoadSprite(MenuPictures.GunTypeIconPrefix + configGunRecord.gunType);
        }
        if (configGunLevelRecord != null)
        {
            if (damage != null) damage.Value = configGunLevelRecord.damage.ToString(CultureInfo.InvariantCulture);
            if (maxBar != null) maxBar.FillAmount = configGunLevelRecord.maxDamage / DamageScale;
            if (bar != null) bar.FillAmount = configGunLevelRecord.damage / DamageScale;
        }
    }

    // ---- buttons ----

    public void ChangeGun()
    {
        // Only announces the wish to swap; the view does not exchange the slots itself.
        if (BufferObjectControl.HasInstance) BufferObjectControl.instance.RaiseSwapWeapon();
    }

    public void OnCampaignView() => UISystem.instance.OnMissionView();

    public void OnWeaponDetailView_Slot_1() => OpenDetail(wp_1);

    public void OnWeaponDetailView_Slot_2() => OpenDetail(wp_2);

    /// <summary>
    /// Opens the detail dialog for the weapon's id and level as last read by FillGunSlots.
    /// </summary>
    static void OpenDetail(WeaponData? wp)
    {
        if (wp == null) return;
        UISystem.instance.OnWeaponDetail();
        DialogManager.instance.ShowDialog(DialogIndex.DialogWeapon_Detail,
            new DialogWeapon_DetailParam { idGun = wp.idGun, levelGun = wp.level }, null);
    }
}

/// <summary>Shared behaviour of a head or colour entry of the home screen.</summary>
public abstract class SkinEntry : Component
{
    /// <summary>
    /// The border colour is also the stored state: IsChosen compares against this value, so the two
    /// colours must stay different.
    /// </summary>
    public static readonly Color BorderChosen = Color.Gray;
    public static readonly Color BorderOther = Color.White;

    public ConfigSkinRecord? configSkinRecord;
    BufferObjectControl? _hub;
    bool _scaled;

    protected abstract float EntryScale { get; }
    protected abstract Image? Border { get; }

    protected override void OnEnable()
    {
        // The flag limits the scaling to the first time the tile is enabled.
        if (!_scaled) { _scaled = true; UISystem.SetupScreenSize(GameObject, EntryScale); }
        // one subscription per entry, moved to the menu hub of the menu scene now loaded
        var hub = BufferObjectControl.instance;
        // The subscription is not dropped when the tile is disabled, so the same hub must not be
        // added again on the next enable. With a new hub, the handler is first taken off the old
        // one.
        if (hub == _hub) return;
        if (_hub != null) _hub.OnBackToHomeView -= Refresh;
        _hub = hub;
        hub.OnBackToHomeView += Refresh;
    }

    /// <summary>
    /// Repeats Setup with the last record; a tile that has had none yet ignores the event.
    /// </summary>
    void Refresh()
    {
        if (configSkinRecord != null) Setup(configSkinRecord);
    }

    public abstract void Setup(ConfigSkinRecord cfSkinData);

    public void SetBorder(bool chosen)
    {
        if (Border != null) Border.Color = chosen ? BorderChosen : BorderOther;
    }

    /// <summary>
    /// A tile without a border image counts as not chosen.
    /// </summary>
    public bool IsChosen => Border != null && Border.Color == BorderChosen;

    /// <summary>
    /// Returns null when there is no profile; like the view, it needs GetInfo to answer before
    /// returning.
    /// </summary>
    protected static PlayerInfo? Profile()
    {
        PlayerInfo? info = null;
        DataControl.instance.GetInfo(i => info = i);
        return info;
    }
}

public class HeadItem : SkinEntry
{
    public Image? imgHead;
    public SceneObject? imgHeadUnlock;
    public Image? imgBorder_CurrentHead;
    public PlayerInfo? playerInfo;

    protected override float EntryScale => 0.85f;
    protected override Image? Border => imgBorder_CurrentHead;

    /// <summary>
    /// The record is stored at once, but picture, lock and border follow half a second later in the
    /// sequence.
    /// </summary>
    public override void Setup(ConfigSkinRecord cfSkinData)
    {
        configSkinRecord = cfSkinData;
        StartSequence("SetupSkin", SetupSkin());
    }

    IEnumerator<Wait> SetupSkin()
    {
        yield return Wait.Seconds(0.5f);
        // Read after the wait, so the tile shows the record that is current by then.
        var record = configSkinRecord!;
        if (imgHead != null) imgHead.Sprite = Resources.LoadSprite(MenuPictures.HeadIconPrefix + record.id);
        playerInfo = Profile();
        // Without a profile the picture is already set, while lock and border keep their state.
        if (playerInfo == null) yield break;
        imgHeadUnlock?.SetActive(playerInfo.level < record.levelUnlock);
        // Setup only ever marks a border; clearing is left to HomeView.OnChangeHead.
        if (playerInfo.idCurrentHead == record.id) SetBorder(true);
    }

    public void ChangeHeadSkin()
    {
        if (configSkinRecord == null) return;
        // The event must come before the border is set, because the view's handler clears all head
        // borders, this one included.
        BufferObjectControl.instance.RaiseChangeHeadSkin(configSkinRecord.id);
        SetBorder(true);
    }
}

public class SkinItem : SkinEntry
{
    public Image? imgColorSkin;
    public SceneObject? skinUnlock;
    public Image? imgBorder_CurrentColorSkin;

    protected override float EntryScale => 0.8f;
    protected override Image? Border => imgBorder_CurrentColorSkin;

    /// <summary>
    /// Unlike HeadItem, updates the tile within the call. The lock shows only below the unlock
    /// level, so a player exactly at that level sees it open.
    /// </summary>
    public override void Setup(ConfigSkinRecord cfSkinData)
    {
        configSkinRecord = cfSkinData;
        if (imgColorSkin != null) imgColorSkin.Sprite = Resources.LoadSprite(MenuPictures.SkinIconPrefix + cfSkinData.id);
        var info = Profile();
        if (info == null) return;
        skinUnlock?.SetActive(info.level < cfSkinData.levelUnlock);
        if (info.idCurrentColorSkin == cfSkinData.id) SetBorder(true);
    }

    public void ChangeSkin()
    {
        if (configSkinRecord == null) return;
        // Same order as for heads: the view clears the colour borders first, then this tile marks
        // itself.
        BufferObjectControl.instance.RaiseChangeColorSkin(configSkinRecord.id);
        SetBorder(true);
    }
}

/// <summary>The empty screen shown during missions and while the tutorial runs.</summary>
public class EmptyView : BaseView { }

/// <summary>A screen with no behaviour of its own.</summary>
public class EffectView : BaseView { }

/// <summary>Starts a looping interface animation: a gentle pulse of its element.</summary>
public class RunUI : Component
{
    public UiPulse? animator;

    protected override void OnEnable()
    {
        // Reuses a UiPulse already on the object, so enabling again adds no second one.
        animator ??= GameObject.GetComponent<UiPulse>() ?? GameObject.AddComponent<UiPulse>();
        animator.SetBool("RunUI", true);
    }
}

/// <summary>The interface's small animation controller: while "RunUI" is set its element breathes in scale.</summary>
public class UiPulse : Component
{
    /// <summary>
    /// With these values the scale swings between 0.95 and 1.05, and one full breath takes 2π / 3,
    /// about 2.1 seconds.
    /// </summary>
    public float amplitude = 0.05f, speed = 3f;
    bool _running;
    float _t;

    /// <summary>
    /// Names other than "RunUI" are ignored. Switching off stops the motion at its current scale,
    /// and switching on again continues from there.
    /// </summary>
    public void SetBool(string name, bool value)
    {
        if (name == "RunUI") _running = value;
    }

    public bool GetBool(string name) => name == "RunUI" && _running;

    protected override void Update()
    {
        if (!_running) return;
        // Unscaled time keeps the pulse independent of the game's time scale.
        _t += Time.UnscaledDeltaTime;
        var rect = GameObject.GetComponent<UIRect>();
        // Overwrites the element's scale on each update, so any other scale set on the same rect
        // is lost while the pulse runs.
        if (rect != null) rect.Scale = 1f + amplitude * MathF.Sin(_t * speed);
    }
}
