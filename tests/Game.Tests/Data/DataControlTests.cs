/*
 * Runs DataControl against a fake cloud and the local copy of one player, u1, and compares what
 * ends up on each side. Apart from the three start tests, they begin with Returning, which stores
 * a player's node and waits until the local copy has it. Work finishes over several frames, so a
 * test acts and then steps with RunUntil until the change shows, or lets time pass with Settle
 * before asserting that nothing happened. Cash and gold charged in the cloud do not show locally
 * until a listener copies them.
 */
using Bulwark.Engine;
using Bulwark.Game;

namespace Bulwark.Game.Tests.Data;

/// <summary>The data service: start, delta writes, weapons, buying and the back-fill.</summary>
public class DataControlTests : IDisposable
{
    readonly OnlineFixture _f = new();
    readonly FakeCloud _cloud = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A new player's record as JSON, with the test's own changes made before it is serialized. The
    /// fixed date keeps the record the same from run to run.
    /// </summary>
    static string Node(Action<PlayerData>? change = null)
    {
        var data = DataUtilities.NewPlayerData("Someone", "someone@players.test", new DateTime(2026, 1, 1));
        change?.Invoke(data);
        return PlayerDataJson.Serialize(data);
    }

    (DataControl Control, DataLocalModel Local) Returning(Action<PlayerData>? change = null)
    {
        _cloud.Put("userdata/u1", Node(change));
        var (control, _, local) = _f.DataServices(_cloud);
        // Mission 1 is what the stored record says, so seeing it locally means the node has
        // arrived. Tests that went on earlier could act on a copy without their own changes.
        Assert.True(_f.RunUntil(() => (int)local.ReadData(DataPath.CURRENT_MISSION)! == 1));
        return (control, local);
    }

    /// <summary>
    /// Upgrade prices come from these tables, so the upgrade tests call this first. A failed load
    /// stops the test here with the loader's own error.
    /// </summary>
    static void LoadTables()
    {
        var config = ConfigManager.instance;
        config.LoadTableText = ConfigTables.FolderLoader(ConfigTables.DefaultFolder);
        Assert.True(config.LoadAllNow(), config.LastError);
    }

    // ---- start ----

    [Fact]
    public void AFailingCheckRetriesWithAGrowingPauseAndNeverCreates()
    {
        // An amount of 42 marks this record, so the last assert can tell it from a freshly created
        // one.
        _cloud.Put("userdata/u1", Node(d => d.playerInventory!.cash = 42));
        // Far more failures than the test can use up; reads go on failing until the count is set
        // to 0 below.
        _cloud.FailReads = 1000;
        var (control, _, local) = _f.DataServices(_cloud);
        bool done = false;
        control.OnInit(() => done = true);

        // checks at 0, 1, 3 and 7 seconds of frame time: four in 8 seconds, not eight
        float until = Time.UnscaledTime + 8f;
        // The wait itself ends when the 8 seconds are over, so this fails if the start was
        // reported as done in that time.
        Assert.False(_f.RunUntil(() => Time.UnscaledTime >= until, 20f) && done);
        Assert.InRange(_cloud.Reads, 4, 5);
        Assert.True(DialogManager.instance.IsOpen(DialogIndex.DialogInternetConnection));
        Assert.True(control.IsRetryingInit);

        _cloud.FailReads = 0;
        Assert.True(_f.RunUntil(() => done, 20f));
        // A check that fails says nothing about whether the player exists. Creating one at that
        // point would overwrite the stored record.
        Assert.Empty(_cloud.Writes);
        Assert.False(DialogManager.instance.IsOpen(DialogIndex.DialogInternetConnection));
        // Waited for separately, since done may be reported before the node reaches the local
        // copy.
        Assert.True(_f.RunUntil(() => (int)local.ReadData(DataPath.CASH)! == 42));
    }

    [Fact]
    public void AFailedCreationIsRetriedFromTheCheck()
    {
        _cloud.FailWrites = 1;
        var (control, _, _) = _f.DataServices(_cloud);
        bool done = false;
        control.OnInit(() => done = true);
        Assert.True(_f.RunUntil(() => done, 10f));
        Assert.True(_f.Logged("IsFaulted"));
        Assert.Single(_cloud.Writes);
        // One check before the write that failed and one before the write that worked: the retry
        // starts over from the check, not from the write.
        Assert.Equal(2, _cloud.Reads);
    }

