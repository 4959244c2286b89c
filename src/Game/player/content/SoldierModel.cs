using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The soldier's bones, found once by name. After the animator has posed them it picks the right hand's hold:
/// the grip of the gun in the hand (or the gun anchor while none is shown), let go while the throwing arm plays.
/// </summary>
public class SoldierRig : Component
{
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

    public Animator? animator;
    public LimbSolver? rightHand;

    Transform? _gripOwner, _grip;

    // after the animator, before the solvers
    public override int ExecutionOrder => Animator.Order + 500;

    public void Bind(Transform root)
    {
        model = root;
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
        for (int i = 0; i < gunAction.ChildCount; i++)
        {
            var child = gunAction.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy) continue;
            if (child != _gripOwner)
            {
                _gripOwner = child;
                _grip = child.GameObject.GetComponent<GunGrip>()?.grip;
            }
            return _grip;
        }
        return null;
    }

    protected override void LateUpdate()
    {
        if (rightHand == null) return;
        rightHand.Target = RightGrip() ?? gunAction;
        rightHand.PositionWeight = animator != null ? 1f - SoldierAnimation.ThrowWeight(animator) : 1f;
    }
}

/// <summary>The procedural low-poly soldier: rounded parts on a skeleton, with the skin table's part names.</summary>
public static class SoldierModel
{
    static readonly Color Skin = Color.FromHex("#D9A77C");
    static readonly Color Uniform = Color.FromHex("#5B6B3A");
    static readonly Color UniformDark = Color.FromHex("#46542C");
    static readonly Color Vest = Color.FromHex("#9C8657");
    static readonly Color VestDark = Color.FromHex("#7A6843");
    static readonly Color Boot = Color.FromHex("#2E2A26");
    static readonly Color Helmet = Color.FromHex("#56633A");
    static readonly Color Strap = Color.FromHex("#3A3328");
    static readonly Color Cloth = Color.FromHex("#3D4A5E");
    static readonly Color Metal = Color.FromHex("#3B3F44");

    public static readonly string[] HeadNames =
        ["Head_Cap", "Head_Bandana", "Head_Boonie", "Head_Beret", "Head_Helmet", "Head_Balaclava", "Head_Gasmask", "Head_Goggles", "Head_Headset", "Head_Visor"];
    public static readonly string[] BagLeftNames = ["BagLeft_Pouch", "BagLeft_Holster"];
    public static readonly string[] BagRightNames = ["BagRight_Pouch", "BagRight_Canteen"];
    public static readonly string[] BagBodyNames = ["BagBody_Pack", "BagBody_Radio", "BagBody_Bedroll"];
    public static readonly string[] LegNames = ["Leg_Cargo", "Leg_Kneepads"];

