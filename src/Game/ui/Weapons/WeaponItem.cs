/*
 * Draws the player's guns and carries out what is done with them: a shop entry, a dialog with one
 * gun's statistics, and a dialog that assigns a gun to a slot. All three read ownership, levels
 * and slots through Armoury at each redraw and hold no state of their own that decides it. Entry
 * and detail listen to the gun's cloud path, copy a change into DataControl and then redraw from
 * there. A press on an entry leads to the detail or slot dialog, and closing the slot dialog
 * raises an event that makes the others redraw.
 */
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// One gun of a tab: its picture and damage, and either its price or the equip, upgrade and owned markers.
/// It redraws when the cloud copy of the player's record of this gun changes (a purchase, an upgrade).
/// </summary>
public class WeaponItem : Component
{
    /// <summary>
    /// WeaponItem.Init compares with this by equality and the detail dialog with &gt;=; both then
    /// print "MAX" in place of a number.
    /// </summary>
    public const int MaxLevel = 5;

    public Image? imageGun, iconGunType, iconCost;
    public Text? txtGunType, txtGunName, txtDamageNumber, txtMaxDamageNumber, txtCost;
    public Button? btnCost, btnEquip, btnUpgrade;
    public SceneObject? btnOwned;

    public ConfigGunRecord? configGunRecord;
    public ConfigGunLevelRecord? configGunLevelRecord;
    public PlayerInfo? playerInfo;
    public WeaponData? wp_1, wp_2, weaponData;
    public int idGun, levelGun;
    public WeaponView? weaponView;

    bool _scaled;
    /// <summary>
    /// Survives OnDisable, unlike the listener itself, so OnEnable knows which gun to listen to
    /// again.
    /// </summary>
    string? _listenedKey;
    Subscription? _weaponListener;

    protected override void Awake() => weaponView = WeaponView.Find();

    protected override void OnEnable()
    {
        // shown again: listen to the gun it showed before
        if (_listenedKey != null && _weaponListener == null) ListenToGun(_listenedKey);
        // The screen scaling is applied once per entry, however often the entry is shown and
        // hidden.
        if (_scaled) return;
        _scaled = true;
        UISystem.SetupScreenSize(GameObject, 1f);
    }

    protected override void OnDisable()
    {
        // The field must also become null, because OnEnable and Setup take a non-null listener for
        // a live one.
        _weaponListener?.Dispose();
        _weaponListener = null;
    }

    public void Setup(ConfigGunRecord configGunData)
    {
        // Stored before Init, which reads the gun from this field and returns at once when it is
        // null.
        configGunRecord = configGunData;
        // the tutorial's upgrade step points at the first gun's upgrade; entries are reused for other guns
        if (btnUpgrade != null) btnUpgrade.GameObject.Tag = configGunData.id == 1 ? TutorialTags.UpgradeItem : SceneObject.Untagged;
        Init();
        // one listener per entry and gun: reopening the tab a hundred times still redraws once per change
        string key = DataUtilities.ToKey(configGunData.id);
        // A hidden entry has no listener, so it passes this test and ListenToGun merely records
        // the key for OnEnable.
        if (_listenedKey == key && _weaponListener != null) return;
        ListenToGun(key);
    }

    void ListenToGun(string key)
    {
        // The old listener goes first, so an entry reused for another gun is no longer redrawn by
        // changes of the former one.
        _weaponListener?.Dispose();
        _weaponListener = null;
        _listenedKey = key;
        if (!IsActiveAndEnabled) return; // it listens once shown
        // The callback captures key, so a record is written back under the gun it was registered
        // for.
        _weaponListener = DataControl.instance.RegisterValueChanged(DataPath.WEAPONS + "/" + key, json =>
        {
            var weapon = PlayerDataJson.Deserialize<WeaponData>(json);
            if (weapon == null) return;
            weaponData = weapon;
            // Init reads the weapon again through Armoury, so the new record has to be stored
            // first or the redraw would show the old level.
            DataControl.instance.UpdateWeaponLocal(key, weapon);
            if (GameObject.ActiveInHierarchy) Init();
        });
    }

