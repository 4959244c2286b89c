using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>What the launcher hands the game: where saves go, which cloud to use, and the random seed.</summary>
public sealed record GameStartOptions(string DataDirectory, string? CloudUrl, int Seed);

/// <summary>The game's single entry point: registers the scenes and loads the first one.</summary>
public static class GameBootstrap
{
    public static void Start(GameStartOptions o)
    {
        SceneManager.Register(new SceneDefinition("Boot", 0, _ => BuildTestPicture()));
        SceneManager.LoadScene("Boot");
    }

    // a stand-in scene that exercises every kind of drawing until the real boot chain takes over
    static void BuildTestPicture()
    {
        RenderSettings.Reset();
        RenderSettings.SkyTopColor = new Color(0.28f, 0.46f, 0.74f);
        RenderSettings.SkyBottomColor = new Color(0.86f, 0.80f, 0.72f);
        RenderSettings.FogColor = new Color(0.80f, 0.78f, 0.74f);
        RenderSettings.FogStart = 18f;
        RenderSettings.FogEnd = 90f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(48, -35, 0));
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.88f, 0.72f);
        light.Intensity = 1.05f;

        var ground = new SceneObject("Ground");
        MeshRenderer.Create(ground, Mesh.Ground(160, 40, new Color(0.46f, 0.52f, 0.32f), new Color(0.54f, 0.56f, 0.36f)));

        var wood = new Color(0.62f, 0.45f, 0.27f);
        var crate = new MeshBuilder()
            .RoundedBox(new Vector3(0, 0.5f, 0), Vector3.One, 0.05f, wood)
            .Box(new Vector3(0, 0.5f, 0), new Vector3(1.02f, 0.14f, 1.02f), wood.Scaled(0.75f))
            .Build("Crate");
        Place("Crate", crate, new Vector3(-3.2f, 0, 4f), 20);
        Place("Crate", crate, new Vector3(-2.1f, 0, 4.6f), -8);
        Place("Crate", crate, new Vector3(-2.7f, 1f, 4.3f), 35);

        var sand = new Color(0.74f, 0.66f, 0.48f);
        var bags = new MeshBuilder();
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 5 - row; i++)
                bags.RoundedBox(new Vector3((i - (4 - row) / 2f) * 0.62f, 0.14f + row * 0.26f, 0), new Vector3(0.6f, 0.28f, 0.4f), 0.11f,
                    Color.Lerp(sand, sand.Scaled(0.85f), (i + row) % 2));
        Place("Sandbags", bags.Build("Sandbags"), new Vector3(2.5f, 0, 3.5f), -10);

        var barrel = new MeshBuilder()
            .Cylinder(new Vector3(0, 0.55f, 0), 0.38f, 1.1f, new Color(0.70f, 0.22f, 0.16f), 14)
            .Cylinder(new Vector3(0, 0.3f, 0), 0.39f, 0.06f, new Color(0.35f, 0.12f, 0.1f), 14)
            .Cylinder(new Vector3(0, 0.8f, 0), 0.39f, 0.06f, new Color(0.35f, 0.12f, 0.1f), 14)
            .Build("Barrel");
        Place("Barrel", barrel, new Vector3(5.2f, 0, 7f), 0);
        Place("Barrel", barrel, new Vector3(6f, 0, 7.6f), 0);

        var wall = Mesh.RoundedBox(new Vector3(6, 2.2f, 0.5f), 0.06f, new Color(0.62f, 0.62f, 0.66f));
        Place("Wall", wall, new Vector3(-1f, 1.1f, 14f), 5);
        for (int i = 0; i < 6; i++)
            Place("Pine", Tree(), new Vector3(-14 + i * 6.5f, 0, 24 + (i % 2) * 5), i * 40);

        var soldier = new MeshBuilder()
            .Capsule(new Vector3(0, 0.9f, 0), 0.28f, 1.5f, new Color(0.36f, 0.42f, 0.30f))
            .RoundedBox(new Vector3(0, 1.12f, 0.02f), new Vector3(0.62f, 0.5f, 0.42f), 0.08f, new Color(0.26f, 0.30f, 0.22f))
            .RoundedBox(new Vector3(0, 1.1f, -0.26f), new Vector3(0.42f, 0.46f, 0.22f), 0.07f, new Color(0.45f, 0.38f, 0.26f))
            .Sphere(new Vector3(0, 1.78f, 0), 0.2f, new Color(0.86f, 0.68f, 0.54f), 10, 6)
            .Sphere(new Vector3(0, 1.86f, 0), 0.23f, new Color(0.30f, 0.36f, 0.26f), 10, 6)
            .Box(new Vector3(0.22f, 1.1f, 0.42f), new Vector3(0.08f, 0.12f, 0.7f), new Color(0.15f, 0.15f, 0.16f))
            .Build("Soldier");
        Place("Soldier", soldier, new Vector3(0.4f, 0, 1.2f), 15);

        var smoke = new SceneObject("Smoke");
        smoke.Transform.Position = new Vector3(6.2f, 1.2f, 8f);
        smoke.Transform.Rotation = MathUtil.FromEuler(new Vector3(-90, 0, 0));
        var emitter = smoke.AddComponent<ParticleEmitter>();
        emitter.Loop = true; emitter.Rate = 14; emitter.ConeAngle = 12; emitter.SpeedMin = 0.6f; emitter.SpeedMax = 1.1f;
        emitter.SizeMin = 0.35f; emitter.SizeMax = 0.6f; emitter.EndSizeScale = 2.6f; emitter.LifetimeMin = 2f; emitter.LifetimeMax = 3f;
        emitter.StartColor = new Color(0.35f, 0.34f, 0.33f, 0.55f); emitter.EndColor = new Color(0.6f, 0.6f, 0.6f, 0f);
        emitter.Seed = 7;

        var tracer = new SceneObject("Tracer").AddComponent<LineRenderer>();
        tracer.SetPoints(new Vector3(0.7f, 1.15f, 1.9f), new Vector3(-1.5f, 1.3f, 13.7f));
        tracer.Width = 0.03f;
        tracer.Color = new Color(1f, 0.9f, 0.5f, 0.9f);
        tracer.EndColor = new Color(1f, 0.7f, 0.3f, 0f);

        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = new Vector3(1.8f, 2.4f, -3.2f);
        camObj.Transform.LookAt(new Vector3(-0.2f, 1.2f, 6f));
        camObj.AddComponent<Camera>().FieldOfView = 55;
        PostEffect.Add(camObj, PostEffect.Vignette, 0.7f);

        BuildCanvas();
    }

    static Sprite Disc(int size)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Math.Clamp(r - d, 0f, 1f) * 255);
            }
        return new Sprite(size, size, px);
    }

    static Mesh? _tree;
    static Mesh Tree() => _tree ??= new MeshBuilder()
        .Cylinder(new Vector3(0, 0.6f, 0), 0.18f, 1.2f, new Color(0.42f, 0.30f, 0.2f), 8)
        .Cone(new Vector3(0, 1f, 0), 1.4f, 2.2f, new Color(0.24f, 0.42f, 0.26f), 9)
        .Cone(new Vector3(0, 2.1f, 0), 1.05f, 1.9f, new Color(0.28f, 0.48f, 0.28f), 9)
        .Build("Pine");

    static void Place(string name, Mesh mesh, Vector3 position, float yaw)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, yaw, 0));
        MeshRenderer.Create(o, mesh);
    }

    static void BuildCanvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();

        var panel = new SceneObject("Panel", canvas);
        panel.AddComponent<UIRect>().Place(new Vector2(0, 0), new Vector2(40, 40), new Vector2(420, 210));
        var bg = panel.AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.10f, 0.13f, 0.78f);
        bg.CornerRadius = 18;
        bg.Outline = new Color(1f, 1f, 1f, 0.12f);

        var title = new SceneObject("Title", panel);
        title.AddComponent<UIRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(380, 70), new Vector2(0.5f, 0));
        var t = title.AddComponent<Text>();
        t.Value = "Bulwark"; t.FontSize = 58; t.Bold = true; t.Color = new Color(1f, 0.86f, 0.55f);

        var sub = new SceneObject("Subtitle", panel);
        sub.AddComponent<UIRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 94), new Vector2(380, 30), new Vector2(0.5f, 0));
        var st = sub.AddComponent<Text>();
        st.Value = "Hold the line."; st.FontSize = 22; st.Color = new Color(0.85f, 0.88f, 0.92f);

        var buttonObj = new SceneObject("Play", panel);
        buttonObj.AddComponent<UIRect>().Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(220, 56), new Vector2(0.5f, 1));
        var bi = buttonObj.AddComponent<Image>();
        bi.Color = new Color(0.95f, 0.55f, 0.18f);
        bi.CornerRadius = 14;
        var button = buttonObj.AddComponent<Button>();
        button.OnClick += () => Log.Debug("Play pressed on the test picture.");
        var label = new SceneObject("Label", buttonObj);
        label.AddComponent<UIRect>().Fill();
        var lt = label.AddComponent<Text>();
        lt.Value = "PLAY"; lt.FontSize = 28; lt.Bold = true;

        var hp = new SceneObject("Health", canvas);
        hp.AddComponent<UIRect>().Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(300, 22), new Vector2(1, 0));
        var hpBack = hp.AddComponent<Image>();
        hpBack.Color = new Color(0, 0, 0, 0.5f); hpBack.CornerRadius = 11;
        var fill = new SceneObject("Fill", hp);
        fill.AddComponent<UIRect>().Fill();
        var fi = fill.AddComponent<Image>();
        fi.Color = new Color(0.35f, 0.85f, 0.4f); fi.CornerRadius = 11; fi.FillMethod = ImageFill.Horizontal; fi.FillAmount = 0.72f;

        var dial = new SceneObject("Cooldown", canvas);
        dial.AddComponent<UIRect>().Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(90, 90), new Vector2(1, 1));
        var ring = new SceneObject("Ring", dial);
        ring.AddComponent<UIRect>().Fill();
        var ri = ring.AddComponent<Image>();
        ri.Sprite = Disc(64); ri.Color = new Color(0, 0, 0, 0.45f);
        var di = dial.AddComponent<Image>();
        di.Sprite = ri.Sprite; di.Color = new Color(1f, 0.8f, 0.3f, 0.9f); di.FillMethod = ImageFill.Radial; di.FillAmount = 0.65f;
    }
}
