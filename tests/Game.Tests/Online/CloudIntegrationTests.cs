/*
 * Takes a player from sign-in to cash changes and a gun purchase, with each test starting from
 * Boot. Boot starts the services, waits for the data check and then for the player's level to show
 * up locally. After that a test registers value-changed handlers that write incoming values to the
 * local store, where GetCash and CheckGun are then asked. Answers arrive over frames, so results
 * are polled with RunUntil on the shared fixture _f, and a handler must be registered before the
 * change it is meant to catch.
 */
using Bulwark.Cloud;
using Bulwark.Engine;
using Bulwark.Game;
using Bulwark.Game.Tests.Data;

namespace Bulwark.Game.Tests.Online;

/// <summary>The sign-in, the mirror and the data service against the real cloud service on a loopback port.</summary>
public class CloudIntegrationTests : LoopbackCloudTest
{
    public CloudIntegrationTests() : base("bulwark-cloud-it") { }

    /// <summary>What the boot does: services on the persistent root, then the data check once signed in.</summary>
    (string Uid, DataControl Control) Boot()
    {
        var root = new SceneObject("Global");
        root.DontDestroyOnLoad();
        _services = OnlineServices.CreateOn(root);
        bool ready = false;
        // The data check starts from the signed-in callback, so ready covers both steps: a sign-in
        // that fails leaves it false and the wait below ends after 30 s.
        AuthenticationManager.instance.OnAuthenStateChanged += signedIn =>
        {
            if (signedIn) DataControl.instance.OnInit(() => ready = true);
        };
        Assert.True(_f.RunUntil(() => ready, 30f), "the boot did not get past the data check");
        var control = DataControl.instance;
        // The level is asked for again on each poll, because the check can finish before the node
        // is stored locally.
        int level = 0;
        Assert.True(_f.RunUntil(() => { control.GetPlayerLevel(l => level = l); return level == 1; }, 10f), "the player's node never reached the local store");
        return (AuthenticationManager.instance.uuid!, control);
    }

    /// <summary>
    /// The handler stays registered, so one call per boot is enough for Cash to follow later
    /// changes.
    /// </summary>
    void CopyInventoryLocally(DataControl control) => control.RegisterValueChanged(DataPath.INVENTORY, json =>
    {
        var inv = PlayerDataJson.Deserialize<PlayerInventory>(json)!;
        control.UpdateCashLocal(inv.cash);
        control.UpdateGoldLocal(inv.gold);
    });

    /// <summary>
    /// Returns -1 when the callback has not run by the time GetCash returns, so a missing answer
    /// cannot pass for a balance of 0.
    /// </summary>
    static int Cash(DataControl control)
    {
        int cash = -1;
        control.GetCash(c => cash = c);
        return cash;
    }

    [Fact]
    public void SignInCreatesTheAccountAndASecondStartReachesTheSameNode()
    {
        var (uid, control) = Boot();
        Assert.True(_f.Logged("CreateNewUser is successful"));
        Assert.True(_f.Logged("IsCompleted"));
        CopyInventoryLocally(control);
        // A new account holds 500, so 500 + 250 - 50 = 700. The second change is sent without
        // waiting for the first, so the two must add up.
        control.UpdateCash(250);
        control.UpdateCash(-50);
        Assert.True(_f.RunUntil(() => Cash(control) == 700, 10f));

        // the next start on this device: a fresh process with nothing in memory
        _services!.Dispose();
        _f.NextRun();
        lock (_f.Logs) _f.Logs.Clear();
        var (again, control2) = Boot();
        Assert.Equal(uid, again);
        Assert.False(_f.Logged("CreateNewUser"));
        Assert.False(_f.Logged("IsCompleted")); // the node existed: nothing was created over it
        // No handler was registered after this boot, so the 700 must already be stored locally
        // when Boot returns.
        Assert.Equal(700, Cash(control2));
    }

    [Fact]
    public void BuyGunSucceedsWhenThePlayerCanPayAndFailsOtherwise()
    {
        var (_, control) = Boot();
        CopyInventoryLocally(control);
        Assert.True(_f.RunUntil(() => Cash(control) == 500, 10f));

        bool? result = null;
        control.BuyGun(3, r => result = r); // 1500 cash, the player has 500
        Assert.True(_f.RunUntil(() => result != null, 10f));
        Assert.False(result);
        Assert.True(_f.Logged("Buy gun is fail"));
        Assert.True(DialogManager.instance.IsOpen(DialogIndex.DialogNotEnoughCash));
        // Closed here so that the last dialog check shows the paid purchase did not open it again.
        DialogManager.instance.HideDialog(DialogIndex.DialogNotEnoughCash);

        control.UpdateCash(1000);
        Assert.True(_f.RunUntil(() => Cash(control) == 1500, 10f));
        WeaponData? bought = null;
        control.RegisterValueChanged(DataPath.WEAPONS + "/" + DataUtilities.ToKey(3), json =>
        {
            bought = PlayerDataJson.Deserialize<WeaponData>(json);
            control.UpdateWeaponLocal(DataUtilities.ToKey(3), bought!);
        });
        result = null;
        control.BuyGun(3, r => result = r);
        // The callback, the weapon value and the cash (1500 - 1500 = 0) arrive separately; waiting
        // for all three keeps the asserts independent of their order.
        Assert.True(_f.RunUntil(() => result != null && bought != null && Cash(control) == 0, 10f));
        Assert.True(result);
        Assert.True(_f.LoggedContaining("Buy gun is OK: "));
        Assert.False(DialogManager.instance.IsOpen(DialogIndex.DialogNotEnoughCash));
        bool owned = false;
        control.CheckGun(3, b => owned = b);
        Assert.True(owned);
        Assert.Equal((3, 1), (bought!.idGun, bought.level));
    }
}
