using Bulwark.Cloud;
using Bulwark.Cloud.Client;
using Bulwark.Engine;
using Bulwark.Game.Tests.Data;

namespace Bulwark.Game.Tests.Menu;

/// <summary>Spending against the real cloud service on a loopback port: a charge the balance cannot cover is refused.</summary>
public class StoreCloudTests : LoopbackCloudTest
{
    public StoreCloudTests() : base("bulwark-store-it") { }

    [Fact]
    public async Task Concurrent_charges_never_overdraw_and_the_refused_one_shows_the_notice()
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
        int Gold() { int g = -1; data.GetGold(x => g = x); return g; }
        Assert.True(_f.RunUntil(() => Gold() == 200, 10f));
        var ui = MenuScreens.Install(root, UiServices.CreateOn(root));
        ui.SetupUI(); // its inventory listener keeps the local amounts in step

        // through the game: two charges of 120 in one frame against 200 gold
        var answers = new List<bool>();
        data.ChargeGold(120, answers.Add);
        data.ChargeGold(120, answers.Add);
        Assert.True(_f.RunUntil(() => answers.Count == 2, 10f));
        Assert.Single(answers, charged => charged);
        Assert.True(DialogManager.instance.IsOpen(DialogIndex.DialogNotEnoughGold));
        Assert.True(_f.RunUntil(() => Gold() == 80, 10f));

        // straight at the service, in parallel, so the answers race: of four charges of 30, two fit
        var db = _services.Database;
        string gold = "userdata/" + AuthenticationManager.instance.uuid + "/" + DataPath.GOLD;
        async Task<bool> Refused()
        {
            try { await db.IncrementAsync(gold, -30, 0); return false; }
            catch (CloudException e) when (e.Code == CloudException.BelowFloor) { return true; }
        }
        var refused = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(Refused)));
        Assert.Equal(2, refused.Count(r => r));
        Assert.Equal("20", await db.GetAsync(gold));
        Assert.True(_f.RunUntil(() => Gold() == 20, 10f));

        // a longer start list (one entry per chest) is accepted by the service's rules
        var list = new List<string> { "2026-01-01 00:30:00", "2026-01-01 00:00:00", "2026-01-01 00:30:00", "2026-01-01 00:00:00" };
        data.UpdateLoginTime(list);
        string path = "userdata/" + AuthenticationManager.instance.uuid + "/" + DataPath.PLAYER_INFO_LOGIN_TIME;
        string? stored = null;
        for (int i = 0; i < 50 && stored != PlayerDataJson.Serialize(list); i++)
        {
            _f.Settle(0.1f);
            stored = await db.GetAsync(path);
        }
        Assert.Equal(PlayerDataJson.Serialize(list), stored);
    }
}
