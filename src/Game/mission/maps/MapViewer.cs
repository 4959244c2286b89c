using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// A look at one map without a mission: the layout, a camera where the soldier's would be, and enemies that
/// walk in along their paths and take cover. A developer tool for checking maps in the window.
/// </summary>
public static class MapViewer
{
    public const string SceneName = "MapViewer";

    /// <summary>Builds the view into the active scene. <paramref name="playerSpot"/> picks the camera's cover spot.</summary>
    public static SceneObject Build(string layout, int enemies = 4, bool rain = false, int playerSpot = 2)
    {
        var map = Resources.Instantiate(MissionMaps.LayoutPrefix + layout) ?? throw new ArgumentException($"No map layout '{layout}'.");
        var config = map.GetComponent<MissionDefendConfig>()!;
        if (rain) config.rainWeather?.SetActive(true);
        var spot = config.pathPlayer!.lsWaypoint[Math.Clamp(playerSpot, 0, config.pathPlayer.lsWaypoint.Count - 1)].Position;

        var target = new SceneObject("ViewTarget") { Tag = "Player" };
        target.Transform.Position = spot;
        var player = target.AddComponent<PlayerControl>();
        player.totalHP = player.currentHP = 1000;

        var camObj = new SceneObject("Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = spot + new Vector3(0.9f, 2.0f, -3.4f);
        camObj.Transform.LookAt(spot + new Vector3(0, 1.2f, 22));
        camObj.AddComponent<Camera>(c => c.FieldOfView = 55);

        map.AddComponent<ViewerSpawner>(v => { v.layout = layout; v.count = enemies; v.player = player; });
        return map;
    }

    /// <summary>Sends enemies in once the map's paths are registered.</summary>
    public class ViewerSpawner : Component
    {
        public string layout = "";
        public int count;
        public PlayerControl? player;

        protected override void Start() => Spawn(layout, count, player!);
    }

    static void Spawn(string layout, int enemies, PlayerControl player)
    {
        var info = ConfigMaps.Find(layout);
        int entries = info?.EntryPaths ?? 4;
        for (int i = 0; i < enemies; i++)
        {
            var kinds = EnemyTemplates.Soldiers.Keys.Take(3).ToArray();
            var obj = Resources.Instantiate(EnemyTemplates.Prefix + kinds[i % kinds.Length]);
            var e = obj?.GetComponent<EnemyControl>();
            e?.Setup(new EnemyCreateData
            {
                id = 1,
                level = 1 + i,
                path = "Path_" + (1 + i % entries),
                playerControl = player,
                configEnemyData = new ConfigEnemyRecord { id = 1, template = "Enemy_Assault" },
                configEnemyLevelData = new ConfigEnemyLevelRecord { idEnemy = 1, level = 1 + i, HP = 100, damage = 0, rof = 0.4f, clipsize = 8 },
            });
        }
    }
}
