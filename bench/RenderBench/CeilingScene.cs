using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Raylib;

namespace Bulwark.RenderBench;

/// <summary>
/// What this machine can draw at best, to read the other figures against (a shared machine swings them by tens of
/// percent): an empty frame (clear and present), then one lit mesh of about 25,000 triangles in one call under
/// the sky gradient, seen from a fighting camera: ground and a field of rounded crates, merged before the run.
/// </summary>
static class CeilingScene
{
    public const string Usage = "ceiling [frames [warm]]";
    const int TargetTriangles = 25_000;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
        int warm = args.Length > 1 ? int.Parse(args[1]) : 120;
        using var world = World.CreateHeadless(seed: 1);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(50, -30, 0));
        sun.AddComponent<DirectionalLight>();
        RenderSettings.FogEnabled = true;
        RenderSettings.FogStart = 30;
        RenderSettings.FogEnd = 90;

        var mesh = Field();
        var field = new SceneObject("Field");
        MeshRenderer.Create(field, mesh);
        field.SetActive(false);

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 3.2f, -7);
        cam.Transform.LookAt(new Vector3(0, 1.2f, 8));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.ClearFlags = CameraClear.SolidColor;

        RaylibHost host = null!;
        long frame = -1;
        string empty = "";
        world.FrameEnded += () =>
        {
            frame++;
            if (frame == warm) host.Stats.Restart();
            if (frame == warm + frames)
            {
                empty = host.Stats.Summary();
                field.SetActive(true);
                camera.ClearFlags = CameraClear.Sky;
            }
            if (frame == 2 * (warm + frames) - frames) host.Stats.Restart();
        };
        host = new RaylibHost(world, new RaylibHostOptions { MaxFrames = 2 * (warm + frames), StatsFromFrame = int.MaxValue, TargetFps = 0 });
        int rc = host.Run();
        Console.WriteLine($"empty frame: {empty}");
        Console.WriteLine($"one lit mesh of {mesh.TriangleCount} triangles ({host.Stats.Triangles / Math.Max(1, host.Stats.Frames)} drawn in {host.Stats.DrawCalls / Math.Max(1, host.Stats.Frames)} call): ceiling {host.Stats.Summary()}");
        return rc;
    }

    public static Mesh Field()
    {
        var b = new MeshBuilder();
        b.Ground(new Vector3(0, 0, 20), 80, 40, new Color(0.45f, 0.5f, 0.3f), new Color(0.5f, 0.55f, 0.35f));
        var crate = new MeshBuilder().RoundedBox(new Vector3(0, 0.5f, 0), Vector3.One, 0.08f, new Color(0.6f, 0.45f, 0.3f)).Build();
        for (int i = 0; b.TriangleCount + crate.TriangleCount <= TargetTriangles; i++)
        {
            var at = new Vector3((i % 15 - 7) * 2.4f, 0, 2 + i / 15 * 2.6f);
            b.Add(crate, at, Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0, 0), new Vector3(1, 0.8f + i % 3 * 0.3f, 1));
        }
        return b.Build("Ceiling");
    }
}