    [Fact]
    public void ASecondOnInitReplacesTheOneStillRetrying()
    {
        // One failed read is enough to leave the first start waiting for its retry when the second
        // one arrives.
        _cloud.FailReads = 1;
        var (control, _, _) = _f.DataServices(_cloud);
        int first = 0, second = 0;
        control.OnInit(() => first++);
        Assert.True(_f.RunUntil(() => control.IsRetryingInit));
        control.OnInit(() => second++);
        Assert.True(_f.RunUntil(() => second == 1, 10f));
        // Gives the replaced start time to finish if it were still running, in which case its
        // callback would count or a second write would appear.
        _f.Settle(0.3f);
        Assert.Equal(0, first);
        Assert.Single(_cloud.Writes);
    }

    // ---- deltas ----

    [Fact]
    public void QuickDeltaWritesAllCountWhileReadsStayLocalUntilTheListener()
    {
        var (control, local) = Returning();
        // what the top bar does: copy cash and gold from the cloud inventory
        control.RegisterValueChanged(DataPath.INVENTORY, json =>
        {
            var inv = PlayerDataJson.Deserialize<PlayerInventory>(json)!;
            control.UpdateCashLocal(inv.cash);
            control.UpdateGoldLocal(inv.gold);
        });
        // Cash starts at 500 and ends at 500 - 100 - 100 + 300 = 600. Were the writes worked out
        // from the local 500, the last would win and leave 800.
        control.UpdateCash(-100);
        control.UpdateCash(-100);
        control.UpdateCash(300);
        control.UpdateGold(-20);
        control.UpdateEXP(15);
        control.UpdateEXP(15);
        int cash = -1;
        control.GetCash(c => cash = c);
        // No frame has run yet, so the local amount is still the old one.
        Assert.Equal(500, cash);

        Assert.True(_f.RunUntil(() => _cloud.Peek("userdata/u1/playerInventory/cash") == "600"
                                      && _cloud.Peek("userdata/u1/playerInfo/exp") == "30"));
        Assert.True(_f.RunUntil(() => (int)local.ReadData(DataPath.CASH)! == 600));
        Assert.Equal(180, local.ReadData(DataPath.GOLD));
        Assert.Equal(0, local.ReadData(DataPath.PLAYER_INFO_EXP)); // nobody copied exp back here
    }

    [Fact]
    public void ADeltaOfZeroPublishesTheLocalAmount()
    {
        // the level-up: exp set to 0 in the profile record, then published with UpdateEXP(0)
        var (control, _) = Returning(d => d.playerInfo!.exp = 140);
        PlayerInfo? info = null;
        control.GetInfo(i => info = i);
        // The change is made on the object GetInfo handed out, and UpdateEXP(0) publishes that 0.
        // This works because the object is the local record itself.
        info!.exp = 0;
        info.level = 2;
        control.UpdateEXP(0);
        control.UpdatePlayerLevel(info.level);
        Assert.True(_f.RunUntil(() => _cloud.Peek("userdata/u1/playerInfo/exp") == "0" && _cloud.Peek("userdata/u1/playerInfo/level") == "2"));
        // The amount goes out as a plain value; adding 0 to the cloud's 140 would have left it at
        // 140.
        Assert.Empty(_cloud.Increments);
    }

    [Fact]
    public void LocalAmountsAreSetNotAdded()
    {
        var (control, _) = Returning();
        // The record starts with 500 cash and 200 gold, so adding would give 800 and 207 instead
        // of 300 and 7.
        control.UpdateCashLocal(300);
        control.UpdateGoldLocal(7);
        int cash = 0, gold = 0;
        control.GetCash(c => cash = c);
        control.GetGold(g => gold = g);
        Assert.Equal((300, 7), (cash, gold));
        _f.Settle(0.1f);
        Assert.Empty(_cloud.Increments);
    }

