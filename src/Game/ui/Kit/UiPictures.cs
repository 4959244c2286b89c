/*
 * Supplies the menu's sprites by path, painting each from shapes and gradients. Fixed pictures
 * come from a table that RegisterAll registers and Load falls back to; panels, buttons and bars
 * build a path from their style and size and pass through Sized. Both routes register a factory
 * with Resources that asks PaintedPictures for the sprite, so painting waits until a picture is
 * needed. Inside each painter the order of calls is the stacking order: shadow, body, highlights,
 * then outline or symbol as needed.
 */
using System.Numerics;
using Bulwark.Engine;
using static Bulwark.Engine.Painter;

namespace Bulwark.Game.UiKit;

/// <summary>
/// Selects the gradient, outline, corner radius and shadow in PaintPanel. A value without its own
/// case there is painted as Dialog.
/// </summary>
public enum PanelStyle { Dialog, Card, Header, Banner }

/// <summary>
/// Selects the face and dark colours in ButtonColours, where a value without its own case gets the
/// Primary pair.
/// </summary>
public enum ButtonStyle { Primary, Secondary, Success, Danger }

/// <summary>
/// KitButton starts from the value -1 to mean that no look is shown yet, so -1 must stay unused
/// here.
/// </summary>
public enum ButtonLook { Normal, Pressed, Disabled }

/// <summary>
/// Every menu picture, painted in code and registered under "UI/…". Sized pictures (panels, buttons) are
/// painted for the exact size they are shown at, so corners stay round; a painted picture is kept for the
/// whole process because painting is the slow part.
/// </summary>
public static class UiPictures
{
    /// <summary>
    /// These paths are the lookup keys for Load. One that has no entry in Fixed resolves only if
    /// something else registered it.
    /// </summary>
    public const string Cash = "UI/cash";
    public const string Gold = "UI/gold";
    public const string Exp = "UI/exp";
    public const string StarOn = "UI/Kit/StarOn";
    public const string StarOff = "UI/Kit/StarOff";
    public const string Backdrop = "UI/Kit/Backdrop";
    public const string Pause = "UI/Kit/Pause";
    public const string Close = "UI/Kit/Close";
    public const string Back = "UI/Kit/Back";
    public const string Warning = "UI/Kit/Warning";
    public const string Medal = "UI/Kit/Medal";
    public const string ScreenBackground = "UI/Kit/ScreenBackground";

    /// <summary>Room around a panel or button picture for its shadow, in pixels on each side.</summary>
    public const int PanelMargin = 24, ButtonMargin = 8;

    /// <summary>
    /// Pairs each path with its painter, not with a finished sprite, so building the table paints
    /// nothing. A new fixed picture needs a constant and an entry here.
    /// </summary>
    static readonly (string path, Func<Sprite> paint)[] Fixed =
    {
        (Cash, PaintCash), (Gold, PaintGold), (Exp, PaintExp), (StarOn, () => PaintStar(true)),
        (StarOff, () => PaintStar(false)), (Backdrop, PaintBackdrop), (Pause, PaintPause), (Close, PaintClose),
        (Back, PaintBack), (Warning, PaintWarning), (Medal, PaintMedal),
        (ScreenBackground, PaintScreenBackground),
    };

    /// <summary>Registers the fixed pictures with the running world (painted on first use).</summary>
    public static void RegisterAll()
    {
        foreach (var (path, paint) in Fixed) Resources.RegisterSprite(path, () => Cached(path, paint));
    }

    /// <summary>
    /// Falls back to the table when Resources has no sprite, so a fixed picture works even before
    /// RegisterAll has run. A path found in neither place gives null.
    /// </summary>
    public static Sprite? Load(string path)
    {
        var s = Resources.LoadSprite(path);
        if (s != null) return s;
        foreach (var (p, paint) in Fixed)
            if (p == path) { Resources.RegisterSprite(p, () => Cached(p, paint)); return Resources.LoadSprite(p); }
        return null;
    }

