using Bulwark.Cloud;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Boot;

/// <summary>The boot from the first scene to the menu or the tutorial, against the real cloud service.</summary>
public class BootChainTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bulwark-boot-" + Guid.NewGuid().ToString("N"));
    CloudServer _server = null!;
    World? _world;
    OnlineServices? _online;
    GameSettings _settings = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackCloud.StartAsync(_dir);
        _settings = LoopbackCloud.DeviceSettings(_server, Path.Combine(_dir, "device"));
    }

    public async Task DisposeAsync()
    {
        StopGame();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    void StopGame()
    {
        _online?.Dispose();
        _online = null;
        _world?.Dispose();
        _world = null;
    }

    /// <summary>One run of the game on this device, until a scene after the loader is active.</summary>
    string RunUntilPastTheLoader()
    {
        _world = World.CreateHeadless();
        GameSettings.Current = _settings;
        LocalStorage.Open(Path.Combine(GameSettings.Current.DataDirectory, "storage.json"));
        _online = OnlineServices.FromUrl(GameSettings.Current.CloudUrl);
        GameRoot.Boot(_online);
        bool sawLoader = false;
        bool done = _world.RunUntil(() =>
        {
            var name = SceneManager.ActiveScene.Name;
            sawLoader |= name == GameScenes.Loader;
            // real network round trips: give the thread pool a moment between frames
            Thread.Sleep(1);
            return sawLoader && name is GameScenes.Menu or GameScenes.Tutorial;
        }, maxSeconds: 40f);
        Assert.True(done, $"boot stuck in '{SceneManager.ActiveScene.Name}'; last log: " +
            string.Join(" | ", Log.Recent.TakeLast(8).Select(l => l.Text)));
        return SceneManager.ActiveScene.Name;
    }

    [Fact]
    public void A_new_player_goes_to_the_tutorial_and_a_second_start_finds_the_same_progress()
    {
        Assert.Equal(GameScenes.Tutorial, RunUntilPastTheLoader());
        string uid = AuthenticationManager.instance.uuid!;
        Assert.True(AuthenticationManager.IsUserId(uid));
        Assert.Equal(0, ReadTutorialStatus());
        // the player finishes the tutorial: the cloud copy says so
        DataControl.instance.dataCloudModel!.UpdateData(DataPath.STATUS_TUTORIAL, 1);
        Assert.True(_world!.RunUntil(() =>
        {
            Thread.Sleep(5);
            return _online!.Database.GetAsync("userdata/" + uid + "/" + DataPath.STATUS_TUTORIAL).Result == "1";
        }, 10f));
        StopGame();

        Assert.Equal(GameScenes.Menu, RunUntilPastTheLoader());
        Assert.Equal(uid, AuthenticationManager.instance.uuid);
        Assert.Equal(1, ReadTutorialStatus());
        // the loader's callback opens the home view once the loading screen is down
        Assert.True(_world!.RunUntil(() => ViewManager.instance.currentView?.viewIndex == ViewIndex.HomeView, 2f));
    }

    static int ReadTutorialStatus()
    {
        int status = -1;
        DataControl.instance.GetStatusAllTutorial(s => status = s);
        return status;
    }
}
