/*
 * Checks that broken config tables stop the boot at its first scene and name the problem on the
 * loading screen. BootWith swaps one shipped table for an edited copy, starts the boot scene and
 * confirms that it is held. One test breaks the import itself; the other imports cleanly but fails
 * the check between columns.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Boot;

public class BootLoaderTests : IDisposable
{
    readonly World _world = World.CreateHeadless();
    public void Dispose() => _world.Dispose();

    static readonly Func<string, string?> Shipped = ConfigTables.FolderLoader(ConfigTables.DefaultFolder);

    /// <summary>Boots with the shipped tables, one of them edited; returns the manager and the boot-problem line.</summary>
    (ConfigManager Config, Text Problem) BootWith(string table, Func<string[], string[]> edit)
    {
        var root = CoreServices.CreatePersistentRoot();
        var config = root.AddComponent<ConfigManager>();
        string edited = string.Join('\n', edit(Shipped(table)!.Split('\n')));
        // The loader is replaced before the boot scene loads, and only the named table differs, so
        // any problem shown comes from the edit.
        config.LoadTableText = name => name == table ? edited : Shipped(name);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Boot);
        _world.RunFor(3f);
        Assert.Equal(GameScenes.Boot, SceneManager.ActiveScene.Name);
        Assert.False(AuthenticationManager.HasInstance); // sign-in is not even listened to yet
        var problem = LoadSceneManager.instance.txtBootProblem!;
        Assert.True(problem.IsActiveAndEnabled);
        return (config, problem);
    }

    [Fact]
    public void A_table_that_does_not_load_holds_the_boot_and_says_which_on_the_loading_screen()
    {
        var (config, problem) = BootWith("ConfigMission", lines =>
        {
            // Replace changes every occurrence of the id's text in the row, not just the first
            // cell, but the bad id alone is enough to fail the import.
            lines[3] = lines[3].Replace(lines[3].Split(',')[0], "three"); // an id that is not a number
            return lines;
        });
        Assert.False(config.IsLoaded);
        Assert.Contains("ConfigMission", problem.Value);
    }

    [Fact]
    public void Tables_that_import_but_disagree_hold_the_boot_with_the_first_problem_on_the_loading_screen()
    {
        string id = "";
        var (config, problem) = BootWith("ConfigWaves", lines =>
        {
            var wave = ConfigCsv.SplitCSVLine(lines[1]);
            id = wave[0];
            // For example, enemies "4,6" become "4,6,4" while the delays still number two. The row
            // is then rebuilt with quotes, because cells that hold commas would otherwise split
            // into extra columns.
            wave[1] += "," + wave[1].Split(',')[0]; // one enemy more than the wave has delays for
            lines[1] = wave[0] + "," + string.Join(",", wave.Skip(1).Select(c => "\"" + c + "\""));
            return lines;
        });
        Assert.True(config.IsLoaded);
        Assert.Contains($"ConfigWaves id {id}", problem.Value);
        Assert.Contains("delayTimes", problem.Value);
    }
}
