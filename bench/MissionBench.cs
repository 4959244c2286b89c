using System.Diagnostics;
using Bulwark.Engine;
using Bulwark.Game;

namespace Bulwark.Bench;

/// <summary>
/// A mission frame: the first main mission with the real soldier under the autopilot, enemies walking in along their
/// paths and changing cover, until the result dialog or the time is up. The soldier cannot die, so every wave comes.
/// With "idle" the soldier does nothing and the first wave's enemies keep changing cover for the whole time.
/// Reports the frame time and the bytes allocated per frame. With "wav FILE" the world's mix is rendered too
/// (outside the timed step) and written there with its measures: the real fight's sounds, as the player hears them.
/// </summary>
public static class MissionBench
{
    public static int Run(string[] args)
    {
        float seconds = args.Length > 1 && float.TryParse(args[1], out var s) ? s : 120f;
        int mission = args.Length > 2 && int.TryParse(args[2], out var m) ? m : 1;
        bool idle = args.Contains("idle");
        int wavAt = Array.IndexOf(args, "wav");
        string? wavPath = wavAt >= 0 && wavAt + 1 < args.Length ? args[wavAt + 1] : null;
        var mix = new List<float>();
        var block = new float[(int)(AudioMixer.OutputRate / 50f) * 2];
        const float dt = 1f / 50f;
        using var world = World.CreateHeadless(seed: 5);
        BattleLayers.Define();
        GameSounds.RegisterAll();
        EnemyTemplates.RegisterAll();
        var progress = new MemoryMissionProgress();
        MissionProgress.Current = progress;
        var config = ConfigManager.instance;
        config.GameObject.DontDestroyOnLoad();
        config.LoadTableText = ConfigTables.FolderLoader(ConfigTables.DefaultFolder);
        if (!config.LoadAllNow()) { Console.Error.WriteLine($"tables: {config.LastError}"); return 1; }
        MissionScenes.RegisterAll();
        PlayerContent.RegisterAll();
        SceneManager.Register(new SceneDefinition("Boot", 0, _ => { }));
        var root = new SceneObject("Global");
        root.DontDestroyOnLoad();
        var gm = root.AddComponent<GameManager>();
        world.Step(dt);
        gm.configMissionRecord = config.configMission.GetRecordByKeySearch(mission);
        if (gm.configMissionRecord == null) { Console.Error.WriteLine($"no mission {mission}"); return 1; }
        gm.isMainMission = true;
        progress.currentMission = mission;
        progress.UnlockMission(mission, 0, 1, config.configQuest.GetRecords().Where(q => q.idMission == mission).Select(q => q.id).ToList(), Array.Empty<int>());
        SceneManager.LoadScene(gm.configMissionRecord.map);

        MissionDefendControl? control = null;
        if (!world.RunUntil(() => (control = MissionControl.HasInstance ? MissionControl.instance as MissionDefendControl : null)?.playerControl != null, 3f, dt))
        {
            Console.Error.WriteLine("the mission did not start");
            return 1;
        }
        var player = control!.playerControl!;
        var cam = player.GameObject.GetComponent<SoldierCompanions>()!.cameraRig!.GetComponent<CameraControl>()!;
        if (!idle) player.GameObject.AddComponent<DevAutoShooter>(a => { a.player = player; a.camera = cam; });

        int n = (int)(seconds / dt);
        var times = new List<double>(n);
        var bytes = new List<long>(n);
        var sw = new Stopwatch();
        int peakEnemies = 0;
        var seen = new HashSet<EnemyControl>();
        for (int i = 0; i < n; i++)
        {
            player.currentHP = player.totalHP; // the fight goes on to the last wave
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step(dt);
            sw.Stop();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (wavPath != null)
            {
                world.Audio.Update(world);
                world.Audio.Render(block);
                mix.AddRange(block);
            }
            int alive = 0;
            foreach (var e in control.enemies)
                if (!e.IsDestroyed && e.currentHP > 0) { alive++; seen.Add(e); }
            peakEnemies = Math.Max(peakEnemies, alive);
            if (DialogManager.instance.IsOpen(DialogIndex.DialogMission_End)) break;
        }
        // the first seconds are JIT and first-use work; the rest is the steady fight
        int skip = Math.Min(times.Count / 4, (int)(5f / dt));
        var steady = times.Skip(skip).ToArray();
        var sorted = steady.OrderBy(t => t).ToArray();
        var steadyBytes = bytes.Skip(skip).ToArray();
        Console.WriteLine($"mission {mission}{(idle ? " (idle soldier)" : "")}: {times.Count * dt:0.#} s played, wave {control.indexWave}/{control.waves.Count}, {seen.Count} enemies fought, at most {peakEnemies} at once");
        Console.WriteLine($"  frame ms mean {steady.Average():0.000} p50 {sorted[sorted.Length / 2]:0.000} p95 {sorted[(int)(sorted.Length * 0.95)]:0.000} " +
            $"p99 {sorted[(int)(sorted.Length * 0.99)]:0.000} max {sorted[^1]:0.000}");
        Console.WriteLine($"  bytes/frame mean {steadyBytes.Average():0.0}, frames allocating {steadyBytes.Count(b => b > 0)}/{steadyBytes.Length}");
        if (wavPath != null)
        {
            var samples = mix.ToArray();
            AudioAnalysis.WriteWav(wavPath, samples, AudioMixer.OutputRate, 2);
            var heard = AudioAnalysis.Measure(samples, AudioMixer.OutputRate, 2);
            Console.WriteLine($"  sound: {wavPath}, peak {heard.PeakDbfs:0.0} dBFS, {heard.IntegratedLufs:0.0} LUFS integrated, loudest 400 ms {heard.MaxMomentaryLufs:0.0}; " +
                $"limiter at most {world.Audio.LimiterDeepestDb:0.0} dB, {world.Audio.LimitedShare:P0} of the time; {world.Audio.Culled} sounds not started");
        }
        return 0;
    }
}