    /// <summary>
    /// The path carries everything the painter depends on, so different panels never share a
    /// sprite. A 300x200 card is keyed "UI/Kit/Panel/Card/300x200" and painted 348x248, with the
    /// margin on every side.
    /// </summary>
    public static Sprite Panel(PanelStyle style, int w, int h) =>
        Sized($"UI/Kit/Panel/{style}/{w}x{h}", () => PaintPanel(style, w, h));

    /// <summary>
    /// The look is part of the key, so one button size can have up to three pictures, each painted
    /// when first shown.
    /// </summary>
    public static Sprite Button(ButtonStyle style, ButtonLook look, int w, int h) =>
        Sized($"UI/Kit/Button/{style}/{look}/{w}x{h}", () => PaintButton(style, look, w, h));

    /// <summary>A rounded bar face of one colour (the fill of a progress bar, or its dark track).</summary>
    public static Sprite Bar(Color colour, int w, int h) =>
        Sized($"UI/Kit/Bar/{colour.R8:X2}{colour.G8:X2}{colour.B8:X2}{colour.A8:X2}/{w}x{h}", () =>
        {
            // Unlike panels and buttons, a bar has no margin: the picture is exactly w by h. The
            // radius of half the height makes the ends round. The key holds the colour in 8-bit
            // channels including alpha, so a translucent bar does not reuse an opaque one.
            var p = new Painter(w, h);
            var bar = RoundedRect(0, 0, w, h, h / 2f);
            p.Fill(bar, Paint.Vertical(Color.Lerp(colour, Color.White, 0.3f), colour.Scaled(0.8f)));
            p.Stroke(bar, 1.5f, colour.Scaled(0.5f).WithAlpha(colour.A));
            return p.ToSprite();
        });

    /// <summary>
    /// Looks the path up first and registers a factory only on a miss. The second load then finds
    /// that registration, which is why its result is taken as non-null. Any input that changes the
    /// painting must be in the path, or the first version painted would be returned for the others.
    /// </summary>
    static Sprite Sized(string path, Func<Sprite> paint)
    {
        var s = Resources.LoadSprite(path);
        if (s != null) return s;
        Resources.RegisterSprite(path, () => Cached(path, paint));
        return Resources.LoadSprite(path)!;
    }

    static Sprite Cached(string path, Func<Sprite> paint) => PaintedPictures.Get(path, paint);

    // ---- painting ----

    static Sprite PaintPanel(PanelStyle style, int w, int h)
    {
        // The picture is larger than the panel by this margin on each side, and Ui.Panel enlarges
        // its skin element equally. A 400x300 panel gives a 448x348 picture with its body at (24,
        // 24), so the body lines up with the element.
        const int m = PanelMargin;
        var p = new Painter(w + 2 * m, h + 2 * m);
        // Banner takes half its height as radius, so a 60-high one has ends of radius 30; the
        // other styles keep a fixed radius at any size.
        var (top, bottom, edge, radius) = style switch
        {
            PanelStyle.Card => (Palette.CardTop, Palette.CardBottom, Palette.PanelOutline.WithAlpha(0.7f), 14f),
            PanelStyle.Header => (Palette.HeaderTop, Palette.HeaderBottom, Palette.PrimaryDark, 16f),
            PanelStyle.Banner => (Palette.CardTop, Palette.PanelBottom, Palette.Gold, h / 2f),
            _ => (Palette.PanelTop, Palette.PanelBottom, Palette.PanelOutline, 22f),
        };
        float shadowOffset = style == PanelStyle.Dialog ? 8 : 4, blur = style == PanelStyle.Dialog ? 20 : 10;
        // Painted first so the body covers its middle and only the part around and below the panel
        // shows.
        p.Shadow(RoundedRect(m, m + shadowOffset, w, h, radius), blur, Palette.Shadow);
        var body = RoundedRect(m, m, w, h, radius);
        p.Fill(body, Paint.Vertical(top, bottom));
        // a soft sheen fading down the panel reads as a lit surface
        p.Fill(body, Paint.Vertical(new Color(1, 1, 1, 0.07f), new Color(1, 1, 1, 0f)));
        p.Stroke(body, style == PanelStyle.Banner ? 3 : 2, edge);
        // A faint light line just inside the outline, which sets the edge off from the face.
        p.Stroke(Offset(body, -2), 1, new Color(1, 1, 1, 0.06f));
        return p.ToSprite();
    }

