/*
 * Draws the shop, kit, chest and event sprites from vector shapes and offers them to Resources by
 * path. The table All pairs a path with a paint function; RegisterAll registers a callback per
 * row, and that callback goes through PaintedPictures.Get with the path as key. A paint function
 * opens a Painter canvas, lays shapes from back to front, since later fills cover earlier ones,
 * and returns ToSprite. Most pictures are laid out on a 96-unit grid, with y growing downward, and
 * scaled by k to the canvas; the video and clock pictures use pixel coordinates directly.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;
using static Bulwark.Engine.Painter;

namespace Bulwark.Game;

/// <summary>
/// Pictures of the kit screen, the currency shop, the chests and their rewards, painted in code in the menu's
/// style and registered under "UI/Kit/…", "UI/Shop/…", "UI/Chest/…" and "UI/Event/…". Painted once per process.
/// </summary>
public static class StorePictures
{
    /// <summary>
    /// The prefixes are completed with a number or a name: KitPrefix + 1 gives "UI/Kit/1" and
    /// ShopPrefix + "Gold_2" gives "UI/Shop/Gold_2". Renaming one changes the paths that callers
    /// must ask for.
    /// </summary>
    public const string KitPrefix = "UI/Kit/";
    public const string ShopPrefix = "UI/Shop/";
    public const string ChestPrefix = "UI/Chest/";
    public const string GrenadeIcon = "UI/Event/Grenade_icon";
    public const string HealIcon = "UI/Event/Heal_icon";
    public const string Luck = "UI/Event/chest_luck";
    public const string SmallGold = "UI/Shop/small_gold";
    public const string CommonCash = "UI/Shop/common_cash";
    public const string AdVideo = "UI/Shop/ad_video";
    public const string Clock = "UI/Event/clock";

    /// <summary>The kit pictures by kit id: the shipped table sells grenades as kit 1 and healing kits as kit 2.</summary>
    public const int GrenadeKitId = 1, HealKitId = 2;

    /// <summary>
    /// One drawing may fill several rows at different sizes, as the grenade does at 192 and 96
    /// pixels. The path is also the cache key, so each size needs a path of its own.
    /// </summary>
    static readonly (string path, Func<Sprite> paint)[] All =
    {
        (KitPrefix + GrenadeKitId, () => PaintGrenade(192)), (KitPrefix + HealKitId, () => PaintMedKit(192)),
        (GrenadeIcon, () => PaintGrenade(96)), (HealIcon, () => PaintMedKit(96)), (Luck, PaintLuck),
        (SmallGold, () => PaintCoins(3, 128)), (CommonCash, () => PaintBills(3, 128)),
        (ShopPrefix + "Cash_1", () => PaintBills(3, 192)), (ShopPrefix + "Cash_2", () => PaintBills(4, 192)),
        (ShopPrefix + "Cash_3", () => PaintBills(7, 192)),
        (ShopPrefix + "Gold_1", () => PaintCoins(3, 192)), (ShopPrefix + "Gold_2", () => PaintCoins(6, 192)),
        (ShopPrefix + "Gold_3", () => PaintCoins(10, 192)),
        (ChestPrefix + 1, () => PaintChest(Color.FromHex("#F2B632"), Color.FromHex("#9A6410"))),
        (ChestPrefix + 2, () => PaintChest(Color.FromHex("#58C06A"), Color.FromHex("#23753A"))),
        (ChestPrefix + 3, () => PaintChest(Color.FromHex("#E0574C"), Color.FromHex("#8E2621"))),
        (AdVideo, PaintVideo), (Clock, PaintClock),
    };

    public static void RegisterAll()
    {
        // Nothing is painted here: the lambda keeps this row's path and paint function and runs
        // them when the sprite is asked for.
        foreach (var (path, paint) in All) Resources.RegisterSprite(path, () => Cached(path, paint));
    }

    static Sprite Cached(string path, Func<Sprite> paint) => PaintedPictures.Get(path, paint);

    /// <summary>
    /// Initialised after All, because static fields are set in textual order. That works because
    /// the rows of All only hold functions; painting a picture inside that initialiser would see
    /// Ink still unset.
    /// </summary>
    static readonly Color Ink = Color.FromHex("#1B1208");

    static Sprite PaintGrenade(int size)
    {
        var p = new Painter(size, size);
        // Pixels per grid unit: 192 gives 2 and 96 gives 1. S scales a shape's coordinates only,
        // so stroke widths and shadow blur must be multiplied by k separately or they would not
        // follow the size.
        float k = size / 96f;
        Shape S(Shape s) => Transform(s, Vector2.Zero, k);
        p.Shadow(S(Circle(46, 62, 28)), 6 * k, new Color(0, 0, 0, 0.45f));
        // Body and neck are joined into one shape so that the outline drawn later runs round both,
        // with no line where they meet.
        var body = S(Union(Circle(46, 58, 28), RoundedRect(34, 22, 24, 16, 4)));
        p.Fill(body, Paint.Vertical(Color.FromHex("#8FA05A"), Color.FromHex("#3E4A22")));
        // the segmented shell of a frag grenade
        for (int i = 0; i < 3; i++) p.Fill(S(RoundedRect(21 + i * 17, 36, 3, 46, 1.5f)), Color.FromHex("#2F3818").WithAlpha(0.75f));
        p.Fill(S(RoundedRect(20, 56, 52, 3, 1.5f)), Color.FromHex("#2F3818").WithAlpha(0.75f));
        // Subtracting a slightly larger circle, shifted right and down, leaves a crescent at the
        // upper left, about 11 units thick at its widest, which reads as a highlight.
        p.Fill(S(Subtract(Circle(46, 58, 26), Circle(54, 68, 28))), new Color(1, 1, 1, 0.16f));
        p.Stroke(body, 2.5f * k, Ink);
        // fuse head, lever and pin ring
        p.Fill(S(RoundedRect(36, 14, 20, 12, 3)), Paint.Vertical(Color.FromHex("#D5D9DE"), Color.FromHex("#7D848C")));
        p.Stroke(S(RoundedRect(36, 14, 20, 12, 3)), 2 * k, Ink);
        p.Fill(S(Polygon(new[] { new Vector2(54, 16), new Vector2(72, 22), new Vector2(70, 48), new Vector2(64, 46), new Vector2(64, 26), new Vector2(54, 22) })),
            Paint.Vertical(Color.FromHex("#C9CED4"), Color.FromHex("#6E757D")));
        // The same six points as the fill above; change both lists together or the outline leaves
        // the lever.
        p.Stroke(S(Polygon(new[] { new Vector2(54, 16), new Vector2(72, 22), new Vector2(70, 48), new Vector2(64, 46), new Vector2(64, 26), new Vector2(54, 22) })), 1.8f * k, Ink);
        p.Stroke(S(Circle(28, 16, 8)), 3 * k, Color.FromHex("#E2C25A"));
        p.Stroke(S(Circle(28, 16, 8)), 1 * k, Ink.WithAlpha(0.7f));
        return p.ToSprite();
    }

    static Sprite PaintMedKit(int size)
    {
        var p = new Painter(size, size);
        float k = size / 96f;
        Shape S(Shape s) => Transform(s, Vector2.Zero, k);
        p.Shadow(S(RoundedRect(12, 32, 72, 54, 10)), 6 * k, new Color(0, 0, 0, 0.45f));
        // Drawn before the box, which starts at y 28 and hides the lower part of this frame (y 16
        // to 36), so that only an arch shows as the handle.
        p.Stroke(S(RoundedRect(34, 16, 28, 20, 6)), 5 * k, Color.FromHex("#8B949E"));
        var box = S(RoundedRect(12, 28, 72, 54, 10));
        p.Fill(box, Paint.Vertical(Color.FromHex("#FFFFFF"), Color.FromHex("#C9D2DC")));
        p.Fill(S(RoundedRect(12, 46, 72, 6, 0)), Color.FromHex("#B5BFCA"));
        var cross = S(Union(RoundedRect(41, 38, 14, 36, 3), RoundedRect(30, 49, 36, 14, 3)));
        p.Fill(cross, Paint.Vertical(Color.Lerp(Palette.Danger, Color.White, 0.15f), Palette.DangerDark));
        p.Stroke(cross, 1.5f * k, Color.FromHex("#6E1C18"));
        // The second rectangle cuts away all but the strip from about y 30 to 44, leaving a gloss
        // along the top of the box.
        p.Fill(S(Subtract(RoundedRect(14, 30, 68, 50, 9), RoundedRect(8, 44, 90, 60, 9))), new Color(1, 1, 1, 0.3f));
        p.Stroke(box, 2.5f * k, Color.FromHex("#3C4652"));
        return p.ToSprite();
    }

    static Sprite PaintCoins(int count, int size)
    {
        var p = new Painter(size, size);
        float k = size / 96f;
        // a heap: rows of coins, wider at the bottom
        var coins = new List<Vector2>();
        // count picks a heap size rather than an exact number of coins: up to 3 draws 3, up to 6
        // draws 6, and anything above draws 10.
        int[] rows = count switch { <= 3 => new[] { 2, 1 }, <= 6 => new[] { 3, 2, 1 }, _ => new[] { 4, 3, 2, 1 } };
        // Coins shrink as the bottom row grows, so that the heap stays inside the 96 units: four
        // coins of radius 11.5 span about 82. The limits must match those of the rows above.
        float r = count <= 3 ? 17 : count <= 6 ? 14 : 11.5f;
        // Rows are centred on x 48 and the lowest coins rest on y 78. For count 3 the radius is
        // 17: the bottom pair sits at x 33.55 and 62.45, y 61, and the top coin at x 48, y 38.05.
        // Steps of 1.7 and 1.35 radii are less than a diameter, so coins overlap, and adding the
        // bottom row first puts the upper rows in front.
        for (int row = 0; row < rows.Length; row++)
            for (int i = 0; i < rows[row]; i++)
                coins.Add(new Vector2(48 + (i - (rows[row] - 1) / 2f) * r * 1.7f, 78 - r - row * r * 1.35f));
        if (count >= 10) p.Glow(48 * k, 50 * k, 46 * k, Palette.Gold.WithAlpha(0.35f));
        p.Shadow(RoundedRect(10 * k, 76 * k, 76 * k, 10 * k, 5 * k), 6 * k, new Color(0, 0, 0, 0.4f));
        foreach (var c in coins)
        {
            var coin = Transform(Circle(c.X, c.Y, r), Vector2.Zero, k);
            p.Fill(coin, Paint.Vertical(Color.FromHex("#FFE98A"), Palette.GoldDark));
            p.Stroke(coin, 2.2f * k, Color.FromHex("#8E5A06"));
            p.Stroke(Transform(Circle(c.X, c.Y, r * 0.7f), Vector2.Zero, k), 1.2f * k, Color.FromHex("#FFF3B8").WithAlpha(0.8f));
            p.Fill(Transform(Star(c.X, c.Y + 0.5f, r * 0.45f, r * 0.2f), Vector2.Zero, k), Color.FromHex("#C98212"));
        }
        return p.ToSprite();
    }

    static Sprite PaintBills(int count, int size)
    {
        var p = new Painter(size, size);
        float k = size / 96f;
        p.Shadow(RoundedRect(10 * k, 72 * k, 76 * k, 12 * k, 5 * k), 6 * k, new Color(0, 0, 0, 0.4f));
        // Seven bundles reach up to y 23; a larger count adds no more.
        int layers = Math.Min(count, 7);
        for (int i = 0; i < layers; i++)
        {
            // Odd bundles shift 4 units right, and each pair moves 1.5 left through the integer
            // division, so x runs 14, 18, 12.5, 16.5 and so on. The 6.5 step is less than the
            // height of 18, so each bundle covers most of the one below.
            float x = 14 + (i % 2) * 4 - (i / 2) * 1.5f, y = 62 - i * 6.5f;
            var bill = Transform(RoundedRect(x, y, 64, 18, 3), Vector2.Zero, k);
            p.Fill(bill, Paint.Vertical(Color.FromHex("#9BE9A4"), Palette.Cash));
            p.Stroke(bill, 1.8f * k, Color.FromHex("#1C5A2C"));
            p.Fill(Transform(Circle(x + 32, y + 9, 5), Vector2.Zero, k), Color.FromHex("#2F8F48"));
            // the paper band round each bundle
            p.Fill(Transform(RoundedRect(x + 14, y, 6, 18, 1), Vector2.Zero, k), Color.FromHex("#F1E3B5"));
        }
        if (count >= 4)
        {
            // a money bag beside the bundles
            var bag = Transform(Union(Circle(74, 64, 17), RoundedRect(68, 38, 12, 14, 4)), Vector2.Zero, k);
            p.Fill(bag, Paint.Vertical(Color.FromHex("#D6B47A"), Color.FromHex("#8A6A36")));
            p.Stroke(bag, 2 * k, Color.FromHex("#4A3718"));
            p.Fill(Transform(Segment(new(66, 50), new(82, 50), 3), Vector2.Zero, k), Color.FromHex("#4A3718"));
            p.Fill(Transform(Star(74, 66, 8, 3.5f), Vector2.Zero, k), Palette.CashDark);
        }
        return p.ToSprite();
    }

    static Sprite PaintChest(Color wood, Color dark)
    {
        const int size = 256;
        var p = new Painter(size, size);
        float k = size / 96f;
        Shape S(Shape s) => Transform(s, Vector2.Zero, k);
        p.Glow(48 * k, 54 * k, 44 * k, wood.WithAlpha(0.28f));
        p.Shadow(S(RoundedRect(14, 78, 68, 10, 5)), 6 * k, new Color(0, 0, 0, 0.5f));
        var lid = S(RoundedRect(14, 26, 68, 26, 12));
        var body = S(RoundedRect(14, 46, 68, 38, 4));
        p.Fill(body, Paint.Vertical(wood, dark));
        // The lid overlaps the top 6 units of the body and is painted over it. Its gradient ends
        // in the wood colour with which the body's begins.
        p.Fill(lid, Paint.Vertical(Color.Lerp(wood, Color.White, 0.25f), wood));
        // planks and iron bands
        p.Fill(S(RoundedRect(14, 62, 68, 2, 0)), dark.Scaled(0.8f));
        p.Fill(S(RoundedRect(14, 36, 68, 2, 0)), dark.Scaled(0.9f));
        var metal = Paint.Vertical(Color.FromHex("#E8ECEF"), Color.FromHex("#7D868F"));
        // Both straps are 8 wide and lie 18 units from the centre line at x 48; they run from the
        // lid's top to the body's bottom.
        foreach (float x in new[] { 22f, 66f })
        {
            p.Fill(S(RoundedRect(x, 26, 8, 58, 2)), metal);
            p.Stroke(S(RoundedRect(x, 26, 8, 58, 2)), 1.2f * k, Ink.WithAlpha(0.7f));
        }
        p.Fill(S(RoundedRect(14, 46, 68, 5, 0)), metal);
        // the lock
        p.Fill(S(RoundedRect(40, 44, 16, 18, 3)), Paint.Vertical(Color.FromHex("#FFE98A"), Palette.GoldDark));
        p.Stroke(S(RoundedRect(40, 44, 16, 18, 3)), 1.5f * k, Color.FromHex("#6A4204"));
        p.Fill(S(Circle(48, 51, 2.6f)), Ink);
        p.Fill(S(RoundedRect(47, 52, 2, 6, 1)), Ink);
        p.Fill(S(Subtract(RoundedRect(16, 28, 64, 20, 10), RoundedRect(10, 36, 80, 30, 10))), new Color(1, 1, 1, 0.22f));
        // The outlines follow the straps, which end flush with these edges and would otherwise
        // paint over them.
        p.Stroke(lid, 2.2f * k, Ink);
        p.Stroke(body, 2.2f * k, Ink);
        // sparkles
        p.Fill(S(Star(80, 22, 7, 2)), new Color(1, 1, 0.85f, 0.9f));
        p.Fill(S(Star(14, 30, 4.5f, 1.4f)), new Color(1, 1, 0.85f, 0.8f));
        return p.ToSprite();
    }

    static Sprite PaintLuck()
    {
        var p = new Painter(128, 128);
        float k = 128 / 96f;
        Shape S(Shape s) => Transform(s, Vector2.Zero, k);
        p.Glow(48 * k, 46 * k, 40 * k, Palette.Success.WithAlpha(0.25f));
        // a four-leaf clover: better luck next time
        Shape leaves = Circle(0, 0, 0.01f);
        // Each sign pair makes one leaf of two circles: for (-12, -12) they are centred at (39.8,
        // 32) and (36, 35.8). With radius 11 they reach past the middle into the neighbouring
        // leaves, so the union has a single outline. The tiny dot above only gives the first union
        // something to join.
        foreach (var (dx, dy) in new[] { (-12f, -12f), (12f, -12f), (-12f, 12f), (12f, 12f) })
            leaves = Union(leaves, Union(Circle(48 + dx * 1.1f - 5 * MathF.Sign(dx), 44 + dy, 11), Circle(48 + dx, 44 + dy * 1.1f - 5 * MathF.Sign(dy), 11)));
        // The shift of 3 is applied before S scales, so it becomes 4 pixels here.
        p.Shadow(S(Transform(leaves, new Vector2(0, 3))), 5 * k, new Color(0, 0, 0, 0.4f));
        // The stem goes under the leaves, which hide its upper end.
        p.Fill(S(Segment(new(50, 56), new(58, 84), 5)), Palette.SuccessDark);
        p.Fill(S(leaves), Paint.Vertical(Color.FromHex("#8EE59A"), Palette.SuccessDark));
        p.Stroke(S(leaves), 2.2f * k, Color.FromHex("#1E5A28"));
        p.Fill(S(Circle(48, 44, 4)), Color.FromHex("#1E5A28"));
        return p.ToSprite();
    }

    static Sprite PaintVideo()
    {
        var p = new Painter(96, 96);
        var screen = RoundedRect(10, 20, 76, 56, 10);
        p.Shadow(RoundedRect(10, 24, 76, 56, 10), 6, new Color(0, 0, 0, 0.45f));
        p.Fill(screen, Paint.Vertical(Color.FromHex("#5A78A8"), Palette.SecondaryDark));
        p.Stroke(screen, 2.5f, Color.FromHex("#17233A"));
        // The corners average to about (47, 48), so the triangle looks centred on the screen's
        // middle at (48, 48), although its bounding box lies further right.
        p.Fill(Polygon(new[] { new Vector2(40, 34), new Vector2(62, 48), new Vector2(40, 62) }), Color.White);
        return p.ToSprite();
    }

    static Sprite PaintClock()
    {
        var p = new Painter(64, 64);
        var face = Circle(32, 32, 26);
        p.Fill(face, Paint.Vertical(Color.FromHex("#F3F5FA"), Color.FromHex("#B9C3D3")));
        p.Stroke(face, 3, Color.FromHex("#2A3650"));
        p.Fill(Segment(new(32, 32), new(32, 16), 4), Color.FromHex("#2A3650"));
        // The shorter hand, about 12.5 long against 16, points to roughly four o'clock while the
        // long one points to twelve.
        p.Fill(Segment(new(32, 32), new(43, 38), 4), Color.FromHex("#2A3650"));
        // Painted last to cover the joint of the hands.
        p.Fill(Circle(32, 32, 3.5f), Palette.Danger);
        return p.ToSprite();
    }
}