    /// <summary>Builds the model (tagged "Soldier") under the soldier object.</summary>
    public static SceneObject Build(SceneObject parent)
    {
        var model = Look.Node(parent, "Model", Vector3.Zero);
        model.Tag = PlayerPaths.TagSoldier;
        model.Layer = parent.Layer;

        var hips = Look.Node(model, "Hips", new Vector3(0, 0.95f, 0));
        Look.Part(hips, "Belt", PartShape.RoundedBox, new Vector3(0.36f, 0.12f, 0.24f), Strap, Vector3.Zero);
        var spine = Look.Node(hips, "Spine", new Vector3(0, 0.1f, 0));
        var chest = Look.Node(spine, "Chest", new Vector3(0, 0.22f, 0));
        var body = Look.Node(chest, "Body", Vector3.Zero);
        Look.Part(body, "Torso", PartShape.RoundedBox, new Vector3(0.38f, 0.52f, 0.24f), Uniform, new Vector3(0, -0.05f, 0));
        Look.Part(body, "Vest", PartShape.RoundedBox, new Vector3(0.42f, 0.4f, 0.3f), Vest, new Vector3(0, 0, 0.005f));
        Look.Part(body, "VestPouches", PartShape.RoundedBox, new Vector3(0.3f, 0.1f, 0.06f), VestDark, new Vector3(0, -0.1f, 0.17f));
        Look.Part(body, "Collar", PartShape.Cylinder, new Vector3(0.2f, 0.06f, 0.2f), VestDark, new Vector3(0, 0.21f, 0));

        var packs = Look.Node(chest, "Packs", new Vector3(0, -0.02f, -0.19f));
        Look.Part(packs, "BagBody_Pack", PartShape.RoundedBox, new Vector3(0.34f, 0.4f, 0.18f), UniformDark, Vector3.Zero);
        var radio = Look.Part(packs, "BagBody_Radio", PartShape.RoundedBox, new Vector3(0.26f, 0.34f, 0.16f), Cloth, Vector3.Zero);
        Look.Part(radio, "Antenna", PartShape.Cylinder, new Vector3(0.015f, 0.5f, 0.015f), Metal, new Vector3(0.09f, 0.4f, 0));
        Look.Part(packs, "BagBody_Bedroll", PartShape.Cylinder, new Vector3(0.16f, 0.42f, 0.16f), VestDark, new Vector3(0, 0.18f, 0), new Vector3(0, 0, 90));
        Look.Node(chest, "BackHolster", new Vector3(0.05f, 0.05f, -0.32f), new Vector3(0, 0, 60));

        var neck = Look.Node(chest, "Neck", new Vector3(0, 0.26f, 0));
        Look.Part(neck, "NeckSkin", PartShape.Cylinder, new Vector3(0.1f, 0.1f, 0.1f), Skin, new Vector3(0, 0.03f, 0));
        var headBone = Look.Node(neck, "HeadBone", new Vector3(0, 0.15f, 0));
        Look.Part(headBone, "Head", PartShape.Sphere, new Vector3(0.22f, 0.25f, 0.23f), Skin, Vector3.Zero);
        Look.Part(headBone, "Nose", PartShape.RoundedBox, new Vector3(0.04f, 0.05f, 0.04f), Skin.Scaled(0.92f), new Vector3(0, -0.01f, 0.12f));
        BuildHeads(headBone);

        Arm(chest, "L", -1);
        Arm(chest, "R", 1);
        var gunHold = Look.Node(chest, "GunHold", new Vector3(0.12f, -0.02f, 0.3f));
        Look.Node(gunHold, "GunAction", Vector3.Zero);
        // elbows bend down, outwards and a little back
        Look.Node(chest, "ElbowHintL", new Vector3(-0.6f, -0.7f, -0.2f));
        Look.Node(chest, "ElbowHintR", new Vector3(0.6f, -0.7f, -0.2f));

        var bagL = Look.Node(hips, "BagsLeft", new Vector3(-0.21f, -0.04f, 0.02f));
        Look.Part(bagL, "BagLeft_Pouch", PartShape.RoundedBox, new Vector3(0.08f, 0.14f, 0.14f), VestDark, Vector3.Zero);
        Look.Part(bagL, "BagLeft_Holster", PartShape.RoundedBox, new Vector3(0.07f, 0.2f, 0.1f), Strap, new Vector3(0, -0.05f, 0));
        var bagR = Look.Node(hips, "BagsRight", new Vector3(0.21f, -0.04f, 0.02f));
        Look.Part(bagR, "BagRight_Pouch", PartShape.RoundedBox, new Vector3(0.08f, 0.14f, 0.14f), VestDark, Vector3.Zero);
        Look.Part(bagR, "BagRight_Canteen", PartShape.Cylinder, new Vector3(0.1f, 0.16f, 0.1f), Cloth, Vector3.Zero);

        Leg(hips, "L", -1);
        Leg(hips, "R", 1);

        ShowSkin(model, 1);
        Look.SetLayerRecursive(model, parent.Layer);
        return model;
    }

    static void BuildHeads(SceneObject headBone)
    {
        var heads = Look.Node(headBone, "Heads", Vector3.Zero);
        var cap = Look.Part(heads, "Head_Cap", PartShape.Sphere, new Vector3(0.24f, 0.14f, 0.25f), UniformDark, new Vector3(0, 0.07f, 0));
        Look.Part(cap, "Brim", PartShape.Box, new Vector3(0.18f, 0.02f, 0.12f), UniformDark, new Vector3(0, -0.02f, 0.15f));
        Look.Part(heads, "Head_Bandana", PartShape.Sphere, new Vector3(0.235f, 0.12f, 0.24f), Color.FromHex("#8E2F2A"), new Vector3(0, 0.07f, -0.005f));
        var boonie = Look.Part(heads, "Head_Boonie", PartShape.Sphere, new Vector3(0.24f, 0.14f, 0.25f), Vest, new Vector3(0, 0.08f, 0));
        Look.Part(boonie, "BoonieBrim", PartShape.Cylinder, new Vector3(0.38f, 0.02f, 0.38f), Vest, new Vector3(0, -0.03f, 0));
        Look.Part(heads, "Head_Beret", PartShape.Sphere, new Vector3(0.25f, 0.08f, 0.24f), Color.FromHex("#7A1E2C"), new Vector3(-0.02f, 0.11f, 0), new Vector3(0, 0, 12));
        var helmet = Look.Part(heads, "Head_Helmet", PartShape.Sphere, new Vector3(0.29f, 0.2f, 0.3f), Helmet, new Vector3(0, 0.07f, -0.005f));
        Look.Part(helmet, "HelmetBand", PartShape.Cylinder, new Vector3(0.3f, 0.03f, 0.3f), Strap, new Vector3(0, -0.02f, 0));
        Look.Part(heads, "Head_Balaclava", PartShape.Sphere, new Vector3(0.235f, 0.26f, 0.24f), Color.FromHex("#23262B"), new Vector3(0, 0.005f, -0.004f));
        var mask = Look.Part(heads, "Head_Gasmask", PartShape.RoundedBox, new Vector3(0.16f, 0.12f, 0.08f), Metal, new Vector3(0, -0.04f, 0.1f));
        Look.Part(mask, "Filter", PartShape.Cylinder, new Vector3(0.08f, 0.05f, 0.08f), Boot, new Vector3(0, -0.04f, 0.04f), new Vector3(90, 0, 0));
        Look.Part(heads, "Head_Goggles", PartShape.RoundedBox, new Vector3(0.2f, 0.06f, 0.05f), Color.FromHex("#2F6E8E"), new Vector3(0, 0.03f, 0.105f));
        var headset = Look.Part(heads, "Head_Headset", PartShape.Cylinder, new Vector3(0.27f, 0.07f, 0.07f), Boot, new Vector3(0, 0.0f, 0), new Vector3(0, 0, 90));
        Look.Part(headset, "Mic", PartShape.Box, new Vector3(0.015f, 0.015f, 0.1f), Boot, new Vector3(0.0f, 0.12f, 0.06f));
        Look.Part(heads, "Head_Visor", PartShape.RoundedBox, new Vector3(0.22f, 0.07f, 0.06f), Color.FromHex("#D8A531"), new Vector3(0, 0.04f, 0.11f));
    }

