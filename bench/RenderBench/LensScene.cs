using System.Globalization;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Raylib;
using Bulwark.Game;

namespace Bulwark.RenderBench;

/// <summary>
/// Not a benchmark: a still scene through the game's wet lens at a fixed amount, to compare pictures. "full" adds a
/// colour draining too faint to see, which sends the lens through its one full-picture pass instead of the wet tiles.
/// </summary>
static class LensScene
{
    public const string Usage = "lens [amount] [screenshot.png] [full] [overlay] [vignette]";

    public static int Run(string[] args)
    {
        float amount = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 0.3f;
        string shot = args.Length > 1 ? args[1] : "lens.png";
        bool full = args.Contains("full");
        using var world = World.CreateHeadless(seed: 1);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(50, -30, 0));
        sun.AddComponent<DirectionalLight>();
        var field = new SceneObject("Field");
        MeshRenderer.Create(field, CeilingScene.Field());
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 3.2f, -7);
        cam.Transform.LookAt(new Vector3(0, 1.2f, 8));
        cam.AddComponent<Camera>().FieldOfView = 60;
        var (drops, normals) = LensPictures.Paint();
        var lens = PostEffect.Add(cam, PostEffect.BloodLens, Math.Clamp(amount, 0f, 1f));
        lens.SetTexture(PostEffect.LensDrops, drops);
        lens.SetTexture(PostEffect.LensNormals, normals);
        lens.SetFloat(PostEffect.LensAmount, amount);
        lens.SetFloat(PostEffect.LensDistortion, 0.8f);
        lens.SetFloat(PostEffect.LensOverlay, args.Contains("overlay") ? 1f : 0f);
        if (args.Contains("vignette")) PostEffect.Add(cam, PostEffect.Vignette, 0.5f);
        if (full) PostEffect.Add(cam, PostEffect.Grayscale, 0.0005f);
        return new RaylibHost(world, new RaylibHostOptions { MaxFrames = 10, ScreenshotPath = shot }).Run();
    }
}