    static (Color face, Color dark) ButtonColours(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => (Palette.Secondary, Palette.SecondaryDark),
        ButtonStyle.Success => (Palette.Success, Palette.SuccessDark),
        ButtonStyle.Danger => (Palette.Danger, Palette.DangerDark),
        _ => (Palette.Primary, Palette.PrimaryDark),
    };

    static Sprite PaintButton(ButtonStyle style, ButtonLook look, int w, int h)
    {
        const int m = ButtonMargin;
        // Height of the dark base visible under the raised face. For h = 60 the base spans y 13 to
        // 68 and the face 8 to 63, leaving 5 pixels. Pressed, the face drops by 4 to 12 to 67,
        // leaving 1.
        const float lip = 5;
        var p = new Painter(w + 2 * m, h + 2 * m);
        // Disabled overrides the style, so disabled buttons of every style share the same colours.
        var (face, dark) = look == ButtonLook.Disabled ? (Palette.Disabled, Palette.DisabledDark) : ButtonColours(style);
        // Capped at half the height so a low button stays well formed: h = 24 gives 12 rather than
        // 16.
        float r = MathF.Min(16, h / 2f);
        float down = look == ButtonLook.Pressed ? lip - 1 : 0;
        // A pressed button casts no shadow, which makes it look pushed down onto the surface.
        if (look != ButtonLook.Pressed) p.Shadow(RoundedRect(m, m + 4, w, h, r), 8, Palette.Shadow);
        p.Fill(RoundedRect(m, m + lip, w, h - lip, r), dark.Scaled(0.8f));
        var top = RoundedRect(m, m + down, w, h - lip, r);
        Color light = Color.Lerp(face, Color.White, look == ButtonLook.Pressed ? 0.05f : 0.25f);
        Color low = look == ButtonLook.Pressed ? face.Scaled(0.85f) : face;
        p.Fill(top, Paint.Vertical(light, Color.Lerp(low, dark, 0.35f)));
        // Lightens roughly the upper 45 percent of the face by cutting away a shape that starts
        // there and runs past the bottom. For h = 60 the cut begins 24.75 pixels below the face's
        // top, and it moves down with a pressed face.
        p.Fill(Subtract(top, RoundedRect(m - 2, m + down + (h - lip) * 0.45f, w + 4, h, r)), new Color(1, 1, 1, look == ButtonLook.Disabled ? 0.04f : 0.12f));
        p.Stroke(top, 1.5f, dark.WithAlpha(0.9f));
        return p.ToSprite();
    }

    static Sprite PaintStar(bool filled)
    {
        var p = new Painter(96, 96);
        var star = Star(48, 51, 42, 18);
        // Both versions use the same outline and canvas, so swapping one for the other does not
        // shift the star. Only the filled one gets a shadow and a highlight.
        if (filled)
        {
            p.Shadow(Star(48, 55, 42, 18), 6, new Color(0, 0, 0, 0.45f));
            p.Fill(star, Paint.Vertical(Color.FromHex("#FFF09A"), Color.FromHex("#F2A51C")));
            p.Fill(Subtract(star, Circle(30, 80, 44)), new Color(1, 1, 1, 0.18f));
            p.Stroke(star, 3, Color.FromHex("#9C5C08"));
        }
        else
        {
            p.Fill(star, Palette.StarEmpty.WithAlpha(0.85f));
            p.Stroke(star, 3, Palette.StarEmptyEdge);
        }
        return p.ToSprite();
    }

    static Sprite PaintGold()
    {
        var p = new Painter(64, 64);
        p.Shadow(Circle(32, 35, 27), 4, new Color(0, 0, 0, 0.4f));
        var coin = Circle(32, 32, 27);
        p.Fill(coin, Paint.Vertical(Color.FromHex("#FFE98A"), Palette.GoldDark));
        p.Stroke(coin, 3, Color.FromHex("#8E5A06"));
        p.Stroke(Circle(32, 32, 20), 2, Color.FromHex("#FFF3B8").WithAlpha(0.8f));
        p.Fill(Star(32, 33, 12, 5.5f), Color.FromHex("#C98212"));
        // The cutting circle sits right of and below the coin's centre, so what remains is a
        // crescent of light at the upper left.
        p.Fill(Subtract(Circle(32, 32, 24), Circle(40, 44, 26)), new Color(1, 1, 1, 0.25f));
        return p.ToSprite();
    }

