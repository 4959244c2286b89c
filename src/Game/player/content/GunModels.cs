/*
 * Turns a gun id into a 3D model or a rendered portrait, and a class with an accent colour into a
 * flat icon. Design is the common source of the first two: it splits the id into class and tier
 * and fills a GunDesign, a list of parts plus muzzle and hand points, without touching the scene.
 * Build walks that list to create scene objects and Portrait walks it to multiply matrices, so a
 * change in Design shows in both. Both walks look parents up in an array filled in list order, so
 * a parent part must be added before its children. Icon paints its own shapes and must be edited
 * separately.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Low-poly gun models along +Z: one frame per class, and per gun its own sight, magazine, stock and colours.</summary>
public static class GunModels
{
    /// <summary>
    /// These colours are shared by the frames of all classes, so changing one recolours every gun
    /// that uses it. What should differ from gun to gun takes its colour from Accent instead.
    /// </summary>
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

    /// <summary>One part of a gun: a shape of a size and colour placed in the gun's space (or its parent part's).</summary>
    public readonly record struct GunPart(string Name, PartShape Shape, Vector3 Size, Color Color, Vector3 Position,
        Vector3 Euler = default, int Parent = -1, bool Emissive = false);

    /// <summary>What a gun is made of, and where the muzzle and the two hands go.</summary>
    public sealed class GunDesign
    {
        /// <summary>
        /// Order matters: GunPart.Parent is an index into this list, so inserting or removing a
        /// part by hand shifts the indices that later children hold.
        /// </summary>
        public readonly List<GunPart> Parts = new();
        /// <summary>
        /// Points in the gun's own space. Grip starts with a value that suits most frames and only
        /// the machine gun replaces it; Muzzle and Support start at zero, so each frame in Design
        /// has to set them.
        /// </summary>
        public Vector3 Muzzle, Grip = new(0, -0.07f, -0.08f), Support;

        /// <summary>
        /// Appends a part and returns its index, which a caller keeps only to hang children on it.
        /// With a parent given, pos and euler are read in that part's space, as with the sniper's
        /// lens on its scope.
        /// </summary>
        public int Add(string name, PartShape shape, Vector3 size, Color color, Vector3 pos, Vector3 euler = default, int parent = -1, bool emissive = false)
        {
            Parts.Add(new GunPart(name, shape, size, color, pos, euler, parent, emissive));
            return Parts.Count - 1;
        }
    }

    /// <summary>The design of gun <paramref name="idGun"/>: its class's frame, and per gun (the tier within the
    /// class) its own sight, magazine, stock and furniture colour, so every gun reads as its own.</summary>
    public static GunDesign Design(int idGun)
    {
        // The id is read as a row and a column: the remainder by 4 picks the class, the quotient
        // the tier. Gun 10 gives 9 % 4 + 1 = 2, a shotgun, and 9 / 4 = 2, its third tier.
        var type = ClassOf(idGun);
        // The outer % 4 keeps the tier within 0 to 3, the values the frames below test for. Accent
        // doesn't wrap this way: its last colour serves every id from 13 up.
        int tier = ((idGun - 1) / 4) % 4;
        var accent = Accent(idGun);
        var d = new GunDesign();
        switch (type)
        {
            case GunType.Shotgun:
                d.Add("Receiver", PartShape.RoundedBox, new Vector3(0.07f, 0.09f, 0.3f), Steel, Vector3.Zero);
                // A cylinder's length is the Y of its size, so 90 degrees about X lays it along
                // the gun. This one is 0.55 long and centred at 0.42, so it ends at 0.695, just
                // short of the muzzle point at 0.7. Changing the length or the centre means moving
                // Muzzle as well.
                d.Add("Barrel", PartShape.Cylinder, new Vector3(0.05f, 0.55f, 0.05f), SteelLight, new Vector3(0, 0.02f, 0.42f), new Vector3(90, 0, 0));
                // Only the two upper tiers carry a box magazine: tier 2 a tall narrow one, tier 3
                // a shorter one that is longer front to back. The lower tiers show just the tube
                // under the barrel.
                if (tier >= 2)
                    d.Add("Magazine", PartShape.RoundedBox, new Vector3(0.06f, tier == 3 ? 0.1f : 0.15f, tier == 3 ? 0.14f : 0.08f), Polymer, new Vector3(0, -0.1f, 0.06f));
                d.Add("Tube", PartShape.Cylinder, new Vector3(0.045f, 0.45f, 0.045f), Steel, new Vector3(0, -0.035f, 0.37f), new Vector3(90, 0, 0));
                d.Add("Pump", PartShape.RoundedBox, new Vector3(0.075f, 0.07f, 0.18f), tier == 0 ? Wood : accent, new Vector3(0, -0.04f, 0.33f));
                d.Add("Stock", PartShape.RoundedBox, new Vector3(0.06f, 0.12f, 0.3f), tier == 0 ? Wood : tier == 1 ? Polymer : accent, new Vector3(0, -0.04f, -0.28f), new Vector3(-8, 0, 0));
                d.Add("Grip", PartShape.RoundedBox, new Vector3(0.05f, 0.11f, 0.06f), tier == 0 ? Wood : Polymer, new Vector3(0, -0.08f, -0.08f), new Vector3(20, 0, 0));
                if (tier >= 1) d.Add("Rail", PartShape.Box, new Vector3(0.03f, 0.015f, 0.26f), Steel, new Vector3(0, 0.055f, 0.02f));
                // Maps tiers to sight kinds: tier 1 gets the ghost ring, tier 3 the red dot, tiers
                // 0 and 2 the iron block. The sight sits at 0.065, above the rail that tiers 1 and
                // up have at 0.055.
                Sight(d, tier == 1 ? 0 : tier == 3 ? 1 : -1, new Vector3(0, 0.065f, 0.0f));
                d.Muzzle = new Vector3(0, 0.02f, 0.7f); d.Support = new Vector3(0, -0.05f, 0.33f);
                break;
            case GunType.Sniper:
                d.Add("Receiver", PartShape.RoundedBox, new Vector3(0.06f, 0.08f, 0.34f), Steel, Vector3.Zero);
                d.Add("Barrel", PartShape.Cylinder, new Vector3(0.03f, 0.8f, 0.03f), SteelLight, new Vector3(0, 0.01f, 0.56f), new Vector3(90, 0, 0));
                // The barrel ends at 0.56 + 0.4 = 0.96, and one of two devices covers that end.
                // The suppressor reaches 0.95 + 0.1 = 1.05 and the brake 0.96 + 0.035 = 0.995,
                // which is why Muzzle below depends on the same tier test.
                if (tier == 2) d.Add("Suppressor", PartShape.Cylinder, new Vector3(0.055f, 0.2f, 0.055f), Polymer, new Vector3(0, 0.01f, 0.95f), new Vector3(90, 0, 0));
                else d.Add("MuzzleBrake", PartShape.Box, new Vector3(0.05f, 0.04f, 0.07f), Steel, new Vector3(0, 0.01f, 0.96f));
                float scopeLen = tier >= 1 ? 0.4f : 0.34f, scopeR = tier == 3 ? 0.07f : 0.055f;
                // The index is kept because the lens and the objective are placed in the scope's
                // space. The scope is turned 90 degrees about X, so its own Y runs along the gun,
                // and their offsets along the tube are written as Y.
                int scope = d.Add("Scope", PartShape.Cylinder, new Vector3(scopeR, scopeLen, scopeR), Polymer, new Vector3(0, 0.1f, 0.02f), new Vector3(90, 0, 0));
                // Half the scope's length puts the lens at the end of the tube, and being derived
                // it follows when scopeLen changes. For a 0.4 scope it sits at 0.2. It is 0.02
                // thick, so 0.01 of it stands clear of the tube.
                d.Add("Lens", PartShape.Cylinder, new Vector3(scopeR * 1.3f, 0.02f, scopeR * 1.3f), Glass, new Vector3(0, scopeLen / 2, 0), parent: scope, emissive: true);
                // The bell is 0.08 long and is moved back by half of that, so its face is flush
                // with the tube's end: 0.2 - 0.04 + 0.04 = 0.2. It is wider than the lens, 1.45
                // against 1.3 times the scope, and so frames it.
                if (tier >= 1) d.Add("Objective", PartShape.Cylinder, new Vector3(scopeR * 1.45f, 0.08f, scopeR * 1.45f), Polymer, new Vector3(0, scopeLen / 2 - 0.04f, 0), parent: scope);
                d.Add("ScopeMount", PartShape.Box, new Vector3(0.03f, 0.05f, 0.12f), Steel, new Vector3(0, 0.055f, 0.02f));
                d.Add("Stock", PartShape.RoundedBox, new Vector3(0.06f, tier == 3 ? 0.16f : 0.14f, 0.36f), accent, new Vector3(0, -0.03f, -0.33f));
                d.Add("Cheek", PartShape.RoundedBox, new Vector3(0.055f, 0.04f, 0.16f), tier == 0 ? accent : Polymer, new Vector3(0, 0.055f, -0.3f));
                d.Add("Grip", PartShape.RoundedBox, new Vector3(0.045f, 0.1f, 0.05f), Polymer, new Vector3(0, -0.08f, -0.09f), new Vector3(20, 0, 0));
                d.Add("BipodL", PartShape.Cylinder, new Vector3(0.015f, 0.2f, 0.015f), Steel, new Vector3(-0.04f, -0.09f, 0.55f), new Vector3(-25, 0, 20));
                d.Add("BipodR", PartShape.Cylinder, new Vector3(0.015f, 0.2f, 0.015f), Steel, new Vector3(0.04f, -0.09f, 0.55f), new Vector3(-25, 0, -20));
                // Height and position change together to keep the top at -0.035, just inside the
                // receiver: -0.085 + 0.05 and -0.07 + 0.035 give the same. Changing one without
                // the other opens a gap or sinks the magazine deeper.
                d.Add("Magazine", PartShape.Box, new Vector3(0.04f, tier >= 2 ? 0.1f : 0.07f, 0.08f), Polymer, new Vector3(0, tier >= 2 ? -0.085f : -0.07f, 0.06f));
                d.Muzzle = new Vector3(0, 0.01f, tier == 2 ? 1.05f : 1.0f); d.Support = new Vector3(0, -0.04f, 0.25f);
                break;
            case GunType.Machine:
                d.Add("Receiver", PartShape.RoundedBox, new Vector3(0.11f, 0.13f, 0.42f), Steel, Vector3.Zero);
                d.Add("Shroud", PartShape.Cylinder, new Vector3(0.07f, 0.4f, 0.07f), tier == 3 ? Polymer : SteelLight, new Vector3(0, 0.02f, 0.42f), new Vector3(90, 0, 0));
                // Three rings around the shroud at 0.3, 0.4 and 0.5. The shroud spans 0.22 to
                // 0.62, and the rings show because they are 0.085 wide against its 0.07.
                if (tier == 3)
                    for (int i = 0; i < 3; i++)
                        d.Add("Fin" + i, PartShape.Cylinder, new Vector3(0.085f, 0.03f, 0.085f), SteelLight, new Vector3(0, 0.02f, 0.3f + i * 0.1f), new Vector3(90, 0, 0));
                d.Add("Barrel", PartShape.Cylinder, new Vector3(0.035f, 0.3f, 0.035f), Steel, new Vector3(0, 0.02f, 0.72f), new Vector3(90, 0, 0));
                // The turn about Z lays the drum's axis across the gun, so its round face is seen
                // from the side. The other tiers hang an ammunition box off to the -X side
                // instead.
                if (tier == 2) d.Add("Drum", PartShape.Cylinder, new Vector3(0.17f, 0.09f, 0.17f), accent, new Vector3(-0.02f, -0.13f, 0.05f), new Vector3(0, 0, 90));
                else d.Add("Box", PartShape.RoundedBox, new Vector3(0.1f, 0.14f, 0.14f), accent, new Vector3(-0.09f, -0.1f, 0.05f));
                d.Add("Belt", PartShape.Box, new Vector3(0.05f, 0.02f, 0.1f), Color.FromHex("#C9A23B"), new Vector3(-0.03f, -0.02f, 0.05f));
                // The taller handle of tier 1 is also placed higher, so both versions start at
                // 0.07: 0.115 - 0.045 and 0.1 - 0.03.
                d.Add("Handle", PartShape.RoundedBox, new Vector3(0.03f, tier == 1 ? 0.09f : 0.06f, 0.14f), Polymer, new Vector3(0, tier == 1 ? 0.115f : 0.1f, 0.05f));
                d.Add("Stock", PartShape.RoundedBox, new Vector3(0.08f, 0.13f, 0.26f), tier == 0 ? Polymer : accent, new Vector3(0, -0.02f, -0.33f));
                d.Add("Grip", PartShape.RoundedBox, new Vector3(0.05f, 0.11f, 0.06f), Polymer, new Vector3(0, -0.1f, -0.1f), new Vector3(20, 0, 0));
                d.Add("BipodL", PartShape.Cylinder, new Vector3(0.018f, 0.22f, 0.018f), Steel, new Vector3(-0.05f, -0.09f, 0.6f), new Vector3(-20, 0, 18));
                d.Add("BipodR", PartShape.Cylinder, new Vector3(0.018f, 0.22f, 0.018f), Steel, new Vector3(0.05f, -0.09f, 0.6f), new Vector3(-20, 0, -18));
                Sight(d, tier == 1 ? 1 : tier == 3 ? 2 : -1, new Vector3(0, 0.075f, -0.12f));
                // This receiver is deeper than the others and its grip part sits lower and further
                // back, so the hand point is moved to match instead of keeping GunDesign's
                // starting value.
                d.Muzzle = new Vector3(0, 0.02f, 0.88f); d.Support = new Vector3(0, -0.04f, 0.3f); d.Grip = new Vector3(0, -0.09f, -0.1f);
                break;
            // The assault frame, which also catches any class value without a case of its own.
            default:
                d.Add("Receiver", PartShape.RoundedBox, new Vector3(0.07f, 0.11f, 0.36f), Steel, Vector3.Zero);
                d.Add("Handguard", PartShape.RoundedBox, new Vector3(0.065f, 0.08f, 0.22f), accent, new Vector3(0, 0.005f, 0.28f));
                d.Add("Barrel", PartShape.Cylinder, new Vector3(0.025f, 0.2f, 0.025f), SteelLight, new Vector3(0, 0.02f, 0.48f), new Vector3(90, 0, 0));
                // The upper tiers lengthen the gun: the device ends at 0.6 + 0.03 = 0.63 where the
                // bare barrel ends at 0.58. Muzzle below uses the same tier test, giving 0.64 or
                // 0.59.
                if (tier >= 2) d.Add("MuzzleDevice", PartShape.Cylinder, new Vector3(0.04f, 0.06f, 0.04f), Steel, new Vector3(0, 0.02f, 0.6f), new Vector3(90, 0, 0));
                if (tier == 3) d.Add("Drum", PartShape.Cylinder, new Vector3(0.13f, 0.06f, 0.13f), Polymer, new Vector3(0, -0.12f, 0.07f), new Vector3(0, 0, 90));
                else d.Add("Magazine", PartShape.RoundedBox, new Vector3(0.045f, 0.17f, 0.07f), Polymer, new Vector3(0, -0.11f, 0.08f), new Vector3(tier == 1 ? 0 : -15, 0, 0));
                if (tier == 2) d.Add("Foregrip", PartShape.RoundedBox, new Vector3(0.035f, 0.09f, 0.04f), Polymer, new Vector3(0, -0.07f, 0.3f));
                // Here the sight kind follows the tier directly: tier 0 gives -1, the iron block,
                // and tiers 1 to 3 give the ghost ring, the red dot and the holographic box.
                Sight(d, tier - 1, new Vector3(0, 0.07f, 0.02f));
                d.Add("Stock", PartShape.RoundedBox, new Vector3(0.055f, tier == 1 ? 0.08f : 0.11f, tier == 1 ? 0.28f : 0.24f), accent, new Vector3(0, -0.03f, -0.29f));
                d.Add("Grip", PartShape.RoundedBox, new Vector3(0.045f, 0.1f, 0.05f), Polymer, new Vector3(0, -0.08f, -0.08f), new Vector3(20, 0, 0));
                d.Muzzle = new Vector3(0, 0.02f, tier >= 2 ? 0.64f : 0.59f); d.Support = new Vector3(0, -0.04f, 0.27f);
                break;
        }
        return d;
    }

    // -1 iron sight block, 0 ghost ring, 1 red dot, 2 holographic box
    static void Sight(GunDesign d, int kind, Vector3 at)
    {
        // Each kind adds a part named "Sight" placed relative to the mounting point, so the caller
        // only has to know the height of its frame. Any number without a case becomes the iron
        // block.
        switch (kind)
        {
            case 0:
                d.Add("Sight", PartShape.Cylinder, new Vector3(0.035f, 0.015f, 0.035f), Steel, at + new Vector3(0, 0.01f, 0), new Vector3(90, 0, 0));
                break;
            case 1:
                d.Add("Sight", PartShape.RoundedBox, new Vector3(0.035f, 0.045f, 0.07f), Polymer, at + new Vector3(0, 0.015f, 0));
                // The glass sits on the back face, on the shooter's side. The housing is 0.07
                // deep, so that face is at -0.035; centring the glass at -0.036 lets it stand out
                // slightly instead of being hidden inside. The holographic box does the same with
                // -0.05 and -0.051.
                d.Add("SightGlass", PartShape.Box, new Vector3(0.025f, 0.03f, 0.005f), new Color(1f, 0.3f, 0.25f), at + new Vector3(0, 0.02f, -0.036f), emissive: true);
                break;
            case 2:
                d.Add("Sight", PartShape.RoundedBox, new Vector3(0.05f, 0.055f, 0.1f), Polymer, at + new Vector3(0, 0.02f, 0));
                d.Add("SightGlass", PartShape.Box, new Vector3(0.04f, 0.04f, 0.005f), Glass, at + new Vector3(0, 0.025f, -0.051f), emissive: true);
                break;
            default:
                d.Add("Sight", PartShape.RoundedBox, new Vector3(0.03f, 0.05f, 0.08f), Polymer, at);
                break;
        }
    }

    /// <summary>Builds gun <paramref name="idGun"/> under <paramref name="parent"/>; returns the muzzle and hand points.</summary>
    public static (Transform muzzle, Transform grip, Transform support) Build(SceneObject parent, int idGun)
    {
        // Runs Design afresh on each call, so the list belongs to this call alone.
        var design = Design(idGun);
        var m = Look.Node(parent, "GunModel", Vector3.Zero);
        // Set before the parts are made, because Look.Part copies the layer of the object it is
        // added to.
        m.Layer = parent.Layer;
        var made = new SceneObject[design.Parts.Count];
        for (int i = 0; i < design.Parts.Count; i++)
        {
            var p = design.Parts[i];
            // Parts without a parent hang on the model node. The others find theirs in made, which
            // holds only the parts already built in this loop.
            var under = p.Parent >= 0 ? made[p.Parent] : m;
            // Sizes go into the mesh and not into a node scale, so a child part such as the lens
            // isn't stretched by its parent's size. A zero rotation is passed as null, which
            // leaves the new node unturned.
            made[i] = Look.Part(under, p.Name, p.Shape, p.Size, p.Color, p.Position, p.Euler == default ? null : p.Euler, p.Emissive);
        }
        // The three points hang on the model node and not on a part, since the design gives them
        // in gun space; under the turned barrel the muzzle point would be rotated with it.
        var muzzleT = Look.Node(m, "Muzzle", design.Muzzle);
        var gripT = Look.Node(m, "GripPoint", design.Grip);
        var supportT = Look.Node(m, "SupportHand", design.Support);
        // Look.Node doesn't copy the layer, so the three points made last still need it.
        Look.SetLayerRecursive(m, parent.Layer);
        return (muzzleT.Transform, gripT.Transform, supportT.Transform);
    }

    /// <summary>
    /// The shop's and the loadout's picture of gun <paramref name="idGun"/>: the mission model itself, lit and
    /// seen from its left side a little from above, muzzle to the right.
    /// </summary>
    public static Sprite Portrait(int idGun, int width, int height)
    {
        // Uses the same design as Build but creates no scene objects: each part becomes a shared
        // mesh from Look plus a matrix.
        var design = Design(idGun);
        var parts = new List<PortraitPart>(design.Parts.Count);
        var local = new Matrix4x4[design.Parts.Count];
        for (int i = 0; i < design.Parts.Count; i++)
        {
            var p = design.Parts[i];
            var rot = p.Euler == default ? Quaternion.Identity : MathUtil.FromEuler(p.Euler);
            // System.Numerics multiplies row vectors, so the left factor applies first: the part
            // is turned about its own centre, then moved into place. Swapped, the rotation would
            // swing the part around the gun's origin.
            local[i] = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(p.Position);
            // Appends the parent's finished matrix, which already includes any parent of its own.
            // It has to stay after the part's own transform, and it relies on the parent having a
            // lower index.
            if (p.Parent >= 0) local[i] *= local[p.Parent];
            parts.Add(new PortraitPart(Look.MeshOf(p.Shape, p.Size), local[i], p.Color, p.Emissive));
        }
        // The picture's right is almost the gun's +Z, which puts the muzzle on that side; the
        // small X share turns the gun a little so it isn't a flat profile.
        var right = Vector3.Normalize(new Vector3(0.12f, 0, 1f));
        var up = Vector3.Normalize(new Vector3(0, 1f, -0.05f) + new Vector3(-0.28f, 0, 0));
        return MeshPortrait.Render(parts, width, height, right, up, PortraitStyle);
    }

    /// <summary>
    /// One style serves the portraits of all guns, so a change here alters every picture together.
    /// </summary>
    static readonly PortraitStyle PortraitStyle = new()
    {
        LightDirection = Vector3.Normalize(new Vector3(-0.7f, -0.7f, -0.3f)),
        // brighter than the missions' sun: the picture sits on a dark card and the steel must still read
        LightColor = new Color(1.9f, 1.8f, 1.65f),
        SkyAmbient = new Color(1.25f, 1.3f, 1.45f),
        GroundAmbient = new Color(0.6f, 0.58f, 0.56f),
        Rim = 0.6f,
        OutlineWidth = 2f,
        Outline = new Color(0.85f, 0.9f, 1f, 0.9f),
        Padding = 0.05f,
    };

    /// <summary>A side-view silhouette of the class for the HUD and the shop.</summary>
    public static Sprite Icon(GunType type, Color accent)
    {
        // The canvas is 192 by 96, with y growing downwards: grips and magazines have larger y
        // values than the body. Rectangles are x, y, width, height.
        var p = new Painter(192, 96);
        p.Clear(Color.Clear);
        var body = Color.FromHex("#E8ECF2");
        // Moves the accent 35 percent towards white, since the accents are dark furniture colours
        // and the silhouette is nearly white.
        var acc = Color.Lerp(accent, Color.White, 0.35f);
        switch (type)
        {
            case GunType.Shotgun:
                // Neighbouring shapes share an edge, so a resized one needs the next moved: the
                // receiver runs from 58 to 58 + 30 = 88, where the barrel starts. Later shapes
                // paint over earlier ones, which puts the pump on top of the tube.
                p.Fill(Painter.RoundedRect(10, 30, 48, 20, 6), acc); p.Rect(58, 34, 30, 18, body); p.Rect(88, 34, 96, 7, body);
                p.Rect(90, 43, 70, 6, body); p.Fill(Painter.RoundedRect(110, 42, 34, 10, 3), acc); p.Fill(Painter.RoundedRect(62, 50, 12, 22, 3), acc);
                break;
            case GunType.Sniper:
                p.Fill(Painter.RoundedRect(4, 36, 56, 18, 5), acc); p.Rect(60, 38, 50, 12, body); p.Rect(110, 41, 80, 4, body);
                // The scope ends at y 32 and the receiver starts at 38; the small block from 31 to
                // 38 joins them so the scope doesn't float.
                p.Fill(Painter.RoundedRect(64, 22, 46, 10, 4), body); p.Rect(82, 31, 6, 7, body); p.Fill(Painter.RoundedRect(72, 48, 10, 20, 3), body);
                p.Rect(130, 46, 3, 26, body); p.Rect(138, 46, 3, 26, body);
                break;
            case GunType.Machine:
                // Receiver, shroud and barrel follow one another at x 44, 106 and 162, each
                // starting where the one before it ends.
                p.Fill(Painter.RoundedRect(8, 34, 36, 20, 5), body); p.Rect(44, 30, 62, 24, body); p.Rect(106, 36, 56, 10, body); p.Rect(162, 38, 26, 6, body);
                p.Fill(Painter.RoundedRect(56, 54, 30, 24, 4), acc); p.Fill(Painter.RoundedRect(60, 22, 30, 8, 3), body); p.Fill(Painter.RoundedRect(46, 52, 10, 20, 3), body);
                p.Rect(140, 46, 3, 24, body); p.Rect(148, 46, 3, 24, body);
                break;
            default:
                // As in Design, the default draws the assault gun. Stock and handguard take the
                // accent; the receiver between them spans 52 to 106.
                p.Fill(Painter.RoundedRect(14, 34, 38, 18, 5), acc); p.Rect(52, 32, 54, 20, body); p.Fill(Painter.RoundedRect(106, 34, 44, 14, 4), acc);
                p.Rect(150, 38, 34, 6, body); p.Fill(Painter.RoundedRect(80, 50, 14, 30, 4), body); p.Fill(Painter.RoundedRect(58, 50, 10, 20, 3), body);
                p.Rect(70, 24, 18, 8, body);
                break;
        }
        return p.ToSprite();
    }
}
