using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>First scene: loads the tables, then waits for sign-in and goes on to the loader scene.</summary>
public class BootLoader : Component
{
    public const string LoaderScene = "DatabaseLoader";

    protected override void Start()
    {
        ConfigManager.instance.InitConfig(() =>
        {
            var auth = AuthenticationManager.instance;
            auth.OnAuthenStateChanged += OnAuthenStateChanged;
            // a sign-in that finished while the tables were loading has already been raised: catch up on it
            if (auth.lastAuthenState == true) OnAuthenStateChanged(true);
        });
    }

    static void OnAuthenStateChanged(bool signedIn)
    {
        if (signedIn) LoadSceneManager.instance.LoadSceneByName(LoaderScene, () => { });
    }
}
