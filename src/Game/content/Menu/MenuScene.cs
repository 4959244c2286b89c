using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Where the menu scene's camera stands and looks; the window host frames the stage with it.</summary>
public class MenuStage : Component
{
    public Vector3 cameraPosition = new(0.5f, 1.5f, 5.4f);
    public Vector3 cameraTarget = new(0.5f, 0.95f, 0f);
    public float fieldOfView = 40f;
}

/// <summary>
/// The contents of the menu scene "Buffer": the menu hub and the posed, lit soldier on a small round stage,
/// dressed from the saved profile and holding the equipped guns.
/// </summary>
public static class MenuScene
{
    public const string SceneName = "Buffer";

    /// <summary>Builds the scene's objects (the scene definition's builder).</summary>
    public static void Build(Scene scene)
    {
        new SceneObject(nameof(BufferObjectControl)).AddComponent<BufferObjectControl>();

        var stage = new SceneObject("MenuStage");
        var view = stage.AddComponent<MenuStage>();
        stage.AddComponent<MapLighting>(l => l.theme = Theme);
        var eye = new SceneObject("MenuCamera", stage);
        eye.Transform.Position = view.cameraPosition;
        eye.Transform.LookAt(view.cameraTarget);
        eye.AddComponent<Camera>(c => { c.FieldOfView = view.fieldOfView; c.NearClip = 0.05f; c.FarClip = 60f; });
        Look.Part(stage, "Floor", PartShape.Cylinder, new Vector3(14f, 0.02f, 14f), Color.FromHex("#2A3447"), new Vector3(0, -0.02f, 0));
        Look.Part(stage, "Plinth", PartShape.Cylinder, new Vector3(2.2f, 0.14f, 2.2f), Color.FromHex("#4A5874"), new Vector3(0, 0.07f, 0));
        Look.Part(stage, "PlinthRim", PartShape.Cylinder, new Vector3(2.35f, 0.06f, 2.35f), Color.FromHex("#F5A43A"), new Vector3(0, 0.02f, 0));
        // a low wall of sandbags and a crate behind the soldier set the tone without drawing the eye
        for (int i = 0; i < 7; i++)
            Look.Part(stage, "Sandbag_" + i, PartShape.RoundedBox, new Vector3(0.62f, 0.26f, 0.36f), Color.FromHex("#8C7B58"),
                new Vector3(-1.9f + i * 0.6f, 0.13f + (i % 2) * 0.02f, -1.9f), new Vector3(0, (i % 3 - 1) * 6f, 0));
        Look.Part(stage, "Crate", PartShape.RoundedBox, new Vector3(0.8f, 0.8f, 0.8f), Color.FromHex("#7A5A36"), new Vector3(2.1f, 0.4f, -1.4f), new Vector3(0, 20, 0));
        Look.Part(stage, "CrateLid", PartShape.Box, new Vector3(0.84f, 0.06f, 0.84f), Color.FromHex("#5E4428"), new Vector3(2.1f, 0.82f, -1.4f), new Vector3(0, 20, 0));

        BuildAvatar(stage);
    }

    static readonly MapTheme Theme = new(
        BattleLayers.TagConcrete, Color.FromHex("#2A3447"), Color.FromHex("#222B3B"),
        Color.FromHex("#1B2536"), Color.FromHex("#3C4C6E"), Color.FromHex("#2A3550"), 8f, 40f,
        Color.FromHex("#FFE2B8"), new Vector3(-0.45f, -0.75f, -0.5f), Color.FromHex("#6D7C9C"),
        Color.FromHex("#8C7B58"), Color.FromHex("#5E4428"), Color.FromHex("#F5A43A"));

    /// <summary>The avatar: the mission soldier's model on the stage with the menu's control, animation binding and skin.</summary>
    public static BufferPlayerControl BuildAvatar(SceneObject parent)
    {
        var root = new SceneObject("BufferPlayer", parent);
        root.Transform.LocalPosition = new Vector3(0, 0.14f, 0);
        root.Transform.LocalEulerAngles = new Vector3(0, -38f, 0);
        var model = SoldierModel.Build(root);
        FighterLight.Outline(model);
        var rig = model.AddComponent<SoldierRig>(r => r.Bind(model.Transform));
        var (anim, _, leftHand) = SoldierAnimation.Attach(root, rig, SoldierAnimation.Menu);
        var ik = root.AddComponent<IKControl>(i => { i.animator = anim; i.leftHand = leftHand; });
        model.AddComponent<PlayerSkin>();
        var control = root.AddComponent<BufferPlayerControl>(c =>
        {
            c.anchorWeapon_1 = rig.gunAction;
            c.anchorWeapon_2 = rig.back;
        });
        var binding = root.AddComponent<BufferPlayerDataBinding>(b => { b.anim = anim; b.ikControl = ik; b.control = control; });
        control.bufferDataBinding = binding;
        return control;
    }
}
