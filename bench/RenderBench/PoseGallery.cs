/*
 * Builds a world with a sun, a ground and a row of soldiers, one per requested pose, and runs it
 * for 30 frames to get a picture. Run gives each soldier a rig, an animator and a gun, then hands
 * its pose string to a FrozenPose component. That component parses the string on its third update,
 * so a malformed pose shows up only once the host is running.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Raylib;
using Bulwark.Game;

namespace Bulwark.RenderBench;

/// <summary>
/// A row of mission soldiers, each frozen in one animation state, for looking at the clips. A pose is
/// "State:side" for the body (Cover:0 low, Cover:2 high, AimLow:2, AimHigh:0, Walk:0, Death:0) or
/// "State@time" for the action layer (Grenade@0.3, Reload@0.4, ChangeGun@0.5, Fire@0.1; normalized time).
/// </summary>
public static class PoseGallery
{
    public const string Usage = "poses [pose,pose,...] [yaw degrees] [screenshot.png]";
    static readonly string[] Default = ["Cover:0", "Cover:2", "AimLow:2", "AimHigh:0", "Walk:0", "Grenade@0.3", "Grenade@0.6", "Reload@0.4", "Death:0"];

    public static int Run(string[] args)
    {
        // An empty first argument also picks the default set, so yaw and file name can be given
        // without listing poses.
        var poses = args.Length > 0 && args[0].Length > 0 ? args[0].Split(',') : Default;
        float yaw = args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 150f;
        string shot = args.Length > 2 ? args[2] : "poses.png";

        using var world = World.CreateHeadless(seed: 1);
        Program.ShadowsFromEnvironment();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(50, -30, 0));
        sun.AddComponent<DirectionalLight>();
        MeshRenderer.Create(new SceneObject("Ground"), Mesh.Ground(60, 20, new Color(0.45f, 0.5f, 0.3f), new Color(0.5f, 0.55f, 0.35f)));
        PlayerContent.RegisterAll();
        for (int i = 0; i < poses.Length; i++)
        {
            var root = new SceneObject("Soldier_" + i);
            // Centres the row on x = 0: nine poses stand from -5.2 to 5.2, 1.3 apart.
            root.Transform.Position = new Vector3((i - (poses.Length - 1) / 2f) * 1.3f, 0, 0);
            root.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            var model = SoldierModel.Build(root);
            var rig = model.AddComponent<SoldierRig>(r => r.Bind(model.Transform));
            var (animator, _, leftHand) = SoldierAnimation.Attach(root, rig, SoldierAnimation.Mission);
            // one gun of each class in turn
            var gun = Resources.Instantiate(PlayerPaths.GunUi(1 + i % 4 * 4), rig.gunAction)!;
            leftHand.Target = gun.GetComponent<WeaponIKObject_UI>()!.ikObject;
            leftHand.PositionWeight = 1;
            // Declared inside the loop so that each lambda captures its own string; the loop
            // variable i is shared by them all.
            string pose = poses[i];
            root.AddComponent<FrozenPose>(f => { f.animator = animator; f.pose = pose; });
        }
        // The camera backs off as the row grows: three poses give z = -2.6, nine give -7.65,
        // twelve give -11.25.
        var cam = new SceneObject("Camera");
        // closer for a few poses, so the faces and the gear can be judged
        cam.Transform.Position = new Vector3(0, 1.3f, -MathF.Max(2.6f, 0.85f * poses.Length) - 0.35f * Math.Max(0, poses.Length - 9));
        cam.Transform.LookAt(new Vector3(0, 0.8f, 0), Vector3.UnitY);
        cam.AddComponent<Camera>(c => c.FieldOfView = 55);
        return new RaylibHost(world, new RaylibHostOptions { MaxFrames = 30, ScreenshotPath = shot }).Run();
    }

    sealed class FrozenPose : Component
    {
        public Animator animator = null!;
        public string pose = "";
        int _frames;

        protected override void Update()
        {
            // The counter lets two updates pass, acts on the third and keeps counting, so the pose
            // is set just once.
            if (_frames++ != 2) return;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            if (pose.Contains('@'))
            {
                var p = pose.Split('@');
                animator.SetFloat(SoldierAnimation.CoverType, 2);
                animator.Play(p[0], animator.GetLayerIndex(SoldierAnimation.ActionLayer), float.Parse(p[1], inv));
            }
            else
            {
                var p = pose.Split(':');
                // A pose without a side, such as "Walk", counts as side 0.
                float side = p.Length > 1 ? float.Parse(p[1], inv) : 0;
                // "AimHigh:0" sets the cover type to 2 and only the side move to 0; other states
                // use the side for both.
                animator.SetFloat(SoldierAnimation.CoverType, p[0] == SoldierAnimation.StateAimHigh ? 2 : side);
                animator.SetFloat(SoldierAnimation.SideMove, side);
                // Death is shown at its end, the other states a quarter of the way in.
                animator.Play(p[0], 0, p[0] == SoldierAnimation.StateDeath ? 1f : 0.25f);
            }
            animator.Evaluate(0);
            animator.Speed = 0;
        }
    }
}
