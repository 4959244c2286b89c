/*
 * Draws a gun as a flat side view built from simple shapes and returns it as a sprite. Paint works
 * out class and tier from the gun id, and the method for that class fills a Sketch with parts in a
 * fixed space of 256 by 112 units, with the muzzle to the right and y growing downward. Paint then
 * fits that space into the requested size and lays down glow, shadow, parts and outline in that
 * order. Parts are painted in the order they were added, so a later one covers an earlier one.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;
using S = Bulwark.Game.UiKit.UiPainter;

namespace Bulwark.Game;

/// <summary>
/// Side views of the guns for the shop. Each class has its outline; the four guns of a class differ in
/// stock, magazine, barrel and optic, and in the furniture colour, so every gun reads as its own.
/// </summary>
public static class GunSilhouette
{
    const float BaseW = 256, BaseH = 112;

    sealed class Sketch
    {
        /// <summary>
        /// Each entry pairs a shape with its choice of paint: true takes the gun's own accent
        /// gradient, false the pale metal gradient shared by the guns.
        /// </summary>
        public readonly List<(S.Shape shape, bool accent)> parts = new();
        public void R(float x, float y, float w, float h, float r = 3, bool accent = false) => parts.Add((S.RoundedRect(x, y, w, h, r), accent));
        /// <summary>
        /// The accent flag comes first here because a params array must be the last parameter.
        /// </summary>
        public void P(bool accent, params Vector2[] pts) => parts.Add((S.Polygon(pts), accent));
        public void C(float x, float y, float r, bool accent = false) => parts.Add((S.Circle(x, y, r), accent));
    }

    /// <summary>Paints gun <paramref name="idGun"/> at the given size; the detail variant stands on a soft glow.</summary>
    public static Sprite Paint(int idGun, int width, int height, bool detail)
    {
        var type = GunModels.ClassOf(idGun);
        // The tier changes every four ids: 1 to 4 give 0, 5 to 8 give 1, 13 to 16 give 3, and 17
        // wraps back to 0.
        int tier = ((idGun - 1) / 4) % 4;
        var sketch = new Sketch();
        switch (type)
        {
            case GunType.Shotgun: Shotgun(sketch, tier); break;
            case GunType.Sniper: Sniper(sketch, tier); break;
            case GunType.Machine: Machine(sketch, tier); break;
            default: Assault(sketch, tier); break;
        }

        // The smaller ratio keeps the proportions, and the offset centres the result. At 560 by
        // 240 the ratios are about 2.19 and 2.14, so k is 2.14 and some 5.7 pixels stay free on
        // the left and right.
        float k = MathF.Min(width / BaseW, height / BaseH);
        Vector2 offset = new((width - BaseW * k) / 2, (height - BaseH * k) / 2);
        // Maps an output pixel back into sketch units, then multiplies the distance found there by
        // k, so that stroke and blur widths count in output pixels.
        S.Shape Scaled(S.Shape s) => p => s((p - offset) / k) * k;

        var p = new S(width, height);
        if (detail)
            p.Fill(S.RoundedRect(-10, -10, width + 20, height + 20, 0), UiKit.Paint.Radial(new Color(0.55f, 0.7f, 1f, 0.28f), new Color(0.55f, 0.7f, 1f, 0f)));
        // One joined shape serves both shadow and outline, so the seams between parts get no line.
        // Aggregate has no seed and throws on an empty list, so a class method must add at least
        // one part.
        S.Shape all = sketch.parts.Select(x => Scaled(x.shape)).Aggregate(S.Union);
        p.Shadow(q => all(q - new Vector2(0, 4 * k)), 5 * k, new Color(0, 0, 0, 0.5f));
        var body = UiKit.Paint.Vertical(Color.FromHex("#F2F5FA"), Color.FromHex("#AEB8C8"));
        var accent = Color.Lerp(GunModels.Accent(idGun), Color.White, 0.3f);
        var accentPaint = UiKit.Paint.Vertical(Color.Lerp(accent, Color.White, 0.25f), accent.Scaled(0.8f));
        foreach (var (shape, isAccent) in sketch.parts) p.Fill(Scaled(shape), isAccent ? accentPaint : body);
        p.Stroke(all, MathF.Max(1.5f, 2 * k), Color.FromHex("#1B2230"));
        return p.ToSprite();
    }

    /// <summary>
    /// Here y is the top edge of the receiver, 40 in the call from Assault. The optics build upward
    /// from it and reach down to y or one unit past it, which leaves no gap above the receiver.
    /// </summary>
    static void Optic(Sketch s, int kind, float x, float y)
    {
        switch (kind)
        {
            case 0: s.R(x, y - 8, 10, 9, 2); s.R(x + 56, y - 8, 8, 9, 2); break;                // iron sights
            case 1: s.R(x + 14, y - 16, 30, 16, 6); s.R(x + 20, y - 4, 18, 5, 1); break;         // red dot
            case 2: s.R(x + 8, y - 20, 44, 18, 4); s.R(x + 14, y - 4, 30, 5, 1); break;          // holographic box
            default: s.R(x + 4, y - 18, 66, 12, 6); s.R(x, y - 21, 12, 18, 5); s.R(x + 62, y - 21, 12, 18, 5); s.R(x + 26, y - 7, 18, 7, 1); break;
        }
    }

    static void Assault(Sketch s, int tier)
    {
        s.R(70, 40, 80, 22, 4);                                   // receiver
        float guard = 52 + tier * 6;
        s.R(150, 42, guard, 16, 5, accent: true);                 // handguard
        // The barrel fills what the handguard leaves and ends at 242 whatever the tier: at tier 0
        // it runs from 202 for 40 units, at tier 3 from 220 for 22. The muzzle device starts at
        // 234 and so overlaps it.
        s.R(150 + guard, 47, 236 - 150 - guard + 6, 6, 2);        // barrel
        s.R(234, 44, 10 + tier * 2, 12, 3);                       // muzzle device
        if (tier % 2 == 0) s.P(false, new(104, 62), new(120, 62), new(128, 94), new(112, 98));   // curved magazine
        else s.R(104, 60, 16, 34, 3);                                                            // straight magazine
        s.P(false, new(82, 60), new(96, 60), new(92, 86), new(80, 86));                          // grip
        switch (tier)
        {
            case 0: s.P(true, new(70, 44), new(70, 60), new(18, 72), new(14, 56)); break;        // fixed stock
            case 1: s.R(24, 46, 48, 8, 3); s.R(14, 42, 14, 30, 4, accent: true); break;          // tube stock
            case 2: s.P(true, new(70, 42), new(70, 60), new(22, 66), new(18, 48)); s.R(30, 50, 26, 6, 3); break;
            default: s.R(20, 44, 52, 10, 4, accent: true); s.R(12, 40, 12, 34, 4); break;
        }
        Optic(s, tier, 84, 40);
    }

    static void Shotgun(Sketch s, int tier)
    {
        switch (tier)
        {
            case 0: // pump action
                s.R(70, 42, 60, 20, 4); s.R(130, 44, 112, 8, 3); s.R(130, 54, 92, 7, 3); s.R(156, 51, 40, 13, 4, accent: true);
                s.P(true, new(70, 46), new(70, 62), new(14, 76), new(10, 58));
                break;
            case 1: // side-by-side double barrel
                s.R(74, 42, 44, 22, 6); s.R(118, 42, 124, 8, 3); s.R(118, 52, 124, 8, 3); s.R(120, 60, 56, 8, 3, accent: true);
                s.P(true, new(74, 44), new(74, 64), new(12, 80), new(8, 60));
                break;
            case 2: // box-fed semi-automatic
                s.R(68, 40, 74, 24, 4); s.R(142, 44, 98, 10, 3); s.R(142, 54, 50, 10, 4, accent: true); s.R(102, 62, 22, 26, 3);
                s.R(22, 44, 48, 10, 3); s.R(12, 40, 14, 30, 4, accent: true); s.R(90, 32, 30, 10, 3);
                break;
            default: // drum-fed
                s.R(70, 40, 76, 24, 4); s.R(146, 44, 96, 10, 3); s.R(146, 54, 60, 9, 4, accent: true); s.C(112, 78, 18);
                s.P(true, new(70, 44), new(70, 62), new(16, 70), new(12, 52)); s.R(96, 30, 34, 10, 5);
                break;
        }
        // The grip is shared by the four variants, so each receiver above has to cover x 82 to 96
        // and reach down to y 62, or the grip would hang loose.
        s.P(false, new(82, 62), new(96, 62), new(92, 88), new(80, 88));
    }

    static void Sniper(Sketch s, int tier)
    {
        // Tier 3 gives 248, and its muzzle brake then spans 238 to 256, the right edge of the
        // sketch space, so there is no room for a longer barrel.
        float barrelEnd = 236 + tier * 4;
        s.R(72, 44, 70, 18, 4);                               // receiver
        s.R(142, 48, barrelEnd - 142, 6, 2);                  // long barrel
        switch (tier)
        {
            case 0: s.P(true, new(142, 46), new(190, 48), new(190, 60), new(142, 64), new(40, 66), new(8, 78), new(8, 58), new(72, 56)); break;
            case 1: s.R(142, 46, 40, 14, 4, accent: true); s.P(true, new(72, 46), new(72, 62), new(14, 72), new(12, 50)); s.R(190, 54, 4, 30, 2); s.R(198, 54, 4, 30, 2); break;
            case 2: s.R(142, 46, 46, 14, 4, accent: true); s.R(barrelEnd - 36, 45, 40, 12, 5); s.R(20, 46, 54, 12, 4, accent: true); s.R(10, 42, 14, 32, 4); break;
            default: s.R(142, 45, 56, 16, 4, accent: true); s.R(barrelEnd - 10, 42, 18, 18, 3); s.R(barrelEnd - 6, 38, 6, 26, 2); s.P(true, new(72, 44), new(72, 64), new(12, 76), new(10, 50)); s.R(96, 62, 22, 18, 3); break;
        }
        s.P(false, new(84, 62), new(98, 62), new(94, 88), new(82, 88));
        // every sniper carries a scope; bigger with the tier
        s.R(86, 24 - tier * 2, 64 + tier * 8, 12 + tier * 2, 6);
        // Top and height change together, so the lower edge stays at 39 while the scope grows
        // upward.
        s.R(82, 21 - tier * 2, 12, 18 + tier * 2, 5);
        s.R(144 + tier * 8, 21 - tier * 2, 14, 18 + tier * 2, 5);
        // The mount bridges the tube's lower edge at 36 and the receiver's top at 44, which hold
        // for each tier.
        s.R(108, 36, 16, 8, 1);
    }

    static void Machine(Sketch s, int tier)
    {
        s.R(64, 36, 96, 30, 5);                                // heavy receiver
        s.R(58, 30, 30, 8, 3, accent: true);                   // feed cover
        switch (tier)
        {
            case 0: s.R(160, 44, 74, 12, 4); s.R(96, 64, 30, 26, 4, accent: true); break;                         // box
            case 1: s.R(160, 40, 60, 20, 8, accent: true); s.R(220, 46, 24, 8, 2); s.R(92, 64, 40, 28, 4); break;  // shrouded, belt box
            case 2: s.R(160, 44, 78, 12, 4); s.C(108, 78, 18, accent: true); break;                               // drum
            // The loop covers only the first call: three barrels at y 38, 46 and 54, with gaps of
            // 2. The clamp is added after them so that it lies on top.
            default: for (int i = 0; i < 3; i++) s.R(160, 38 + i * 8, 84, 6, 3); s.R(170, 34, 14, 32, 4, accent: true); s.R(92, 64, 40, 28, 4); break; // rotary
        }
        // The legs start at y 56, where each of the four barrel variants has metal at or below
        // that height.
        s.R(198, 56, 4, 30, 2); s.R(206, 56, 4, 30, 2);        // bipod
        s.P(true, new(64, 40), new(64, 64), new(14, 70), new(12, 46));
        s.P(false, new(76, 66), new(90, 66), new(86, 92), new(74, 92));
        s.R(104, 24, 40, 8, 4);                                // carry handle
    }
}
