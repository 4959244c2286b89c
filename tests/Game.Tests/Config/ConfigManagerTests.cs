/*
 * Exercises the staged loading of the config tables: one table a frame, a callback at the end, and
 * a halt at the first table that fails. Tests swap table text through Resources or LoadTableText,
 * then advance frames or call LoadAllNow, and read progress and errors from the manager.
 */
using Bulwark.Engine;
using Bulwark.Game;

namespace Bulwark.Game.Tests.Config;

public class ConfigManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own world,
    /// which Dispose then ends.
    /// </summary>
    private readonly World world = World.CreateHeadless();

    public void Dispose() => world.Dispose();

    [Fact]
    public void LoadsOneTablePerFrameAndCallsBackOnceAfterTheLast()
    {
        var config = ConfigManager.instance;
        int calls = 0;
        config.InitConfig(() => calls++);

        world.RunFrames(5);
        Assert.Equal(0, calls);
        // A range is used so that the test does not depend on exactly which frame loads the first
        // table.
        Assert.InRange(config.LoadedCount, 1, 6);
        Assert.False(config.IsLoaded);

        world.RunFrames(20);
        Assert.Equal(1, calls);
        Assert.True(config.IsLoaded);
        Assert.Equal(14, config.LoadedCount);
        Assert.Null(config.LastError);

        world.RunFrames(10);
        Assert.Equal(1, calls);
        // Once the tables are loaded, InitConfig runs its callback at once; no frame passes
        // between this call and the next check.
        config.InitConfig(() => calls++);
        Assert.Equal(2, calls);

        var level = config.configGunLevel.GetRecordByKeySearch(new ConfigGunLevelKey(3, 2))!;
        Assert.Equal((3, 2), (level.idGun, level.level));
        Assert.Equal("First Contact", config.configMission.GetRecordByKeySearch(1)!.name);
    }

    [Fact]
    public void ABrokenTableHoldsTheBootAndSaysWhere()
    {
        const string broken = "id,name,type,goldPrice\n1,Frag Grenade,1,10\n2,Med Kit,2,ten";
        Resources.RegisterText("DataTable/ConfigKit", broken);
        var config = ConfigManager.instance;
        string? reported = null;
        config.OnLoadFailed += text => reported = text;
        bool called = false;
        config.InitConfig(() => called = true);

        world.RunFrames(60);
        Assert.False(called);
        Assert.False(config.IsLoaded);
        Assert.Equal("ConfigKit", config.CurrentTable);
        // Thirteen of the 14 tables load and ConfigKit stays current: 60 frames are ample, so the
        // loader is waiting, not slow.
        Assert.Equal(13, config.LoadedCount);
        Assert.Contains("ConfigKit line 3 (id 2), column 4 'goldPrice'", config.LastError);
        Assert.Equal(config.LastError, reported);
        Assert.Contains(Log.Recent, e => e.Level == LogLevel.Error && e.Text == config.LastError);
        // Reading a table that has not loaded throws instead of returning null, so callers must
        // wait for the callback.
        Assert.Throws<InvalidOperationException>(() => config.configKit);

        // once the table is fixed, asking again picks up at the failed table and runs the first callback too
        Resources.RegisterText("DataTable/ConfigKit", "id,name,type,goldPrice\n1,Frag Grenade,1,10\n2,Med Kit,2,12");
        int second = 0;
        config.InitConfig(() => second++);
        world.RunFrames(3);
        Assert.True(called);
        Assert.Equal(1, second);
        Assert.Null(config.LastError);
        Assert.Equal(12, config.configKit.GetRecordByKeySearch(2)!.goldPrice);
    }

    [Fact]
    public void AMissingTableIsNamed()
    {
        var config = ConfigManager.instance;
        // Returning null is how a loader says that a table does not exist.
        config.LoadTableText = name => name == "ConfigShop" ? null : Resources.LoadText("DataTable/" + name);
        Assert.False(config.LoadAllNow());
        Assert.Equal("Config table failed to load: ConfigShop: no table at DataTable/ConfigShop", config.LastError);
        // Loading stops at the first failure, so this counts just the tables ahead of ConfigShop.
        Assert.Equal(2, config.LoadedCount);
    }
}
