/*
 * Drives the weapon shop's assault tab and the dialogs it opens: the gun detail with its upgrade,
 * and the choice of a slot. The constructor gives the player guns in different states, so one list
 * shows an equipped, a merely owned and an unowned gun side by side. Tests call an entry's or
 * dialog's handler directly, then step the world until the cloud's answer has reached the labels.
 * Purchases go out as requests to the service, and the entry changes only when the weapon appears
 * in the player's node.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Menu;

public class WeaponShopTests : MenuFixture
{
    // gun 5 (Stalker 74, assault) owned at level 5 in slot 2; gun 2 owned but in no slot; gold exactly one upgrade
    public WeaponShopTests() : base(d =>
    {
        // Weapons are stored under a text key, such as K_9 for gun 9, and a slot holds that same
        // key. Gun 9 is owned at level 2 and placed in no slot.
        var inv = d.playerInventory!;
        inv.weapons![DataUtilities.ToKey(5)] = new WeaponData { idGun = 5, level = 5 };
        inv.weapons[DataUtilities.ToKey(9)] = new WeaponData { idGun = 9, level = 2 };
        d.playerInfo!.slot_2 = DataUtilities.ToKey(5);
        inv.gold = 25; // gun 1's level-1 upgrade price
    }) { }

    /// <summary>
    /// Finds entries of the assault tab only; a gun listed on another tab makes Single throw.
    /// </summary>
    WeaponItem Entry(int idGun) =>
        Dialog<DialogWeapon_Assault>().lsWeaponItem.Single(i => i.configGunRecord!.id == idGun);

    void OpenShop()
    {
        ui.OnWeaponView();
        Settle(0.3f);
        Assert.Equal(DialogIndex.DialogWeapon_Assault, View<WeaponView>().OpenTab);
    }

    [Fact]
    public void TheListShowsOwnedEquippedPricedAndMaxedGuns()
    {
        OpenShop();
        // The four are guns 1, 5, 9 and 13, the ones these tests look up by id.
        Assert.Equal(4, Dialog<DialogWeapon_Assault>().lsWeaponItem.Count);

        var inSlot2 = Entry(5);
        // The owned mark stands for a gun that sits in a slot and replaces the equip button; an
        // owned gun in no slot shows equip instead.
        Assert.True(Shown(inSlot2.btnOwned));
        Assert.False(Shown(inSlot2.btnEquip));
        Assert.True(Shown(inSlot2.btnUpgrade));
        Assert.Equal("MAX", inSlot2.txtMaxDamageNumber!.Value);

        var unowned = Entry(13); // sold for gold
        Assert.True(Shown(unowned.btnCost));
        Assert.False(Shown(unowned.btnUpgrade) || Shown(unowned.btnEquip) || Shown(unowned.btnOwned));
        Assert.Equal("450", unowned.txtCost!.Value);
        Assert.Same(Resources.LoadSprite(UiKit.UiPictures.Gold), unowned.iconCost!.Sprite);
        // A gun the player does not have is shown with the values of level 1.
        Assert.Equal(1, unowned.levelGun);

        var owned = Entry(9);
        Assert.True(Shown(owned.btnEquip));
        Assert.False(Shown(owned.btnOwned));
        Assert.Equal(2, owned.levelGun);
        Assert.NotSame(Entry(1).imageGun!.Sprite, Entry(5).imageGun!.Sprite);
    }

    [Fact]
    public void TheDetailDialogShowsMaxTwiceForALevelFiveGunInSlotTwo()
    {
        OpenShop();
        // On an entry this only opens the detail dialog; the upgrade itself is the dialog's own
        // UpgradeWeapon.
        Entry(5).OnUpgradeGun();
        var d = Dialog<DialogWeapon_Detail>();
        Assert.True(d.IsOpen);
        // The tab buttons give way to the top bar's back button while the detail is open.
        Assert.False(Shown(View<WeaponView>().btnAssault));
        Assert.True(Shown(ui.btnHideDialog));
        Assert.Equal("MAX", d.txtLevelNumber!.Value);
        Assert.Equal("MAX", d.txtButtonUpgrade!.Value);
        // At the top level the button stays visible with the text MAX but cannot be pressed.
        Assert.False(d.btnUpgrade!.Interactable);
        Assert.False(Shown(d.btnEquip));
        Assert.False(Shown(d.btnBuyGun));
        Assert.Contains((MenuLinks.PRESS_UPGRADE_WEAPON_ITEM, StatusTutorial.NotCompleted, 1), tutorial);
    }

    [Fact]
    public void AnUnownedGunShowsItsCashPriceAndLevelOneStatistics()
    {
        OpenShop();
        // Gun 3 is not on the assault tab, so the dialog is opened directly with the gun and level
        // it should show.
        Dialogs.ShowDialog(DialogIndex.DialogWeapon_Detail, new DialogWeapon_DetailParam { idGun = 3, levelGun = 1 }, null);
        var d = Dialog<DialogWeapon_Detail>();
        var level1 = ConfigManager.instance.configGunLevel.GetRecordByKeySearch(new ConfigGunLevelKey(3, 1))!;
        Assert.True(Shown(d.btnBuyGun));
        Assert.Equal("1500", d.txtBuyGunCost!.Value);
        Assert.False(Shown(d.btnUpgrade) || Shown(d.btnEquip));
        Assert.Equal(level1.damage.ToString(), d.txtDamageNumber!.Value);
        // The bar is the share of the maximum; the cast keeps the division from dropping the
        // fraction.
        Assert.Equal((float)level1.damage / level1.maxDamage, d.imgProgressDamage!.FillAmount, 4);
        // The ratio is turned round here because a shorter reload is better: the bar grows as the
        // reload time falls.
        Assert.Equal(level1.maxReloadTime / level1.reloadTime, d.imgProgressReload!.FillAmount, 4);
        Assert.Equal("1", d.txtLevelNumber!.Value);
        Assert.NotNull(d.imgWeapon!.Sprite);
    }

    [Fact]
    public void UpgradingWithExactlyEnoughGoldLeavesNoGoldAndRaisesTheLevel()
    {
        OpenShop();
        Entry(1).OnUpgradeGun();
        var d = Dialog<DialogWeapon_Detail>();
        // The price equals the 25 gold from the constructor, so the upgrade tests the exact limit.
        Assert.Equal("25", d.txtButtonUpgrade!.Value);
        d.UpgradeWeapon();
        d.UpgradeWeapon(); // a second tap while the first is being charged changes nothing
        Assert.True(world.RunUntil(() => d.txtLevelNumber!.Value == "2", 3f));
        // The button already offers the next step, from level 2 to 3, which costs 35. If the
        // second tap had counted, the level would have moved on or the notice opened.
        Assert.Equal("35", d.txtButtonUpgrade.Value);
        Assert.True(world.RunUntil(() => Gold == 0, 3f));
        // the top bar counts down one unit a frame
        Assert.True(world.RunUntil(() => ui.txtGold!.Value == "0", 3f));
        // With 0 gold against a price of 35 the notice opens within the call, before any frame
        // runs.
        d.UpgradeWeapon();
        Assert.True(Dialogs.IsOpen(DialogIndex.DialogNotEnoughGold));
        Assert.Equal("2", d.txtLevelNumber!.Value);
    }

    [Fact]
    public void ClosingTheSlotDialogRedrawsTheTabAndEquippingReturnsHome()
    {
        OpenShop();
        var entry = Entry(9);
        entry.OnEquipGun();
        Settle(0.3f);
        var slot = Dialog<DialogSetGunInSlot>();
        // The dialog shows the gun to be placed next to those now in the slots: gun 9 is Viper X
        // and slot 2 holds gun 5, Stalker 74.
        Assert.Equal("Viper X", slot.equip.txtNameGun!.Value);
        Assert.Equal("Stalker 74", slot.slot2.txtNameGun!.Value);
        // the entry's labels are redrawn from the data when the slot dialog closes
        entry.txtGunName!.Value = "stale";
        // The stale text can only vanish through a redraw, so this proves that closing the dialog
        // triggers one.
        slot.OnClose();
        Assert.False(slot.IsOpen);
        Assert.Equal("Viper X", entry.txtGunName.Value);

        entry.OnEquipGun();
        Settle(0.3f);
        // Choosing a slot does everything in one call: the view, the closed dialogs and the local
        // slot are checked with no frame in between.
        slot.OnEquipGunSlot_1();
        Assert.Equal(ViewIndex.HomeView, Current);
        Assert.Empty(Dialogs.openDialogs);
        Assert.Equal("K_9", Local.playerInfo!.slot_1);
        // the home view redraws from the listener's copy, which may first bring the profile from before the write
        Assert.True(world.RunUntil(() => CloudValue(DataPath.PLAYER_WEAPON_SLOT + "1") == "\"K_9\"" && View<HomeView>().txtGunName_1!.Value == "Viper X", 3f));
    }

    [Fact]
    public void BuyingAddsTheGunAndTheEntryTurnsOwnedWhenTheChangeArrives()
    {
        OpenShop();
        var entry = Entry(13);
        entry.OnBuyGun();
        Assert.True(world.RunUntil(() => cloud.BuyRequests.Count == 1, 3f));
        // The fake service only records the request and adds no weapon, so the test plays that
        // part itself once it has seen the path.
        cloud.BuyRequests.TryPeek(out var request);
        Assert.Equal("/playerInventory/weapons/K_13", request.Path);
        // the service adds the weapon in the player's node; the entry hears it
        cloud.Put(UserNode + "/" + DataPath.WEAPONS + "/K_13", "{\"idGun\":13,\"level\":1}");
        Assert.True(world.RunUntil(() => Shown(entry.btnUpgrade), 3f));
        Assert.False(Shown(entry.btnCost));
        // The new gun is in no slot, so it can be equipped at once.
        Assert.True(Shown(entry.btnEquip));
    }

    [Fact]
    public void ARefusedPurchaseOpensNotEnoughCashAndOfflineBuyingShowsTheConnectionDialog()
    {
        OpenShop();
        // A 403 from the service is what leads to the notice about missing cash; the screen does
        // not open it on its own here.
        cloud.BuyAnswer = (403, "refused");
        Entry(13).OnBuyGun();
        Assert.True(world.RunUntil(() => Dialogs.IsOpen(DialogIndex.DialogNotEnoughCash), 3f));
        Dialogs.HideAllDialog(null);

        CheckInternetConnection.ProbeOverride = _ => Task.FromResult(false);
        // The refused purchase may already be in the record, so only a rise above this count would
        // show that an offline tap sent something.
        int before = cloud.BuyRequests.Count;
        Entry(13).OnBuyGun();
        Assert.True(world.RunUntil(() => Dialogs.IsOpen(DialogIndex.DialogInternetConnection), 3f));
        Assert.Equal(before, cloud.BuyRequests.Count);
    }

    [Fact]
    public void ATabOpenedAHundredTimesStillHoldsOneListenerPerEntry()
    {
        OpenShop();
        string path = DataPath.WEAPONS + "/K_1";
        // Taken after the tab's first opening, as the level that must hold. One listener left
        // behind per round trip would end 100 higher.
        int handlers = Handlers(path);
        for (int i = 0; i < 100; i++)
        {
            View<WeaponView>().ShotgunType();
            View<WeaponView>().AssaultType();
        }
        Assert.Equal(handlers, Handlers(path));
    }
}
