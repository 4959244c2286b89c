using System.Diagnostics;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game;

namespace Bulwark.Bench;

/// <summary>
/// A squad of enemy soldiers fighting from cover: they walk in, take cover, lean out and fire at a stand-in
/// player, reload and change cover. Reports frame time and bytes allocated per frame in the steady state, for the
/// whole soldier frame and for the animation alone (animator, aim and limb solvers with the soldiers parked).
/// </summary>
public static class EnemyBench
{
    public static int Run(string[] args)
    {
        int soldiers = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 6;
        const float dt = 1f / 60f;
        using var world = World.CreateHeadless(seed: 5);
        BattleLayers.Define();
        GameSounds.RegisterAll();
        EnemyTemplates.RegisterAll();

        var root = new SceneObject("Paths");
        var coverPath = new SceneObject("Path_" + (soldiers + 1), root);
        var tags = new[] { EnemyAssaultControl.TagLowCover, EnemyAssaultControl.TagHighCoverLeft, EnemyAssaultControl.TagHighCoverRight };
        var cover = new List<Transform>();
        for (int i = 0; i < soldiers * 2; i++)
        {
            var wp = new SceneObject("Cover_" + i, coverPath) { Tag = tags[i % 3] };
            wp.Transform.Position = new Vector3(-soldiers * 3 + i * 3, 0, 20);
            cover.Add(wp.Transform);
        }
        for (int k = 1; k <= soldiers; k++)
        {
            var p = new SceneObject("Path_" + k, root);
            new SceneObject("A", p).Transform.Position = cover[k].Position + new Vector3(0, 0, 6);
            new SceneObject("B", p).Transform.Position = cover[k].Position;
            p.AddComponent<WaypointPath>();
        }
        coverPath.AddComponent<WaypointPath>();

        var playerObject = new SceneObject("Player") { Layer = BattleLayers.Player };
        var body = new SceneObject("Body", playerObject) { Tag = "Player", Layer = BattleLayers.Player };
        body.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1, 2, 1); c.Center = new Vector3(0, 1, 0); });
        var player = playerObject.AddComponent<PlayerControl>();
        player.statusTutorial = StatusTutorial.Completed;
        player.totalHP = player.currentHP = int.MaxValue / 2;

        var squad = new List<EnemyAssaultControl>();
        for (int k = 1; k <= soldiers; k++)
        {
            var e = Resources.Instantiate(EnemyTemplates.Prefix + "Enemy_Assault")!.GetComponent<EnemyAssaultControl>()!;
            e.Setup(new EnemyCreateData
            {
                configEnemyData = new ConfigEnemyRecord { id = 1, enemyType = EnemyType.ASSAULT_ENEMY, template = "Enemy_Assault" },
                configEnemyLevelData = new ConfigEnemyLevelRecord { idEnemy = 1, level = 1, HP = 1000000, damage = 1, rof = 0.3f, clipsize = 12, range = 50 },
                playerControl = player, id = 1, level = 1, path = "Path_" + k,
            });
            squad.Add(e);
        }

        Console.WriteLine($"enemy squad: {soldiers} soldiers");
        // a long first pass lets every soldier arrive, fight, reload and change cover at least once
        Measure("fighting, first pass", world, (int)(40 / dt), dt);
        Measure("fighting, steady", world, (int)(20 / dt), dt);

        // the animation alone: soldiers aiming from cover, the state machines parked
        foreach (var e in squad)
        {
            e.Enabled = false;
            var b = e.Binding;
            b.IsCover = true;
            b.IsAim = true;
            b.aimIK!.Target = player.Transform;
        }
        int frame = 0;
        Measure("animation only, warm-up", world, (int)(5 / dt), dt);
        Measure("animation only, steady", world, (int)(10 / dt), dt, () =>
        {
            // a shot per soldier every 0.25 s and an action every 3 s keep every layer busy
            if (++frame % 15 == 0) foreach (var e in squad) e.Binding.Fire = true;
            if (frame % 180 == 0) foreach (var e in squad) e.Binding.Reload = true;
        });
        return 0;
    }

    static void Measure(string phase, World world, int frames, float dt, Action? perFrame = null)
    {
        var times = new double[frames];
        var bytes = new long[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            perFrame?.Invoke();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step(dt);
            sw.Stop();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var sorted = times.OrderBy(t => t).ToArray();
        Console.WriteLine($"  {phase,-24} {frames * dt:0.#} s: frame ms mean {times.Average():0.000} p50 {sorted[frames / 2]:0.000} " +
            $"p95 {sorted[(int)(frames * 0.95)]:0.000}; bytes/frame mean {bytes.Average():0.0} max {bytes.Max()}, frames allocating {bytes.Count(x => x > 0)}/{frames}");
    }
}
