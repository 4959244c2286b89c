using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Raylib;
using Bulwark.Game;

namespace Bulwark.RenderBench;

/// <summary>
/// Frame rate, where the frame's time goes and steady-state allocations of the window host.
/// Needs a display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/RenderBench -- ARGS
///   [objects] [frames]                       a field of many crates, barrels and soldiers
///   mission N [frames] [warm] [screenshot]   through the real boot and HUD: N 0 is the training a new player lands in,
///                                            else main mission N with the autopilot fighting it; frames measured
///                                            after warm frames, then the meshes drawn; ends "fps=… p50=… p99=…"
///   home [frames] [warm] [screenshot]        the home view of a player past the training, the same way
///   shop [frames] [warm] [screenshot]        the weapon shop, opened from the home view by its button
///   campaign [frames] [warm] [screenshot]    the campaign's mission list, the same way
///   map LAYOUT [screenshot] [spot]           not a benchmark: one map from a player's cover spot, empty
///   shots DIR                                not a benchmark: the look's picture set, one PNG per view, into DIR
///   poses [pose,...] [yaw] [screenshot]      not a benchmark: soldiers frozen in animation states, to look at the clips
///   kinds [seconds] [screenshot] [view]      not a benchmark: the shotgunner, the sniper and the boss sniper fighting
///   blast [seconds] [screenshot]             not a benchmark: a grenade blast, caught some seconds after it went off
///   ceiling [frames] [warm]                  the empty frame and one lit 25k-triangle mesh in one call: what the
///                                            machine can draw at best, to run beside the others
///   lens [amount] [screenshot] [full]        not a benchmark: a still scene through the wet lens, to compare pictures
///   lod [map] [screenshot] [fine]            not a benchmark: soldiers near and far on a map, every facet drawn or not
/// </summary>
public static class Program
{
    const string Usage = "usage: RenderBench [objects [frames]] | mission N [frames [warm [screenshot.png]]] | home [frames [warm [screenshot.png]]] | shop|campaign [frames [warm [screenshot.png]]] | " + MapShot.Usage + " | " + LookShots.Usage + " | " + PoseGallery.Usage + " | " + EnemyKindsScene.Usage + " | " + BlastScene.Usage + " | " + CeilingScene.Usage + " | " + LensScene.Usage + " | " + LodScene.Usage;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "--help" or "-h") { Console.WriteLine(Usage); return 0; }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("needs a display: run under xvfb-run -a");
            return 2;
        }
        if (args.Length > 1 && args[0] == "mission" && int.TryParse(args[1], out int mission) && mission >= 0)
            return MissionScene.Run(mission, home: false, args[2..]);
        if (args.Length > 0 && args[0] == "mission") { Console.Error.WriteLine("mission needs a mission number (0: the training)"); return 2; }
        if (args.Length > 0 && args[0] == "home") return MissionScene.Run(null, home: true, args[1..]);
        if (args.Length > 0 && args[0] == "shop") return MissionScene.Run(null, home: true, args[1..], ("btnWeapons", ViewIndex.WeaponView));
        if (args.Length > 0 && args[0] == "campaign") return MissionScene.Run(null, home: true, args[1..], ("btnCampaign", ViewIndex.MissionView));
        if (args.Length > 0 && args[0] == "map") return MapShot.Run(args[1..]);
        if (args.Length > 0 && args[0] == "shots") return LookShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "poses") return PoseGallery.Run(args[1..]);
        if (args.Length > 0 && args[0] == "kinds") return EnemyKindsScene.Run(args[1..]);
        if (args.Length > 0 && args[0] == "blast") return BlastScene.Run(args[1..]);
        if (args.Length > 0 && args[0] == "ceiling") return CeilingScene.Run(args[1..]);
        if (args.Length > 0 && args[0] == "lens") return LensScene.Run(args[1..]);
        if (args.Length > 0 && args[0] == "lod") return LodScene.Run(args[1..]);
        int objects = args.Length > 0 ? int.Parse(args[0]) : 2000;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 600;

        using var world = World.CreateHeadless(seed: 1);
        ShadowsFromEnvironment();
        Build(objects);
        int warm = Math.Min(100, frames / 3);
        var host = new RaylibHost(world, new RaylibHostOptions { MaxFrames = frames + warm, StatsFromFrame = warm, TargetFps = 0, ReportStats = true });
        int rc = host.Run();
        Console.WriteLine($"objects={objects}");
        return rc;
    }

    /// <summary>BENCH_SHADOWS=map[:texels]|blob: the sun's shadows as a map (of that size) or as discs in the current world.</summary>
    internal static void ShadowsFromEnvironment()
    {
        if (Environment.GetEnvironmentVariable("BENCH_SHADOWS") is not { } shadows) return;
        var parts = shadows.Split(':');
        RenderSettings.Shadows = parts[0] == "map" ? ShadowMode.Map : ShadowMode.Blob;
        if (parts.Length > 1 && int.TryParse(parts[1], out int texels)) RenderSettings.ShadowMapSize = texels;
    }

    static void Build(int count)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(50, -30, 0));
        sun.AddComponent<DirectionalLight>();
        MeshRenderer.Create(new SceneObject("Ground"), Mesh.Ground(200, 50, new Color(0.45f, 0.5f, 0.3f), new Color(0.5f, 0.55f, 0.35f)));

        var meshes = new[]
        {
            new MeshBuilder().RoundedBox(new Vector3(0, 0.5f, 0), Vector3.One, 0.05f, new Color(0.6f, 0.45f, 0.3f)).Build("Crate"),
            new MeshBuilder().Cylinder(new Vector3(0, 0.55f, 0), 0.38f, 1.1f, new Color(0.7f, 0.2f, 0.15f), 14).Build("Barrel"),
            new MeshBuilder()
                .Capsule(new Vector3(0, 0.9f, 0), 0.28f, 1.5f, new Color(0.36f, 0.42f, 0.3f))
                .RoundedBox(new Vector3(0, 1.12f, 0), new Vector3(0.62f, 0.5f, 0.42f), 0.08f, new Color(0.26f, 0.3f, 0.22f))
                .Sphere(new Vector3(0, 1.86f, 0), 0.23f, new Color(0.3f, 0.36f, 0.26f), 10, 6)
                .Build("Soldier"),
        };
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Thing");
            o.Transform.Position = new Vector3((i % side - side / 2) * 2.2f, 0, (i / side) * 2.2f + 4);
            o.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, i * 37 % 360, 0));
            MeshRenderer.Create(o, meshes[i % meshes.Length]);
        }
        for (int k = 0; k < 3; k++)
        {
            var fx = new SceneObject("Smoke");
            fx.Transform.Position = new Vector3(-6 + k * 6, 1, 12);
            fx.Transform.Rotation = MathUtil.FromEuler(new Vector3(-90, 0, 0));
            var e = fx.AddComponent<ParticleEmitter>();
            e.Loop = true; e.Rate = 30; e.LifetimeMin = 1.5f; e.LifetimeMax = 2.5f; e.SizeMin = 0.3f; e.SizeMax = 0.5f;
            e.StartColor = new Color(0.4f, 0.4f, 0.4f, 0.5f); e.EndColor = new Color(0.6f, 0.6f, 0.6f, 0);
        }
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 6, -6);
        cam.Transform.LookAt(new Vector3(0, 0, 25));
        cam.AddComponent<Camera>();
        PostEffect.Add(cam, PostEffect.Vignette, 0.6f);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 30; i++)
        {
            var o = new SceneObject("Item", canvas);
            o.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(20 + i % 10 * 120, 20 + i / 10 * 60), new Vector2(110, 50));
            o.AddComponent<Image>().CornerRadius = 10;
            var t = new SceneObject("Label", o);
            t.AddComponent<UIRect>().Fill();
            var text = t.AddComponent<Text>();
            text.Value = "Item " + i; text.Color = Color.Black; text.FontSize = 20;
        }
    }
}