    static Sprite PaintCash()
    {
        var p = new Painter(64, 64);
        // The rear note lies 4 pixels right of and 8 above the front one. It is painted first so
        // the front note overlaps it.
        var back = RoundedRect(10, 12, 48, 30, 5);
        var front = RoundedRect(6, 20, 48, 30, 5);
        p.Shadow(RoundedRect(6, 23, 48, 30, 5), 4, new Color(0, 0, 0, 0.4f));
        p.Fill(back, Palette.CashDark);
        p.Stroke(back, 2, Color.FromHex("#1C5A2C"));
        p.Fill(front, Paint.Vertical(Color.FromHex("#9BE9A4"), Palette.Cash));
        p.Stroke(front, 2, Color.FromHex("#1C5A2C"));
        p.Stroke(RoundedRect(10, 24, 40, 22, 3), 1.5f, Color.FromHex("#2F8F48").WithAlpha(0.8f));
        p.Fill(Circle(30, 35, 7), Color.FromHex("#2F8F48"));
        p.Fill(Circle(30, 35, 4), Color.FromHex("#BDF2C3"));
        p.Fill(Circle(15, 35, 2.5f), Color.FromHex("#2F8F48"));
        p.Fill(Circle(45, 35, 2.5f), Color.FromHex("#2F8F48"));
        return p.ToSprite();
    }

    static Sprite PaintExp()
    {
        var p = new Painter(64, 64);
        var hex = new List<Vector2>();
        for (int i = 0; i < 6; i++)
        {
            // Corners start at 30 degrees and step by 60, which puts one at the bottom (32, 60)
            // and one at the top (32, 4), so the badge stands on a point.
            float a = MathF.PI / 6 + i * MathF.PI / 3;
            hex.Add(new Vector2(32 + MathF.Cos(a) * 28, 32 + MathF.Sin(a) * 28));
        }
        var badge = Polygon(hex);
        p.Shadow(Polygon(hex.Select(v => v + new Vector2(0, 3)).ToList()), 4, new Color(0, 0, 0, 0.4f));
        p.Fill(badge, Paint.Vertical(Color.FromHex("#B9D6FF"), Palette.ExpDark));
        p.Stroke(badge, 3, Color.FromHex("#22337A"));
        // Each pair of strokes meets at a shared upper point, (32, 26) and (32, 39), forming two
        // upward chevrons with the lower one smaller and fainter.
        p.Fill(Segment(new(20, 38), new(32, 26), 7), Color.White);
        p.Fill(Segment(new(32, 26), new(44, 38), 7), Color.White);
        p.Fill(Segment(new(24, 47), new(32, 39), 5), Color.White.WithAlpha(0.8f));
        p.Fill(Segment(new(32, 39), new(40, 47), 5), Color.White.WithAlpha(0.8f));
        return p.ToSprite();
    }

    static Sprite PaintBackdrop()
    {
        var p = new Painter(64, 36);
        // The rectangle overhangs the canvas by 10 pixels so its own edges stay out of the
        // picture. The small 64x36 canvas is enough because it holds only a smooth gradient that
        // Ui.Backdrop stretches over its parent.
        p.Fill(RoundedRect(-10, -10, 84, 56, 0), Paint.Radial(Palette.Backdrop.WithAlpha(0.45f), Palette.Backdrop.WithAlpha(0.78f)));
        return p.ToSprite();
    }

