using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>First scene: loads the tables, then waits for sign-in and goes on to the loader scene.</summary>
public class BootLoader : Component
{
    public const string LoaderScene = "DatabaseLoader";

    protected override void Start()
    {
        var config = ConfigManager.instance;
        config.OnLoadFailed += ShowTableProblem;
        config.InitConfig(() =>
        {
            // tables that import but disagree with each other (a wave longer than its delays, a quest of no
            // mission) would fail in the middle of play: hold the boot here, as for a table that does not load
            var problems = config.CheckConsistency();
            if (problems.Count > 0)
            {
                foreach (string problem in problems) Log.Error("Config tables: " + problem);
                LoadSceneManager.instance.ShowBootProblem("The game data does not fit together: " + problems[0]
                    + (problems.Count > 1 ? $" (and {problems.Count - 1} more in bulwark.log)" : ""));
                return;
            }
            var auth = AuthenticationManager.instance;
            auth.OnAuthenStateChanged += OnAuthenStateChanged;
            // a sign-in that finished while the tables were loading has already been raised: catch up on it
            if (auth.lastAuthenState == true) OnAuthenStateChanged(true);
        });
    }

    protected override void OnDestroy()
    {
        if (ConfigManager.HasInstance) ConfigManager.instance.OnLoadFailed -= ShowTableProblem;
    }

    static void ShowTableProblem(string error) =>
        LoadSceneManager.instance.ShowBootProblem("The game data could not be loaded: " + error);

    static void OnAuthenStateChanged(bool signedIn)
    {
        if (signedIn) LoadSceneManager.instance.LoadSceneByName(LoaderScene, () => { });
    }
}
