using Bulwark.Engine;
using Bulwark.Game.Tests.Data;

namespace Bulwark.Game.Tests.Boot;

/// <summary>The loader scene's decision, against a cloud whose player node arrives late.</summary>
public class BootDatabaseTests : IDisposable
{
    readonly OnlineFixture _f = new();
    readonly FakeCloud _cloud = new();
    OnlineServices? _online;

    public void Dispose()
    {
        _online?.Dispose();
        _f.Dispose();
    }

    static string Tree(StatusTutorial status)
    {
        var data = DataUtilities.NewPlayerData("tester", null, new DateTime(2026, 1, 1));
        data.statusAllTutorial = status;
        return PlayerDataJson.Serialize(data);
    }

    // the device's own copy says the opposite of the cloud's: only the data received may decide
    [Theory]
    [InlineData(true, GameScenes.Menu)]       // past the tutorial; this device last saw the tutorial unfinished
    [InlineData(false, GameScenes.Tutorial)]  // a new player; this device last saw someone past the tutorial
    public void The_loader_decides_on_the_players_node_once_it_has_arrived_however_many_frames_pass_first(bool pastTutorial, string expected)
    {
        LocalStorage.SetString(DataLocalModel.StorageKey, Tree(pastTutorial ? StatusTutorial.NotCompleted : StatusTutorial.Completed));
        if (pastTutorial) _cloud.Put("userdata/u1", Tree(StatusTutorial.Completed));
        _cloud.HoldChildren = true;
        _online = new OnlineServices(new FakeAuth(), _cloud, _cloud);
        GameRoot.Boot(_online);

        Assert.True(_f.RunUntil(() => SceneManager.ActiveScene.Name == GameScenes.Loader, 20f));
        // many frames, several seconds of game time: the check has answered, the node has not come
        _f.Settle(1.5f);
        Assert.Equal(GameScenes.Loader, SceneManager.ActiveScene.Name);
        Assert.NotNull(_cloud.Peek("userdata/u1")); // a new player's record has been written

        _cloud.ReleaseChildren();
        Assert.True(_f.RunUntil(() => SceneManager.ActiveScene.Name != GameScenes.Loader, 20f));
        Assert.Equal(expected, SceneManager.ActiveScene.Name);
    }
}