    /// <summary>
    /// The bands lean right by 120 pixels from bottom to top, so the loop starts at a negative
    /// index: the band at i = -3 enters below the left edge and reaches the top-left corner.
    /// </summary>
    static Sprite PaintScreenBackground()
    {
        var p = new Painter(320, 180);
        p.Fill(RoundedRect(-4, -4, 328, 188, 0), Paint.Vertical(Color.FromHex("#26344F"), Color.FromHex("#0E1420")));
        // faint diagonal bands give the large flat area some texture
        for (int i = -4; i < 12; i++)
            p.Fill(Segment(new(i * 40, 190), new(i * 40 + 120, -10), 14), new Color(1, 1, 1, 0.025f));
        // Painted last so the darkening towards the edges also covers the bands.
        p.Fill(RoundedRect(-4, -4, 328, 188, 0), Paint.Radial(new Color(0, 0, 0, 0), new Color(0, 0, 0, 0.35f)));
        return p.ToSprite();
    }

    static Sprite PaintPause()
    {
        var p = new Painter(64, 64);
        // The two bars leave 17 pixels free on the left and right and 14 above and below, so the
        // symbol is centred.
        p.Fill(RoundedRect(17, 14, 11, 36, 3), Color.White);
        p.Fill(RoundedRect(36, 14, 11, 36, 3), Color.White);
        return p.ToSprite();
    }

    static Sprite PaintClose()
    {
        var p = new Painter(64, 64);
        var disc = Circle(32, 32, 28);
        p.Fill(disc, Paint.Vertical(Color.Lerp(Palette.Danger, Color.White, 0.2f), Palette.DangerDark));
        p.Stroke(disc, 2.5f, Color.FromHex("#6E1C18"));
        // Joining the strokes into one shape fills the crossing once.
        p.Fill(Union(Segment(new(22, 22), new(42, 42), 7), Segment(new(42, 22), new(22, 42), 7)), Color.White);
        return p.ToSprite();
    }

    static Sprite PaintBack()
    {
        var p = new Painter(64, 64);
        // The strokes meet at (22, 32), giving an arrowhead that points left.
        p.Fill(Union(Segment(new(38, 16), new(22, 32), 8), Segment(new(22, 32), new(38, 48), 8)), Color.White);
        return p.ToSprite();
    }

    static Sprite PaintWarning()
    {
        var p = new Painter(96, 96);
        // The offset grows the triangle by 5 pixels. The shadow repeats it 4 pixels lower with the
        // same offset, so the two must change together.
        var tri = Offset(Polygon(new[] { new Vector2(48, 14), new Vector2(84, 80), new Vector2(12, 80) }), 5);
        p.Shadow(Offset(Polygon(new[] { new Vector2(48, 18), new Vector2(84, 84), new Vector2(12, 84) }), 5), 6, new Color(0, 0, 0, 0.45f));
        p.Fill(tri, Paint.Vertical(Color.FromHex("#FFE07A"), Color.FromHex("#F29A1F")));
        p.Stroke(tri, 3, Color.FromHex("#8A4A06"));
        p.Fill(Segment(new(48, 36), new(48, 58), 9), Palette.TextDark);
        p.Fill(Circle(48, 69, 5), Palette.TextDark);
        return p.ToSprite();
    }

    static Sprite PaintMedal()
    {
        var p = new Painter(96, 96);
        // The ribbons cross near their lower ends, with the second lying over the first. They are
        // painted before the disc, which starts at y = 28 and hides the ends at y = 40.
        p.Fill(Polygon(new[] { new Vector2(30, 6), new Vector2(44, 6), new Vector2(52, 40), new Vector2(38, 40) }), Palette.Danger);
        p.Fill(Polygon(new[] { new Vector2(52, 6), new Vector2(66, 6), new Vector2(58, 40), new Vector2(44, 40) }), Palette.Secondary);
        var disc = Circle(48, 58, 30);
        p.Shadow(Circle(48, 62, 30), 6, new Color(0, 0, 0, 0.45f));
        p.Fill(disc, Paint.Vertical(Color.FromHex("#FFE98A"), Palette.GoldDark));
        p.Stroke(disc, 3, Color.FromHex("#8E5A06"));
        p.Fill(Star(48, 60, 17, 7.5f), Color.FromHex("#FFF6C8"));
        p.Stroke(Star(48, 60, 17, 7.5f), 1.5f, Color.FromHex("#B8780E"));
        return p.ToSprite();
    }
}