    /// <summary>
    /// Redraws everything from configGunRecord and the current player data. It can be repeated at
    /// any time, since both branches set all four markers and leave nothing over from the previous
    /// gun or state.
    /// </summary>
    public void Init()
    {
        var gun = configGunRecord;
        if (gun == null) return;
        playerInfo = Armoury.Profile();
        wp_1 = Armoury.Weapon(playerInfo?.slot_1);
        wp_2 = Armoury.Weapon(playerInfo?.slot_2);
        weaponData = Armoury.Weapon(DataUtilities.ToKey(gun.id));

        bool owned = Armoury.Owns(gun.id);
        int level;
        // Both are needed: a gun reported as owned but without a weapon record is drawn with its
        // price, at level 1.
        if (owned && weaponData != null)
        {
            level = weaponData.level;
            btnCost?.GameObject.SetActive(false);
            btnUpgrade?.GameObject.SetActive(true);
            bool inSlot = Armoury.InSlot(playerInfo, gun.id);
            // Equip and the owned marker exclude each other, as the template puts them in the same
            // place.
            btnEquip?.GameObject.SetActive(!inSlot);
            btnOwned?.SetActive(inSlot);
        }
        else
        {
            // A gun not owned yet shows the figures it would start with.
            level = 1;
            btnCost?.GameObject.SetActive(true);
            btnEquip?.GameObject.SetActive(false);
            btnUpgrade?.GameObject.SetActive(false);
            btnOwned?.SetActive(false);
        }
        // The equip and upgrade handlers pass these two on, so they act on what was last drawn.
        idGun = gun.id;
        levelGun = level;
        configGunLevelRecord = Armoury.Level(gun.id, level);

        if (imageGun != null) imageGun.Sprite = Resources.LoadSprite(MenuPictures.GunIconPrefix + gun.id);
        if (txtGunType != null) txtGunType.Value = gun.gunType.ToString();
        if (txtGunName != null) txtGunName.Value = gun.name;
        if (iconGunType != null) iconGunType.Sprite = Resources.LoadSprite(MenuPictures.GunTypeIconPrefix + gun.gunType);
        if (configGunLevelRecord != null)
        {
            if (txtDamageNumber != null) txtDamageNumber.Value = Armoury.Number(configGunLevelRecord.damage);
            // At level 5 the text reads "MAX"; at level 4 it is the maxDamage of the level 4 row.
            if (txtMaxDamageNumber != null) txtMaxDamageNumber.Value = level == MaxLevel ? "MAX" : Armoury.Number(configGunLevelRecord.maxDamage);
        }
        // Cash wins when a gun has both prices: cash 500 and gold 20 shows 500 with the cash
        // picture. With neither above zero, picture and text stay as they were.
        if (gun.cash > 0)
        {
            if (iconCost != null) iconCost.Sprite = Resources.LoadSprite(Bulwark.Game.UiKit.UiPictures.Cash);
            if (txtCost != null) txtCost.Value = Armoury.Number(gun.cash);
        }
        else if (gun.gold > 0)
        {
            if (iconCost != null) iconCost.Sprite = Resources.LoadSprite(Bulwark.Game.UiKit.UiPictures.Gold);
            if (txtCost != null) txtCost.Value = Armoury.Number(gun.gold);
        }
    }

    /// <summary>
    /// Nothing is redrawn here; the listener does that when the purchase arrives as a change of the
    /// gun's record.
    /// </summary>
    public void OnBuyGun()
    {
        if (configGunRecord != null) Armoury.Buy(configGunRecord.id);
    }

    public void OnEquipGun() =>
        DialogManager.instance.ShowDialog(DialogIndex.DialogSetGunInSlot, new DialogEquipGunParam { idGun = idGun }, null);

    public void OnUpgradeGun()
    {
        var dialogs = DialogManager.instance;
        // The open tab is hidden before the detail is shown, because the other order would hide
        // the detail as well.
        dialogs.HideAllDialog(null);
        // The level is a snapshot of the last redraw; the dialog moves it on itself after an
        // upgrade.
        dialogs.ShowDialog(DialogIndex.DialogWeapon_Detail, new DialogWeapon_DetailParam { idGun = idGun, levelGun = levelGun }, null);
        (weaponView ??= WeaponView.Find())?.SetupTabWeapon(false);
        MenuLinks.LogTutorial(MenuLinks.PRESS_UPGRADE_WEAPON_ITEM, StatusTutorial.NotCompleted, 1);
    }
}

