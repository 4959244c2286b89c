using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Registers everything a mission needs: the map scenes (build index 4 and up, in the order of the map list),
/// their layouts, the mission controller, the quest and enemy templates, and the battle layers.
/// </summary>
public static class MissionScenes
{
    public static void RegisterAll()
    {
        BattleLayers.Define();
        MissionMaps.RegisterAll();
        QuestTemplates.RegisterAll();
        EnemyTemplates.RegisterAll();
        Resources.RegisterTemplate(GameManager.MissionTemplatePath, MissionDefend);
        for (int i = 0; i < ConfigMaps.Maps.Count; i++)
        {
            var map = ConfigMaps.Maps[i];
            SceneManager.Register(new SceneDefinition(map.SceneName, GameScenes.FirstMapIndex + i, _ => BuildScene(map)));
        }
    }

    static void BuildScene(ConfigMapInfo map)
    {
        var env = new SceneObject("Environment");
        env.AddComponent<MapLighting>(l => l.theme = MissionMaps.ThemeOf(map.LayoutName));
    }

    /// <summary>"Mission/Mission_Defend": the wave mission's controller with the quest log under it.</summary>
    static SceneObject MissionDefend()
    {
        var root = new SceneObject("Mission_Defend");
        root.AddComponent<MissionDefendControl>();
        new SceneObject("QuestLog", root).AddComponent<QuestLog>();
        return root;
    }
}
