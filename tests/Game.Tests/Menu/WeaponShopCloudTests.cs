/*
 * Boots the menu the way the game does and buys one gun through the cloud service. The base class
 * supplies the service, and `_f` drives the frames in which its answers arrive. Sign-in leads to
 * the data check, the data check to the menu, and only then is the shop opened. Cash is raised to
 * exactly the gun's price, so a single charge leaves zero.
 */
using Bulwark.Cloud;
using Bulwark.Engine;
using Bulwark.Game.Tests.Data;

namespace Bulwark.Game.Tests.Menu;

/// <summary>The weapon shop against the real cloud service on a loopback port: the buy-gun function charges once.</summary>
public class WeaponShopCloudTests : LoopbackCloudTest
{
    public WeaponShopCloudTests() : base("bulwark-menu-it") { }

    [Fact]
    public void BuyingThroughTheCloudAddsTheGunChargesOnceAndTheEntryTurnsOwned()
    {
        Assert.True(ConfigManager.instance.LoadAllNow());
        MenuScreens.RegisterAll();
        var root = new SceneObject("Global");
        root.DontDestroyOnLoad();
        _services = OnlineServices.CreateOn(root);
        bool ready = false;
        // The handler is attached before the first frames are run, and `ready` turns true only
        // when OnInit calls back.
        AuthenticationManager.instance.OnAuthenStateChanged += signedIn =>
        {
            if (signedIn) DataControl.instance.OnInit(() => ready = true);
        };
        Assert.True(_f.RunUntil(() => ready, 30f), "the boot did not get past the data check");
        var data = DataControl.instance;
        // Starting from -1 keeps a callback that has not come apart from a balance of zero.
        int Cash() { int c = -1; data.GetCash(x => c = x); return c; }
        Assert.True(_f.RunUntil(() => Cash() == 500, 10f));

        var ui = MenuScreens.Install(root, UiServices.CreateOn(root));
        ui.SetupUI();
        data.UpdateCash(1000); // Hawk DMR costs 1500
        Assert.True(_f.RunUntil(() => Cash() == 1500, 10f));

        ui.OnWeaponView();
        ((WeaponView)ViewManager.instance.dicView[ViewIndex.WeaponView]).SniperType();
        var entry = DialogManager.instance.Get<DialogWeapon_Sniper>()!.lsWeaponItem.Single(i => i.configGunRecord!.id == 3);
        Assert.True(entry.btnCost!.GameObject.ActiveInHierarchy);

        entry.OnBuyGun();
        // Ownership and balance are awaited together: 500 + 1000 - 1500 = 0.
        Assert.True(_f.RunUntil(() => entry.btnUpgrade!.GameObject.ActiveInHierarchy && Cash() == 0, 15f), "the purchase never came back");
        Assert.False(entry.btnCost.GameObject.ActiveInHierarchy);
        Assert.True(entry.btnEquip!.GameObject.ActiveInHierarchy);
        bool owned = false;
        data.CheckGun(3, o => owned = o);
        Assert.True(owned);
        // a second press is refused by the service: the gun is owned, nothing more is charged
        entry.OnBuyGun();
        Assert.True(_f.RunUntil(() => DialogManager.instance.IsOpen(DialogIndex.DialogNotEnoughCash), 10f));
        // The condition is never true, so this runs the full half second and gives a late second
        // charge time to show.
        _f.RunUntil(() => false, 0.5f);
        Assert.Equal(0, Cash());
    }
}