    [Fact]
    public void WritesGoWhereEachOperationSays()
    {
        var (control, local) = Returning();
        control.UpdateCurrentMainMission(5);                        // cloud only
        control.UpdateCurrentChapterLocal(2);                       // local only
        control.UpdateStatusAllTutorial(StatusTutorial.Completed);  // both
        control.UpdateMissionByID(4, new MissionData { id = 4, chapter = 1 });
        control.UpdateTutorialLocal("K_2", new TutorialData { id = 2, status = StatusTutorial.Completed });
        control.UpdateNumberKill(12);

        // Six operations but four writes, because the chapter and the tutorial stay on the device.
        Assert.True(_f.RunUntil(() => _cloud.Writes.Count == 4));
        Assert.Equal("5", _cloud.Peek("userdata/u1/currentMission"));
        Assert.Equal("1", _cloud.Peek("userdata/u1/statusAllTutorial"));
        Assert.Equal("12", _cloud.Peek("userdata/u1/numberKill"));
        Assert.Contains("\"id\":4", _cloud.Peek("userdata/u1/missions/K_4"));
        Assert.Equal("1", _cloud.Peek("userdata/u1/currentChapter"));
        Assert.Null(_cloud.Peek("userdata/u1/tutorials/K_2"));

        int mission = 0, chapter = 0, tutorial = -1;
        control.GetCurrentMission(m => mission = m);
        control.GetCurrentChapter(c => chapter = c);
        control.GetStatusAllTutorial(s => tutorial = s);
        // The mission is still 1 here although the cloud has 5, and the chapter is 2 although the
        // cloud has 1.
        Assert.Equal((1, 2, 1), (mission, chapter, tutorial));
        // Both start as the opposite of the expected answer, so a callback that never ran would
        // fail the test.
        bool hasTutorial2 = false, hasMission4 = true;
        control.CheckTutorial(2, b => hasTutorial2 = b);
        control.CheckMission(4, b => hasMission4 = b);
        Assert.True(hasTutorial2);
        Assert.False(hasMission4);
        // Starts as an object for the same reason: null must come from the callback, which is how
        // an unknown mission is reported.
        MissionData? missing = new();
        control.GetMission("K_9", m => missing = m);
        Assert.Null(missing);
    }

    // ---- weapons ----

    [Theory]
    [InlineData(2, 200, 3, 35)]  // the level-2 row's goldUpgrade is charged
    [InlineData(1, 25, 2, 25)]   // gold equal to the cost is enough
    [InlineData(5, 0, 5, 0)]     // the top level charges nothing and still calls back
    public void UpgradingWithGold(int level, int gold, int newLevel, int charged)
    {
        LoadTables();
        var (control, local) = Returning(d =>
        {
            d.playerInventory!.gold = gold;
            d.playerInventory.weapons!["K_1"].level = level;
        });
        WeaponData? result = null;
        control.UpgradeWeaponWithGold(1, w => result = w);
        Assert.True(_f.RunUntil(() => result != null), "the upgrade was not charged");
        Assert.Equal(newLevel, result!.level);
        // The level changes in the local copy as well as in the cloud, unlike the gold checked
        // below.
        Assert.Equal(newLevel, ((WeaponData)local.ReadData(DataPath.WEAPONS, "K_1")!).level);
        Assert.True(_f.RunUntil(() => _cloud.Peek("userdata/u1/playerInventory/weapons/K_1") == $"{{\"idGun\":1,\"level\":{newLevel}}}"));
        _f.Settle(0.1f);
        // The charge is a single increment, and at the top level there is none at all.
        Assert.Equal(charged == 0 ? 0 : 1, _cloud.Increments.Count);
        // 200 - 35 leaves 165, and 25 - 25 leaves 0.
        Assert.Equal((gold - charged).ToString(), _cloud.Peek("userdata/u1/playerInventory/gold"));
        Assert.Equal(gold, local.ReadData(DataPath.GOLD)); // until the listener copies it
        Assert.Equal(charged > 0, _f.Logged($"Purchase: gun 1 upgraded to level {newLevel} for {charged} gold"));
    }

