/*
 * Runs the weapon shop: the view keeps one class tab open at a time, each tab lists the guns of
 * its class, and Armoury answers questions about the player's guns. Opening the view shows the
 * assault tab, whose OnSetup creates its entries the first time and refills the same ones later. A
 * slot event from the hub takes the same path to redraw a tab. Tabs, buttons and entries are
 * matched by index, so their orders have to agree.
 */
using System.Globalization;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The weapon shop: four tabs, one dialog per gun class.</summary>
public class WeaponView : BaseView
{
    public const string Tag = "WeaponView";

    public Button? btnAssault, btnShotgun, btnSniper, btnMachine;

    /// <summary>
    /// MarkTab pairs these with the buttons by index, so both lists need the same order.
    /// </summary>
    static readonly DialogIndex[] Tabs =
        [DialogIndex.DialogWeapon_Assault, DialogIndex.DialogWeapon_Shotgun, DialogIndex.DialogWeapon_Sniper, DialogIndex.DialogWeapon_Machine];

    public override void OnSetup(ViewParam? param)
    {
        // The tab buttons may still be hidden, since WeaponItem.OnUpgradeGun switches them off
        // when it opens the details.
        SetupTabWeapon(true);
        // Must come before AssaultType, or it would hide the tab just opened.
        DialogManager.instance.HideAllDialog(null);
        AssaultType();
    }

    public void SetupTabWeapon(bool isActive)
    {
        btnAssault?.GameObject.SetActive(isActive);
        btnShotgun?.GameObject.SetActive(isActive);
        btnSniper?.GameObject.SetActive(isActive);
        btnMachine?.GameObject.SetActive(isActive);
    }

    public void AssaultType() => Open(DialogIndex.DialogWeapon_Assault);
    public void ShotgunType() => Open(DialogIndex.DialogWeapon_Shotgun);
    public void SniperType() => Open(DialogIndex.DialogWeapon_Sniper);
    public void MachineType() => Open(DialogIndex.DialogWeapon_Machine);

    /// <summary>The tab currently open, if any.</summary>
    public DialogIndex? OpenTab => Tabs.Cast<DialogIndex?>().FirstOrDefault(t => DialogManager.instance.IsOpen(t!.Value));

    void Open(DialogIndex tab)
    {
        var dialogs = DialogManager.instance;
        // Only the other tabs are hidden, so dialogs that are not tabs stay as they are, and
        // choosing the open tab again merely sets it up anew.
        foreach (var other in Tabs)
            if (other != tab && dialogs.IsOpen(other)) dialogs.HideDialog(other, null);
        dialogs.ShowDialog(tab, null, null);
        MarkTab(tab);
    }

    void MarkTab(DialogIndex tab)
    {
        Button?[] buttons = [btnAssault, btnShotgun, btnSniper, btnMachine];
        // Visits all tabs, so the line under the previous one is cleared in the same pass.
        for (int i = 0; i < Tabs.Length; i++)
            if (buttons[i] != null) buttons[i]!.GameObject.GetComponent<TabLook>()?.Select(Tabs[i] == tab);
    }

    /// <summary>The weapon screen of the menu, found by its tag.</summary>
    public static WeaponView? Find() => SceneObject.FindWithTag(Tag)?.GetComponent<WeaponView>();
}

/// <summary>The selected tab stands out: brighter and raised.</summary>
public class TabLook : Component
{
    public Image? underline;
    public void Select(bool selected) => underline?.GameObject.SetActive(selected);
}

/// <summary>One class tab: lists one entry per gun of its class, in table order, and redraws it on request.</summary>
public abstract class WeaponTabDialog : BaseDialog
{
    public Transform? content;
    public Template? weaponItemTemplate;
    /// <summary>
    /// Entry i shows the i-th gun of the class. The list is filled once and its objects are reused.
    /// </summary>
    public readonly List<WeaponItem> lsWeaponItem = new();
    public WeaponItem? weaponItem;
    /// <summary>Places the i-th entry.</summary>
    public Action<SceneObject, int>? placeItem;

