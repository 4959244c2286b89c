/*
 * Registers a painting function under each HUD picture's path, so other code can ask Resources for
 * the picture by name. Round controls go through Button, which paints the shared disc and rim and
 * leaves the symbol to a callback; the two warnings share Warning, and the numbered heads share
 * HeadIcon. The remaining pictures are painted directly in RegisterAll. Shapes are layered in call
 * order, so a later Fill or Stroke covers an earlier one.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;
using S = Bulwark.Engine.Painter;

namespace Bulwark.Game;

/// <summary>The HUD's painted pictures: round control buttons with their symbols, warnings, head icons.</summary>
public static class HudPictures
{
    public const string Shoot = "UI/HUD/Shoot", Cover = "UI/HUD/Cover", Reload = "UI/HUD/Reload", Grenade = "UI/HUD/Grenade",
        Heal = "UI/HUD/Heal", ArrowLeft = "UI/HUD/ArrowLeft", ArrowRight = "UI/HUD/ArrowRight", Pause = "UI/HUD/Pause",
        Ring = "UI/HUD/ReloadRing", WarningGrenade = "UI/HUD/WarningGrenade", WarningRocket = "UI/HUD/WarningRocket",
        HeadShot = "UI/HUD/HeadShot", Avatar = "UI/HUD/AvatarFrame", Clock = "UI/HUD/Clock";

    /// <summary>
    /// Partly transparent, so the scene shows through the buttons; the reload symbol needs the
    /// opaque variant.
    /// </summary>
    static readonly Color Disc = new(0.08f, 0.1f, 0.14f, 0.62f);
    static readonly Color Edge = new(1, 1, 1, 0.55f);
    static readonly Color Mark = new(0.96f, 0.97f, 1f);

    public static void RegisterAll()
    {
        // Symbols are placed relative to the centre c, here 64. The four ticks mirror each other
        // around it: the top one covers y 18 to 36, the bottom one 92 to 110.
        Resources.RegisterSprite(Shoot, () => Button(128, (p, c) => p
            .Stroke(S.Circle(c, c, 26), 6, Mark).Fill(S.Circle(c, c, 5), Palette.Danger)
            .Fill(S.RoundedRect(c - 3, c - 46, 6, 18, 2), Mark).Fill(S.RoundedRect(c - 3, c + 28, 6, 18, 2), Mark)
            .Fill(S.RoundedRect(c - 46, c - 3, 18, 6, 2), Mark).Fill(S.RoundedRect(c + 28, c - 3, 18, 6, 2), Mark)));
        // The second polygon is a smaller left half laid over the shield, so the first one remains
        // visible as its border and right side.
        Resources.RegisterSprite(Cover, () => Button(96, (p, c) => p.Fill(S.Polygon(
            [new(c - 22, c - 24), new(c + 22, c - 24), new(c + 22, c), new(c, c + 26), new(c - 22, c)]), Mark)
            .Fill(S.Polygon([new(c - 14, c - 16), new(c, c - 16), new(c, c + 16), new(c - 14, c - 2)]), Palette.Secondary)));
        // The order matters: the rectangle paints over the ring's upper right to open a gap, and
        // the arrowhead is then drawn into that gap. The rectangle is opaque because the usual
        // disc colour would let the ring shine through.
        Resources.RegisterSprite(Reload, () => Button(96, (p, c) => p
            .Fill(S.Subtract(S.Circle(c, c, 24), S.Circle(c, c, 16)), Mark)
            .Fill(S.RoundedRect(c - 4, c - 30, 30, 20, 3), Disc.WithAlpha(1))
            .Fill(S.Polygon([new(c + 6, c - 30), new(c + 26, c - 22), new(c + 8, c - 10)]), Mark)));
        Resources.RegisterSprite(Grenade, () => Button(96, (p, c) => p
            .Fill(S.RoundedRect(c - 15, c - 12, 30, 36, 12), Palette.Success).Stroke(S.RoundedRect(c - 15, c - 12, 30, 36, 12), 3, Mark)
            .Fill(S.RoundedRect(c - 7, c - 22, 14, 10, 2), Mark).Fill(S.RoundedRect(c + 4, c - 26, 14, 5, 2), Mark)));
        Resources.RegisterSprite(Heal, () => Button(96, (p, c) => p
            .Fill(S.RoundedRect(c - 24, c - 20, 48, 40, 8), Mark)
            .Fill(S.Union(S.RoundedRect(c - 5, c - 14, 10, 28, 2), S.RoundedRect(c - 14, c - 5, 28, 10, 2)), Palette.Danger)));
        Resources.RegisterSprite(ArrowLeft, () => Button(96, (p, c) => p.Fill(S.Polygon([new(c - 22, c), new(c + 8, c - 24), new(c + 8, c - 10), new(c + 22, c - 10), new(c + 22, c + 10), new(c + 8, c + 10), new(c + 8, c + 24)]), Mark)));
        // The same seven points as ArrowLeft with the sign of each x offset flipped; change both
        // together to keep them a mirrored pair.
        Resources.RegisterSprite(ArrowRight, () => Button(96, (p, c) => p.Fill(S.Polygon([new(c + 22, c), new(c - 8, c - 24), new(c - 8, c - 10), new(c - 22, c - 10), new(c - 22, c + 10), new(c - 8, c + 10), new(c - 8, c + 24)]), Mark)));
        Resources.RegisterSprite(Pause, () => Button(72, (p, c) => p.Fill(S.RoundedRect(c - 13, c - 16, 9, 32, 2), Mark).Fill(S.RoundedRect(c + 4, c - 16, 9, 32, 2), Mark)));
        // A plain band 10 pixels wide with no disc behind it, so it does not go through Button.
        Resources.RegisterSprite(Ring, () => new S(96, 96).Fill(S.Subtract(S.Circle(48, 48, 44), S.Circle(48, 48, 34)), Palette.Primary).ToSprite());
        Resources.RegisterSprite(WarningGrenade, () => Warning(Palette.Danger, true));
        Resources.RegisterSprite(WarningRocket, () => Warning(Palette.Primary, false));
        Resources.RegisterSprite(HeadShot, () => new S(360, 72)
            .Fill(S.RoundedRect(4, 4, 352, 64, 18), Paint.Vertical(Palette.Danger, Palette.DangerDark))
            .Stroke(S.RoundedRect(4, 4, 352, 64, 18), 3, Palette.Gold).ToSprite());
        // Both hands start at (24, 27), the centre of the dial, which sits below the picture's
        // middle to leave room for the knobs on top.
        Resources.RegisterSprite(Clock, () => new S(48, 48)
            .Fill(S.RoundedRect(20, 2, 8, 6, 2), Mark).Fill(S.RoundedRect(36, 8, 7, 5, 2), Mark)
            .Stroke(S.Circle(24, 27, 18), 4, Mark)
            .Fill(S.Segment(new Vector2(24, 27), new Vector2(24, 15), 3.5f), Mark)
            .Fill(S.Segment(new Vector2(24, 27), new Vector2(32, 31), 3.5f), Palette.Gold).ToSprite());
        Resources.RegisterSprite(Avatar, () => new S(88, 88).Fill(S.Circle(44, 44, 42), Disc).Stroke(S.Circle(44, 44, 40), 3, Palette.Gold).ToSprite());
        for (int id = 1; id <= 12; id++)
        {
            // The lambda needs its own copy, because a for loop has one shared variable: a painter
            // run after the loop would otherwise see 13 for every head.
            int head = id;
            string path = PlayerPaths.HeadIconPrefix + head;
            // A head picture that can already be loaded under this path is kept; the painted one
            // only fills the gap.
            if (Resources.LoadSprite(path) == null) Resources.RegisterSprite(path, () => HeadIcon(head));
        }
    }

    static Sprite Button(int size, Func<S, float, S> symbol)
    {
        // Disc and rim scale with the size: 128 gives c = 64, a disc of radius 62 and a rim at 61.
        // The symbol comes last so that it lies on top, and the painter the callback returns is
        // the one turned into the sprite.
        float c = size / 2f;
        var p = new S(size, size).Fill(S.Circle(c, c, c - 2), Disc).Stroke(S.Circle(c, c, c - 3), 2.5f, Edge);
        return symbol(p, c).ToSprite();
    }

    static Sprite Warning(Color color, bool grenade)
    {
        var p = new S(120, 120)
            .Fill(S.Polygon([new(60, 6), new(114, 106), new(6, 106)]), color)
            .Stroke(S.Polygon([new(60, 6), new(114, 106), new(6, 106)]), 4, Mark);
        // The results of these Fill chains are dropped, so this relies on Fill drawing into p
        // itself.
        if (grenade) p.Fill(S.RoundedRect(47, 52, 26, 36, 11), Mark).Fill(S.RoundedRect(53, 42, 14, 10, 2), Mark);
        else p.Fill(S.Polygon([new(60, 40), new(70, 60), new(70, 92), new(50, 92), new(50, 60)]), Mark);
        return p.ToSprite();
    }

    static readonly Color[] HeadColours =
    [
        Color.FromHex("#46542C"), Color.FromHex("#8E2F2A"), Color.FromHex("#9C8657"), Color.FromHex("#7A1E2C"), Color.FromHex("#56633A"),
        Color.FromHex("#23262B"), Color.FromHex("#3B3F44"), Color.FromHex("#2F6E8E"), Color.FromHex("#2E2A26"), Color.FromHex("#D8A531"),
    ];

    static Sprite HeadIcon(int id)
    {
        // Ids start at 1, and 0 would index before the array. With ten colours for twelve heads
        // the remainder wraps around, so 11 and 12 reuse the colours of 1 and 2.
        var hat = HeadColours[(id - 1) % HeadColours.Length];
        return new S(96, 96)
            .Fill(S.Circle(48, 48, 46), Paint.Vertical(Palette.CardTop, Palette.CardBottom))
            .Fill(S.Circle(48, 54, 26), Color.FromHex("#D9A77C"))
            .Fill(S.Subtract(S.Circle(48, 46, 30), S.RoundedRect(0, 46, 96, 60, 0)), hat)
            .Fill(S.Circle(39, 56, 3), Color.FromHex("#2B1A08")).Fill(S.Circle(57, 56, 3), Color.FromHex("#2B1A08"))
            .Stroke(S.Circle(48, 48, 45), 3, Palette.Gold).ToSprite();
    }
}