    [Fact]
    public void UpgradingWithoutEnoughGoldOrCashChangesNothing()
    {
        LoadTables();
        // Both amounts fall short: 14 gold against the 25 for level 1, and 999 cash against 1000.
        var (control, local) = Returning(d => { d.playerInventory!.gold = 14; d.playerInventory.cash = 999; });
        bool called = false;
        control.UpgradeWeaponWithGold(1, _ => called = true);
        Assert.True(_f.Logged("Not enough gold"));
        Assert.True(DialogManager.instance.IsOpen(DialogIndex.DialogNotEnoughGold));
        control.UpgradeWeaponWithCash(2, _ => called = true); // gun 2 level 1 costs 1000 cash
        Assert.True(_f.Logged("Not enough cash"));
        Assert.True(DialogManager.instance.IsOpen(DialogIndex.DialogNotEnoughCash));
        // Lets a stray charge or write reach the fake cloud before the asserts that find none.
        _f.Settle(0.1f);
        Assert.False(called);
        Assert.Equal(1, ((WeaponData)local.ReadData(DataPath.WEAPONS, "K_1")!).level);
        Assert.Empty(_cloud.Increments);
        Assert.Empty(_cloud.Writes);
    }

    [Fact]
    public void UpgradingWithCashChargesCash()
    {
        LoadTables();
        // Exactly the price, so the upgrade goes through and leaves 0.
        var (control, _) = Returning(d => d.playerInventory!.cash = 1000);
        WeaponData? result = null;
        control.UpgradeWeaponWithCash(2, w => result = w);
        Assert.True(_f.RunUntil(() => result != null), "the upgrade was not charged");
        Assert.Equal(2, result!.level);
        Assert.True(_f.RunUntil(() => _cloud.Peek("userdata/u1/playerInventory/cash") == "0"));
    }

    [Fact]
    public void CheckGunFollowsTheLocalWeaponMap()
    {
        var (control, _) = Returning();
        bool owned = true;
        control.CheckGun(7, b => owned = b);
        Assert.False(owned);
        // Putting the weapon in the local map is enough to own it; no cloud answer is waited for.
        control.UpdateWeaponLocal("K_7", new WeaponData { idGun = 7, level = 1 });
        control.CheckGun(7, b => owned = b);
        Assert.True(owned);
    }

    [Fact]
    public void EquipAndSwapChangeSlotsLocallyAndInTheCloud()
    {
        var (control, local) = Returning(d => d.playerInfo!.slot_2 = "K_3");
        // The slot comes first, then the gun's id, which is stored as the key K_9. Slot 1 must
        // keep its K_1.
        control.SetWeaponDataEquip(2, 9);
        Assert.Equal("K_9", local.ReadData(DataPath.PLAYER_WEAPON_SLOT + 2));
        Assert.Equal("K_1", local.ReadData(DataPath.PLAYER_WEAPON_SLOT + 1));
        Assert.True(_f.RunUntil(() => _cloud.Peek("userdata/u1/playerInfo/slot_2") == "\"K_9\""));

        // Puts gun 3 back, so the swap has K_1 and K_3 to exchange.
        control.SetWeaponDataEquip(2, 3);
        control.SwapWeapon();
        var info = (PlayerInfo)local.ReadData(DataPath.PLAYER_INFO)!;
        Assert.Equal(("K_3", "K_1"), (info.slot_1, info.slot_2));
        Assert.True(_f.RunUntil(() => _cloud.Peek("userdata/u1/playerInfo")?.Contains("\"slot_1\":\"K_3\",\"slot_2\":\"K_1\"") == true));

        // There are two slots; a third is refused with a log line.
        control.SetWeaponDataEquip(3, 5);
        Assert.True(_f.LoggedContaining("no weapon slot 3"));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(402, false)]
    [InlineData(0, false)]   // no answer at all
    public void BuyGunSendsTheWeaponAndReportsTheAnswer(int status, bool ok)
    {
        var (control, _) = Returning();
        // The fake cloud answers the purchase with this status and text. A status other than 200
        // counts as a refusal here.
        _cloud.BuyAnswer = (status, status == 200 ? "bought" : "NOT_ENOUGH_CASH");
        bool? result = null;
        control.BuyGun(4, r => result = r);
        Assert.True(_f.RunUntil(() => result != null));
        var request = Assert.Single(_cloud.BuyRequests);
        // The request carries the player, the place in the record and the new gun at level 1.
        Assert.Equal(("u1", "/playerInventory/weapons/K_4", "{\"idGun\":4,\"level\":1}"), request);
        Assert.Equal(ok, result);
        Assert.Equal(ok, _f.Logged("Buy gun is OK: bought"));
        Assert.Equal(!ok, _f.Logged("Buy gun is fail"));
        // the run's log says what was bought, or why the cloud refused
        Assert.Equal(ok, _f.Logged("Purchase: gun 4 bought"));
        Assert.Equal(!ok, _f.LoggedContaining("Cloud failure: buying gun 4: "));
        // No answer at all opens the same dialog as a refusal with 402.
        Assert.Equal(!ok, DialogManager.instance.IsOpen(DialogIndex.DialogNotEnoughCash));
    }

