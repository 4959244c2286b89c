using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The scenes of the build. Indexes 0 to 3 are not missions; every map scene comes after them.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const string Loader = "DatabaseLoader";
    public const string Menu = "Buffer";
    public const string Tutorial = "Tutorial";
    public const int FirstMapIndex = 4;

    /// <summary>Builders the menu and tutorial fill in; both default to an empty scene.</summary>
    public static Action<Scene> BuildMenu { get => S.BuildMenu; set => S.BuildMenu = value; }
    public static Action<Scene> BuildTutorial { get => S.BuildTutorial; set => S.BuildTutorial = value; }

    sealed class Builders { public Action<Scene> BuildMenu = _ => { }; public Action<Scene> BuildTutorial = _ => { }; }

    static Builders S => WorldServices.Get<Builders>();

    public static void RegisterAll()
    {
        SceneManager.Register(new SceneDefinition(Boot, 0, _ => new SceneObject(nameof(BootLoader)).AddComponent<BootLoader>()));
        SceneManager.Register(new SceneDefinition(Loader, 1, _ => new SceneObject(nameof(BootDatabase)).AddComponent<BootDatabase>()));
        SceneManager.Register(new SceneDefinition(Menu, 2, s => BuildMenu(s)));
        SceneManager.Register(new SceneDefinition(Tutorial, 3, s => BuildTutorial(s)));
    }
}