/// <summary>One gun's statistics, with buying, upgrading level by level with gold, and equipping.</summary>
public class DialogWeapon_Detail : BaseDialog
{
    public Image? imgWeapon, imgProgressDamage, imgProgressROF, imgProgressClipsize, imgProgressReload;
    public Text? txtDamageNumber, txtROFNumber, txtClipsizeNumber, txtReloadNumber, txtLevelNumber, txtGunName;
    public Button? btnBuyGun, btnEquip, btnUpgrade;
    public Text? txtBuyGunCost, txtButtonUpgrade;

    public ConfigGunLevelRecord? configGunLevelRecord;
    public ConfigGunLevelKey? key;
    public PlayerInfo? playerInfo;
    public WeaponData? wp_1, wp_2;
    /// <summary>
    /// Kept after OnSetup because later redraws start from it; its levelGun is raised along with
    /// the gun.
    /// </summary>
    public DialogWeapon_DetailParam? detailParam;

    BufferObjectControl? _hub;
    /// <summary>
    /// Keys that already have a listener in _data. The two are emptied together, otherwise a
    /// reopened dialog would skip registering.
    /// </summary>
    readonly HashSet<string> _listened = new();
    // the cloud listeners of the dialog while it is shown, one per gun
    readonly SubscriptionSet _data = new();

    protected override void OnDisable()
    {
        _data.Dispose();
        _listened.Clear();
    }

    protected override void OnEnable()
    {
        var hub = BufferObjectControl.instance;
        if (hub == _hub) return;
        // The dialog leaves the old hub before joining the new one. OnDisable keeps the
        // subscription, so reopening under the same hub stops at the test above and does not
        // subscribe twice.
        if (_hub != null) _hub.OnSetGunInSlotEvent -= OnSetGunInSlot;
        _hub = hub;
        hub.OnSetGunInSlotEvent += OnSetGunInSlot;
    }

    /// <summary>
    /// The gun named by the event does not matter: the dialog redraws its own gun, whose equip
    /// button depends on the slots.
    /// </summary>
    void OnSetGunInSlot(int idGun)
    {
        if (detailParam != null) Init(detailParam.idGun, detailParam.levelGun);
    }

    public override void OnSetup(DialogParam? param)
    {
        // A missing parameter or one of another type becomes null here and ends the setup with an
        // error.
        detailParam = param as DialogWeapon_DetailParam;
        if (detailParam == null) { Log.Error("DialogWeapon_Detail needs a gun."); return; }
        Init(detailParam.idGun, detailParam.levelGun);
        // one listener per gun for the dialog's whole life; a change of a gun not shown now is only copied
        string gunKey = DataUtilities.ToKey(detailParam.idGun);
        // Add returns true only for a key not in the set yet, so opening the same gun twice
        // registers once.
        if (_listened.Add(gunKey))
            _data.Add(DataControl.instance.RegisterValueChanged(DataPath.WEAPONS + "/" + gunKey, json =>
            {
                var weapon = PlayerDataJson.Deserialize<WeaponData>(json);
                if (weapon == null) return;
                DataControl.instance.UpdateWeaponLocal(gunKey, weapon);
                // The copy above happens for any listened gun; only the gun on display in an open
                // dialog is redrawn.
                if (detailParam != null && detailParam.idGun == weapon.idGun && IsOpen)
                {
                    // OnSetGunInSlot redraws with this level, so it has to follow the record.
                    detailParam.levelGun = weapon.level;
                    Init(weapon.idGun, weapon.level);
                }
            }));
        UISystem.instance.ShowBackButton(false, false, true);
    }

