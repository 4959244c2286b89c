using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Puts the whole game together: content, scenes and the services under the persistent root.</summary>
public static class GameRoot
{
    /// <summary>Registers scenes and templates. Safe to call once per engine world.</summary>
    public static void RegisterContent()
    {
        GameScenes.RegisterAll();
        GameScenes.BuildMenu = MenuScene.Build;
        GameScenes.BuildTutorial = TutorialScene.Build;
        GameSounds.RegisterAll(); // the soldier's and the enemies' templates look their sounds up
        PlayerContent.RegisterAll();
        MissionScenes.RegisterAll();
    }

    /// <summary>The persistent root with every service that must outlive a scene load.</summary>
    public static SceneObject CreateServices(OnlineServices? online = null)
    {
        var root = CoreServices.CreatePersistentRoot();
        root.AddComponent<ConfigManager>();
        root.AddComponent<GameManager>();
        TutorialManager.CreateOn(root);
        root.AddComponent<UISystem>();
        OnlineServices.CreateOn(root, online);
        // the real menu screens go in before the view and dialog managers create their screens
        MenuScreens.RegisterAll();
        var canvas = UiServices.CreateOn(root);
        MenuScreens.Install(root, canvas);
        return root;
    }

    /// <summary>Everything, then the boot scene.</summary>
    public static SceneObject Boot(OnlineServices? online = null)
    {
        RegisterContent();
        var root = CreateServices(online);
        SceneManager.LoadScene(GameScenes.Boot);
        return root;
    }
}
