using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Low-poly gun models along +Z, one silhouette per class, tinted per gun.</summary>
public static class GunModels
{
    static readonly Color Steel = Color.FromHex("#2F3337");
    static readonly Color SteelLight = Color.FromHex("#4A5057");
    static readonly Color Polymer = Color.FromHex("#23262A");
    static readonly Color Wood = Color.FromHex("#8A5A33");
    static readonly Color Glass = Color.FromHex("#5FA8D3");

    /// <summary>The class of each gun id (the gun table repeats assault, shotgun, sniper, machine gun).</summary>
    public static GunType ClassOf(int idGun) => (GunType)((idGun - 1) % 4 + 1);

    /// <summary>A per-gun accent so guns of one class still differ (furniture colour).</summary>
    public static Color Accent(int idGun) => ((idGun - 1) / 4) switch
    {
        0 => Color.FromHex("#6B5A3E"),
        1 => Color.FromHex("#4E5B3A"),
        2 => Color.FromHex("#3F4A5C"),
        _ => Color.FromHex("#A0812E"),
    };

    /// <summary>Builds the model under <paramref name="parent"/>; returns the muzzle point.</summary>
    public static (Transform muzzle, Transform grip, Transform support) Build(SceneObject parent, GunType type, Color accent)
    {
        var m = Look.Node(parent, "GunModel", Vector3.Zero);
        m.Layer = parent.Layer;
        Vector3 muzzle, grip = new(0, -0.07f, -0.08f), support;
        switch (type)
        {
            case GunType.Shotgun:
                Look.Part(m, "Receiver", PartShape.RoundedBox, new Vector3(0.07f, 0.09f, 0.3f), Steel, new Vector3(0, 0, 0));
                Look.Part(m, "Barrel", PartShape.Cylinder, new Vector3(0.05f, 0.55f, 0.05f), SteelLight, new Vector3(0, 0.02f, 0.42f), new Vector3(90, 0, 0));
                Look.Part(m, "Tube", PartShape.Cylinder, new Vector3(0.045f, 0.45f, 0.045f), Steel, new Vector3(0, -0.035f, 0.37f), new Vector3(90, 0, 0));
                Look.Part(m, "Pump", PartShape.RoundedBox, new Vector3(0.075f, 0.07f, 0.18f), Wood, new Vector3(0, -0.04f, 0.33f));
                Look.Part(m, "Stock", PartShape.RoundedBox, new Vector3(0.06f, 0.12f, 0.3f), Wood, new Vector3(0, -0.04f, -0.28f), new Vector3(-8, 0, 0));
                Look.Part(m, "Grip", PartShape.RoundedBox, new Vector3(0.05f, 0.11f, 0.06f), Wood, new Vector3(0, -0.08f, -0.08f), new Vector3(20, 0, 0));
                muzzle = new Vector3(0, 0.02f, 0.7f); support = new Vector3(0, -0.05f, 0.33f);
                break;
            case GunType.Sniper:
                Look.Part(m, "Receiver", PartShape.RoundedBox, new Vector3(0.06f, 0.08f, 0.34f), Steel, Vector3.Zero);
                Look.Part(m, "Barrel", PartShape.Cylinder, new Vector3(0.03f, 0.8f, 0.03f), SteelLight, new Vector3(0, 0.01f, 0.56f), new Vector3(90, 0, 0));
                Look.Part(m, "MuzzleBrake", PartShape.Box, new Vector3(0.05f, 0.04f, 0.07f), Steel, new Vector3(0, 0.01f, 0.96f));
                var scope = Look.Part(m, "Scope", PartShape.Cylinder, new Vector3(0.055f, 0.34f, 0.055f), Polymer, new Vector3(0, 0.1f, 0.02f), new Vector3(90, 0, 0));
                Look.Part(scope, "Lens", PartShape.Cylinder, new Vector3(0.07f, 0.02f, 0.07f), Glass, new Vector3(0, 0.17f, 0), emissive: true);
                Look.Part(m, "ScopeMount", PartShape.Box, new Vector3(0.03f, 0.05f, 0.12f), Steel, new Vector3(0, 0.055f, 0.02f));
                Look.Part(m, "Stock", PartShape.RoundedBox, new Vector3(0.06f, 0.14f, 0.36f), accent, new Vector3(0, -0.03f, -0.33f));
                Look.Part(m, "Cheek", PartShape.RoundedBox, new Vector3(0.055f, 0.04f, 0.16f), accent, new Vector3(0, 0.055f, -0.3f));
                Look.Part(m, "Grip", PartShape.RoundedBox, new Vector3(0.045f, 0.1f, 0.05f), Polymer, new Vector3(0, -0.08f, -0.09f), new Vector3(20, 0, 0));
                Look.Part(m, "BipodL", PartShape.Cylinder, new Vector3(0.015f, 0.2f, 0.015f), Steel, new Vector3(-0.04f, -0.09f, 0.55f), new Vector3(-25, 0, 20));
                Look.Part(m, "BipodR", PartShape.Cylinder, new Vector3(0.015f, 0.2f, 0.015f), Steel, new Vector3(0.04f, -0.09f, 0.55f), new Vector3(-25, 0, -20));
                Look.Part(m, "Magazine", PartShape.Box, new Vector3(0.04f, 0.07f, 0.08f), Polymer, new Vector3(0, -0.07f, 0.06f));
                muzzle = new Vector3(0, 0.01f, 1.0f); support = new Vector3(0, -0.04f, 0.25f);
                break;
            case GunType.Machine:
                Look.Part(m, "Receiver", PartShape.RoundedBox, new Vector3(0.11f, 0.13f, 0.42f), Steel, Vector3.Zero);
                Look.Part(m, "Shroud", PartShape.Cylinder, new Vector3(0.07f, 0.4f, 0.07f), SteelLight, new Vector3(0, 0.02f, 0.42f), new Vector3(90, 0, 0));
                Look.Part(m, "Barrel", PartShape.Cylinder, new Vector3(0.035f, 0.3f, 0.035f), Steel, new Vector3(0, 0.02f, 0.72f), new Vector3(90, 0, 0));
                Look.Part(m, "Box", PartShape.RoundedBox, new Vector3(0.1f, 0.14f, 0.14f), accent, new Vector3(-0.09f, -0.1f, 0.05f));
                Look.Part(m, "Belt", PartShape.Box, new Vector3(0.05f, 0.02f, 0.1f), Color.FromHex("#C9A23B"), new Vector3(-0.03f, -0.02f, 0.05f));
                Look.Part(m, "Handle", PartShape.RoundedBox, new Vector3(0.03f, 0.06f, 0.14f), Polymer, new Vector3(0, 0.1f, 0.05f));
                Look.Part(m, "Stock", PartShape.RoundedBox, new Vector3(0.08f, 0.13f, 0.26f), Polymer, new Vector3(0, -0.02f, -0.33f));
                Look.Part(m, "Grip", PartShape.RoundedBox, new Vector3(0.05f, 0.11f, 0.06f), Polymer, new Vector3(0, -0.1f, -0.1f), new Vector3(20, 0, 0));
                Look.Part(m, "BipodL", PartShape.Cylinder, new Vector3(0.018f, 0.22f, 0.018f), Steel, new Vector3(-0.05f, -0.09f, 0.6f), new Vector3(-20, 0, 18));
                Look.Part(m, "BipodR", PartShape.Cylinder, new Vector3(0.018f, 0.22f, 0.018f), Steel, new Vector3(0.05f, -0.09f, 0.6f), new Vector3(-20, 0, -18));
                muzzle = new Vector3(0, 0.02f, 0.88f); support = new Vector3(0, -0.04f, 0.3f); grip = new Vector3(0, -0.09f, -0.1f);
                break;
            default:
                Look.Part(m, "Receiver", PartShape.RoundedBox, new Vector3(0.07f, 0.11f, 0.36f), Steel, Vector3.Zero);
                Look.Part(m, "Handguard", PartShape.RoundedBox, new Vector3(0.065f, 0.08f, 0.22f), accent, new Vector3(0, 0.005f, 0.28f));
                Look.Part(m, "Barrel", PartShape.Cylinder, new Vector3(0.025f, 0.2f, 0.025f), SteelLight, new Vector3(0, 0.02f, 0.48f), new Vector3(90, 0, 0));
                Look.Part(m, "Magazine", PartShape.RoundedBox, new Vector3(0.045f, 0.17f, 0.07f), Polymer, new Vector3(0, -0.11f, 0.08f), new Vector3(-15, 0, 0));
                Look.Part(m, "Sight", PartShape.RoundedBox, new Vector3(0.03f, 0.05f, 0.08f), Polymer, new Vector3(0, 0.08f, 0.02f));
                Look.Part(m, "Stock", PartShape.RoundedBox, new Vector3(0.055f, 0.11f, 0.24f), accent, new Vector3(0, -0.03f, -0.29f));
                Look.Part(m, "Grip", PartShape.RoundedBox, new Vector3(0.045f, 0.1f, 0.05f), Polymer, new Vector3(0, -0.08f, -0.08f), new Vector3(20, 0, 0));
                muzzle = new Vector3(0, 0.02f, 0.59f); support = new Vector3(0, -0.04f, 0.27f);
                break;
        }
        var muzzleT = Look.Node(m, "Muzzle", muzzle);
        var gripT = Look.Node(m, "GripPoint", grip);
        var supportT = Look.Node(m, "SupportHand", support);
        Look.SetLayerRecursive(m, parent.Layer);
        return (muzzleT.Transform, gripT.Transform, supportT.Transform);
    }

