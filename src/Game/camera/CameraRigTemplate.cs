/*
 * Builds the rig's object tree in code and gives CameraControl the framings it moves between.
 * Build makes a root that follows the soldier, a camera child that carries the shake and lens
 * effects, and an aim point beside it. BuildCrosshair works apart from the rig: it hangs a canvas
 * under a gun, where CameraControl searches for it when a sniper gun is taken up. PaintScope draws
 * a scope picture into a new sprite, while BuildCrosshair loads its picture from the ScopeSprite
 * path.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The combat camera rig and the guns' crosshairs.</summary>
public static class CameraRigTemplate
{
    public const string ScopeSprite = "UI/Scope";

    /// <summary>The field of view while leaning out: narrow enough that an enemy at the farthest cover spot stands about 50 px tall at 720 lines.</summary>
    public const float AimFieldOfView = 40f;

    /// <summary>The framings: over the right shoulder for side value 2, the left for 0; aiming comes closer.</summary>
    public static CameraState[] States() =>
    [
        new() { cameraStateType = CameraStateType.NORMAL, offset = new Vector3(0.55f, 1.75f, -3.1f), angle = new Vector3(10, 0, 0), FieldOfView = 60, speedFlow = 5 },
        new() { cameraStateType = CameraStateType.RIGHT_AIM, offset = new Vector3(0.75f, 1.95f, -2.4f), angle = new Vector3(2, 0, 0), FieldOfView = AimFieldOfView, speedFlow = 6 },
        new() { cameraStateType = CameraStateType.LEFT_AIM, offset = new Vector3(-0.75f, 1.95f, -2.4f), angle = new Vector3(2, 0, 0), FieldOfView = AimFieldOfView, speedFlow = 6 },
        new() { cameraStateType = CameraStateType.RIGHT_AIM_TO_LEFT, offset = new Vector3(1.25f, 1.8f, -2.3f), angle = new Vector3(2, 0, 0), FieldOfView = AimFieldOfView, speedFlow = 6 },
        new() { cameraStateType = CameraStateType.LEFT_AIM_TO_RIGHT, offset = new Vector3(-1.25f, 1.8f, -2.3f), angle = new Vector3(2, 0, 0), FieldOfView = AimFieldOfView, speedFlow = 6 },
        new() { cameraStateType = CameraStateType.NORMAL_RIGHT, offset = new Vector3(0.9f, 1.8f, -2.8f), angle = new Vector3(8, 0, 0), FieldOfView = 60, speedFlow = 5 },
        new() { cameraStateType = CameraStateType.NORMAL_LEFT, offset = new Vector3(-0.9f, 1.8f, -2.8f), angle = new Vector3(8, 0, 0), FieldOfView = 60, speedFlow = 5 },
    ];

    public static SceneObject Build()
    {
        var root = new SceneObject("CameraRig");
        var camObj = new SceneObject("Main Camera", root) { Tag = "MainCamera" };
        // Equals the NORMAL framing's offset, as the field of view below equals its 60, so the
        // view starts in place instead of easing there.
        camObj.Transform.LocalPosition = new Vector3(0.55f, 1.75f, -3.1f);
        camObj.AddComponent<Bulwark.Engine.Camera>(c => { c.FieldOfView = 60; c.FarClip = 400; });
        camObj.AddComponent<CameraEffectShake>();
        camObj.AddComponent<CameraBloodEffect>(b =>
        {
            b._bloodTexture = Resources.LoadSprite(LensPictures.Drops);
            b._bloodNormalMap = Resources.LoadSprite(LensPictures.Normals);
        });
        // The shake component must already be on the camera object, since this looks it up there.
        camObj.AddComponent<CameraShake>(c => c.CamerShakeAnimator = camObj.GetComponent<CameraEffectShake>());
        // CameraControl moves this point 20 units ahead of the camera in each LateUpdate, then
        // turns the root to face it.
        var aim = new SceneObject("Trans_Aim", root);
        root.AddComponent<InputManager>();
        root.AddComponent<TouchRotateCamera>();
        root.AddComponent<CameraControl>(c =>
        {
            // States() makes new objects on each call, so the sniper fields of view (2 and 65)
            // that CameraControl writes into the current framing stay within this rig. None has
            // the type SNIPER_AIM, so ChangeState with it would keep the current framing.
            c.cameraStates = States();
            c.currentState = c.cameraStates[0];
            c.cam = camObj.Transform;
            c.trans_Aim = aim.Transform;
        });
        return root;
    }

    /// <summary>A gun's crosshair: four ticks that spread, or (sniper) a small dot and the scope overlay.</summary>
    public static Crosshair BuildCrosshair(SceneObject gun, bool sniper)
    {
        var node = new SceneObject("Crosshair", gun);
        node.AddComponent<Canvas>(c => c.SortOrder = 5);
        node.AddComponent<UIRect>().Fill();
        var pieces = new List<UIRect>();
        var dirs = new List<Vector2>();
        var tick = new Color(1, 1, 1, 0.9f);
        if (sniper)
        {
            // CameraControl switches sniper pieces by index, 0 for this cross and 1 for the scope,
            // so keep this order.
            var cross = Piece(node, "Cross", new Vector2(8, 8), tick, 4);
            pieces.Add(cross); dirs.Add(Vector2.Zero);
            var scope = new SceneObject("Scope", node);
            var rect = scope.AddComponent<UIRect>().Fill();
            scope.AddComponent<Image>(i => { i.Sprite = Resources.LoadSprite(ScopeSprite); i.RaycastTarget = false; });
            // Hidden until CameraControl turns piece 1 on for aiming.
            scope.SetActive(false);
            pieces.Add(rect); dirs.Add(Vector2.Zero);
        }
        else
        {
            (string n, Vector2 d, Vector2 size)[] ticks =
                [("Up", new(0, -1), new(4, 14)), ("Down", new(0, 1), new(4, 14)), ("Left", new(-1, 0), new(14, 4)), ("Right", new(1, 0), new(14, 4))];
            // Each piece shares its index with its direction, so the two lists must grow together.
            // Up is -1 because screen y grows downwards.
            foreach (var (n, d, size) in ticks) { pieces.Add(Piece(node, n, size, tick, 2)); dirs.Add(d); }
            // Left out of both lists, so the dot is not among the pieces that spread.
            Piece(node, "Dot", new Vector2(4, 4), tick, 2);
        }
        return node.AddComponent<Crosshair>(c =>
        {
            c.trans = pieces.ToArray(); c.dirs = dirs.ToArray();
            c.disOrigin = sniper ? 0 : 12; c.disMax = sniper ? 0 : 70; c.rate = 14; c.speed = 8;
        });
    }

    static UIRect Piece(SceneObject parent, string name, Vector2 size, Color color, float radius)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        o.AddComponent<Image>(i => { i.Color = color; i.CornerRadius = radius; i.RaycastTarget = false; i.Outline = new Color(0, 0, 0, 0.6f); i.OutlineWidth = 1; });
        return r;
    }

    /// <summary>The scope overlay: black around a clear circle with fine cross hairs.</summary>
    public static Sprite PaintScope()
    {
        const int w = 640, h = 360;
        float cx = w / 2f, cy = h / 2f, r = h * 0.46f;
        var pix = new Sprite(w, h);
        var px = pix.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                int i = (y * w + x) * 4;
                // Black fades in over 3 pixels outside the circle: r is 165.6, so d = 167.1 gives
                // 0.5.
                float a = Math.Clamp((d - r) / 3f, 0f, 1f);
                // Only column 320 and row 180 pass, so the hairs are one pixel wide.
                bool line = d < r && ((MathF.Abs(x - cx) < 0.8f) || (MathF.Abs(y - cy) < 0.8f));
                // Beyond 55% of the radius (about 91 pixels) the hairs widen to five pixels.
                bool thick = d < r && d > r * 0.55f && ((MathF.Abs(x - cx) < 2.5f) || (MathF.Abs(y - cy) < 2.5f));
                // Darkens the last 8 pixels inside the rim, up to 0.6; d = 161.6 gives 0.3.
                float edge = d < r && d > r - 8 ? (d - (r - 8)) / 8f * 0.6f : 0f;
                px[i] = 0; px[i + 1] = 0; px[i + 2] = 0;
                // The strongest layer wins instead of adding up, so a hair crossing the dark rim
                // stays at 0.95.
                px[i + 3] = (byte)(255 * Math.Clamp(MathF.Max(MathF.Max(a, edge), line || thick ? 0.95f : 0f), 0, 1));
            }
        pix.MarkChanged();
        return pix;
    }
}
