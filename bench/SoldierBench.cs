using System.Diagnostics;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game;

namespace Bulwark.Bench;

/// <summary>
/// A firefight frame: the soldier leans out of cover and holds the machine gun's trigger into a wall of cover
/// for ten seconds (reloads included). Reports the frame time and the bytes allocated per frame once warm.
/// </summary>
public static class SoldierBench
{
    public static int Run(string[] args)
    {
        float seconds = args.Length > 1 && float.TryParse(args[1], out var s) ? s : 10f;
        const float dt = 1f / 60f;
        using var world = World.CreateHeadless(seed: 11);
        SoldierLinks.Profile = new SoldierProfile { slot1Gun = 4, slot2Gun = 1, grenade = 0 };
        PlayerContent.RegisterAll();
        var config = ConfigManager.instance;
        config.LoadTableText = ConfigTables.FolderLoader(ConfigTables.DefaultFolder);
        bool tables = config.LoadAllNow();

        var ground = new SceneObject("Ground") { Tag = BattleLayers.TagSand, Layer = BattleLayers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 30);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(120, 1, 120));
        var path = new SceneObject("PathPlayer").AddComponent<PathPlayer>();
        for (int i = 0; i < 3; i++)
        {
            var spot = new SceneObject("Spot_" + i) { Tag = PlayerPaths.TagLowCover, Layer = PhysicsLayers.IgnoreRaycast };
            spot.Transform.Position = new Vector3(-5 + 5 * i, 0, 0);
            spot.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.2f, 2, 1.2f); b.Center = new Vector3(0, 1, 0); b.IsTrigger = true; });
            path.lsWaypoint.Add(spot.Transform);
        }
        // the enemies' cover the bullets hammer
        for (int i = 0; i < 8; i++)
        {
            var cover = new SceneObject("Cover_" + i) { Tag = i % 2 == 0 ? BattleLayers.TagConcrete : BattleLayers.TagWood, Layer = BattleLayers.Cover };
            cover.Transform.Position = new Vector3(-14 + 4 * i, 1, 25);
            cover.AddComponent<BoxCollider>(b => b.Size = new Vector3(3.5f, 2, 1));
        }
        var back = new SceneObject("Backstop") { Tag = BattleLayers.TagConcrete, Layer = BattleLayers.Cover };
        back.Transform.Position = new Vector3(0, 5, 50);
        back.AddComponent<BoxCollider>(b => b.Size = new Vector3(80, 12, 1));

        var logic = Resources.Instantiate(PlayerPaths.Logic)!;
        var player = logic.GetComponent<PlayerControl>()!;
        player.Setup(path, 1);
        var weapons = logic.GetComponent<WeaponControl>()!;
        var hud = logic.GetComponent<SoldierCompanions>()!.hud!.GetComponent<UIInGameControl>()!;
        world.RunFrames(10, dt);
        hud.OnPointerDown();   // lean out
        world.RunFrames(5, dt);
        hud.OnPointerUp();
        hud.OnPointerDown();   // and hold the trigger

        var gun = weapons.currentWeapon!;
        int frames = (int)(seconds / dt);
        int shots = 0, reloads = 0, lastAmmo = gun.numberBullet;
        InputManager.OnReloadMode += () => reloads++;
        Console.WriteLine($"soldier firefight: {gun.GetType().Name} ({gun.gunType}), clip {gun.clipSize}, {1 / gun.rateOfFire:0.#} shots/s, tables {(tables ? "loaded" : "missing")}");
        // the first pass wakes pooled shots and impacts (each impact's particles are made on its first burst); a
        // long warm-up lets every ring of every surface come round once, so the last pass is the steady state
        int warmFrames = (int)(40f / dt);
        foreach (var (phase, n) in new[] { ("first pass", frames), ("warm-up", warmFrames), ("steady", frames) })
        {
            var times = new double[n];
            var bytes = new long[n];
            shots = 0; reloads = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < n; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                world.Step(dt);
                sw.Stop();
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                times[i] = sw.Elapsed.TotalMilliseconds;
                if (gun.numberBullet < lastAmmo) shots += lastAmmo - gun.numberBullet;
                lastAmmo = gun.numberBullet;
            }
            var sorted = times.OrderBy(t => t).ToArray();
            Console.WriteLine($"  {phase,-10} {n * dt:0.#} s: shots {shots}, reloads {reloads}; frame ms mean {times.Average():0.000} p50 {sorted[n / 2]:0.000} " +
                $"p95 {sorted[(int)(n * 0.95)]:0.000} max {sorted[^1]:0.000}; bytes/frame mean {bytes.Average():0.0} max {bytes.Max()}, " +
                $"frames allocating {bytes.Count(x => x > 0)}/{n}");
        }
        Console.WriteLine($"  objects {world.ObjectCount}, components {world.ComponentCount}");
        return 0;
    }
}