    /// <summary>A side-view silhouette of the class for the HUD and the shop.</summary>
    public static Sprite Icon(GunType type, Color accent)
    {
        var p = new PixelPainter(192, 96);
        p.Clear(Color.Clear);
        var body = Color.FromHex("#E8ECF2");
        var acc = Color.Lerp(accent, Color.White, 0.35f);
        switch (type)
        {
            case GunType.Shotgun:
                p.RoundedRect(10, 30, 48, 20, 6, acc); p.Rect(58, 34, 30, 18, body); p.Rect(88, 34, 96, 7, body);
                p.Rect(90, 43, 70, 6, body); p.RoundedRect(110, 42, 34, 10, 3, acc); p.RoundedRect(62, 50, 12, 22, 3, acc);
                break;
            case GunType.Sniper:
                p.RoundedRect(4, 36, 56, 18, 5, acc); p.Rect(60, 38, 50, 12, body); p.Rect(110, 41, 80, 4, body);
                p.RoundedRect(64, 22, 46, 10, 4, body); p.Rect(82, 31, 6, 7, body); p.RoundedRect(72, 48, 10, 20, 3, body);
                p.Rect(130, 46, 3, 26, body); p.Rect(138, 46, 3, 26, body);
                break;
            case GunType.Machine:
                p.RoundedRect(8, 34, 36, 20, 5, body); p.Rect(44, 30, 62, 24, body); p.Rect(106, 36, 56, 10, body); p.Rect(162, 38, 26, 6, body);
                p.RoundedRect(56, 54, 30, 24, 4, acc); p.RoundedRect(60, 22, 30, 8, 3, body); p.RoundedRect(46, 52, 10, 20, 3, body);
                p.Rect(140, 46, 3, 24, body); p.Rect(148, 46, 3, 24, body);
                break;
            default:
                p.RoundedRect(14, 34, 38, 18, 5, acc); p.Rect(52, 32, 54, 20, body); p.RoundedRect(106, 34, 44, 14, 4, acc);
                p.Rect(150, 38, 34, 6, body); p.RoundedRect(80, 50, 14, 30, 4, body); p.RoundedRect(58, 50, 10, 20, 3, body);
                p.Rect(70, 24, 18, 8, body);
                break;
        }
        return p.ToSprite();
    }
}
