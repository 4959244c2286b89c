/*
 * Builds a small lit scene with a soldier and a crate, sets off an explosion in it and saves a
 * screenshot at a chosen age of the blast. Run assembles everything and hands the world to a
 * window host with a fixed number of frames; the BlastAt component inside the scene starts the
 * explosion and later stops the clock, so the remaining frames show the same instant.
 */
using System.Globalization;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Raylib;
using Bulwark.Game;

namespace Bulwark.RenderBench;

/// <summary>Not a benchmark: one grenade blast beside a soldier and a crate, caught some seconds after it went off.</summary>
public static class BlastScene
{
    public const string Usage = "blast [seconds after] [screenshot.png]";

    public static int Run(string[] args)
    {
        // The invariant culture makes "0.1" read the same on a machine whose decimal sign is a
        // comma.
        float after = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 0.1f;
        string shot = args.Length > 1 ? args[1] : "blast.png";
        using var world = World.CreateHeadless(seed: 1);
        Program.ShadowsFromEnvironment();
        BattleLayers.Define();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(50, -30, 0));
        sun.AddComponent<DirectionalLight>();
        var ground = new SceneObject("Ground") { Layer = BattleLayers.Ground };
        MeshRenderer.Create(ground, Mesh.Ground(60, 20, new Color(0.62f, 0.55f, 0.4f), new Color(0.66f, 0.59f, 0.44f)));
        // The box is 1 thick and centred half a unit down, so its top lies exactly at height 0.
        ground.AddComponent<BoxCollider>(b => { b.Size = new Vector3(60, 1, 60); b.Center = new Vector3(0, -0.5f, 0); });
        PlayerContent.RegisterAll();
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(-2.2f, 0, 1.5f);
        MeshRenderer.Create(crate, new MeshBuilder().RoundedBox(new Vector3(0, 0.5f, 0), Vector3.One, 0.05f, new Color(0.6f, 0.45f, 0.3f)).Build("Crate"));
        var soldier = new SceneObject("Soldier");
        soldier.Transform.Position = new Vector3(2.5f, 0, 1f);
        soldier.Transform.LocalEulerAngles = new Vector3(0, 200, 0);
        SoldierModel.Build(soldier);
        // Comes after Build, since the Hips node it looks up belongs to the built model.
        Shadows.AddUnder(soldier, soldier.Transform.FindDeep("Hips"));
        var blast = new SceneObject("Blast");
        blast.AddComponent<BlastAt>(b => b.after = after);
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 3f, -9f);
        cam.Transform.LookAt(new Vector3(0, 1.2f, 0), Vector3.UnitY);
        cam.AddComponent<Camera>(c => c.FieldOfView = 55);
        // The run has to outlast the blast's age. For 0.1 s this gives 40 + 18 = 58 frames, where
        // 60 frames/s would need about 6 after the start, so shorter frames fit too.
        int frames = 40 + (int)MathF.Round(after * 60 * 3);
        return new RaylibHost(world, new RaylibHostOptions { MaxFrames = frames, ScreenshotPath = shot }).Run();
    }

    // the clock stops once the blast is that old, so a slow machine still shows the same moment
    sealed class BlastAt : Component
    {
        public float after;
        int _frames;
        /// <summary>
        /// Below zero means the blast has not gone off yet.
        /// </summary>
        float _age = -1;
        protected override void Update()
        {
            // The post-increment makes this the 21st update. Ageing begins one update later, and
            // the test for zero comes first, so no time is added before the start. With steps of
            // 0.04 s and a wanted age of 0.1 the clock stops at 0.12, up to one frame late.
            if (_frames++ == 20) { Resources.Instantiate(PlayerContent.Explosion); _age = 0; }
            else if (_age >= 0 && (_age += Time.DeltaTime) >= after) Time.TimeScale = 0;
        }
    }
}