    /// <summary>
    /// Draws the given gun at the given level. The level comes from the caller and is not looked
    /// up, so callers must pass the current one; ownership and slots are read afresh.
    /// </summary>
    public void Init(int idGun, int level)
    {
        playerInfo = Armoury.Profile();
        wp_1 = Armoury.Weapon(playerInfo?.slot_1);
        wp_2 = Armoury.Weapon(playerInfo?.slot_2);
        // Buy and upgrade are never shown together, which matters because the template places them
        // on the same spot.
        if (Armoury.Owns(idGun))
        {
            btnBuyGun?.GameObject.SetActive(false);
            btnUpgrade?.GameObject.SetActive(true);
            btnEquip?.GameObject.SetActive(!Armoury.InSlot(playerInfo, idGun));
        }
        else
        {
            btnBuyGun?.GameObject.SetActive(true);
            btnUpgrade?.GameObject.SetActive(false);
            btnEquip?.GameObject.SetActive(false);
        }
        key = new ConfigGunLevelKey(idGun, level);
        configGunLevelRecord = ConfigManager.instance.configGunLevel.GetRecordByKeySearch(key);
        if (imgWeapon != null) imgWeapon.Sprite = Resources.LoadSprite(MenuPictures.GunDetailPrefix + idGun);
        var r = configGunLevelRecord;
        if (r != null)
        {
            Stat(txtDamageNumber, Armoury.Number(r.damage), imgProgressDamage, Ratio(r.damage, r.maxDamage));
            // Divided the other way round than damage, because here a smaller number fills more of
            // the bar: with a current 0.4 and a best value of 0.2 it is half full. Reload time
            // works alike, while clip size follows damage.
            Stat(txtROFNumber, Armoury.Number(r.RateOfFire), imgProgressROF, Ratio(r.maxRateOfFire, r.RateOfFire));
            Stat(txtClipsizeNumber, Armoury.Number(r.clipSize), imgProgressClipsize, Ratio(r.clipSize, r.maxClipSize));
            Stat(txtReloadNumber, Armoury.Number(r.reloadTime), imgProgressReload, Ratio(r.maxReloadTime, r.reloadTime));
        }
        // Name and price follow the gun the dialog was opened for, and the argument only when
        // there is no parameter.
        var gun = ConfigManager.instance.configGun.GetRecordByKeySearch(detailParam?.idGun ?? idGun);
        if (gun != null)
        {
            if (txtBuyGunCost != null) txtBuyGunCost.Value = Armoury.Number(gun.cash);
            if (txtGunName != null) txtGunName.Value = gun.name;
        }
        // Level 4 shows "4" and the gold price of its row; level 5 shows "MAX" twice and disables
        // the button. A level without a row leaves the price empty.
        bool max = level >= WeaponItem.MaxLevel;
        if (txtLevelNumber != null) txtLevelNumber.Value = max ? "MAX" : Armoury.Number(level);
        if (btnUpgrade != null) btnUpgrade.Interactable = !max;
        if (txtButtonUpgrade != null) txtButtonUpgrade.Value = max ? "MAX" : r != null ? Armoury.Number(r.goldUpgrade) : "";
    }

    /// <summary>
    /// A zero divisor gives an empty bar instead of infinity or NaN as fill amount.
    /// </summary>
    static float Ratio(float a, float b) => b != 0 ? a / b : 0f;

    static void Stat(Text? label, string value, Image? bar, float fill)
    {
        if (label != null) label.Value = value;
        if (bar != null) bar.FillAmount = fill;
    }

    public void UpgradeWeapon()
    {
        if (detailParam == null) return;
        // The callback uses this local, so the new level goes to the parameter the upgrade was
        // asked for even if OnSetup has replaced the field since.
        var param = detailParam;
        DataControl.instance.UpgradeWeaponWithGold(param.idGun, weapon =>
        {
            // the dialog keeps the level it shows, so a later redraw does not fall back to the opening level
            param.levelGun = weapon.level;
            Init(weapon.idGun, weapon.level);
        });
        // Logged for the press itself, without waiting for the upgrade's callback.
        MenuLinks.LogTutorial(MenuLinks.PRESS_UPGRADE_WEAPON_DETAIL, StatusTutorial.NotCompleted, 1);
    }

    public void BuyWeapon()
    {
        if (detailParam != null) Armoury.Buy(detailParam.idGun);
    }

    public void EquipWeapon()
    {
        if (detailParam != null)
            DialogManager.instance.ShowDialog(DialogIndex.DialogSetGunInSlot, new DialogEquipGunParam { idGun = detailParam.idGun }, null);
    }
}

