using System.Globalization;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Raylib;
using Bulwark.Game;

namespace Bulwark.RenderBench;

/// <summary>
/// Not a benchmark: the infantry kinds fighting on the sniper boss's map (an assault soldier, a shotgunner, a sniper
/// and the boss sniper walk in and attack a stand-in player), to look at their bodies, the laser and the rockets.
/// "kinds [seconds] [screenshot.png] [view] [killBossAt]": view is "player" (the soldier's spot), "assault",
/// "shotgun", "sniper" or "boss" (a camera at fighting distance from that enemy); the boss is shot dead at killBossAt seconds.
/// </summary>
public static class EnemyKindsScene
{
    public const string Usage = "kinds [seconds] [screenshot.png] [player|assault|shotgun|sniper|boss] [killBossAt]";

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        float seconds = args.Length > 0 ? float.Parse(args[0], inv) : 25f;
        string shot = args.Length > 1 ? args[1] : "kinds.png";
        string view = args.Length > 2 ? args[2] : "player";
        float killAt = args.Length > 3 ? float.Parse(args[3], inv) : float.PositiveInfinity;

        using var world = World.CreateHeadless(seed: 3);
        Program.ShadowsFromEnvironment();
        BattleLayers.Define();
        GameSounds.RegisterAll();
        EnemyTemplates.RegisterAll();
        MissionMaps.RegisterAll();
        const string layout = "Map_003";
        var map = MapViewer.Build(layout, enemies: 0);
        var player = SceneObject.FindWithTag("Player")!.GetComponent<PlayerControl>()!;
        // a body to aim at, the height of a soldier's chest
        var body = new SceneObject("Body", player.GameObject);
        body.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var director = map.AddComponent<Director>(d => { d.player = player; d.view = view; d.killAt = killAt; });

        RaylibHost host = null!;
        long frame = 0;
        bool stopping = false;
        world.FrameEnded += () =>
        {
            frame++;
            // after the given time, wait for the moment worth a picture: the shotgunner leaning out, the laser shown
            if (stopping || Time.TimeSinceStart < seconds || (!director.Ready() && Time.TimeSinceStart < seconds + 40)) return;
            stopping = true;
            host.StopAfterFrame(frame + 1);
        };
        host = new RaylibHost(world, new RaylibHostOptions { MaxFrames = 100000, TargetFps = 30, ScreenshotPath = shot });
        return host.Run();
    }

    sealed class Director : Component
    {
        public PlayerControl player = null!;
        public string view = "player";
        public float killAt;
        readonly List<EnemyControl> _enemies = new();
        bool _spawned, _killed;

        protected override void Update()
        {
            if (!_spawned)
            {
                _spawned = true;
                Spawn("Enemy_Assault", 1, "Path_3", 6);
                Spawn("Enemy_Shotgun", 2, "Path_1", 6);
                Spawn("Enemy_Sniper", 3, "Path_2", 6);
                Spawn("Boss_Sniper", 6, "Path_5", 1);
            }
            if (!_killed && Time.TimeSinceStart >= killAt)
            {
                _killed = true;
                var boss = _enemies.OfType<EnemyBossSniperControl>().First();
                var head = boss.GameObject.GetComponentsInChildren<EnemyOnDamage>(true).First(d => d.bodyType == BodyType.HEAD);
                head.OnHit(100000, new Vector3(0, 20, 60), head.Transform.Position);
            }
            Aim();
        }

        void Spawn(string template, int id, string path, int level)
        {
            var e = Resources.Instantiate(EnemyTemplates.Prefix + template)!.GetComponent<EnemyControl>()!;
            Shadows.AddUnder(e.GameObject, e.Transform.FindDeep("Hips"));
            FighterLight.Outline(e.GameObject);
            var row = ConfigEnemyRows.Level(id, level);
            e.Setup(new EnemyCreateData
            {
                id = id, level = level, path = path, playerControl = player,
                configEnemyData = new ConfigEnemyRecord { id = id, template = template },
                configEnemyLevelData = row,
            });
            _enemies.Add(e);
        }

        public bool Ready() => view switch
        {
            "assault" => _enemies.OfType<EnemyAssaultControl>().Any(e => e.Binding.IsAim && e.isFire),
            "shotgun" => _enemies.OfType<EnemyShotgunControl>().Any(e => e.Binding.IsAim && e.isFire),
            "sniper" => _enemies.OfType<EnemySniperControl>().Any(e => e.lazer is { Enabled: true }),
            "boss" when float.IsPositiveInfinity(killAt) => _enemies.OfType<EnemyBossSniperControl>().Any(e => e.lazer is { Enabled: true } && e.isRocket),
            _ => true,
        };

        void Aim()
        {
            var cam = Camera.Main;
            if (cam == null || view == "player") return;
            var e = view switch
            {
                "assault" => _enemies.OfType<EnemyAssaultControl>().FirstOrDefault(),
                "shotgun" => _enemies.OfType<EnemyShotgunControl>().FirstOrDefault() as EnemyControl,
                "sniper" => _enemies.OfType<EnemySniperControl>().FirstOrDefault(),
                _ => _enemies.OfType<EnemyBossSniperControl>().FirstOrDefault(),
            };
            if (e == null || e.IsDestroyed) return;
            // from the player's side, a few metres short of the enemy and a little to its right
            var at = e.Transform.Position;
            var toPlayer = Vector3.Normalize(new Vector3(player.Transform.Position.X - at.X, 0, player.Transform.Position.Z - at.Z));
            var right = Vector3.Cross(Vector3.UnitY, toPlayer);
            float dist = view == "boss" ? 7f : 5.5f;
            cam.Transform.Position = at + toPlayer * dist + right * 2.6f + new Vector3(0, 2.4f, 0);
            cam.Transform.LookAt(at + new Vector3(0, 1.0f, 0), Vector3.UnitY);
        }
    }

    /// <summary>Level rows of the shipped enemy table, so the kinds fight with their real figures.</summary>
    static class ConfigEnemyRows
    {
        static readonly Lazy<List<string[]>> Rows = new(() =>
            (Resources.LoadText("DataTable/ConfigEnemyLevel") ?? "").Split('\n').Skip(1).Where(l => l.Length > 0).Select(l => l.Trim().Split(',')).ToList());

        public static ConfigEnemyLevelRecord Level(int id, int level)
        {
            var inv = CultureInfo.InvariantCulture;
            var r = Rows.Value.First(c => int.Parse(c[1]) == id && int.Parse(c[2]) == level);
            return new ConfigEnemyLevelRecord
            {
                idEnemy = id, level = level, HP = int.Parse(r[3]), damage = 0,
                rof = float.Parse(r[5], inv), clipsize = int.Parse(r[6]), range = int.Parse(r[7]),
            };
        }
    }
}
