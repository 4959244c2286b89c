using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The "Tutorial" scene: a small training range with three cover spots for the soldier (it starts at the
/// middle one and dodges to the left one), one entry path for the enemy and the enemies' cover path, rain, and
/// the tutorial mission controller. Needs the battle templates (<see cref="MissionScenes.RegisterAll"/>).
/// </summary>
public static class TutorialScene
{
    public const string SceneName = "Tutorial";
    public const string LayoutPath = MissionMaps.LayoutPrefix + SceneName;

    /// <summary>Path_1 is the enemy's way in; Path_2 is the cover path.</summary>
    public static readonly ConfigMapInfo Map = new(SceneName, "Training Range", 1, null);

    const string Low = EnemyAssaultControl.TagLowCover;

    public static readonly MapTheme Theme = new(BattleLayers.TagDirt,
        C("#7f8a5c"), C("#74804f"), C("#5d7391"), C("#c9cfd2"), C("#aeb6ba"), 30, 130,
        C("#f4e6cc"), new Vector3(-0.45f, -0.75f, 0.5f), C("#74829a"), C("#a99a78"), C("#6d6148"), C("#d2a43c"));

    /// <summary>Registers the scene at <paramref name="buildIndex"/> (one of the boot scenes, below the map scenes).</summary>
    public static void Register(int buildIndex)
    {
        Resources.RegisterTemplate(LayoutPath, BuildLayout);
        SceneManager.Register(new SceneDefinition(SceneName, buildIndex, Build));
    }

    /// <summary>Builds the scene's contents: the map layout and the mission controller bound to it.</summary>
    public static void Build(Scene scene)
    {
        if (!Resources.HasTemplate(LayoutPath)) Resources.RegisterTemplate(LayoutPath, BuildLayout);
        var map = Resources.Instantiate(LayoutPath)!;
        var config = map.GetComponent<MissionDefendConfig>();
        var mission = new SceneObject("Mission_Tutorial");
        mission.AddComponent<MissionTutorial>(m =>
        {
            m.configScene = config;
            m.rainWeather = config?.rainWeather;
        });
        new SceneObject("QuestLog", mission).AddComponent<QuestLog>();
    }

    /// <summary>The training range layout.</summary>
    public static SceneObject BuildLayout()
    {
        var kit = new MapKit(Map, Theme);
        kit.Ground(120, 140, 30);
        kit.PlayerSpots(new float[] { -6, 0, 6 }, new[] { false, false, true });

        // the enemy's cover: three low spots close enough to read what it does; it rises over them to shoot,
        // so a new player can hit it
        var cover = new (float x, float z, string tag)[] { (-6, 17, Low), (1, 18, Low), (7, 17, Low) };
        kit.EnemyCover(cover);
        foreach (var (x, z, _) in cover) kit.Sandbags(new Vector3(x, 0, z - 1f), 2.4f);
        kit.EntryPath(1, new Vector3(-18, 0, 44), new Vector3(-9, 0, 28));

        // range dressing: target boards, crates and barrels, a watch tower, tree lines
        for (int i = 0; i < 4; i++)
        {
            var board = new Vector3(-12 + i * 8, 0, 30 + (i % 2) * 3);
            kit.Decor("TargetPost", board, new Vector3(0.15f, 1.4f, 0.15f), MapPalette.Bark);
            kit.Decor("TargetBoard", board + new Vector3(0, 1.4f, 0), new Vector3(1.1f, 1.1f, 0.08f), C("#e8dcc0"));
            kit.Decor("TargetRing", board + new Vector3(0, 1.6f, -0.05f), new Vector3(0.5f, 0.5f, 0.04f), C("#b8352a"), MapShape.Cylinder);
        }
        kit.CrateStack(new Vector3(-13, 0, 8), 15);
        kit.Crate(new Vector3(12, 0, 9), 1.2f, -20);
        kit.Barrels(new Vector3(14, 0, 12), MapPalette.BarrelGreen);
        kit.Wreck(new Vector3(16, 0, 24), -30, C("#59643f"));
        kit.Container(new Vector3(-20, 0, 22), C("#546b3d"), 80);
        kit.Tower(new Vector3(20, 0, 38), 6, C("#7a5a3a"));
        kit.Wall(new Vector3(1, 0, 24), 3.2f, 2.3f, C("#8e9399"), BattleLayers.TagConcrete, depth: 0.6f);
        kit.Wall(new Vector3(-22, 0, 10), 10, 2.4f, C("#9a8f7a"), BattleLayers.TagConcrete, yaw: 90, depth: 0.6f);
        kit.Wall(new Vector3(22, 0, 10), 10, 2.4f, C("#9a8f7a"), BattleLayers.TagConcrete, yaw: 90, depth: 0.6f);
        for (int i = 0; i < 8; i++)
        {
            kit.Tree(new Vector3(-35 + i * 10, 0, 58 + (i % 3) * 4), 6 + i % 3, C(i % 2 == 0 ? "#4f6b34" : "#5d7a3c"), pine: true);
            if (i % 2 == 0) kit.Rock(new Vector3(-30 + i * 9, 0, 48), 1.4f + i % 3 * 0.4f, collide: false);
        }
        return kit.Finish(withRain: true);
    }

    static Color C(string hex) => Color.FromHex(hex);
}
