using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>Going back to the menu scene from a dialog, and quitting.</summary>
public static class MenuFlow
{
    public const string MenuScene = "Buffer";

    /// <summary>
    /// Sets up the menu frame's top bar after a return to the menu. The menu frame installs it; until then
    /// nothing is set up.
    /// </summary>
    public static Action? SetupTopBar { get => S.SetupTopBar; set => S.SetupTopBar = value; }

    sealed class Seams
    {
        public Action? SetupTopBar;
        public Action Quit = () =>
        {
            Log.Debug("Quit requested.");
            if (World.Current is { Headless: false }) Environment.Exit(0);
        };
    }

    static Seams S => WorldServices.Get<Seams>();

    /// <summary>Loads a scene behind the loading screen and runs the callback once it is active.</summary>
    public static void LoadScene(string scene, Action? onLoaded) => LoadSceneManager.instance.LoadSceneByName(scene, onLoaded);

    /// <summary>Ends the program. A headless run (tests, tools) only logs the request.</summary>
    public static Action Quit { get => S.Quit; set => S.Quit = value; }

    /// <summary>Loads the menu scene, then shows the home view and sets up the top bar; then <paramref name="after"/>.</summary>
    public static void ReturnToMenu(Action? beforeHome = null, Action? after = null) =>
        LoadScene(MenuScene, () =>
        {
            beforeHome?.Invoke();
            ViewManager.instance.OnSwitchView(ViewIndex.HomeView, null, null);
            SetupTopBar?.Invoke();
            after?.Invoke();
        });
}
