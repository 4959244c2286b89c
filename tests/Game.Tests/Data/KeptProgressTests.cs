/*
 * Checks that rewards, additions and purchases reach the cloud with the right amounts despite old
 * local copies, failed writes and restarts. KeptProgressCloudTests boots the client services on
 * the LoopbackCloudTest base and compares the service's numbers with the local ones.
 * PendingDeltasTests uses a FakeCloud and the user "u1"; its Run method opens the same storage
 * file each time, so what one run leaves behind is there for the next. NextRun must come between
 * two runs, as it replaces the world while the fake cloud keeps its tree.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Data;

/// <summary>Progress against the real cloud service: what the cloud has gained is never written over from an older local copy.</summary>
public class KeptProgressCloudTests : LoopbackCloudTest
{
    public KeptProgressCloudTests() : base("bulwark-kept-it") { }

    [Fact]
    public async Task A_reward_claimed_in_the_menu_survives_the_mission_results_published_after_it()
    {
        Assert.True(ConfigManager.instance.LoadAllNow());
        MenuScreens.RegisterAll();
        var root = new SceneObject("Global");
        root.DontDestroyOnLoad();
        _services = OnlineServices.CreateOn(root);
        bool ready = false;
        AuthenticationManager.instance.OnAuthenStateChanged += signedIn =>
        {
            if (signedIn) DataControl.instance.OnInit(() => ready = true);
        };
        Assert.True(_f.RunUntil(() => ready, 30f), "the boot did not get past the data check");
        var data = DataControl.instance;
        // The -1 would show that GetGold did not answer before it returned. The number comes from
        // the local copy, in contrast to Cloud below.
        int Gold() { int g = -1; data.GetGold(x => g = x); return g; }
        Assert.True(_f.RunUntil(() => Gold() == 200, 10f));
        MenuScreens.Install(root, UiServices.CreateOn(root));
        string node = "userdata/" + AuthenticationManager.instance.uuid + "/";
        // Asks the service directly, so the answer does not depend on what the local copy holds.
        async Task<string?> Cloud(string path) => await _services.Database.GetAsync(node + path);

        // the level-up reward goes to the cloud; no screen listens, so the local copy keeps 200
        data.UpdateGold(10);
        // Polls up to 50 times with 0.05 s of frames in between, so it gives up after roughly 2.5
        // s plus the time of the reads.
        for (int i = 0; i < 50 && await Cloud(DataPath.GOLD) != "210"; i++) _f.Settle(0.05f);
        Assert.Equal("210", await Cloud(DataPath.GOLD));
        Assert.Equal(200, Gold());

        // a mission pays a quest, then its result is shown and continued
        MissionProgress.Current.AddReward(cash: 50, exp: 7);
        DialogManager.instance.ShowDialog(DialogIndex.DialogMission_End, new DialogVictoryParam { isVictory = true }, null);
        _f.Settle(0.3f);
        DialogManager.instance.lsDialog.OfType<DialogMission_End>().Single().Continue();
        _f.Settle(1f);

        // If the results were published from the local copy, the gold would be back at 200. The
        // cash is the starting 500 plus the 50 of the quest.
        Assert.Equal("210", await Cloud(DataPath.GOLD));
        Assert.Equal("550", await Cloud(DataPath.CASH));
        Assert.Equal("7", await Cloud(DataPath.PLAYER_INFO_EXP));
    }
}

/// <summary>Additions to cloud numbers and purchases across lost connections and restarts, on a fake cloud.</summary>
public class PendingDeltasTests : IDisposable
{
    readonly OnlineFixture _f = new();
    readonly FakeCloud _cloud = new();
    /// <summary>
    /// One file for all runs of a test, in a folder of its own, so that a restart finds the saved
    /// additions.
    /// </summary>
    readonly string _saves = Path.Combine(Path.GetTempPath(), "bulwark-pending-tests", Guid.NewGuid().ToString("N"), "storage.json");

    public void Dispose()
    {
        _f.Dispose();
        // A missing folder also raises an IOException type, so a test that saved nothing still
        // ends cleanly.
        try { Directory.Delete(Path.GetDirectoryName(_saves)!, true); } catch (IOException) { }
    }

    /// <summary>
    /// Starts the services as a game start would and waits until the player's data is in the local
    /// model. The mission number is read only once ready is set, because the cast needs a value to
    /// be there; a new player's is 1.
    /// </summary>
    DataControl Run()
    {
        LocalStorage.Open(_saves);
        var (control, _, local) = _f.DataServices(_cloud);
        bool ready = false;
        control.OnInit(() => ready = true);
        Assert.True(_f.RunUntil(() => ready && (int)local.ReadData(DataPath.CURRENT_MISSION)! == 1, 10f));
        return control;
    }

    string? Cloud(string path) => _cloud.Peek("userdata/u1/" + path);

    [Fact]
    public void An_addition_without_an_answer_is_sent_again_and_after_a_restart_exactly_once()
    {
        // A new player's record starts with 500 cash, 200 gold and 2 heal kits, which the expected
        // amounts in these tests build on.
        _cloud.Put("userdata/u1", PlayerDataJson.Serialize(DataUtilities.NewPlayerData("Someone", null, new DateTime(2026, 1, 1))));
        var data = Run();
        // Exactly one write fails, so the 550 in the cloud can only come from a second try.
        _cloud.FailWrites = 1;
        data.AddCash(50);
        int cash = 0;
        data.GetCash(c => cash = c);
        Assert.Equal(550, cash); // the reward shows at once
        // the first try fails; the retry gets through
        Assert.True(_f.RunUntil(() => Cloud(DataPath.CASH) == "550" && data.PendingDeltaCount == 0, 2 * DataControl.PendingRetrySeconds + 5f));

        // no connection, then the game is killed: the addition is kept on this device ...
        _cloud.FailWrites = 1000;
        data.AddEXP(7);
        data.UpdateGold(10);
        _f.Settle(0.3f);
        // One entry for the experience and one for the gold.
        Assert.Equal(2, data.PendingDeltaCount);
        _f.NextRun();
        _cloud.FailWrites = 0;

        // ... and sent once the next start has found the player's node
        data = Run();
        Assert.True(_f.RunUntil(() => Cloud(DataPath.PLAYER_INFO_EXP) == "7" && Cloud(DataPath.GOLD) == "210" && data.PendingDeltaCount == 0, 10f));
        // A third start shows that nothing is left to send: a repeated addition would give 14 and
        // 220 in place of 7 and 210.
        _f.NextRun();
        Run();
        _f.Settle(0.5f);
        Assert.Equal("7", Cloud(DataPath.PLAYER_INFO_EXP));
        Assert.Equal("210", Cloud(DataPath.GOLD));
    }

    [Fact]
    public void A_left_over_addition_waits_for_a_new_players_record_to_be_created()
    {
        LocalStorage.Open(_saves);
        // Plants a saved addition of 30 cash while the cloud has no node for this player.
        LocalStorage.SetString(PendingDeltas.StorageKey, "{\"nextId\":1,\"entries\":[{\"id\":1,\"path\":\"playerInventory/cash\",\"delta\":30}]}");
        Run();
        // 530 is the new record's 500 plus 30. Sent too early, the addition would have counted
        // from 0 and made a node holding only the cash.
        Assert.True(_f.RunUntil(() => Cloud(DataPath.CASH) == "530", 10f));
        Assert.NotNull(Cloud(DataPath.PLAYER_INFO));
    }

    [Fact]
    public void A_missions_counts_reach_the_cloud_when_it_ends_not_only_when_its_result_opens()
    {
        _cloud.Put("userdata/u1", PlayerDataJson.Serialize(DataUtilities.NewPlayerData("Someone", null, new DateTime(2026, 1, 1))));
        var data = Run();
        data.UpdateNumberKillLocal(5);
        data.UpdateNumberHeadShotLocal(2);
        _f.Settle(0.3f);
        // Until the mission ends the counts exist only on the device, so the cloud still shows the
        // zeros of the new record.
        Assert.Equal(("0", "0"), (Cloud(DataPath.NUMBER_KILL), Cloud(DataPath.NUMBER_HEADSHOT)));

        // the game may be closed in the seconds before the result dialog
        new SceneObject("Mission").AddComponent<MissionControl>().OnSoldierDied();
        Assert.True(_f.RunUntil(() => Cloud(DataPath.NUMBER_KILL) == "5" && Cloud(DataPath.NUMBER_HEADSHOT) == "2", 5f));
    }

    [Fact]
    public void A_kit_purchase_takes_the_gold_and_gives_the_kit_together_or_not_at_all()
    {
        _cloud.Put("userdata/u1", PlayerDataJson.Serialize(DataUtilities.NewPlayerData("Someone", null, new DateTime(2026, 1, 1))));
        var data = Run();
        var goods = new Dictionary<string, int> { [DataPath.HEAL] = 1 };
        var answers = new List<bool>();

        // The one failed write must refuse the whole purchase. Unlike an addition it is not tried
        // again later, so gold and kits stay at 200 and 2.
        _cloud.FailWrites = 1;
        data.ChargeGold(50, goods, answers.Add);
        Assert.True(_f.RunUntil(() => answers.Count == 1));
        Assert.False(answers[0]);
        Assert.Equal(("200", "2"), (Cloud(DataPath.GOLD), Cloud(DataPath.HEAL)));
        Assert.True(DialogManager.instance.IsOpen(DialogIndex.DialogInternetConnection));

        // The same purchase now passes: 200 - 50 leaves 150 gold, and 2 + 1 makes 3 kits.
        data.ChargeGold(50, goods, answers.Add);
        Assert.True(_f.RunUntil(() => answers.Count == 2));
        Assert.True(answers[1]);
        Assert.Equal(("150", "3"), (Cloud(DataPath.GOLD), Cloud(DataPath.HEAL)));
        int heal = 0;
        data.GetHeal(h => heal = h);
        Assert.Equal(3, heal); // the service's count, at once

        // a price the balance cannot cover takes nothing
        data.ChargeGold(151, goods, answers.Add);
        Assert.True(_f.RunUntil(() => answers.Count == 3));
        Assert.False(answers[2]);
        Assert.Equal(("150", "3"), (Cloud(DataPath.GOLD), Cloud(DataPath.HEAL)));
    }
}
