/*
 * Paints the menu's pictures in code and registers a painter for each under a resource path.
 * RegisterAll is the entry point: it goes through maps, skins, guns, gun classes and single
 * symbols, and hands the resource registry one delegate per path. The painters stack shapes on a
 * canvas from back to front and turn it into a sprite, so the order of their fills decides what
 * stays visible. Mission cards come from a render of the map, and head icons follow the skin table
 * once it is loaded. The two colour arrays are shared by icons, material swatches and portraits,
 * at index skin id minus one.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;
using S = Bulwark.Engine.Painter;

namespace Bulwark.Game;

/// <summary>
/// The menu screens' pictures, painted in code and registered by resource path: mission thumbnails, head and
/// colour icons, the skin materials, class emblems and one side-view silhouette per gun (list and detail size).
/// </summary>
public static class MenuPictures
{
    /// <summary>
    /// A prefix is completed with a map name, an id counted from 1 or a gun type name. Map 1 gives
    /// "Mission/Image/Map_001" and skin 3 gives "Skins/Head_Icon/head_3". Callers must build the
    /// same text to find the picture.
    /// </summary>
    public const string MissionImagePrefix = "Mission/Image/";
    public const string MissionBackgroundPrefix = "Mission/Image/BG/";
    public const string HeadIconPrefix = "Skins/Head_Icon/head_";
    public const string SkinIconPrefix = "Skins/Skin_Icon/skin_";
    public const string HeadMaterialPrefix = "Skins/Material_Head/Head_";
    public const string BodyMaterialPrefix = "Skins/Material_Body/Body_";
    public const string GunIconPrefix = "UI/Weapons Icon/Gun_";
    public const string GunTypeIconPrefix = "UI/Weapons Icon/GunType/";
    public const string GunDetailPrefix = "UI/Weapon_Icon_Detail/Gun_";
    public const string Lock = "UI/Menu/Lock";
    public const string ArrowLeft = "UI/Menu/ArrowLeft";
    public const string ArrowRight = "UI/Menu/ArrowRight";
    public const string ArrowDown = "UI/Menu/ArrowDown";
    public const string Swap = "UI/Menu/Swap";
    public const string Home = "UI/Menu/Home";
    public const string Skull = "UI/Menu/Skull";
    public const string BorderNormal = "UI/Menu/BorderNormal";
    public const string BorderCurrent = "UI/Menu/BorderCurrent";
    public const string Stage = "UI/Menu/Stage";

    /// <summary>
    /// SkinCount must not exceed the length of BodyColours and HeadColours, because the material
    /// swatches index them directly. Map numbers stay in one digit here, which suits Fallback: it
    /// reads only the last character of the name.
    /// </summary>
    public const int SkinCount = 10, GunCount = 16, MapCount = 9;

    /// <summary>Uniform colours of the ten colour skins (skin 1 is the standard olive).</summary>
    public static readonly Color[] BodyColours =
    [
        C("#5B6B3A"), C("#B39466"), C("#6E737A"), C("#34415E"), C("#2B2D31"),
        C("#D9DEE3"), C("#7A3B2E"), C("#3F6E5A"), C("#8C6A2F"), C("#5D3F6E"),
    ];

    /// <summary>Tints of the headwear per colour skin.</summary>
    public static readonly Color[] HeadColours =
    [
        C("#46542C"), C("#8A7250"), C("#555A60"), C("#26314A"), C("#1E2023"),
        C("#C3C9CF"), C("#5E2A20"), C("#2E5546"), C("#6E5222"), C("#472F55"),
    ];

    static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// The painters are passed as delegates, so a sprite is painted when the registry calls its
    /// delegate, not on the line that registers it. Map backgrounds registered elsewhere must
    /// already be in place when this runs, or the plain fallback takes their path.
    /// </summary>
    public static void RegisterAll()
    {
        for (int i = 1; i <= MapCount; i++)
        {
            // Declared inside the loop so that each delegate keeps its own name. The loop variable
            // i is shared by all passes, and a delegate that captured it would see 10 after the
            // loop.
            string map = ConfigMaps.SceneName(i);
            // onFrameLoop is needed because Thumbnail may build a map's scene objects in the
            // current world, which must happen on the frame loop's thread.
            Resources.RegisterSprite(MissionImagePrefix + map, () => Thumbnail(map), onFrameLoop: true);
            // the loading screen paints the nine backgrounds; a background of its own only when it did not
            if (!HasSprite(MissionBackgroundPrefix + map)) Resources.RegisterSprite(MissionBackgroundPrefix + map, () => Fallback(map));
        }
        for (int id = 1; id <= SkinCount; id++)
        {
            // A copy per pass, for the delegates below. Captured directly, id would be 11 by the
            // time they run, and the swatches would read index 10 of a ten-entry array.
            int skin = id;
            Resources.RegisterSprite(HeadIconPrefix + skin, () => HeadIcon(skin));
            Resources.RegisterSprite(SkinIconPrefix + skin, () => SkinIcon(skin));
            Resources.RegisterSprite(HeadMaterialPrefix + skin, () => Swatch(HeadColours[skin - 1]));
            Resources.RegisterSprite(BodyMaterialPrefix + skin, () => Swatch(BodyColours[skin - 1]));
        }
        for (int id = 1; id <= GunCount; id++)
        {
            int gun = id;
            // The list icon is the bare gun portrait at 256 by 112. The detail picture below puts
            // a larger portrait on a glow and a shadow.
            Resources.RegisterSprite(GunIconPrefix + gun, () => GunModels.Portrait(gun, 256, 112));
            Resources.RegisterSprite(GunDetailPrefix + gun, () => GunDetail(gun));
        }
        foreach (GunType t in new[] { GunType.Assault, GunType.Shotgun, GunType.Sniper, GunType.Machine })
        {
            var type = t;
            // The enum value is joined to the path as its member name, for example "UI/Weapons
            // Icon/GunType/Shotgun". Renaming a GunType member therefore changes the resource path
            // too.
            Resources.RegisterSprite(GunTypeIconPrefix + type, () => ClassEmblem(type));
        }
        Resources.RegisterSprite(Lock, PaintLock);
        Resources.RegisterSprite(ArrowLeft, () => PaintArrow(-1));
        Resources.RegisterSprite(ArrowRight, () => PaintArrow(1));
        Resources.RegisterSprite(ArrowDown, PaintArrowDown);
        Resources.RegisterSprite(Swap, PaintSwap);
        Resources.RegisterSprite(Home, PaintHome);
        Resources.RegisterSprite(Skull, PaintSkull);
        Resources.RegisterSprite(BorderNormal, () => PaintBorder(Color.White.WithAlpha(0.9f), 3));
        Resources.RegisterSprite(BorderCurrent, () => PaintBorder(Palette.Primary, 6));
        Resources.RegisterSprite(Stage, PaintStage);
    }

    /// <summary>
    /// Asks by loading, so a sprite that is registered may be produced by this check; null counts
    /// as absent.
    /// </summary>
    static bool HasSprite(string path) => Resources.LoadSprite(path) != null;

    /// <summary>The colour a material picture stands for (its centre pixel).</summary>
    public static Color? MaterialColour(Sprite? material)
    {
        if (material == null) return null;
        // Pixels are four bytes each, row by row. For a 4 by 4 swatch this is (2 * 4 + 2) * 4 =
        // 40, so bytes 40 to 43 hold the colour.
        int i = ((material.Height / 2) * material.Width + material.Width / 2) * 4;
        var px = material.Pixels;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>
    /// A uniform 4 by 4 tile, so MaterialColour reads the same colour back from its centre. Alpha
    /// is always written as 255, whatever the alpha of the given colour.
    /// </summary>
    static Sprite Swatch(Color c)
    {
        var s = new Sprite(4, 4);
        for (int i = 0; i < 16; i++) { s.Pixels[i * 4] = c.R8; s.Pixels[i * 4 + 1] = c.G8; s.Pixels[i * 4 + 2] = c.B8; s.Pixels[i * 4 + 3] = 255; }
        return s;
    }

    // ---- mission pictures ----

    /// <summary>A card-sized picture of the map itself (its background where no map is built) with rounded corners.</summary>
    static Sprite Thumbnail(string map)
    {
        // Three sources in order of preference: the rendered map, null when no layout of that name
        // is built, then the registered background, then the painted fallback. The last two need
        // not have the card's size, which is why the loop below resamples.
        var source = MapThumbnails.Render(map, 256, 144) ?? Resources.LoadSprite(MissionBackgroundPrefix + map) ?? Fallback(map);
        const int w = 256, h = 144;
        var p = new S(w, h);
        var card = S.RoundedRect(0, 0, w, h, 14);
        var result = new Sprite(w, h);
        // Only the alpha of this white card is used: it is the mask that rounds the corners of the
        // copied picture.
        var shape = p.Fill(card, Color.White).ToSprite();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Nearest-pixel sampling. Multiplying before the integer division matters, since x
                // / w alone would be 0 for every x. With a source 320 wide, x = 255 reads column
                // 255 * 320 / 256 = 318; a 256 by 144 render is copied pixel for pixel.
                int sx = Math.Min(source.Width - 1, x * source.Width / w), sy = Math.Min(source.Height - 1, y * source.Height / h);
                int si = (sy * source.Width + sx) * 4, di = (y * w + x) * 4;
                result.Pixels[di] = source.Pixels[si];
                result.Pixels[di + 1] = source.Pixels[si + 1];
                result.Pixels[di + 2] = source.Pixels[si + 2];
                // Alpha comes from the mask and the source's own alpha is dropped, so a
                // see-through source pixel still shows opaque inside the card.
                result.Pixels[di + 3] = shape.Pixels[di + 3];
            }
        // The pixels were written straight into the array, so the sprite is told about the change
        // once, after the last write.
        result.MarkChanged();
        return result;
    }

    static Sprite Fallback(string map)
    {
        // The last digit of the name tints the sky from blue towards orange: "Map_003" gives 3 /
        // 9, a third of the way, and "Map_009" the full orange. A name that is empty or ends in no
        // digit counts as 1.
        int n = map.Length > 0 && char.IsDigit(map[^1]) ? map[^1] - '0' : 1;
        var sky = Color.Lerp(C("#5F86B8"), C("#D9925A"), n / 9f);
        return new S(320, 180)
            .Fill(S.RoundedRect(-2, -2, 324, 184, 0), Paint.Vertical(sky, C("#1E2533")))
            .Fill(S.Polygon([new(0, 130), new(80, 90), new(150, 120), new(230, 80), new(320, 125), new(320, 180), new(0, 180)]), C("#2C3446"))
            .ToSprite();
    }

    // ---- heads and colours ----

    static Sprite HeadIcon(int id)
    {
        // All ids share the same face, shoulders and olive uniform; only the headwear differs. Y
        // grows downwards. A head name that matches no case below leaves the head bare.
        const int n = 128;
        var skin = C("#D9A77C");
        var dark = C("#2B1A08");
        var hat = HeadColours[0];
        var p = new S(n, n)
            .Fill(S.Circle(64, 64, 62), Paint.Radial(C("#3C4C6E"), C("#1D2638")))
            // shoulders and collar
            .Fill(S.RoundedRect(24, 100, 80, 50, 22), BodyColours[0])
            .Fill(S.RoundedRect(50, 92, 28, 16, 6), skin.Scaled(0.9f))
            .Fill(S.Circle(64, 68, 28), skin)
            .Fill(S.Circle(54, 70, 3.5f), dark).Fill(S.Circle(74, 70, 3.5f), dark)
            .Fill(S.RoundedRect(58, 82, 12, 3, 1.5f), dark.WithAlpha(0.6f));
        string head = SkinHeadName(id);
        switch (head)
        {
            case "Head_Cap":
                // Subtracting a wide rectangle that starts at y = 60 keeps only the top of the
                // circle, from y = 31 to 60, as the crown; the brim is laid over its lower edge.
                // Most of the other hats are cut the same way.
                p.Fill(S.Subtract(S.Circle(64, 62, 31), S.RoundedRect(0, 60, n, 80, 0)), hat).Fill(S.RoundedRect(62, 56, 36, 8, 4), hat.Scaled(0.85f));
                break;
            case "Head_Bandana":
                p.Fill(S.Subtract(S.Circle(64, 64, 30), S.RoundedRect(0, 58, n, 80, 0)), C("#8E2F2A"))
                 .Fill(S.Polygon([new(88, 52), new(104, 62), new(96, 70)]), C("#8E2F2A"));
                break;
            case "Head_Boonie":
                p.Fill(S.RoundedRect(22, 52, 84, 10, 5), C("#9C8657")).Fill(S.Subtract(S.Circle(64, 60, 28), S.RoundedRect(0, 56, n, 80, 0)), C("#9C8657"));
                break;
            case "Head_Beret":
                p.Fill(S.RoundedRect(34, 36, 62, 20, 10), C("#7A1E2C")).Fill(S.Circle(48, 46, 5), Palette.Gold);
                break;
            case "Head_Helmet":
                p.Fill(S.Subtract(S.Circle(64, 64, 36), S.RoundedRect(0, 62, n, 80, 0)), C("#56633A")).Fill(S.RoundedRect(28, 58, 72, 8, 4), C("#3A3328"));
                break;
            case "Head_Goggles":
                p.Fill(S.Subtract(S.Circle(64, 64, 30), S.RoundedRect(0, 60, n, 80, 0)), hat).Fill(S.RoundedRect(40, 56, 48, 16, 7), C("#2F6E8E"))
                 .Stroke(S.RoundedRect(40, 56, 48, 16, 7), 2.5f, dark);
                break;
            case "Head_Balaclava":
                // The cut-out is an eye slot from x 44 to 84 and y 62 to 76, so the eyes painted
                // earlier at y = 70 show through.
                p.Fill(S.Subtract(S.Circle(64, 68, 30), S.RoundedRect(44, 62, 40, 14, 6)), C("#23262B"));
                break;
            case "Head_Headset":
                p.Fill(S.Subtract(S.Circle(64, 66, 33), S.Circle(64, 66, 27)), C("#2E2A26")).Fill(S.RoundedRect(30, 60, 12, 22, 5), C("#2E2A26"))
                 .Fill(S.RoundedRect(86, 60, 12, 22, 5), C("#2E2A26")).Fill(S.Segment(new(36, 80), new(54, 88), 3), C("#2E2A26"));
                break;
            case "Head_Gasmask":
                p.Fill(S.RoundedRect(44, 64, 40, 30, 12), C("#3B3F44")).Fill(S.Circle(64, 90, 9), C("#2E2A26"))
                 .Fill(S.Circle(53, 70, 6), C("#9FC3D6")).Fill(S.Circle(75, 70, 6), C("#9FC3D6"));
                break;
            case "Head_Visor":
                p.Fill(S.Subtract(S.Circle(64, 64, 32), S.RoundedRect(0, 62, n, 80, 0)), C("#444A52")).Fill(S.RoundedRect(38, 58, 52, 14, 6), C("#D8A531"));
                break;
        }
        return p.Stroke(S.Circle(64, 64, 61), 3, C("#6B7FA8")).ToSprite();
    }

    /// <summary>
    /// Resolved when the icon is painted, so an icon painted before the tables are loaded uses the
    /// model's default order instead of the skin row.
    /// </summary>
    static string SkinHeadName(int id)
    {
        // HasInstance is tested before the instance is touched, and IsLoaded before configSkin,
        // whose getter throws while its table is missing.
        if (ConfigManager.HasInstance && ConfigManager.instance.IsLoaded)
        {
            var row = ConfigManager.instance.configSkin.GetRecordByKeySearch(id);
            if (row != null) return row.head;
        }
        // Ids start at 1 and wrap round after the last head name.
        return SoldierModel.HeadNames[(id - 1) % SoldierModel.HeadNames.Length];
    }

    static Sprite SkinIcon(int id)
    {
        var body = BodyColours[(id - 1) % BodyColours.Length];
        var head = HeadColours[(id - 1) % HeadColours.Length];
        var p = new S(112, 112).Fill(S.Circle(56, 56, 54), Paint.Vertical(Color.Lerp(body, Color.White, 0.25f), body.Scaled(0.7f)));
        // a camouflage of a few blots in the headwear tint, kept inside the disc
        var disc = S.Circle(56, 56, 54);
        // Seeding from the id gives a skin the same blots each time it is painted. The numbers are
        // drawn as x, y, then radius, so reordering those calls changes the patterns.
        var rnd = new Random(id * 31);
        for (int i = 0; i < 9; i++)
        {
            var blot = S.Circle(18 + rnd.Next(76), 18 + rnd.Next(76), 7 + rnd.Next(7));
            // Centres lie between 18 and 93 and radii between 7 and 13, so a blot can cross the
            // rim; the intersection trims it to the disc.
            p.Fill(S.Intersect(blot, disc), head.WithAlpha(0.55f));
        }
        return p.Stroke(S.Circle(56, 56, 53), 3, Color.White.WithAlpha(0.6f)).ToSprite();
    }

    // ---- class emblems and small symbols ----

    static Sprite ClassEmblem(GunType type)
    {
        var (face, edge) = type switch
        {
            GunType.Shotgun => (C("#E58A3A"), C("#8A4A12")),
            GunType.Sniper => (C("#5FA8D3"), C("#23577A")),
            GunType.Machine => (C("#D95C5C"), C("#7E2323")),
            _ => (C("#6CC070"), C("#2D6E32")),
        };
        var p = new S(96, 96);
        var hex = new List<Vector2>();
        for (int i = 0; i < 6; i++)
        {
            // Corners are 60 degrees apart at radius 44, starting at (92, 48), so the hexagon
            // points left and right and has flat top and bottom edges.
            float a = i * MathF.PI / 3;
            hex.Add(new Vector2(48 + MathF.Cos(a) * 44, 48 + MathF.Sin(a) * 44));
        }
        p.Shadow(S.Polygon(hex.Select(v => v + new Vector2(0, 3)).ToList()), 4, new Color(0, 0, 0, 0.45f));
        p.Fill(S.Polygon(hex), Paint.Vertical(Color.Lerp(face, Color.White, 0.3f), face.Scaled(0.8f))).Stroke(S.Polygon(hex), 3, edge);
        var w = Color.White;
        switch (type)
        {
            case GunType.Shotgun: // three pellets
                p.Fill(S.Circle(34, 40, 9), w).Fill(S.Circle(62, 40, 9), w).Fill(S.Circle(48, 62, 9), w);
                break;
            case GunType.Sniper: // cross-hair
                p.Stroke(S.Circle(48, 48, 22), 5, w).Fill(S.RoundedRect(45, 18, 6, 60, 2), w).Fill(S.RoundedRect(18, 45, 60, 6, 2), w);
                break;
            case GunType.Machine: // a belt of rounds
                // The left edges are 22, 36, 50 and 64; with a width of 10 the row ends at 74 and
                // is centred on x = 48.
                for (int i = 0; i < 4; i++) p.Fill(S.RoundedRect(22 + i * 14, 30, 10, 36, 5), w);
                break;
            default: // a rising chevron pair
                p.Fill(S.Union(S.Segment(new(28, 50), new(48, 32), 9), S.Segment(new(48, 32), new(68, 50), 9)), w)
                 .Fill(S.Union(S.Segment(new(28, 68), new(48, 50), 9), S.Segment(new(48, 50), new(68, 68), 9)), w);
                break;
        }
        return p.ToSprite();
    }

    static Sprite PaintLock()
    {
        var p = new S(96, 96);
        p.Shadow(S.RoundedRect(22, 44, 52, 42, 9), 5, new Color(0, 0, 0, 0.5f));
        // The shackle reaches down to y = 60 and the body starts at 42, so the body must be
        // painted afterwards to hide its lower end.
        p.Stroke(S.RoundedRect(31, 16, 34, 44, 17), 8, C("#C9D1DE"));
        p.Fill(S.RoundedRect(22, 42, 52, 42, 9), Paint.Vertical(C("#FFD97A"), C("#D58F12"))).Stroke(S.RoundedRect(22, 42, 52, 42, 9), 2.5f, C("#7A4E0A"));
        p.Fill(S.Circle(48, 58, 6), C("#5A3A08")).Fill(S.RoundedRect(45, 60, 6, 14, 2), C("#5A3A08"));
        return p.ToSprite();
    }

    static Sprite PaintArrow(int dir)
    {
        var p = new S(96, 96);
        var disc = S.Circle(48, 48, 42);
        p.Shadow(S.Circle(48, 52, 42), 6, new Color(0, 0, 0, 0.45f));
        p.Fill(disc, Paint.Vertical(C("#5B7AAE"), C("#2E4370"))).Stroke(disc, 3, C("#A9BCE0"));
        float s = dir;
        // The sign of s mirrors the chevron. With 1 it runs (38, 28), (58, 48), (38, 68) and
        // points right; with -1 the x values swap and it points left.
        p.Fill(S.Union(S.Segment(new(48 - 10 * s, 28), new(48 + 10 * s, 48), 11), S.Segment(new(48 + 10 * s, 48), new(48 - 10 * s, 68), 11)), Color.White);
        return p.ToSprite();
    }

    static Sprite PaintArrowDown() => new S(48, 48)
        .Fill(S.Polygon([new(8, 14), new(40, 14), new(24, 38)]), Palette.Primary).Stroke(S.Polygon([new(8, 14), new(40, 14), new(24, 38)]), 2, Palette.PrimaryDark).ToSprite();

    static Sprite PaintSwap()
    {
        var p = new S(96, 96);
        var w = Color.White;
        // The shaft runs to x = 66, past the arrowhead's base at 62, so no gap shows between them.
        // The lower arrow overlaps likewise, pointing the other way.
        p.Fill(S.Segment(new(24, 36), new(66, 36), 9), w).Fill(S.Polygon([new(62, 22), new(80, 36), new(62, 50)]), w);
        p.Fill(S.Segment(new(30, 62), new(72, 62), 9), w).Fill(S.Polygon([new(34, 48), new(16, 62), new(34, 76)]), w);
        return p.ToSprite();
    }

    static Sprite PaintHome()
    {
        var p = new S(64, 64);
        p.Fill(S.Polygon([new(32, 10), new(56, 32), new(8, 32)]), Color.White).Fill(S.RoundedRect(15, 30, 34, 24, 3), Color.White)
         .Fill(S.RoundedRect(27, 38, 10, 16, 2), Palette.SecondaryDark);
        return p.ToSprite();
    }

    static Sprite PaintSkull()
    {
        var p = new S(64, 64);
        p.Fill(S.Circle(32, 28, 20), Color.White).Fill(S.RoundedRect(22, 38, 20, 16, 4), Color.White)
         .Fill(S.Circle(24, 28, 6), Palette.DangerDark).Fill(S.Circle(40, 28, 6), Palette.DangerDark)
         .Fill(S.RoundedRect(27, 46, 3, 8, 1), Palette.DangerDark).Fill(S.RoundedRect(34, 46, 3, 8, 1), Palette.DangerDark);
        return p.ToSprite();
    }

    static Sprite PaintBorder(Color c, float width)
    {
        var p = new S(128, 128);
        // Only the outline is stroked, so the middle stays transparent and the framed picture
        // shows through.
        return p.Stroke(S.RoundedRect(2, 2, 124, 124, 16), width, c).ToSprite();
    }

    static Sprite PaintStage()
    {
        var p = new S(256, 64);
        // The rectangle overlaps the canvas on all sides, and the glow fades to zero alpha, so no
        // hard edge is drawn.
        p.Fill(S.RoundedRect(-20, -20, 296, 104, 0), Paint.Radial(new Color(1f, 0.85f, 0.6f, 0.35f), new Color(1, 1, 1, 0)));
        return p.ToSprite();
    }

    // the gun on the detail card stands on a soft glow with a shadow under it
    static Sprite GunDetail(int idGun)
    {
        const int W = 560, H = 240;
        var p = new Painter(W, H);
        p.Fill(Painter.RoundedRect(-10, -10, W + 20, H + 20, 0), Paint.Radial(new Color(0.55f, 0.7f, 1f, 0.28f), new Color(0.55f, 0.7f, 1f, 0f)));
        p.Shadow(Painter.RoundedRect(W * 0.18f, H * 0.80f, W * 0.64f, 14, 7), 10, new Color(0, 0, 0, 0.45f));
        // The portrait is rendered at the full card size, so it lands at 0, 0 without scaling. It
        // is drawn last to stand over the glow and the shadow, which starts at y = 192 of 240.
        p.DrawSprite(GunModels.Portrait(idGun, W, H), 0, 0);
        return p.ToSprite();
    }
}