/// <summary>Puts an owned gun into loadout slot 1 or 2, showing both slots and the gun beside each other.</summary>
public class DialogSetGunInSlot : BaseDialog
{
    /// <summary>
    /// One set of widgets per card. The sets exist as soon as the dialog does, so the template can
    /// fill them in while building.
    /// </summary>
    public sealed class GunWidgets
    {
        public Image? imgGun, iconGunType;
        public Text? txtNameGun, txtDamageNumberGun, txtDamageUpgradeGun;
    }

    public readonly GunWidgets slot1 = new(), slot2 = new(), equip = new();

    public DialogEquipGunParam? param;
    public ConfigGunLevelRecord? configGunLevelRecord;
    public PlayerInfo? playerInfo;
    public WeaponData? wp_1, wp_2, weaponData;

    public const string InitSequence = "InitSlot";

    public override void OnSetup(DialogParam? p)
    {
        // Set before the sequence starts, since InitSlot reads it after its pause.
        param = p as DialogEquipGunParam;
        StartSequence(InitSequence, InitSlot());
    }

    /// <summary>
    /// Waits 0.1 seconds, then walks the whole gun table once and fills the cards that match.
    /// </summary>
    IEnumerator<Wait> InitSlot()
    {
        yield return Wait.Seconds(0.1f);
        playerInfo = Armoury.Profile();
        wp_1 = Armoury.Weapon(playerInfo?.slot_1);
        wp_2 = Armoury.Weapon(playerInfo?.slot_2);
        foreach (var gun in ConfigManager.instance.configGun.GetRecords())
        {
            if (!Armoury.Owns(gun.id)) continue;
            // The three tests are independent: a gun already in slot 1 and now being equipped
            // fills both that card and the new-gun card.
            if (wp_1 != null && wp_1.idGun == gun.id) Fill(slot1, gun, wp_1.level);
            if (wp_2 != null && wp_2.idGun == gun.id) Fill(slot2, gun, wp_2.level);
            if (param != null && param.idGun == gun.id) { weaponData = Armoury.Weapon(DataUtilities.ToKey(gun.id)); Fill(equip, gun, 1); }
        }
    }

    /// <summary>
    /// Picture, type and name are set before the level row is checked, so a missing row costs only
    /// the two numbers. configGunLevelRecord is overwritten per card and ends up holding the last
    /// one.
    /// </summary>
    void Fill(GunWidgets w, ConfigGunRecord gun, int level)
    {
        configGunLevelRecord = Armoury.Level(gun.id, level);
        if (w.imgGun != null) w.imgGun.Sprite = Resources.LoadSprite(MenuPictures.GunIconPrefix + gun.id);
        if (w.iconGunType != null) w.iconGunType.Sprite = Resources.LoadSprite(MenuPictures.GunTypeIconPrefix + gun.gunType);
        if (w.txtNameGun != null) w.txtNameGun.Value = gun.name;
        if (configGunLevelRecord == null) return;
        if (w.txtDamageNumberGun != null) w.txtDamageNumberGun.Value = Armoury.Number(configGunLevelRecord.damage);
        if (w.txtDamageUpgradeGun != null) w.txtDamageUpgradeGun.Value = Armoury.Number(configGunLevelRecord.maxDamage);
    }

    public void OnEquipGunSlot_1() => Equip(1);
    public void OnEquipGunSlot_2() => Equip(2);

    /// <summary>
    /// Stores the choice first, then closes all dialogs and returns to the home view. Without a
    /// parameter there is no gun to equip and the press does nothing.
    /// </summary>
    void Equip(int slot)
    {
        if (param == null) return;
        DataControl.instance.SetWeaponDataEquip(slot, param.idGun);
        DialogManager.instance.HideAllDialog(null);
        ViewManager.instance.OnSwitchView(ViewIndex.HomeView, null, null);
    }

    public void OnClose()
    {
        int id = param?.idGun ?? 0;
        Close();
        // Tabs and the detail dialog redraw on this event. They ignore the id, so the 0 sent when
        // there was no parameter does no harm.
        if (BufferObjectControl.HasInstance) BufferObjectControl.instance.RaiseSetGunInSlot(id);
    }
}
