using Bulwark.Cloud;
using Bulwark.Engine;
using Bulwark.Engine.Raylib;
using Bulwark.Game;

namespace Bulwark.RenderBench;

/// <summary>
/// Boots the game as a new player would (own cloud service on a loopback port, a fresh data folder) through the
/// real loading screens and HUD, and measures the window host drawing the training, a main mission or the home view.
/// </summary>
static class MissionScene
{
    /// <summary>
    /// <paramref name="mission"/> 0: the training a new player lands in; N: main mission N under the autopilot;
    /// null: the home view. Past the training, the player is marked as done with it as soon as it loads.
    /// With <paramref name="open"/> that button of the home view is pressed and the view it opens is measured.
    /// </summary>
    public static int Run(int? mission, bool home, string[] args, (string button, ViewIndex view)? open = null)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
        int warm = args.Length > 1 ? int.Parse(args[1]) : 300;
        string? shot = args.Length > 2 ? args[2] : null;
        // to see what each layer costs: BENCH_SKIP=particles,ui,meshes,lines,post,text,images,sky,ground
        var skip = (Environment.GetEnvironmentVariable("BENCH_SKIP") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // BENCH_RAIN=1: the mission's rain and wet lens on from the start (a mission draws them one time in three)
        bool rain = Environment.GetEnvironmentVariable("BENCH_RAIN") == "1";
        // BENCH_DATA=DIR BENCH_CLOUD=URL: an existing player's folder and cloud instead of a fresh one
        string? dataDir = Environment.GetEnvironmentVariable("BENCH_DATA"), cloudUrl = Environment.GetEnvironmentVariable("BENCH_CLOUD");
        string dir = dataDir ?? Path.Combine(Path.GetTempPath(), "bulwark-renderbench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // as the launcher does: what the last start compiled is compiled ahead on other cores
        System.Runtime.ProfileOptimization.SetProfileRoot(dir);
        System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        Log.ConsoleLevel = LogLevel.Error;
        try
        {
            using var world = new World(headless: false, seed: 7);
            LocalStorage.Open(Path.Combine(dir, "storage.json"));
            // as the launcher does: the cloud starts on a worker while the window opens, the game sets up after
            var cloudStart = cloudUrl != null ? null : Task.Run(() => CloudServer.StartAsync(new CloudOptions
            {
                DatabaseFile = Path.Combine(dir, "cloud.db"), Port = 0, LogRequests = false,
                GunCatalog = ConfigGunCatalog.Load(ConfigGunCatalog.DefaultFile),
            }));
            CloudServer? cloud = null;
            try
            {
                int? main = mission is > 0 ? mission : null;
                double openedMs = 0, cloudMs = 0, bootMs = 0;
                bool SetUp()
                {
                    openedMs = started.Elapsed.TotalMilliseconds;
                    cloud = cloudStart?.GetAwaiter().GetResult();
                    cloudMs = started.Elapsed.TotalMilliseconds;
                    GameBootstrap.Start(new GameStartOptions(dir, cloudUrl ?? cloud!.BaseUrl, 7) { Mission = main, Autoplay = main != null });
                    bootMs = started.Elapsed.TotalMilliseconds - cloudMs;
                    return true;
                }
                List<MeshRenderer> renderers = new();
                RaylibHost host = null!;
                long inScene = -1, frame = -1;
                double firstFrameMs = 0, sceneMs = 0;
                string memory = "";
                bool skippedTraining = false, pressed = false;
                // loading takes real time: count the warm frames from the first frame of the measured view
                world.FrameEnded += () =>
                {
                    frame++;
                    if (frame == 0) firstFrameMs = started.Elapsed.TotalMilliseconds;
                    if (mission != 0 && !skippedTraining && SceneManager.ActiveScene.Name == GameScenes.Tutorial && MissionControl.HasInstance)
                    {
                        skippedTraining = true;
                        DataControl.instance.UpdateStatusAllTutorial(StatusTutorial.Completed);
                        TutorialManager.instance.StopAllSequences();
                        TutorialManager.instance.overlay?.GameObject.SetActive(false);
                        LoadSceneManager.instance.LoadSceneByName(GameScenes.Menu, () =>
                        {
                            ViewManager.instance.OnSwitchView(ViewIndex.HomeView);
                            UISystem.instance.SetupUI();
                        });
                    }
                    bool atHome = ViewManager.HasInstance && ViewManager.instance.currentView?.viewIndex == ViewIndex.HomeView && Camera.Main != null
                                  && (!LoadSceneManager.HasInstance || LoadSceneManager.instance.UI?.ActiveInHierarchy != true);
                    if (open != null && atHome && !pressed)
                    {
                        var buttons = new List<Button>();
                        world.CollectActive(buttons);
                        var button = buttons.FirstOrDefault(b => b.GameObject.Name == open.Value.button && b.IsActiveAndEnabled && b.Interactable);
                        if (button != null) { button.Click(); pressed = true; }
                    }
                    bool ready = home
                        ? open != null ? pressed && ViewManager.instance.currentView?.viewIndex == open.Value.view : atHome
                        : MissionControl.HasInstance && Camera.Main != null && MissionControl.instance.playerControl != null
                          && (mission == 0) == (SceneManager.ActiveScene.Name == GameScenes.Tutorial);
                    if (inScene < 0 && ready)
                    {
                        // whatever the settings say
                        Program.ShadowsFromEnvironment();
                        // BENCH_SETTINGS=1: with the settings screen open over the view
                        if (Environment.GetEnvironmentVariable("BENCH_SETTINGS") == "1")
                            DialogManager.instance.ShowDialog(DialogIndex.DialogSettings, null, null);
                        inScene = frame;
                        sceneMs = started.Elapsed.TotalMilliseconds;
                        if (rain && !home) StartRain();
                        host.StopAfterFrame(frame + warm + frames);
                    }
                    if (inScene >= 0 && frame == inScene + warm) host.Stats.Restart();
                    if (inScene >= 0 && frame >= inScene + warm - 1) Skip(world, skip);
                    if (inScene >= 0 && frame == inScene + warm + frames)
                    {
                        world.CollectActive(renderers);
                        // while the window still holds everything
                        var gc = GC.GetGCMemoryInfo();
                        memory = $"memory={Environment.WorkingSet / (1 << 20)} MB (managed heap {gc.HeapSizeBytes / (1 << 20)} MB, " +
                                 $"committed {gc.TotalCommittedBytes / (1 << 20)} MB, {PictureBytes(world)}; {host.MemoryReport()}; {Resident()})";
                    }
                };
                host = new RaylibHost(world, new RaylibHostOptions
                {
                    MaxFrames = 20000, StatsFromFrame = int.MaxValue, TargetFps = 0, ReportStats = true, ScreenshotPath = shot,
                }) { Opened = SetUp };
                int rc = host.Run();
                Report(renderers);
                if (Environment.GetEnvironmentVariable("BENCH_UI") == "1") ReportUi();
                Console.WriteLine($"start to first frame={firstFrameMs / 1000:F2} s (window open {openedMs / 1000:F2} s, cloud up {cloudMs / 1000:F2} s, game set up {bootMs / 1000:F2} s), to the {(home ? "home view" : "mission")}={sceneMs / 1000:F2} s" +
                                  $" (training skipped: {skippedTraining}), {memory}");
                Console.WriteLine(host.Stats.Summary());
                return rc;
            }
            finally { (cloud ?? cloudStart?.GetAwaiter().GetResult())?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        }
        finally
        {
            if (dataDir == null)
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Resident memory by kind on Linux: anonymous (heaps, the driver's buffers) and mapped files (libraries).</summary>
    static string Resident()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return "";
        var parts = File.ReadLines(status).Where(l => l.StartsWith("RssAnon") || l.StartsWith("RssFile") || l.StartsWith("RssShmem"))
            .Select(l => l.Split(':', 2)).Select(p => $"{p[0][3..].ToLowerInvariant()} {long.Parse(p[1].Trim().Split(' ')[0]) / 1024} MB");
        return string.Join(", ", parts);
    }

    /// <summary>Pictures made so far and their pixels (the world keeps them out of sight of the game's API).</summary>
    static string PictureBytes(World world)
    {
        var state = typeof(World).GetField("Resources", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(world);
        if (state?.GetType().GetField("Sprites")?.GetValue(state) is not Dictionary<string, Sprite?> sprites) return "pictures unknown";
        long bytes = sprites.Values.Sum(p => (long)(p?.Pixels.Length ?? 0));
        return $"{sprites.Count} pictures made {bytes / (1 << 20)} MB";
    }

    static void StartRain()
    {
        var mission = MissionControl.instance;
        if (mission.configScene?.rainWeather is { } drops) drops.SetActive(true);
        mission.OnRainWeather_Event();
    }

    static void Skip(World world, HashSet<string> skip)
    {
        if (skip.Count == 0) return;
        // Turns off the active components of one type if its name was listed. They are collected
        // into a list first, so disabling them cannot disturb the search.
        void Off<T>(string name) where T : Component
        {
            if (!skip.Contains(name)) return;
            var found = new List<T>();
            world.CollectActive(found);
            foreach (var c in found) c.Enabled = false;
        }
        Off<ParticleEmitter>("particles");
        Off<Canvas>("ui");
        Off<MeshRenderer>("meshes");
        Off<LineRenderer>("lines");
        Off<PostEffect>("post");
        Off<Text>("text");
        Off<Image>("images");
        if (skip.Contains("sky") && Camera.Main != null) Camera.Main.ClearFlags = CameraClear.SolidColor;
        // "ground" disables both the Surface and Skirt objects, "skirt" the Skirt alone.
        if (skip.Contains("ground") || skip.Contains("skirt"))
        {
            var found = new List<MeshRenderer>();
            world.CollectActive(found);
            foreach (var r in found)
                if (r.GameObject.Name == "Skirt" || (r.GameObject.Name == "Surface" && skip.Contains("ground"))) r.Enabled = false;
        }
    }

    /// <summary>UI images by area on screen (reference pixels), biggest first.</summary>
    static void ReportUi()
    {
        var tree = new UITree();
        tree.Build();
        var rows = new List<(string, float, float, string)>();
        foreach (var n in tree.Nodes)
        {
            // Nodes that are all but transparent are left out, as they add nothing visible.
            if (n.Alpha <= 0.002f) continue;
            foreach (var c in n.Object.Components)
                if (c is Image img && img.Enabled && img.Color.A * n.Alpha > 0.002f)
                    rows.Add((n.Object.Name, n.Rect.W * n.Rect.H, img.Color.A * n.Alpha, img.Sprite != null ? $"sprite {img.Sprite.Width}x{img.Sprite.Height}" : $"panel r={img.CornerRadius}"));
                else if (c is Text t && t.Enabled && !string.IsNullOrEmpty(t.Value))
                    rows.Add((n.Object.Name, n.Rect.W * n.Rect.H, t.Color.A * n.Alpha, $"text {t.FontSize} '{(t.Value.Length > 20 ? t.Value[..20] : t.Value)}'"));
        }
        // Areas are summed without regard to overlap, so two images of 1280x720 on top of each
        // other count as 2.00 screens. This shows overdraw rather than coverage.
        Console.WriteLine($"ui items={rows.Count} area={rows.Sum(r => r.Item2) / (1280f * 720):F2} screens");
        foreach (var r in rows.OrderByDescending(r => r.Item2).Take(25))
            Console.WriteLine($"  {r.Item1,-24} area={r.Item2 / (1280f * 720):F3} alpha={r.Item3:F2} {r.Item4}");
    }

    /// <summary>Triangles in the scene by mesh (before culling), biggest first.</summary>
    static void Report(List<MeshRenderer> renderers)
    {
        // Groups by mesh, so a 200-triangle mesh shared by 30 renderers becomes one row of 6000
        // triangles.
        var rows = renderers.Where(r => r.Mesh != null)
            .GroupBy(r => r.Mesh!)
            .Select(g => (Mesh: g.Key, Count: g.Count(), Triangles: g.Key.TriangleCount * g.Count()))
            .OrderByDescending(x => x.Triangles).ToList();
        long total = rows.Sum(r => (long)r.Triangles);
        Console.WriteLine($"meshes={rows.Count} renderers={renderers.Count} triangles in scene={total}");
        // Different meshes with the same name are merged into one line, with their number in the
        // meshes column.
        var byName = rows.GroupBy(r => r.Mesh.Name).Select(g => (Name: g.Key, Meshes: g.Count(), Count: g.Sum(x => x.Count), Triangles: g.Sum(x => x.Triangles)))
            .OrderByDescending(x => x.Triangles);
        // The lower bound of 1 avoids dividing zero by zero when nothing was collected.
        foreach (var r in byName.Take(20))
            Console.WriteLine($"  {r.Name,-24} meshes={r.Meshes,4} objects={r.Count,5} triangles={r.Triangles,7} ({100.0 * r.Triangles / Math.Max(1, total):F1}%)");
    }
}
