/*
 * Runs the menu's frame: it fills the top bar from player data, switches screens and starts
 * missions. SetupUI seeds the cash and gold labels once, starts the two data listeners and
 * launches a delayed sequence that fills in the level and experience. An inventory change then
 * stores only a target, and Update walks the displayed numbers towards it, one unit per frame.
 * Navigation methods hide dialogs, switch the view and set the back buttons; those that record
 * previousView do so before switching. OnPlayMission pauses the counting, picks the mission record
 * and hides the bars once its map has loaded.
 */
using System.Globalization;
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The menu's frame: the top bar with cash, gold, level and experience, the bottom bar, the back buttons and
/// one navigation operation per screen. Every screen change of the menu goes through it, so it keeps the
/// view the back buttons return to and tells the tutorial which buttons were pressed.
/// </summary>
public class UISystem : Singleton<UISystem>
{
    public const string LoadUIDataSequence = "LoadUIData";

    /// <summary>The window's size in pixels; the host sets it (list entries scale on 1280-wide or 720-high screens).</summary>
    public static Func<Vector2> ScreenPixels { get => S.ScreenPixels; set => S.ScreenPixels = value; }

    /// <summary>
    /// Holds the replaceable screen-size source. Until the host sets one, it answers with the
    /// canvas reference size.
    /// </summary>
    sealed class Seams { public Func<Vector2> ScreenPixels = () => Canvas.ReferenceSize; }

    static Seams S => WorldServices.Get<Seams>();

    public UIRect? topBar, bottomBar;
    /// <summary>The top bar's place over the dialogs, holding <see cref="btnHideDialog"/>; shown and hidden with the top bar.</summary>
    public SceneObject? dialogBackBar;
    public Text? txtCash, txtGold, txtLevel;
    public Image? imgExp;
    public Button? btnBackToHome, btnBackToPrevious, btnHideDialog;
    public SceneObject? buttonGroupLeft;

    /// <summary>
    /// The view that was current when Remember last ran. EmptyView means there is nothing to return
    /// to, and the back operations then skip their final view switch.
    /// </summary>
    public ViewIndex previousView = ViewIndex.EmptyView;
    public PlayerInfo? playerInfo;
    public ConfigPlayerLevelRecord? configPlayerLevelRecord;
    public ConfigMissionRecord? configMissionRecord;
    public ConfigMissionExtraRecord? configMissionExtraRecord;
    public PlayerInventory? playerInventory;
    /// <summary>
    /// True while the matching label is still counting towards playerInventory. An inventory change
    /// sets both, and Count clears each one on arrival.
    /// </summary>
    public bool isCash_UIEffect, isGold_UIEffect;
    /// <summary>
    /// Gates the counting in Update. SetupUI turns it on; OnPlayMission turns it off and restores
    /// it only if the mission has no map.
    /// </summary>
    public bool isSetupUI;
    /// <summary>
    /// Makes SetupUI write the stored amounts into the labels once. Later set-ups start from
    /// whatever the labels show, so a change in between is counted rather than jumped to.
    /// </summary>
    public bool isFirstSetupUI = true;
    public int currentCash, currentGold;

    // the two cloud listeners, registered at the first set-up and held while the service is enabled
    readonly SubscriptionSet _data = new();
    /// <summary>
    /// Set at the first set-up and never cleared. OnEnable uses it to tell a return from disabled,
    /// when listeners must come back, from the first enable, when SetupUI has yet to run.
    /// </summary>
    bool _listening;

    /// <summary>
    /// The event subscription made here is paired with the removal in OnDestroy; without that,
    /// LevelUpRule would keep calling a handler for a destroyed menu.
    /// </summary>
    protected override void OnAwake()
    {
        // the result dialog runs the set-up after a mission; the level-up rule refreshes the home view
        MenuFlow.SetupTopBar = SetupUI;
        LevelUpRule.refreshHomeView += RefreshHomeView;
    }

    protected override void OnDestroy() => LevelUpRule.refreshHomeView -= RefreshHomeView;

    /// <summary>
    /// The count check stops a second registration when the listeners are still held, which would
    /// run each handler twice per change. It relies on the set being empty again after OnDisable
    /// disposes it.
    /// </summary>
    protected override void OnEnable() { if (_listening && _data.Count == 0) Listen(); }
    protected override void OnDisable() => _data.Dispose();

