/*
 * Builds the soldier's body from simple shapes on a tree of named nodes, and finds those nodes
 * again for the code that moves him. SoldierModel.Build makes the tree, shows a default outfit and
 * sets the layer. SoldierRig.Bind then looks the bones up by name, so a node name is a contract
 * between the two classes. ShowSkin uses names in the same way to switch between outfit parts that
 * are all present from the start. On each frame the rig points the right hand's solver at the grip
 * of the gun being shown.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The soldier's bones, found once by name. After the animator has posed them it picks the right hand's hold:
/// the grip of the gun in the hand (or the gun anchor while none is shown), let go while the throwing arm plays.
/// </summary>
public class SoldierRig : Component
{
    /// <summary>
    /// The bone fields on these lines are null until Bind has run, although their types say
    /// otherwise.
    /// </summary>
    public Transform model = null!, hips = null!, spine = null!, chest = null!, neck = null!, head = null!;
    public Transform upperArmL = null!, forearmL = null!, handL = null!, upperArmR = null!, forearmR = null!, handR = null!;
    public Transform thighL = null!, shinL = null!, thighR = null!, shinR = null!;
    /// <summary>The carried gun's mount in front of the chest (posed by the body, aimed by the spine).</summary>
    public Transform gunHold = null!;
    /// <summary>Below <see cref="gunHold"/>: where the gun in the hand sits; recoil, reload and swap move it.</summary>
    public Transform gunAction = null!;
    public Transform back = null!;
    /// <summary>Where the elbows bend towards.</summary>
    public Transform elbowHintL = null!, elbowHintR = null!;

    /// <summary>
    /// May stay null; the right hand then holds the gun at full weight.
    /// </summary>
    public Animator? animator;
    /// <summary>
    /// While this is null, LateUpdate does nothing.
    /// </summary>
    public LimbSolver? rightHand;

    /// <summary>
    /// Remembers the last gun seen and its grip, so the component search runs when the gun changes
    /// and not on each frame.
    /// </summary>
    Transform? _gripOwner, _grip;

    // after the animator, before the solvers
    public override int ExecutionOrder => Animator.Order + 500;

    /// <summary>
    /// Call once the model tree is complete. The names must match those given in
    /// SoldierModel.Build, Arm and Leg, where the side letter is appended: "Forearm" and "L" give
    /// "ForearmL".
    /// </summary>
    public void Bind(Transform root)
    {
        model = root;
        // Fails at once with the bone's name, rather than leaving a null that would show up later
        // while the soldier is being posed.
        Transform F(string n) => root.FindDeep(n) ?? throw new InvalidOperationException("soldier bone missing: " + n);
        hips = F("Hips"); spine = F("Spine"); chest = F("Chest"); neck = F("Neck"); head = F("HeadBone");
        upperArmL = F("UpperArmL"); forearmL = F("ForearmL"); handL = F("HandL");
        upperArmR = F("UpperArmR"); forearmR = F("ForearmR"); handR = F("HandR");
        thighL = F("ThighL"); shinL = F("ShinL"); thighR = F("ThighR"); shinR = F("ShinR");
        gunHold = F("GunHold"); gunAction = F("GunAction"); back = F("BackHolster");
        elbowHintL = F("ElbowHintL"); elbowHintR = F("ElbowHintR");
    }

    /// <summary>The grip of the gun shown in the hand, if any.</summary>
    public Transform? RightGrip()
    {
        // Hidden guns may sit under the same anchor, so inactive children are skipped and the
        // first active one counts as the gun in the hand.
        for (int i = 0; i < gunAction.ChildCount; i++)
        {
            var child = gunAction.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy) continue;
            // A gun without a GunGrip is remembered too, with a null grip. Because the result is
            // kept, a grip changed on the same gun is not noticed until another gun has been
            // shown.
            if (child != _gripOwner)
            {
                _gripOwner = child;
                _grip = child.GameObject.GetComponent<GunGrip>()?.grip;
            }
            return _grip;
        }
        // Nothing is shown, for example in the middle of a swap. The remembered gun is kept, so
        // showing it again needs no new search.
        return null;
    }

    protected override void LateUpdate()
    {
        if (rightHand == null) return;
        // Set on each frame because the shown gun can change at any time. The anchor is the
        // fallback for both an empty hand and a gun without a grip.
        rightHand.Target = RightGrip() ?? gunAction;
        // Hands the arm over to the throw animation by degrees: a throw weight of 0.25 leaves the
        // solver 0.75, and a weight of 1 frees the hand completely.
        rightHand.PositionWeight = animator != null ? 1f - SoldierAnimation.ThrowWeight(animator) : 1f;
    }
}

/// <summary>The procedural low-poly soldier: rounded parts on a skeleton, with the skin table's part names.</summary>
public static class SoldierModel
{
    static readonly Color Skin = Color.FromHex("#D9A77C");
    static readonly Color SkinShade = Color.FromHex("#B98762");
    static readonly Color Eye = Color.FromHex("#1E1A17");
    static readonly Color Brow = Color.FromHex("#4A3526");
    static readonly Color Uniform = Color.FromHex("#5E6B3B");
    static readonly Color UniformDark = Color.FromHex("#48542D");
    static readonly Color Vest = Color.FromHex("#737148");
    static readonly Color VestDark = Color.FromHex("#5A5836");
    static readonly Color Boot = Color.FromHex("#2E2A26");
    static readonly Color Sole = Color.FromHex("#1B1917");
    static readonly Color Glove = Color.FromHex("#3A352D");
    static readonly Color Helmet = Color.FromHex("#55613A");
    static readonly Color Strap = Color.FromHex("#3A3328");
    static readonly Color Cloth = Color.FromHex("#3D4A5E");
    static readonly Color Metal = Color.FromHex("#3B3F44");

    /// <summary>
    /// Each name must match a part made in BuildHeads and is what a skin row's head column holds. A
    /// new head must be added in both places, or Show will not hide it when another is chosen.
    /// </summary>
    public static readonly string[] HeadNames =
        ["Head_Cap", "Head_Bandana", "Head_Boonie", "Head_Beret", "Head_Helmet", "Head_Balaclava", "Head_Gasmask", "Head_Goggles", "Head_Headset", "Head_Visor"];
    public static readonly string[] BagLeftNames = ["BagLeft_Pouch", "BagLeft_Holster"];
    public static readonly string[] BagRightNames = ["BagRight_Pouch", "BagRight_Canteen"];
    /// <summary>
    /// These match the variants under "Packs". Flaps, pockets and the antenna are left out because
    /// they are children of a variant and go with it.
    /// </summary>
    public static readonly string[] BagBodyNames = ["BagBody_Pack", "BagBody_Radio", "BagBody_Bedroll"];
    public static readonly string[] LegNames = ["Leg_Cargo", "Leg_Kneepads"];

    /// <summary>Builds the model (tagged "Soldier") under the soldier object.</summary>
    /// <summary>Where the carried gun's grip sits, in the chest's space: behind the pack, a little low and to the left.</summary>
    public static readonly Vector3 BackHolsterPosition = new(-0.1f, -0.04f, -0.32f);

    /// <summary>The barrel up and to the right at <see cref="BackSlingDegrees"/> from upright, the gun's side against the back.</summary>
    public static readonly Quaternion BackHolsterRotation = SlingRotation(BackSlingDegrees);

    /// <summary>
    /// Has to stay const: static fields are set in the order they are written, so a readonly field
    /// here would still be 0 when BackHolsterRotation above is worked out.
    /// </summary>
    public const float BackSlingDegrees = 35f;

    /// <summary>
    /// Works out where the gun's three axes should point and turns them into a rotation. At 0
    /// degrees the barrel stands straight up; at 35 it points along (0.574, 0.819, 0) and the gun's
    /// top along (-0.819, 0.574, 0). The barrel's Z stays 0, which keeps it in the plane of the
    /// back.
    /// </summary>
    static Quaternion SlingRotation(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var barrel = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);   // the gun's +Z
        var side = new Vector3(0, 0, -1);                            // the gun's +X, facing away from the back
        var top = Vector3.Cross(barrel, side);                       // the gun's +Y
        // System.Numerics multiplies row vectors, so the rows are where X, Y and Z end up: side,
        // top and barrel. Taking top as barrel cross side makes the set right-handed; the other
        // order would give a mirror image, which no quaternion can express.
        var m = new Matrix4x4(side.X, side.Y, side.Z, 0, top.X, top.Y, top.Z, 0, barrel.X, barrel.Y, barrel.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Builds from the hips outwards, each node placed relative to its parent. The outfit and layer
    /// steps come last because they work on the finished tree.
    /// </summary>
    public static SceneObject Build(SceneObject parent)
    {
        var model = Look.Node(parent, "Model", Vector3.Zero);
        model.Tag = PlayerPaths.TagSoldier;
        model.Layer = parent.Layer;

        // Heights add up along the chain: hips 0.95, spine 1.05, chest 1.27, neck 1.53, head 1.68.
        // The leg lengths in Leg are matched to the 0.95, so change them together to keep the
        // soles at ground level.
        var hips = Look.Node(model, "Hips", new Vector3(0, 0.95f, 0));
        Look.Part(hips, "Pelvis", PartShape.RoundedBox, new Vector3(0.34f, 0.2f, 0.23f), Uniform, new Vector3(0, -0.05f, 0));
        Look.Part(hips, "Belt", PartShape.RoundedBox, new Vector3(0.37f, 0.07f, 0.25f), Strap, new Vector3(0, 0.02f, 0));
        Look.Part(hips, "Buckle", PartShape.Box, new Vector3(0.06f, 0.05f, 0.02f), Metal, new Vector3(0, 0.02f, 0.13f));
        var spine = Look.Node(hips, "Spine", new Vector3(0, 0.1f, 0));
        var chest = Look.Node(spine, "Chest", new Vector3(0, 0.22f, 0));
        BuildBody(chest);

        var packs = Look.Node(chest, "Packs", new Vector3(0, -0.02f, -0.2f));
        // Part puts the size into the mesh and leaves the node unscaled, so the flap and pocket
        // offsets are in plain units. As children of the variant they are hidden along with it.
        var pack = Look.Part(packs, "BagBody_Pack", PartShape.RoundedBox, new Vector3(0.32f, 0.38f, 0.16f), UniformDark, Vector3.Zero);
        Look.Part(pack, "PackFlap", PartShape.RoundedBox, new Vector3(0.3f, 0.1f, 0.17f), VestDark, new Vector3(0, 0.15f, -0.01f));
        Look.Part(pack, "PackPocket", PartShape.RoundedBox, new Vector3(0.2f, 0.14f, 0.06f), VestDark, new Vector3(0, -0.06f, -0.09f));
        var radio = Look.Part(packs, "BagBody_Radio", PartShape.RoundedBox, new Vector3(0.26f, 0.34f, 0.16f), Cloth, Vector3.Zero);
        Look.Part(radio, "Antenna", PartShape.Cylinder, new Vector3(0.015f, 0.5f, 0.015f), Metal, new Vector3(0.09f, 0.4f, 0));
        // A cylinder's length runs along Y, so the 90 degree roll lays its 0.42 across the back.
        Look.Part(packs, "BagBody_Bedroll", PartShape.Cylinder, new Vector3(0.16f, 0.42f, 0.16f), VestDark, new Vector3(0, 0.18f, 0), new Vector3(0, 0, 90));
        // the carried gun lies flat against the back, behind the pack, slung diagonally with its muzzle up over a
        // shoulder; its own forward (the barrel) must stay in the plane of the back or it goes through the body
        Look.Node(chest, "BackHolster", BackHolsterPosition).Transform.LocalRotation = BackHolsterRotation;

        var neck = Look.Node(chest, "Neck", new Vector3(0, 0.26f, 0));
        Look.Part(neck, "NeckSkin", PartShape.Cylinder, new Vector3(0.11f, 0.12f, 0.11f), Skin, new Vector3(0, 0.02f, 0));
        var headBone = Look.Node(neck, "HeadBone", new Vector3(0, 0.15f, 0));
        BuildFace(headBone);
        BuildHeads(headBone);

        // The sign mirrors the sideways offsets: negative X is the soldier's left, positive X his
        // right.
        Arm(chest, "L", -1);
        Arm(chest, "R", 1);
        // Two nodes, so that aiming can turn the outer one while recoil, reload and swap move the
        // inner one without undoing each other. Both hang on the chest and follow it.
        var gunHold = Look.Node(chest, "GunHold", new Vector3(0.12f, -0.02f, 0.3f));
        Look.Node(gunHold, "GunAction", Vector3.Zero);
        // elbows bend down, outwards and a little back
        Look.Node(chest, "ElbowHintL", new Vector3(-0.6f, -0.7f, -0.2f));
        Look.Node(chest, "ElbowHintR", new Vector3(0.6f, -0.7f, -0.2f));

        // On the hips rather than the chest, so the side bags do not swing when the upper body
        // turns to aim.
        var bagL = Look.Node(hips, "BagsLeft", new Vector3(-0.22f, -0.04f, 0.02f));
        Look.Part(bagL, "BagLeft_Pouch", PartShape.RoundedBox, new Vector3(0.08f, 0.14f, 0.14f), VestDark, Vector3.Zero);
        Look.Part(bagL, "BagLeft_Holster", PartShape.RoundedBox, new Vector3(0.07f, 0.2f, 0.1f), Strap, new Vector3(0, -0.05f, 0));
        var bagR = Look.Node(hips, "BagsRight", new Vector3(0.22f, -0.04f, 0.02f));
        Look.Part(bagR, "BagRight_Pouch", PartShape.RoundedBox, new Vector3(0.08f, 0.14f, 0.14f), VestDark, Vector3.Zero);
        Look.Part(bagR, "BagRight_Canteen", PartShape.Cylinder, new Vector3(0.1f, 0.16f, 0.1f), Cloth, Vector3.Zero);

        Leg(hips, "L", -1);
        Leg(hips, "R", 1);

        // All the variants exist and overlap at this point. Without this call the soldier would
        // wear ten heads and three packs at once.
        ShowSkin(model, 1);
        // Look.Node does not copy its parent's layer, and Look.Part copies from such nodes, so the
        // parts made above may be on the wrong layer. This pass puts the whole model on the
        // parent's layer.
        Look.SetLayerRecursive(model, parent.Layer);
        return model;
    }

    // the uniform's colour skin tints everything under "Body": the shirt, the plate carrier and its pouches
    static void BuildBody(SceneObject chest)
    {
        var body = Look.Node(chest, "Body", Vector3.Zero);
        // a chest wider than the waist gives the soldier his shoulders
        Look.Part(body, "Torso", PartShape.RoundedBox, new Vector3(0.42f, 0.3f, 0.25f), Uniform, new Vector3(0, 0.06f, 0));
        Look.Part(body, "Waist", PartShape.RoundedBox, new Vector3(0.34f, 0.26f, 0.22f), Uniform, new Vector3(0, -0.17f, 0));
        // Slightly wider and deeper than the torso (0.44 against 0.42, and 0.31 against 0.25), so
        // the shirt does not poke through. Keep that margin when resizing either one.
        Look.Part(body, "Vest", PartShape.RoundedBox, new Vector3(0.44f, 0.36f, 0.31f), Vest, new Vector3(0, 0.0f, 0.005f));
        var pouches = Look.Node(body, "VestPouches", new Vector3(0, -0.1f, 0.165f));
        for (int i = 0; i < 3; i++)
        {
            // Centres the row of three: i = 0, 1, 2 gives X = -0.115, 0, 0.115. Pouches 0.1 wide
            // leave a gap of 0.015 between them.
            var pouch = Look.Part(pouches, "MagPouch" + i, PartShape.RoundedBox, new Vector3(0.1f, 0.13f, 0.07f), VestDark, new Vector3((i - 1) * 0.115f, 0, 0));
            Look.Part(pouch, "Flap", PartShape.Box, new Vector3(0.1f, 0.03f, 0.075f), Vest, new Vector3(0, 0.055f, 0.002f));
        }
        Look.Part(body, "ChestPouch", PartShape.RoundedBox, new Vector3(0.16f, 0.08f, 0.05f), VestDark, new Vector3(-0.08f, 0.09f, 0.17f));
        foreach (var s in new[] { -1f, 1f })
            Look.Part(body, s < 0 ? "StrapL" : "StrapR", PartShape.RoundedBox, new Vector3(0.09f, 0.05f, 0.3f), VestDark, new Vector3(0.14f * s, 0.19f, 0));
        Look.Part(body, "Collar", PartShape.Cylinder, new Vector3(0.2f, 0.06f, 0.2f), VestDark, new Vector3(0, 0.21f, 0));
    }

    // eyes, brows, nose, mouth and a jaw: a face that reads at the camera's distance
    static void BuildFace(SceneObject headBone)
    {
        // The head reaches 0.115 forward from its centre, and the features below sit at about that
        // depth so they show on its surface. Resizing the head means moving them too.
        Look.Part(headBone, "Head", PartShape.Sphere, new Vector3(0.22f, 0.25f, 0.23f), Skin, Vector3.Zero);
        Look.Part(headBone, "Jaw", PartShape.RoundedBox, new Vector3(0.16f, 0.09f, 0.15f), Skin, new Vector3(0, -0.075f, 0.035f));
        Look.Part(headBone, "Nose", PartShape.RoundedBox, new Vector3(0.04f, 0.06f, 0.05f), SkinShade, new Vector3(0, -0.015f, 0.115f));
        Look.Part(headBone, "Mouth", PartShape.Box, new Vector3(0.06f, 0.012f, 0.01f), SkinShade.Scaled(0.7f), new Vector3(0, -0.068f, 0.108f));
        foreach (var s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            Look.Part(headBone, "Eye" + side, PartShape.Box, new Vector3(0.032f, 0.022f, 0.01f), Eye, new Vector3(0.047f * s, 0.012f, 0.108f));
            // The roll flips with the side, +8 degrees on the left and -8 on the right, so the
            // brows mirror each other.
            Look.Part(headBone, "Brow" + side, PartShape.Box, new Vector3(0.05f, 0.014f, 0.02f), Brow, new Vector3(0.048f * s, 0.038f, 0.104f), new Vector3(0, 0, -8 * s));
            Look.Part(headBone, "Ear" + side, PartShape.Sphere, new Vector3(0.03f, 0.06f, 0.05f), SkinShade, new Vector3(0.11f * s, 0f, 0));
        }
    }

    /// <summary>
    /// Makes all the head variants in the same place under one node; ShowSkin then leaves one
    /// visible. They are found by name, so a variant's name must be unique within the model.
    /// </summary>
    static void BuildHeads(SceneObject headBone)
    {
        var heads = Look.Node(headBone, "Heads", Vector3.Zero);
        // The brim is a child of the cap, so hiding the cap hides it as well. The other variants
        // with extra parts work the same way.
        var cap = Look.Part(heads, "Head_Cap", PartShape.Sphere, new Vector3(0.24f, 0.14f, 0.25f), UniformDark, new Vector3(0, 0.085f, 0));
        Look.Part(cap, "Brim", PartShape.Box, new Vector3(0.18f, 0.02f, 0.12f), UniformDark, new Vector3(0, -0.03f, 0.15f));
        Look.Part(heads, "Head_Bandana", PartShape.Sphere, new Vector3(0.235f, 0.12f, 0.24f), Color.FromHex("#8E2F2A"), new Vector3(0, 0.085f, -0.005f));
        var boonie = Look.Part(heads, "Head_Boonie", PartShape.Sphere, new Vector3(0.24f, 0.14f, 0.25f), Vest, new Vector3(0, 0.09f, 0));
        Look.Part(boonie, "BoonieBrim", PartShape.Cylinder, new Vector3(0.38f, 0.02f, 0.38f), Vest, new Vector3(0, -0.03f, 0));
        Look.Part(heads, "Head_Beret", PartShape.Sphere, new Vector3(0.25f, 0.08f, 0.24f), Color.FromHex("#7A1E2C"), new Vector3(-0.02f, 0.11f, 0), new Vector3(0, 0, 12));
        // a combat helmet: the dome sits above the brows, a rim and a chin strap
        var helmet = Look.Part(heads, "Head_Helmet", PartShape.Sphere, new Vector3(0.3f, 0.21f, 0.31f), Helmet, new Vector3(0, 0.085f, -0.008f));
        Look.Part(helmet, "HelmetBand", PartShape.Cylinder, new Vector3(0.31f, 0.03f, 0.32f), Helmet.Scaled(0.82f), new Vector3(0, -0.045f, 0));
        Look.Part(helmet, "HelmetCover", PartShape.RoundedBox, new Vector3(0.1f, 0.05f, 0.04f), Strap, new Vector3(0, 0.02f, 0.14f));
        foreach (var s in new[] { -1f, 1f })
            Look.Part(helmet, s < 0 ? "ChinStrapL" : "ChinStrapR", PartShape.Box, new Vector3(0.012f, 0.13f, 0.02f), Strap, new Vector3(0.105f * s, -0.13f, 0.03f), new Vector3(-18, 0, 0));
        // A little larger than the head on each axis (0.235 x 0.26 x 0.24 against 0.22 x 0.25 x
        // 0.23), so it covers the skin without meeting its surface.
        Look.Part(heads, "Head_Balaclava", PartShape.Sphere, new Vector3(0.235f, 0.26f, 0.24f), Color.FromHex("#23262B"), new Vector3(0, 0.005f, -0.004f));
        var mask = Look.Part(heads, "Head_Gasmask", PartShape.RoundedBox, new Vector3(0.16f, 0.12f, 0.08f), Metal, new Vector3(0, -0.04f, 0.1f));
        Look.Part(mask, "Filter", PartShape.Cylinder, new Vector3(0.08f, 0.05f, 0.08f), Boot, new Vector3(0, -0.04f, 0.04f), new Vector3(90, 0, 0));
        Look.Part(heads, "Head_Goggles", PartShape.RoundedBox, new Vector3(0.2f, 0.06f, 0.05f), Color.FromHex("#2F6E8E"), new Vector3(0, 0.03f, 0.105f));
        // The 90 degree roll turns this part's Y axis sideways, so the mic's 0.12 along Y comes
        // out beside the head and not above it.
        var headset = Look.Part(heads, "Head_Headset", PartShape.Cylinder, new Vector3(0.27f, 0.07f, 0.07f), Boot, new Vector3(0, 0.0f, 0), new Vector3(0, 0, 90));
        Look.Part(headset, "Mic", PartShape.Box, new Vector3(0.015f, 0.015f, 0.1f), Boot, new Vector3(0.0f, 0.12f, 0.06f));
        Look.Part(heads, "Head_Visor", PartShape.RoundedBox, new Vector3(0.22f, 0.07f, 0.06f), Color.FromHex("#D8A531"), new Vector3(0, 0.04f, 0.11f));
    }

    /// <summary>
    /// Builds one arm as a chain of shoulder, elbow and hand, hanging straight down. The upper arm
    /// is 0.28 long and the forearm 0.27, so the hand reaches at most 0.55 from the shoulder;
    /// shortening either may put a gun's grip out of reach.
    /// </summary>
    static void Arm(SceneObject chest, string side, float s)
    {
        var shoulder = Look.Node(chest, "UpperArm" + side, new Vector3(0.24f * s, 0.17f, 0));
        Look.Part(shoulder, "Shoulder" + side, PartShape.Sphere, new Vector3(0.16f, 0.15f, 0.16f), Uniform, new Vector3(0.01f * s, -0.01f, 0));
        // Runs from 0.01 above the shoulder to 0.29 below it, just past the elbow at 0.28, so no
        // gap opens when the arm bends.
        Look.Part(shoulder, "Sleeve" + side, PartShape.Capsule, new Vector3(0.125f, 0.3f, 0.125f), Uniform, new Vector3(0, -0.14f, 0));
        Look.Part(shoulder, "Patch" + side, PartShape.Box, new Vector3(0.02f, 0.06f, 0.05f), UniformDark, new Vector3(0.06f * s, -0.08f, 0));
        var fore = Look.Node(shoulder, "Forearm" + side, new Vector3(0, -0.28f, 0));
        Look.Part(fore, "Cuff" + side, PartShape.Capsule, new Vector3(0.11f, 0.26f, 0.11f), Uniform, new Vector3(0, -0.12f, 0));
        Look.Part(fore, "Wrist" + side, PartShape.Cylinder, new Vector3(0.095f, 0.05f, 0.095f), Skin, new Vector3(0, -0.235f, 0));
        var hand = Look.Node(fore, "Hand" + side, new Vector3(0, -0.27f, 0));
        Look.Part(hand, "Glove" + side, PartShape.RoundedBox, new Vector3(0.08f, 0.1f, 0.09f), Glove, new Vector3(0, -0.01f, 0));
        Look.Part(hand, "Fingers" + side, PartShape.RoundedBox, new Vector3(0.07f, 0.06f, 0.05f), Glove, new Vector3(0, -0.06f, 0.025f));
    }

    /// <summary>
    /// Builds one leg in the same manner: the knee is 0.45 below the thigh joint, and the boot
    /// hangs on the shin with no ankle joint of its own.
    /// </summary>
    static void Leg(SceneObject hips, string side, float s)
    {
        var thigh = Look.Node(hips, "Thigh" + side, new Vector3(0.1f * s, -0.04f, 0));
        // Reaches 0.46 down, a little past the knee, and the calf starts 0.02 above it, so the two
        // overlap and the knee stays closed when bent.
        var cargo = Look.Part(thigh, "Leg_Cargo" + side, PartShape.Capsule, new Vector3(0.17f, 0.48f, 0.17f), Uniform, new Vector3(0, -0.22f, 0));
        Look.Part(cargo, "CargoPocket" + side, PartShape.RoundedBox, new Vector3(0.05f, 0.13f, 0.11f), UniformDark, new Vector3(0.08f * s, -0.02f, 0));
        var shin = Look.Node(thigh, "Shin" + side, new Vector3(0, -0.45f, 0));
        Look.Part(shin, "Calf" + side, PartShape.Capsule, new Vector3(0.145f, 0.42f, 0.145f), Uniform, new Vector3(0, -0.19f, 0));
        // The side letter is part of the name, giving "Leg_KneepadsL" and "Leg_KneepadsR";
        // ShowSkin adds the same letters when it looks for them.
        Look.Part(shin, "Leg_Kneepads" + side, PartShape.RoundedBox, new Vector3(0.14f, 0.12f, 0.08f), Boot, new Vector3(0, -0.02f, 0.07f));
        // a laced boot: a high shaft, the foot and a darker sole
        Look.Part(shin, "BootTop" + side, PartShape.Cylinder, new Vector3(0.14f, 0.12f, 0.14f), Boot, new Vector3(0, -0.37f, 0));
        Look.Part(shin, "Boot" + side, PartShape.RoundedBox, new Vector3(0.13f, 0.11f, 0.26f), Boot, new Vector3(0, -0.43f, 0.05f));
        Look.Part(shin, "Sole" + side, PartShape.RoundedBox, new Vector3(0.14f, 0.03f, 0.28f), Sole, new Vector3(0, -0.475f, 0.05f));
    }

    /// <summary>Shows the head and bags of a skin row and hides the other variants.</summary>
    public static void ShowSkin(SceneObject model, int idSkin)
    {
        // The model can be built before the skin table is loaded, or with no ConfigManager at all.
        // The config is then null and each group below falls back to its default part.
        var config = ConfigManager.HasInstance && ConfigManager.instance.IsLoaded ? ConfigManager.instance : null;
        var row = config?.configSkin.GetRecordByKeySearch(idSkin);
        // The default applies when the row or this column is null. A name that is not in the list
        // is no error: it matches nothing, and the whole group is hidden.
        Show(model, HeadNames, row?.head ?? "Head_Helmet");
        Show(model, BagLeftNames, row?.bagLeft ?? "BagLeft_Pouch");
        Show(model, BagRightNames, row?.bagRight ?? "BagRight_Pouch");
        Show(model, BagBodyNames, row?.bagBody ?? "BagBody_Pack");
        // Legs differ from the other groups: the cargo trousers are the leg itself and stay
        // visible, so a skin just turns the pads on or off. A null column counts as "Leg_Cargo",
        // which means no pads.
        bool pads = (row?.leg ?? "Leg_Cargo") == "Leg_Kneepads";
        // Done by hand and not through Show, because there is a left and a right pad and neither
        // carries the bare name.
        foreach (var s in new[] { "L", "R" }) model.Transform.FindDeep("Leg_Kneepads" + s)?.GameObject.SetActive(pads);
    }

    /// <summary>
    /// Sets each part in the group both ways, on or off, so it can be called again for a new skin
    /// without resetting the old one.
    /// </summary>
    static void Show(SceneObject model, string[] names, string shown)
    {
        // A name with no part in the model is skipped. The comparison is exact, including upper
        // and lower case.
        foreach (var n in names) model.Transform.FindDeep(n)?.GameObject.SetActive(n == shown);
    }
}
