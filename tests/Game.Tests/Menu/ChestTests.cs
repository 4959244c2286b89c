/*
 * Tests the timed chests of the events screen, from countdown and claim to reward, cloud write and
 * restart. ChestDevice extends the menu fixture with a clock of its own and short ways to the
 * chests, dialogs, stored data and recorded cloud increments. A test sets the stored waiting time
 * and the clock first, then opens the events screen, then acts on a chest. Claims and cloud writes
 * complete later, so tests poll with Eventually. Wall-clock time for the countdown and world time
 * for animations are moved separately: the first by assigning now, the second by Run.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Menu;

/// <summary>A menu on the events screen with its own clock; the new player's chests started at <see cref="Start"/>.</summary>
public class ChestDevice : MenuFixture
{
    public static readonly DateTime Start = new(2026, 1, 1);
    public DateTime now = Start;

    /// <summary>
    /// The lambda reads the field at each call, so assigning now moves the countdown's clock at
    /// once without running the world. EventItem.Now is static, so each new device replaces the
    /// clock set by the one before.
    /// </summary>
    public ChestDevice(Action<PlayerData>? prepare = null) : base(prepare) => EventItem.Now = () => now;

    public World World => world;
    public PlayerData Stored => Local;
    internal Data.FakeCloud Cloud => cloud;
    public EventView Events => View<EventView>();
    /// <summary>
    /// Single throws when no chest or more than one has the id, so a wrong set-up stops the test
    /// here.
    /// </summary>
    public EventItem Chest(int id) => Events.lsEventItem.Single(c => c.idItem == id);
    public DialogOpenChest OpenDialog => Dialog<DialogOpenChest>();
    public bool IsOpen(DialogIndex index) => Dialogs.IsOpen(index);
    /// <summary>
    /// Hides the inherited method and passes the call on; without base it would call itself
    /// endlessly.
    /// </summary>
    public new string? CloudValue(string path) => base.CloudValue(path);
    /// <summary>
    /// Sums the increments sent to the cloud for one path under the user's node. It gives 0 when
    /// none were sent, and a reward credited twice shows up as double the amount.
    /// </summary>
    public long Added(string path) => cloud.Increments.Where(i => i.Path == UserNode + "/" + path).Sum(i => i.Delta);
    public void Run(float seconds) => world.RunFor(seconds);

    public void OpenEvents()
    {
        ui.OnEventView();
        Settle(0.5f);
    }

    public void GoHome() => ui.OnBackToHomeView();
    public static bool Shows(Component? c) => Shown(c);
    public static bool Shows(SceneObject? o) => Shown(o);
}

public class ChestTests : IDisposable
{
    readonly ChestDevice _d = new();

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// One unit of time is 15 minutes, or 900 seconds. A time of 24 is 6 hours, and with 120
    /// minutes gone 04:00:00 is left. A time of 12 is 3 hours, so after 181 minutes the result
    /// would be negative and is held at zero.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 15, "00:00:00", true)]   // 15 minutes waited of 15
    [InlineData(1, 24, 120, "04:00:00", false)] // 2 hours of 6
    [InlineData(2, 3, 0, "00:45:00", false)]
    [InlineData(3, 12, 181, "00:00:00", true)]  // over time stays at zero
    public void The_countdown_runs_from_the_stored_start(int id, int time, int minutesElapsed, string label, bool ready)
    {
        _d.Stored.CountDownData![DataUtilities.ToKey(id)].time = time;
        _d.now = ChestDevice.Start.AddMinutes(minutesElapsed);
        _d.OpenEvents();
        var chest = _d.Chest(id);
        Assert.Equal(label, chest.textClockCountdown!.Value);
        Assert.Equal(ready, chest.IsReady);
        Assert.Equal(ready, chest.buttonClaim!.Interactable);
        // the first chest trades its open-now button for the claim button; the others only enable the claim
        Assert.Equal(id == 1 && !ready, ChestDevice.Shows(chest.buttonOpenNow));
        Assert.Equal(id != 1 || ready, ChestDevice.Shows(chest.buttonClaim));
        Assert.Equal(EventItem.ChestName(id), chest.textEvent!.Value);
        Assert.Equal(ready, chest.animChest!.GetBool(EventItem.RunChest));

        // the label keeps counting as time passes
        if (!ready)
        {
            // For the row with time 24 this leaves 24 * 900 - 7200 - 75 = 14325 seconds, which is
            // 03:58:45. The short run that follows lets the view refresh its label.
            _d.now = _d.now.AddSeconds(75);
            _d.Run(0.1f);
            Assert.Equal(EventItem.Clock(time * 900 - minutesElapsed * 60 - 75), chest.textClockCountdown.Value);
        }
    }

    [Fact]
    public void A_claim_with_draw_7_and_waiting_time_12_shows_and_credits_120_cash_on_close()
    {
        // 12 units of 15 minutes are exactly the 3 hours that the clock is moved on, so the chest
        // is just ready.
        _d.Stored.CountDownData!["K_2"].time = 12;
        _d.now = ChestDevice.Start.AddHours(3);
        _d.OpenEvents();
        var chest = _d.Chest(2);
        Assert.True(chest.IsReady);

        // Looks for a seed whose first draw from 0 to 9 is 7. The search itself uses up that draw,
        // so the generator is seeded again before the click; this relies on the claim drawing the
        // reward first.
        int seed = Enumerable.Range(0, 1000).First(s => { Rng.Seed(s); return Rng.Range(0, 10) == 7; });
        Rng.Seed(seed);
        chest.buttonClaim!.Click();
        Assert.True(_d.World.Eventually(() => _d.IsOpen(DialogIndex.DialogOpenChest)));
        Assert.Equal(7, chest.randomReward);
        var dialog = _d.OpenDialog;
        var tap = dialog.GameObject.Transform.FindDeep("TapToClose")!.GameObject.GetComponent<Button>()!;

        // the claim restarts the countdown with a fresh waiting time, stored locally and in the cloud
        var next = _d.Stored.CountDownData!["K_2"];
        // The new waiting time is random, so only its range is checked; the exact value is used
        // later to compare the cloud's copy.
        Assert.InRange(next.time, EventItem.MinWait, EventItem.MaxWait);
        Assert.False(chest.buttonClaim.Interactable);
        Assert.Equal(DataUtilities.FormatLoginTime(_d.now), _d.Stored.playerInfo!.loginTime![2]);

        // about three seconds: one of waiting, one of sliding, one of blocking taps
        _d.Run(2.1f);
        Assert.True(ChestDevice.Shows(dialog.reward));
        // Cash pays ten for each unit of waiting time: 12 * 10 = 120. The waiting time is the one
        // from before the claim, although the stored one has already been replaced.
        Assert.Equal("+120", dialog.textReward!.Value);
        Assert.Same(Resources.LoadSprite("UI/Shop/common_cash"), dialog.imageReward!.Sprite);
        Assert.Equal(DialogOpenChest.SlideDown, dialog.imageChest!.GameObject.GetComponent<UIRect>()!.AnchoredPosition.Y, 1);
        // Brings the dialog to 2.85 seconds, still within the time in which it refuses to close.
        _d.Run(0.75f);
        Assert.False(ChestDevice.Shows(dialog.textTapToClose));
        tap.Click();
        // The dialog's own OnClose is tried as well as the button, so the refusal must hold for
        // both ways of closing.
        dialog.OnClose();
        Assert.True(_d.IsOpen(DialogIndex.DialogOpenChest));
        // Nothing is credited while the dialog is open, since the credit follows from closing it.
        Assert.Equal(0, _d.Added(DataPath.CASH));

        // At 3.15 seconds the block is over, and the same tap now closes the dialog.
        _d.Run(0.3f);
        Assert.True(ChestDevice.Shows(dialog.textTapToClose));
        tap.Click();
        Assert.False(_d.IsOpen(DialogIndex.DialogOpenChest));
        Assert.True(ChestDevice.Shows(chest.cashAnimation));
        Assert.False(chest.animChest!.GetBool(EventItem.RunChest));
        _d.Run(0.6f);
        Assert.False(ChestDevice.Shows(chest.cashAnimation));
        // The credit reaches the cloud some time after the close, so it is polled for.
        Assert.True(_d.World.Eventually(() => _d.Added(DataPath.CASH) == 120));
        Assert.Equal(0, _d.Added(DataPath.GOLD));
        Assert.True(_d.World.Eventually(() => _d.CloudValue("CountDownData/K_2") == $"{{\"id\":2,\"time\":{next.time}}}"));
    }

    [Fact]
    public void Leaving_through_the_menu_before_the_tap_still_credits_the_reward_once()
    {
        // 4 units make one hour and the clock is moved two, so the chest is ready. Draw 3 is gold,
        // which pays one for each unit, hence the 4 expected below.
        _d.Stored.CountDownData!["K_3"].time = 4;
        _d.now = ChestDevice.Start.AddHours(2);
        _d.OpenEvents();
        var chest = _d.Chest(3);
        int seed = Enumerable.Range(0, 1000).First(s => { Rng.Seed(s); return Rng.Range(0, 10) == 3; });
        Rng.Seed(seed);
        chest.ClaimReward();
        Assert.True(_d.World.Eventually(() => _d.IsOpen(DialogIndex.DialogOpenChest)));
        Assert.Equal(3, chest.randomReward);
        _d.Run(0.5f);
        // Going home closes the dialog without a tap, well before taps would be accepted, and the
        // reward must still be paid.
        _d.GoHome();
        Assert.False(_d.IsOpen(DialogIndex.DialogOpenChest));
        Assert.True(_d.World.Eventually(() => _d.Added(DataPath.GOLD) == 4));
        // Leaves time for a second credit to arrive; the sum must still be 4.
        _d.Run(0.5f);
        Assert.Equal(4, _d.Added(DataPath.GOLD));
    }

    /// <summary>
    /// The 5 passed below is the waiting time. Gold shows it as it is, cash shows ten times as
    /// much, and grenades and heals show one whatever the wait. Draws 0 and 9, the two ends of the
    /// range, show the plain chest without a text.
    /// </summary>
    [Theory]
    [InlineData(1, "UI/Event/Grenade_icon", "+1")]
    [InlineData(3, "UI/Shop/small_gold", "+5")]
    [InlineData(5, "UI/Event/Heal_icon", "+1")]
    [InlineData(7, "UI/Shop/common_cash", "+50")]
    [InlineData(0, "UI/Event/chest_luck", "")]
    [InlineData(9, "UI/Event/chest_luck", "")]
    public void Each_draw_shows_its_picture_and_text(int draw, string picture, string text) =>
        Assert.Equal((picture, text), EventItem.RewardShown(draw, 5));

    [Fact]
    public void Grenade_and_heal_draws_publish_one_more()
    {
        _d.OpenEvents();
        var chest = _d.Chest(3);
        // The draw is set by hand and the handler called directly, so neither a seed nor the
        // dialog is needed.
        chest.randomReward = 1;
        chest.Handle_OnRewardAnimation(3, 1, 4);
        chest.Handle_OnRewardAnimation(2, 1, 4); // another chest's event
        chest.randomReward = 5;
        chest.Handle_OnRewardAnimation(3, 5, 4);
        // Each count goes from 2 to 3. A grenade count of 4 would mean that the event for chest 2
        // was taken as well.
        Assert.Equal(3, _d.Stored.playerInventory!.grenade);
        Assert.Equal(3, _d.Stored.playerInventory.heal);
        Assert.True(_d.World.Eventually(() => _d.CloudValue("playerInventory/grenade") == "3" && _d.CloudValue("playerInventory/heal") == "3"));
        Assert.Equal(0, _d.Added(DataPath.CASH) + _d.Added(DataPath.GOLD));
    }

    /// <summary>
    /// Goes through three cases on one chest: an ad finished elsewhere, an ad skipped and an ad
    /// watched to its end. Only the last opens the chest.
    /// </summary>
    [Fact]
    public void Opening_early_needs_an_ad_watched_from_the_chest_and_pays_no_currency()
    {
        _d.now = ChestDevice.Start.AddMinutes(1);
        _d.OpenEvents();
        var chest = _d.Chest(1);
        // One minute is less than the shortest wait of 15, so only the open-now way is left.
        Assert.False(chest.IsReady);
        var ads = AdMods.instance;
        var card = AdCard.instance;
        // an ad finished earlier, in the shop say, does not open the chest
        ads.isAdFinished = true;
        chest.buttonOpenNow!.Click();
        Assert.True(_d.World.Eventually(() => card.IsShowing));
        Assert.False(_d.IsOpen(DialogIndex.DialogOpenChest));

        // skipped: nothing
        Assert.True(_d.World.RunUntil(() => card.CanSkip, AdCard.SkipAfterSeconds + 0.5f));
        card.skipButton!.Click();
        _d.Run(0.5f);
        Assert.False(_d.IsOpen(DialogIndex.DialogOpenChest));
        // The request stays pending after a skip, so isOpenNow is still set when the button is
        // clicked again.
        Assert.True(chest.isOpenNow);

        chest.buttonOpenNow.Click();
        Assert.True(_d.World.Eventually(() => card.IsShowing));
        Assert.True(_d.World.RunUntil(() => card.CanClose, AdCard.WatchSeconds + 0.5f));
        card.closeButton!.Click();
        Assert.True(_d.World.Eventually(() => _d.IsOpen(DialogIndex.DialogOpenChest)));
        // Both flags are cleared by the opening, so the ad just watched cannot count for another
        // chest.
        Assert.False(chest.isOpenNow);
        Assert.False(ads.isAdFinished);
        // the early opening keeps the counting buttons and restarts the countdown
        Assert.True(ChestDevice.Shows(chest.buttonOpenNow));
        Assert.False(chest.IsReady);
        // Gives a late credit time to arrive before the sums are checked for zero.
        _d.Run(0.5f);
        Assert.Equal(0, _d.Added(DataPath.CASH) + _d.Added(DataPath.GOLD));
    }

    [Fact]
    public void Offline_a_claim_does_nothing()
    {
        _d.now = ChestDevice.Start.AddHours(1);
        _d.OpenEvents();
        var chest = _d.Chest(1);
        Assert.True(chest.IsReady);
        // Makes the connection probe answer false. It is set after the screen is open, so only the
        // claim meets the lost connection.
        CheckInternetConnection.ProbeOverride = _ => Task.FromResult(false);
        chest.ClaimReward();
        Assert.True(_d.World.Eventually(() => _d.IsOpen(DialogIndex.DialogInternetConnection)));
        Assert.False(_d.IsOpen(DialogIndex.DialogOpenChest));
        Assert.True(chest.IsReady);
        // The waiting time is still 1, so the refused claim did not restart the countdown.
        Assert.Equal(1, _d.Stored.CountDownData!["K_1"].time);
    }
}

/// <summary>Chests across a restart of the game: the countdowns go on from the stored starts.</summary>
public class ChestRestartTests
{
    [Fact]
    public void After_a_claim_and_a_restart_the_new_countdown_continues_and_the_others_keep_theirs()
    {
        var claimedAt = ChestDevice.Start.AddMinutes(30);
        string saved;
        int next;
        // The first session ends with this block, so its device is disposed before the second is
        // built. Chest 3 gets 24 units, which is 6 hours, and is left unclaimed.
        using (var first = new ChestDevice(d => d.CountDownData!["K_3"].time = 24))
        {
            first.now = claimedAt;
            first.OpenEvents();
            var chest = first.Chest(2);
            Assert.True(chest.IsReady);
            chest.ClaimReward();
            Assert.True(first.World.Eventually(() => first.IsOpen(DialogIndex.DialogOpenChest)));
            // Read after the dialog is open, when the claim has already stored the new random
            // waiting time.
            next = first.Stored.CountDownData!["K_2"].time;
            // Waiting time and start time are stored under separate paths. Both must have arrived
            // before the node is read, or the second session could pair a new wait with an old
            // start.
            Assert.True(first.World.Eventually(() =>
                first.CloudValue("CountDownData/K_2") == $"{{\"id\":2,\"time\":{next}}}"
                && first.CloudValue("playerInfo/loginTime")!.Contains(DataUtilities.FormatLoginTime(claimedAt))));
            // Takes the whole user node as text while the first device and its cloud still exist.
            saved = first.Cloud.Peek(MenuFixture.UserNode)!;
        }

        // the game is started again twenty minutes later: the node comes back from the cloud
        var node = PlayerDataJson.Deserialize<PlayerData>(saved)!;
        // Copies only the parts the countdowns and inventory need into the new player's data
        // before the menu starts.
        using var second = new ChestDevice(d =>
        {
            d.playerInfo = node.playerInfo;
            d.playerInventory = node.playerInventory;
            d.CountDownData = node.CountDownData;
        });
        second.now = claimedAt.AddMinutes(20);
        second.OpenEvents();
        // Twenty minutes are 1200 seconds. A new wait of 2 units would leave 1800 - 1200 = 600
        // seconds, and one of 1 unit would go below zero, hence the Max.
        Assert.Equal(EventItem.Clock(Math.Max(0, next * 900 - 20 * 60)), second.Chest(2).textClockCountdown!.Value);
        // the red chest, not claimed, still counts from the first start: 6 hours less 50 minutes
        Assert.Equal("05:10:00", second.Chest(3).textClockCountdown!.Value);
    }
}