    void Listen()
    {
        var data = DataControl.instance;
        _data.Add(data.RegisterValueChanged(DataPath.INVENTORY, OnInventoryChanged));
        _data.Add(data.RegisterValueChanged(DataPath.PLAYER_INFO, OnPlayerInfoChanged));
    }

    static void RefreshHomeView()
    {
        // Checking first lets a level-up pass quietly when no hub exists to raise the event.
        if (BufferObjectControl.HasInstance) BufferObjectControl.instance.RaiseRefreshHomeView();
    }

    // ---- the top bar ----

    public void SetupUI()
    {
        var data = DataControl.instance;
        if (isFirstSetupUI)
        {
            data.GetInventory(inv =>
            {
                SetNumber(txtCash, inv?.cash ?? 0);
                SetNumber(txtGold, inv?.gold ?? 0);
            });
            isFirstSetupUI = false;
        }
        // The labels are the starting point of the count: if one reads 120 and the inventory later
        // reports 150, the number climbs from 120. This must follow the seeding above, or a first
        // set-up could start from stale text.
        currentCash = ReadNumber(txtCash);
        currentGold = ReadNumber(txtGold);
        isSetupUI = true;

        if (!_listening)
        {
            _listening = true;
            Listen();
        }

        StartSequence(LoadUIDataSequence, LoadUIData());
        topBar?.GameObject.SetActive(true);
        dialogBackBar?.SetActive(true);
        bottomBar?.GameObject.SetActive(true);
        buttonGroupLeft?.SetActive(true);
    }

    /// <summary>
    /// Does not touch the labels. It stores the new targets and raises both flags, and Update does
    /// the visible change. JSON that yields no inventory leaves the previous targets in place.
    /// </summary>
    void OnInventoryChanged(string json)
    {
        var inv = PlayerDataJson.Deserialize<PlayerInventory>(json);
        if (inv == null) return;
        playerInventory = inv;
        DataControl.instance.UpdateCashLocal(inv.cash);
        DataControl.instance.UpdateGoldLocal(inv.gold);
        isCash_UIEffect = true;
        isGold_UIEffect = true;
    }

    void OnPlayerInfoChanged(string json)
    {
        var info = PlayerDataJson.Deserialize<PlayerInfo>(json);
        if (info == null) return;
        DataControl.instance.UpdatePlayerLevelLocal(info.level);
        DataControl.instance.UpdateEXPLocal(info.exp);
    }

    /// <summary>
    /// Waits half a second, then refreshes the level, experience and amounts. The level part needs
    /// both playerInfo and loaded configuration; if either is missing it is skipped and only cash
    /// and gold are written.
    /// </summary>
    IEnumerator<Wait> LoadUIData()
    {
        yield return Wait.Seconds(0.5f);
        var data = DataControl.instance;
        data.GetInfo(info => playerInfo = info);
        if (playerInfo != null && ConfigManager.instance.IsLoaded)
        {
            configPlayerLevelRecord = LevelUpRule.Check(playerInfo);
            if (txtLevel != null) txtLevel.Value = playerInfo.level.ToString(CultureInfo.InvariantCulture);
            // The fill is the share of the level's experience: 50 of 200 gives 0.25. Clamping
            // keeps a surplus at a full bar, and a maximum of zero gives an empty bar instead of a
            // division by zero.
            if (imgExp != null && configPlayerLevelRecord != null)
                imgExp.FillAmount = configPlayerLevelRecord.maxEXP > 0 ? Math.Clamp(playerInfo.exp / (float)configPlayerLevelRecord.maxEXP, 0f, 1f) : 0f;
        }
        data.GetCash(c => SetNumber(txtCash, c));
        data.GetGold(g => SetNumber(txtGold, g));
    }

    /// <summary>
    /// Nothing counts until an inventory change has arrived, because playerInventory is the only
    /// source of the targets.
    /// </summary>
    protected override void Update()
    {
        if (!isSetupUI || playerInventory == null) return;
        if (isCash_UIEffect) Count(ref currentCash, playerInventory.cash, txtCash, ref isCash_UIEffect);
        if (isGold_UIEffect) Count(ref currentGold, playerInventory.gold, txtGold, ref isGold_UIEffect);
    }

    /// <summary>
    /// Moves by one per call in either direction. From 97 to 100 it shows 98, 99 and 100, and the
    /// third call also clears the flag. Equal values just rewrite the label and stop.
    /// </summary>
    static void Count(ref int shown, int target, Text? label, ref bool counting)
    {
        if (shown != target) shown += Math.Sign(target - shown);
        SetNumber(label, shown);
        if (shown == target) counting = false;
    }