    static void Arm(SceneObject chest, string side, float s)
    {
        var shoulder = Look.Node(chest, "UpperArm" + side, new Vector3(0.24f * s, 0.17f, 0));
        Look.Part(shoulder, "Shoulder" + side, PartShape.Sphere, new Vector3(0.13f), Uniform, Vector3.Zero);
        Look.Part(shoulder, "Sleeve" + side, PartShape.Capsule, new Vector3(0.1f, 0.28f, 0.1f), Uniform, new Vector3(0, -0.14f, 0));
        var fore = Look.Node(shoulder, "Forearm" + side, new Vector3(0, -0.28f, 0));
        Look.Part(fore, "Cuff" + side, PartShape.Capsule, new Vector3(0.09f, 0.26f, 0.09f), Uniform, new Vector3(0, -0.13f, 0));
        var hand = Look.Node(fore, "Hand" + side, new Vector3(0, -0.27f, 0));
        Look.Part(hand, "Glove" + side, PartShape.Sphere, new Vector3(0.085f, 0.1f, 0.085f), Boot, Vector3.Zero);
    }

    static void Leg(SceneObject hips, string side, float s)
    {
        var thigh = Look.Node(hips, "Thigh" + side, new Vector3(0.1f * s, -0.04f, 0));
        var cargo = Look.Part(thigh, "Leg_Cargo" + side, PartShape.Capsule, new Vector3(0.15f, 0.46f, 0.15f), Uniform, new Vector3(0, -0.22f, 0));
        Look.Part(cargo, "CargoPocket" + side, PartShape.RoundedBox, new Vector3(0.05f, 0.12f, 0.1f), UniformDark, new Vector3(0.07f * s, 0, 0));
        var shin = Look.Node(thigh, "Shin" + side, new Vector3(0, -0.45f, 0));
        Look.Part(shin, "Calf" + side, PartShape.Capsule, new Vector3(0.13f, 0.42f, 0.13f), Uniform, new Vector3(0, -0.2f, 0));
        Look.Part(shin, "Leg_Kneepads" + side, PartShape.RoundedBox, new Vector3(0.14f, 0.12f, 0.08f), Boot, new Vector3(0, -0.02f, 0.06f));
        Look.Part(shin, "Boot" + side, PartShape.RoundedBox, new Vector3(0.13f, 0.1f, 0.26f), Boot, new Vector3(0, -0.44f, 0.05f));
    }

    /// <summary>Shows the head and bags of a skin row and hides the other variants.</summary>
    public static void ShowSkin(SceneObject model, int idSkin)
    {
        var config = ConfigManager.HasInstance && ConfigManager.instance.IsLoaded ? ConfigManager.instance : null;
        var row = config?.configSkin.GetRecordByKeySearch(idSkin);
        Show(model, HeadNames, row?.head ?? "Head_Helmet");
        Show(model, BagLeftNames, row?.bagLeft ?? "BagLeft_Pouch");
        Show(model, BagRightNames, row?.bagRight ?? "BagRight_Pouch");
        Show(model, BagBodyNames, row?.bagBody ?? "BagBody_Pack");
        bool pads = (row?.leg ?? "Leg_Cargo") == "Leg_Kneepads";
        foreach (var s in new[] { "L", "R" }) model.Transform.FindDeep("Leg_Kneepads" + s)?.GameObject.SetActive(pads);
    }

    static void Show(SceneObject model, string[] names, string shown)
    {
        foreach (var n in names) model.Transform.FindDeep(n)?.GameObject.SetActive(n == shown);
    }
}