    [Fact]
    public void StarsAreAddedToTheMission()
    {
        var (control, local) = Returning();
        control.UpdateMainStarLocalByID(1, 2);
        int stars = 0;
        control.GetMainStar("K_1", s => stars = s);
        Assert.Equal(2, stars);
        control.UpdateExtraStar(1, 1);
        Assert.True(_f.RunUntil(() => _cloud.Peek("userdata/u1/missions/K_1")?.Contains("\"extraStar\":1") == true));
        // The variable still holds 2 from above, so the 0 has to come from the callback: a mission
        // missing from the record has no stars.
        control.GetMainStar("K_8", s => stars = s);
        Assert.Equal(0, stars);
        control.UpdateMainStar(8, 3);
        Assert.True(_f.LoggedContaining("Mission 8 was never reached"));
        // Giving stars to a mission that was never reached must not create it.
        Assert.Null(local.ReadData(DataPath.MISSIONS, "K_8"));
    }

    // ---- back-fill ----

    [Fact]
    public void OldPlayersGetAchievementsAndKitsWrittenBack()
    {
        var (control, local) = Returning(d =>
        {
            // Empty achievements are what mark this record as an old one that needs filling in.
            d.achievements = new();
            d.playerInventory!.grenade = 0;
            d.playerInventory.heal = 0;
            d.numberKill = 9;
            d.playerInventory.cash = 777;
        });
        control.CheckAlreadyDataForOldUser();
        Assert.True(_f.RunUntil(() => _cloud.Peek("userdata/u1/achievements") == "{\"K_1\":{\"id\":1,\"status\":0}}"));
        Assert.Equal("2", _cloud.Peek("userdata/u1/playerInventory/grenade"));
        Assert.Equal("2", _cloud.Peek("userdata/u1/playerInventory/heal"));
        // The back-fill sets the kill count of 9 back to 0, while the cash of 777 below is kept.
        Assert.Equal("0", _cloud.Peek("userdata/u1/numberKill"));
        Assert.Equal("777", _cloud.Peek("userdata/u1/playerInventory/cash"));
        Assert.Equal(777, local.ReadData(DataPath.CASH));
        Assert.Equal(2, local.ReadData(DataPath.GRENADE));

        // the next check finds the achievements locally and writes nothing more
        int wholeWrites = _cloud.Writes.Count(w => w.Path == "userdata/u1");
        // The back-fill writes the player's whole node, so an unchanged count of writes to that
        // path shows it did not run again.
        control.CheckAlreadyDataForOldUser();
        _f.Settle(0.2f);
        Assert.True(_f.Logged("Already have Achievements Data"));
        Assert.Equal(wholeWrites, _cloud.Writes.Count(w => w.Path == "userdata/u1"));
    }

    [Fact]
    public void PlayersWithAchievementsAreLeftAlone()
    {
        // A new player's record already has achievements, so nothing needs to be filled in.
        var (control, _) = Returning();
        control.CheckAlreadyDataForOldUser();
        _f.Settle(0.2f);
        Assert.True(_f.Logged("Already have Achievements Data"));
        Assert.DoesNotContain(_cloud.Writes, w => w.Path == "userdata/u1");
    }
}