    static void SetNumber(Text? label, int value)
    {
        if (label != null) label.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads back what SetNumber wrote, so both must keep the invariant culture. A missing label or
    /// text that is not a whole number counts as 0.
    /// </summary>
    static int ReadNumber(Text? label) =>
        label != null && int.TryParse(label.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    // ---- frame controls ----

    public void ShowBackButton(bool isToHome, bool isToPrevious, bool isHideDialog)
    {
        // Each call decides all three buttons, so a caller passes the complete state and not just
        // the button it wants to change.
        btnBackToHome?.GameObject.SetActive(isToHome);
        btnBackToPrevious?.GameObject.SetActive(isToPrevious);
        btnHideDialog?.GameObject.SetActive(isHideDialog);
    }

    /// <summary>Shows or hides the home screen's left group; the other two flags change nothing.</summary>
    public void SetButtonCampaignGroup(bool isGroupButtonLeft, bool isCampaign, bool isMissionDetail) =>
        buttonGroupLeft?.SetActive(isGroupButtonLeft);

    /// <summary>On a screen exactly 1280 wide or 720 high, scales a list entry; otherwise leaves it.</summary>
    public static void SetupScreenSize(SceneObject obj, float scaleSize)
    {
        var screen = ScreenPixels();
        // Matching one dimension is enough: 1280x800 and 1600x720 both scale, while 1920x1080
        // returns here.
        if (screen.X != 1280 && screen.Y != 720) return;
        obj.Transform.LocalScale = new Vector3(scaleSize);
        var rect = obj.GetComponent<UIRect>();
        if (rect != null) rect.Scale = scaleSize;
    }

    // ---- navigation ----

    static ViewManager Views => ViewManager.instance;
    static DialogManager Dialogs => DialogManager.instance;

    ViewIndex CurrentIndex => Views.currentView?.viewIndex ?? ViewIndex.EmptyView;

    void Remember() => previousView = CurrentIndex;

    /// <summary>
    /// The shared path to a top-level screen. Remember has to run before the switch, or
    /// previousView could record the destination: going from home to the shop must store HomeView.
    /// A null tutorialAction logs nothing.
    /// </summary>
    void GoTo(ViewIndex index, int? tutorialAction = null)
    {
        Dialogs.HideAllDialog(null);
        Remember();
        Views.OnSwitchView(index, null, null);
        ShowBackButton(true, false, false);
        SetButtonCampaignGroup(false, false, false);
        if (tutorialAction is int action) MenuLinks.LogTutorial(action, StatusTutorial.NotCompleted, 1);
    }

    public void OnShop() => OnShopView();
    public void OnShopView() => GoTo(ViewIndex.ShopView);
    public void OnWeaponView() => GoTo(ViewIndex.WeaponView, MenuLinks.PRESS_WEAPON);
    public void OnKitView() => GoTo(ViewIndex.KitView);
    public void OnEventView() => GoTo(ViewIndex.EventView);
    public void OnMissionView() => GoTo(ViewIndex.MissionView, MenuLinks.PRESS_CAMPAIGN);

    /// <summary>The weapon screen without its tabs, for the detail dialog opened next.</summary>
    public void OnWeaponDetail()
    {
        Remember();
        // Taken before the switch, since afterwards the current view may already be WeaponView and
        // the tab set-up below would be skipped.
        bool switches = CurrentIndex != ViewIndex.WeaponView;
        Views.OnSwitchView(ViewIndex.WeaponView, null, null);
        // the switch's completion: it must run before the caller opens the detail dialog, so it runs here
        // rather than after the cross-fade (a switch to the current view completes nothing)
        if (switches)
        {
            Dialogs.HideAllDialog(null);
            SceneObject.FindWithTag(WeaponView.Tag)?.GetComponent<WeaponView>()?.SetupTabWeapon(false);
        }
        ShowBackButton(true, false, false);
        SetButtonCampaignGroup(false, false, false);
    }

    public void OnMissionDetail()
    {
        if (BufferObjectControl.HasInstance)
        {
            var hub = BufferObjectControl.instance;
            // Only positive ids are stored, so a hub with no selection leaves the saved mission as
            // it was. This must precede the view switch so that the detail screen can read the new
            // choice. previousView is deliberately untouched here.
            if (hub.idMainMissionSelected > 0) DataControl.instance.UpdateCurrentMainMissionLocal(hub.idMainMissionSelected);
            if (hub.idExtraMissionSelected > 0) DataControl.instance.UpdateCurrentExtraMissionLocal(hub.idExtraMissionSelected);
        }
        Views.OnSwitchView(ViewIndex.MissionViewDetail, null, null);
        ShowBackButton(false, true, false);
        SetButtonCampaignGroup(false, false, false);
    }

    public void OnBackToPreviousView()
    {
        // previousView is only a guard here; the view manager itself decides which view to go back
        // to.
        if (previousView != ViewIndex.EmptyView) Views.OnPreviousView(null, null);
        Dialogs.HideAllDialog(null);
        ShowBackButton(true, false, false);
        SetButtonCampaignGroup(false, false, false);
    }

    public void OnBackToHomeView()
    {
        // With nothing remembered the switch is skipped, but the buttons, tutorial log and home
        // event still follow.
        if (previousView != ViewIndex.EmptyView) Views.OnSwitchView(ViewIndex.HomeView, null, null);
        Dialogs.HideAllDialog(null);
        ShowBackButton(false, false, false);
        SetButtonCampaignGroup(true, false, false);
        MenuLinks.LogTutorial(MenuLinks.PRESS_BACK_TO_HOME_VIEW, StatusTutorial.NotCompleted, 1);
        BufferObjectControl.instance.RaiseBackToHomeView();
    }

    public void OnBackToPreviousDiaglog()
    {
        Dialogs.HideAllDialog(null);
        Views.OnSwitchView(ViewIndex.EmptyView, null, null);
        // through the empty view, so the weapon screen is set up afresh
        if (previousView != ViewIndex.EmptyView) Views.OnSwitchView(ViewIndex.WeaponView, null, null);
        ShowBackButton(true, false, false);
        MenuLinks.LogTutorial(MenuLinks.PRESS_BACK_TO_PREVIOUS_VIEW, StatusTutorial.NotCompleted, 1);
    }

    /// <summary>Starts the chosen mission: hands it to the game manager and loads its map.</summary>
    public void OnPlayMission()
    {
        MenuLinks.HideTutorialBackground();
        MenuLinks.LogTutorial(MenuLinks.PRESS_PLAY, StatusTutorial.NotCompleted, 0);
        // Stops the counting in Update while the mission is being started.
        isSetupUI = false;

        var data = DataControl.instance;
        var config = ConfigManager.instance;
        // Without a hub there is no recorded choice, so the mission counts as a main one.
        bool isMain = !BufferObjectControl.HasInstance || BufferObjectControl.instance.isMainMissionSelected;
        string? map;
        if (isMain)
        {
            int id = 0;
            // The lookup follows at once, so the callback has to run within this call; otherwise
            // the search would use id 0.
            data.GetCurrentMission(m => id = m);
            configMissionRecord = config.configMission.GetRecordByKeySearch(id);
            GameManager.instance.configMissionRecord = configMissionRecord;
            GameManager.instance.isMainMission = true;
            map = configMissionRecord?.map;
        }
        else
        {
            int id = 0;
            data.GetCurrentExtraMission(m => id = m);
            configMissionExtraRecord = config.configMissionExtra.GetRecordByKeySearch(id);
            GameManager.instance.configMissionExtraRecord = configMissionExtraRecord;
            GameManager.instance.isMainMission = false;
            map = configMissionExtraRecord?.map;
        }
        // Covers both a missing record and a record with an empty map. Counting resumes and the
        // bars stay visible, because they are hidden only in the load callback below.
        if (string.IsNullOrEmpty(map))
        {
            Log.Error("OnPlayMission: the chosen mission has no record.");
            isSetupUI = true;
            return;
        }
        LoadSceneManager.instance.LoadSceneByName(map, () =>
        {
            Dialogs.HideAllDialog(null);
            topBar?.GameObject.SetActive(false);
            dialogBackBar?.SetActive(false);
            bottomBar?.GameObject.SetActive(false);
            Views.OnSwitchView(ViewIndex.EmptyView, null, null);
            if (isMain)
            {
                // A main mission stores the current tutorial first, then the full list if there is
                // one. An extra mission instead resets the hub to main, so the next start does not
                // inherit the extra choice.
                data.GetAllTutorials(all =>
                {
                    data.UpdateCurrentTutorial(MenuLinks.CurrentTutorial());
                    if (all != null) data.UpdateAllTutorials(all);
                });
            }
            else if (BufferObjectControl.HasInstance) BufferObjectControl.instance.isMainMissionSelected = true;
        });
    }
}
