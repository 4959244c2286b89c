using System.Text.Json.Nodes;
using Bulwark.Cloud;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Tutorial;

/// <summary>
/// The whole game's first run against the real cloud service: the boot chain from an empty data folder, the
/// tutorial scene, the real menu screens and the first mission. Only the tags on the controls are put on here
/// (the templates do not carry them yet) and the mission content is registered before the boot.
/// </summary>
public class TutorialFirstRunTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bulwark-tutorial-" + Guid.NewGuid().ToString("N"));
    CloudServer _server = null!;
    World? _world;
    OnlineServices? _online;
    GameSettings _settings = null!;

    static TutorialManager T => TutorialManager.instance;

    public async Task InitializeAsync()
    {
        _server = await LoopbackCloud.StartAsync(_dir);
        _settings = LoopbackCloud.DeviceSettings(_server, Path.Combine(_dir, "device"));
    }

    public async Task DisposeAsync()
    {
        if (TutorialManager.HasInstance) TutorialLinks.Disconnect(T);
        _online?.Dispose();
        _world?.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ANewPlayersFirstRunGoesThroughTheTutorialIntoTheFirstMission()
    {
        _world = World.CreateHeadless(seed: 21);
        GameSettings.Current = _settings;
        Directory.CreateDirectory(GameSettings.Current.DataDirectory);
        Assert.Empty(Directory.GetFiles(GameSettings.Current.DataDirectory));
        LocalStorage.Open(Path.Combine(GameSettings.Current.DataDirectory, "storage.json"));
        _online = OnlineServices.FromUrl(GameSettings.Current.CloudUrl);
        // the mission content: the tutorial scene and the maps build from it
        PlayerContent.RegisterAll();
        MissionScenes.RegisterAll();
        GameRoot.Boot(_online);

        var play = new TutorialPlayer(new HeadlessHost(_world)) { realTime = true };
        Assert.True(play.RunUntil(() => SceneManager.ActiveScene.Name == GameScenes.Tutorial, 40f), $"boot stuck in '{SceneManager.ActiveScene.Name}'");
        string uid = AuthenticationManager.instance.uuid!;
        Assert.True(play.RunUntil(() => MissionControl.HasInstance && T.IsHighlightShown, 5f));

        play.PlayTheTutorialScene();

        // the menu: the home view sets the tutorial up again and the eight menu steps follow on the real screens
        Assert.True(play.RunUntil(() => SceneManager.ActiveScene.Name == GameScenes.Menu
                                        && ViewManager.instance.currentView?.viewIndex == ViewIndex.HomeView, 15f));
        play.FollowHighlight(7, "Tutorial_Weapon", () => T.currentTutorial == 8);
        play.FollowHighlight(8, "Tutorial_UpgradeItem", () => T.currentTutorial == 9);
        play.FollowHighlight(9, "Tutorial_UpgradeDetail", () => T.currentTutorial == 10);
        play.FollowHighlight(10, "Tutorial_Back", () => T.currentTutorial == 11);
        play.FollowHighlight(11, "Tutorial_Home", () => T.currentTutorial == 12);
        play.FollowHighlight(12, "Tutorial_Campaign", () => T.currentTutorial == 13);
        play.FollowHighlight(13, "Tutorial_Mission", () => T.currentTutorial == 14);
        play.FollowHighlight(14, "Tutorial_Play", () => T.tutorialData?.status == StatusTutorial.Completed);

        var first = ConfigManager.instance.configMission.GetRecordByKeySearch(1)!;
        Assert.True(play.RunUntil(() => SceneManager.ActiveScene.Name == first.map && MissionControl.HasInstance
                                         && MissionControl.instance is MissionDefendControl, 20f));
        Assert.Equal(StatusTutorial.Completed, EnemyTutorial.statusTutorialMission);

        // the cloud copy: the tutorial completed, at its last step, every step record completed, the upgrade paid
        string node = DataCloudModel.UserDataRoot + "/" + uid + "/";
        string? Cloud(string path) => _online.Database.GetAsync(node + path).Result;
        Assert.True(play.RunUntil(() => Cloud(DataPath.STATUS_TUTORIAL) == "1" && Cloud(DataPath.CURRENT_TUTORIAL) == "14", 10f));
        var steps = JsonNode.Parse(Cloud(DataPath.TUTORIALS)!)!.AsObject();
        Assert.Equal(14, steps.Count);
        Assert.All(steps, kv => Assert.Equal(1, kv.Value!["status"]!.GetValue<int>()));
        Assert.Equal(2, JsonNode.Parse(Cloud(DataPath.WEAPONS + "/K_1")!)!["level"]!.GetValue<int>());
    }
}
