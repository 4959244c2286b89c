/*
 * Exercises spending and earning in the menu: kits bought for gold, and the currency shop with its
 * ads. Both test classes drive the real screens over the in-memory cloud, then compare three
 * places: the player's local data, the cloud's stored values and its record of writes and
 * increments. A charge is answered later than the tap, so results are polled with the waiting
 * helper at the end, which steps frames and also lets real time pass. A balance has to be set both
 * locally and in the cloud, because a charge is checked against each.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Menu;

/// <summary>The kit screen: gold is charged by the cloud before a kit is handed over.</summary>
public class KitScreenTests : MenuFixture
{
    /// <summary>
    /// Ten gold at the start; tests that need another balance overwrite it before they open the
    /// screen.
    /// </summary>
    public KitScreenTests() : base(d => d.playerInventory!.gold = 10) { }

    KitView Kits => View<KitView>();

    /// <summary>
    /// Single throws when a type has no entry or several, so the kit table must hold one row per
    /// type.
    /// </summary>
    KitItem Entry(KitType type) => Kits.lsKitItem.Single(i => i.configKitRecord!.type == type);

    /// <summary>
    /// Lists only plain writes, in the order they were made; charges are recorded apart, in the
    /// cloud's increments.
    /// </summary>
    List<string> Published(string path) => cloud.Writes.Where(w => w.Path == UserNode + "/" + path).Select(w => w.Json).ToList();

    void Open()
    {
        ui.OnKitView();
        Settle();
    }

    [Fact]
    public void The_screen_shows_one_entry_per_kit_row_and_the_counts()
    {
        Open();
        var rows = ConfigManager.instance.configKit.GetRecords();
        Assert.Equal(rows.Count, Kits.lsKitItem.Count);
        // Entries are matched to rows by index, so the screen has to keep the table's order.
        for (int i = 0; i < rows.Count; i++)
        {
            var e = Kits.lsKitItem[i];
            Assert.Equal(rows[i].name, e.textHeader!.Value);
            Assert.Equal(rows[i].goldPrice.ToString(), e.textPrice!.Value);
            Assert.Same(Resources.LoadSprite("UI/Kit/" + rows[i].id), e.imageKit!.Sprite);
            Assert.NotNull(e.imageKit.Sprite);
        }
        // A new player starts with two of each kit, the base for the counts of 3 and 4 in the
        // purchase tests.
        Assert.Equal("2", Kits.textNumberGrenade!.Value);
        Assert.Equal("2", Kits.textNumberHeal!.Value);
    }

    [Fact]
    public void Gold_exactly_equal_to_the_price_buys_the_kit_and_leaves_no_gold()
    {
        var grenade = ConfigManager.instance.configKit.GetRecords().First(k => k.type == KitType.Grenade);
        // The local gold lets the tap pass the first check and the cloud's gold decides the
        // charge, so both get the exact price.
        Local.playerInventory!.gold = grenade.goldPrice;
        cloud.Put(UserNode + "/playerInventory/gold", grenade.goldPrice.ToString());
        Open();
        var entry = Entry(KitType.Grenade);
        entry.OnBuy();
        // the kit is handed over in the frame the charge is answered, with its short animation
        Assert.True(world.Eventually(() => Local.playerInventory.grenade == 3));
        Assert.True(Shown(entry.grenadeAnimation));
        // the gold and the kit change together, in one step on the service
        Assert.True(world.Eventually(() => CloudValue("playerInventory/gold") == "0" && CloudValue("playerInventory/grenade") == "3"));
        // The cloud's count rose from 2 to 3 with no plain write, so it must have come with the
        // charge.
        Assert.Empty(Published("playerInventory/grenade"));
        Assert.Contains(Log.Recent, l => l.Text == $"Purchase: Grenade kit for {grenade.goldPrice} gold");
        // the label follows the published inventory
        Assert.True(world.Eventually(() => Kits.textNumberGrenade!.Value == "3"));
        // This waits in simulated time: the animation has one second to hide itself.
        Assert.True(world.RunUntil(() => !Shown(entry.grenadeAnimation), 1f));

        // nothing left: the notice, which leads to the shop
        Assert.True(world.Eventually(() => Gold == 0));
        entry.OnBuy();
        Assert.True(world.Eventually(() => Dialogs.IsOpen(DialogIndex.DialogNotEnoughGold)));
        Assert.Equal("3", CloudValue("playerInventory/grenade"));
        Dialog<DialogNotEnoughGold>().OnShop();
        Settle();
        Assert.Equal(ViewIndex.ShopView, Current);
    }

    [Fact]
    public void Two_purchases_in_a_row_publish_one_then_two_more_than_the_count_at_set_up()
    {
        Local.playerInventory!.gold = 100;
        cloud.Put(UserNode + "/playerInventory/gold", "100");
        Open();
        var heal = Entry(KitType.Heal);
        heal.OnBuy();
        // Each purchase is awaited in the cloud before the next tap, so the count goes 2, 3, 4 and
        // the two charges do not overlap.
        Assert.True(world.Eventually(() => CloudValue("playerInventory/heal") == "3"));
        heal.OnBuy();
        Assert.True(world.Eventually(() => CloudValue("playerInventory/heal") == "4"));
        Assert.True(world.Eventually(() => Local.playerInventory.heal == 4));
        Assert.Equal((100 - 2 * heal.configKitRecord!.goldPrice).ToString(), CloudValue("playerInventory/gold"));
    }

    [Fact]
    public void Two_charges_in_one_frame_that_gold_covers_once_charge_once_and_never_overdraw()
    {
        // With 15 gold the first charge of 10 leaves 5; a second would bring it to -5, so it is
        // refused and 5 remains.
        int price = 10, gold = 15;
        Local.playerInventory!.gold = gold;
        cloud.Put(UserNode + "/playerInventory/gold", gold.ToString());
        Settle();
        var answers = new List<bool>();
        // both pass the local check: the local gold has not caught up with the first yet
        Data.ChargeGold(price, answers.Add);
        Data.ChargeGold(price, answers.Add);
        Assert.True(world.Eventually(() => answers.Count == 2));
        Assert.Single(answers, charged => charged); // the answers may arrive in either order
        Assert.True(Dialogs.IsOpen(DialogIndex.DialogNotEnoughGold));
        Assert.Equal("5", CloudValue("playerInventory/gold"));
        Assert.True(world.Eventually(() => Gold == 5));
    }

    [Fact]
    public void Offline_a_purchase_does_nothing_but_open_the_connection_dialog()
    {
        Open();
        // The probe is static and outlives this test; the fixture's constructor sets it back to
        // online for the next one.
        CheckInternetConnection.ProbeOverride = _ => Task.FromResult(false);
        Entry(KitType.Grenade).OnBuy();
        Assert.True(world.Eventually(() => Dialogs.IsOpen(DialogIndex.DialogInternetConnection)));
        // Gives a late charge time to appear before the record is checked for being empty.
        Settle();
        Assert.Empty(cloud.Increments);
        Assert.Empty(Published("playerInventory/grenade"));
    }
}

/// <summary>The currency shop and its two ad offers; the mission end's ad after them.</summary>
public class ShopScreenTests : MenuFixture
{
    ShopView Shop => View<ShopView>();

    /// <summary>
    /// Sums the signed changes sent to the cloud, so it measures what was paid out and not the
    /// balance; with no increments it is 0.
    /// </summary>
    long Added(string path) => cloud.Increments.Where(i => i.Path == UserNode + "/" + path).Sum(i => i.Delta);

    /// <summary>
    /// Sees one ad through to its end. The skip and close buttons each become usable only after
    /// their own delay, so the wait is that delay plus half a second of margin. The closing pause
    /// lets a reward reach the cloud, which gives a following check for zero its meaning.
    /// </summary>
    void Watch(bool skip = false)
    {
        var card = AdCard.instance;
        Assert.True(world.Eventually(() => card.IsShowing), "no ad was shown");
        if (skip)
        {
            Assert.True(world.RunUntil(() => card.CanSkip, AdCard.SkipAfterSeconds + 0.5f));
            card.skipButton!.Click();
        }
        else
        {
            Assert.True(world.RunUntil(() => card.CanClose, AdCard.WatchSeconds + 0.5f));
            card.closeButton!.Click();
        }
        Assert.False(card.IsShowing);
        Settle(0.3f);
    }



    [Fact]
    public void The_shop_lists_one_entry_per_row_with_its_pictures()
    {
        ui.OnShopView();
        Settle();
        var rows = ConfigManager.instance.configShop.GetRecords();
        Assert.Equal(rows.Count, Shop.lsShopItem.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            var e = Shop.lsShopItem[i];
            Assert.Equal(rows[i].name, e.txtNamePackCost!.Value);
            Assert.Equal(rows[i].value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), e.txtItemPriceNumber!.Value);
            Assert.Same(Resources.LoadSprite("UI/Shop/" + rows[i].imageIcon), e.imageItem!.Sprite);
            Assert.NotNull(e.imageItem.Sprite);
            Assert.Same(Resources.LoadSprite("UI/" + rows[i].description), e.iconCost!.Sprite);
        }
        // set up again: the same entries, no more listeners
        int handlers = Handlers(DataPath.INVENTORY);
        // Leaves and re-enters the shop: entries added twice would double the list, and a listener
        // added per visit would raise the handler count.
        ui.OnBackToHomeView();
        Settle();
        ui.OnShopView();
        Settle();
        Assert.Equal(rows.Count, Shop.lsShopItem.Count);
        Assert.Equal(handlers, Handlers(DataPath.INVENTORY));
    }

    [Fact]
    public void The_shop_ads_pay_cash_and_gold_and_the_mission_end_ad_after_them_pays_gold()
    {
        ui.OnShopView();
        Settle();
        // the service starts out as if a chest had asked: without a shop ad first, the mission-end ad pays nothing
        AdMods.instance.ShowVideoAds();
        Watch();
        Assert.Equal(0, Added(DataPath.GOLD));

        FindButton("btnAdCash").Click();
        Watch();
        Assert.True(world.Eventually(() => Added(DataPath.CASH) == AdMods.InterstitialCash));
        FindButton("btnAdGold").Click();
        Watch(skip: true);
        Assert.Equal(0, Added(DataPath.GOLD)); // skipped: nothing
        FindButton("btnAdGold").Click();
        Watch();
        Assert.True(world.Eventually(() => Added(DataPath.GOLD) == AdMods.RewardedGold));

        // the mission end leaves the chest flag as the shop left it
        AdMods.instance.ShowVideoAds();
        Watch();
        // One reward comes from the watched gold ad and one from the mission end; the skipped ad
        // adds nothing.
        Assert.True(world.Eventually(() => Added(DataPath.GOLD) == 2 * AdMods.RewardedGold));
        Assert.Equal(AdMods.InterstitialCash, Added(DataPath.CASH));
    }

    [Fact]
    public void The_house_ads_take_turns_and_the_shop_dialog_closes()
    {
        var card = AdCard.instance;
        var seen = new List<int>();
        // One pass over the whole list: each ad must appear once, in list order from index 0, with
        // the others hidden.
        for (int i = 0; i < card.houseAds.Count; i++)
        {
            AdMods.instance.ShowAds();
            Assert.True(world.Eventually(() => card.IsShowing));
            seen.Add(card.CurrentHouseAd);
            Assert.True(Shown(card.houseAds[card.CurrentHouseAd]));
            Assert.Single(card.houseAds, Shown);
            // Read before any time is allowed to pass on purpose, so the countdown still shows the
            // full watch time.
            Assert.Equal(((int)AdCard.WatchSeconds).ToString(), card.textCountdown!.Value);
            card.Skip();
        }
        Assert.Equal(Enumerable.Range(0, card.houseAds.Count), seen);

        Dialogs.ShowDialog(DialogIndex.DialogShop, null, null);
        // The dialog must close within the call, as no frame runs before the check.
        Dialog<DialogShop>().OnClose();
        Assert.False(Dialogs.IsOpen(DialogIndex.DialogShop));
    }

    /// <summary>
    /// Searches below the shop's own object, so a button of the same name on another screen is not
    /// picked up.
    /// </summary>
    Button FindButton(string name) =>
        Shop.GameObject.Transform.FindDeep(name)!.GameObject.GetComponent<Button>()!;
}

static class WorldWaits
{
    /// <summary>Frames with a little real time between them, for answers that come from the thread pool.</summary>
    public static bool Eventually(this World world, Func<bool> condition, int frames = 300)
    {
        // Cloud answers finish on other threads, so simulated frames alone could run out before
        // they arrive. With the default 300 frames the sleeps alone add up to at least 1.5 seconds
        // of real time.
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            world.RunFrames(1);
            Thread.Sleep(5);
        }
        // One last look, so a condition met by the final frame still counts.
        return condition();
    }
}
