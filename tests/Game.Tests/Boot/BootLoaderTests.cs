using Bulwark.Engine;

namespace Bulwark.Game.Tests.Boot;

public class BootLoaderTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_table_that_does_not_load_holds_the_boot_and_says_which_on_the_loading_screen()
    {
        var root = CoreServices.CreatePersistentRoot();
        var config = root.AddComponent<ConfigManager>();
        string real = ConfigTables.FolderLoader(ConfigTables.DefaultFolder)("ConfigMission")!;
        var lines = real.Split('\n');
        lines[3] = lines[3].Replace(lines[3].Split(',')[0], "three"); // an id that is not a number
        config.LoadTableText = name => name == "ConfigMission" ? string.Join('\n', lines) : ConfigTables.FolderLoader(ConfigTables.DefaultFolder)(name);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Boot);

        _world.RunFor(3f);

        Assert.False(config.IsLoaded);
        Assert.Equal(GameScenes.Boot, SceneManager.ActiveScene.Name);
        var problem = LoadSceneManager.instance.txtBootProblem!;
        Assert.True(problem.IsActiveAndEnabled);
        Assert.Contains("ConfigMission", problem.Value);
        Assert.False(AuthenticationManager.HasInstance); // sign-in is not even listened to yet
    }

    [Fact]
    public void Tables_that_import_but_disagree_hold_the_boot_with_the_first_problem_on_the_loading_screen()
    {
        var root = CoreServices.CreatePersistentRoot();
        var config = root.AddComponent<ConfigManager>();
        var shipped = ConfigTables.FolderLoader(ConfigTables.DefaultFolder);
        var lines = shipped("ConfigWaves")!.Split('\n');
        var wave = ConfigCsv.SplitCSVLine(lines[1]);
        // one enemy more than the wave has delays for
        wave[1] += "," + wave[1].Split(',')[0];
        lines[1] = wave[0] + "," + string.Join(",", wave.Skip(1).Select(c => "\"" + c + "\""));
        config.LoadTableText = name => name == "ConfigWaves" ? string.Join('\n', lines) : shipped(name);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Boot);

        _world.RunFor(3f);

        Assert.True(config.IsLoaded);
        Assert.Equal(GameScenes.Boot, SceneManager.ActiveScene.Name);
        var problem = LoadSceneManager.instance.txtBootProblem!;
        Assert.True(problem.IsActiveAndEnabled);
        Assert.Contains($"ConfigWaves id {wave[0]}", problem.Value);
        Assert.Contains("delayTimes", problem.Value);
        Assert.False(AuthenticationManager.HasInstance);
    }
}