    BufferObjectControl? _hub;

    public abstract GunType GunClass { get; }

    protected override void OnEnable()
    {
        // one subscription, moved to the hub of the menu scene now loaded
        var hub = BufferObjectControl.instance;
        if (hub == _hub) return;
        // OnDisable does not unsubscribe, so the test above keeps a reopened tab from being called
        // twice per event.
        if (_hub != null) _hub.OnSetGunInSlotEvent -= OnSetGunInSlot;
        _hub = hub;
        hub.OnSetGunInSlotEvent += OnSetGunInSlot;
    }

    /// <summary>
    /// Any slot change can affect two entries, the gun put in and the one it replaces, so the whole
    /// tab is refreshed.
    /// </summary>
    void OnSetGunInSlot(int idGun) => OnSetup(null);

    public override void OnSetup(DialogParam? param)
    {
        // Where keeps the order of the table, which keeps each entry on the same gun from one call
        // to the next.
        var guns = ConfigManager.instance.configGun.GetRecords().Where(g => g.gunType == GunClass).ToList();
        if (lsWeaponItem.Count == 0)
        {
            // The list stays empty here, so a later call tries again.
            if (weaponItemTemplate == null || content == null) return;
            for (int i = 0; i < guns.Count; i++)
            {
                var obj = weaponItemTemplate.Instantiate(content);
                placeItem?.Invoke(obj, i);
                weaponItem = obj.GetComponent<WeaponItem>();
                if (weaponItem == null) continue;
                weaponItem.Setup(guns[i]);
                lsWeaponItem.Add(weaponItem);
            }
        }
        else
            for (int i = 0; i < lsWeaponItem.Count && i < guns.Count; i++) lsWeaponItem[i].Setup(guns[i]);
    }
}

public class DialogWeapon_Assault : WeaponTabDialog { public override GunType GunClass => GunType.Assault; }
public class DialogWeapon_Shotgun : WeaponTabDialog { public override GunType GunClass => GunType.Shotgun; }
public class DialogWeapon_Sniper : WeaponTabDialog { public override GunType GunClass => GunType.Sniper; }
public class DialogWeapon_Machine : WeaponTabDialog { public override GunType GunClass => GunType.Machine; }

/// <summary>What the shop reads about the player's guns, shared by the list, the detail and the slot dialog.</summary>
static class Armoury
{
    /// <summary>
    /// The result is handed over in a callback, so this works only if GetInfo calls it before
    /// returning; otherwise the answer is null. Weapon and Owns work the same way, with null and
    /// false.
    /// </summary>
    public static PlayerInfo? Profile()
    {
        PlayerInfo? info = null;
        DataControl.instance.GetInfo(i => info = i);
        return info;
    }

    public static WeaponData? Weapon(string? key)
    {
        // An empty slot in the profile may be null, and callers pass it on unchecked.
        if (key == null) return null;
        WeaponData? w = null;
        DataControl.instance.GetWeapons(key, x => w = x);
        return w;
    }

    public static bool Owns(int idGun)
    {
        bool owned = false;
        DataControl.instance.CheckGun(idGun, o => owned = o);
        return owned;
    }

    public static bool InSlot(PlayerInfo? info, int idGun)
    {
        // Slots hold keys and not numbers, so the id is converted before comparing.
        string key = DataUtilities.ToKey(idGun);
        return info != null && (info.slot_1 == key || info.slot_2 == key);
    }

    public static ConfigGunLevelRecord? Level(int idGun, int level) =>
        ConfigManager.instance.configGunLevel.GetRecordByKeySearch(new ConfigGunLevelKey(idGun, level));

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// The invariant culture keeps the decimal point: 0.5 reads "0.5" even where the system would
    /// write "0,5".
    /// </summary>
    public static string Number(float n) => n.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>Buys a gun once the connectivity check has passed (it shows the no-connection dialog otherwise).</summary>
    public static void Buy(int idGun) =>
        CheckInternetConnection.instance.CheckInternet(ok => { if (ok) DataControl.instance.BuyGun(idGun); });
}
