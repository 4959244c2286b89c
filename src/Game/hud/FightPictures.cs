using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;
using S = Bulwark.Engine.Painter;

namespace Bulwark.Game;

/// <summary>The fight read-outs' pictures: edge arrows, the hit-direction wedge, the hit marker, the damage vignette.</summary>
public static class FightPictures
{
    public const string Vignette = "UI/HUD/DamageVignette", HitMarker = "UI/HUD/HitMarker";
    /// <summary>Eight directions, 45 degrees apart, clockwise from "up".</summary>
    public const int Directions = 8;

    public static string EdgeArrow(int dir) => "UI/HUD/EdgeArrow_" + dir;
    public static string HitWedge(int dir) => "UI/HUD/HitWedge_" + dir;

    public static void RegisterAll()
    {
        Resources.RegisterSprite(Vignette, PaintVignette);
        Resources.RegisterSprite(HitMarker, () =>
        {
            var p = new S(40, 40);
            var white = new Color(1, 1, 1, 0.95f);
            foreach (var (a, b) in new[] { (new Vector2(6, 6), new Vector2(15, 15)), (new Vector2(34, 6), new Vector2(25, 15)),
                                           (new Vector2(6, 34), new Vector2(15, 25)), (new Vector2(34, 34), new Vector2(25, 25)) })
                p.Fill(S.Segment(a, b, 5f), new Color(0, 0, 0, 0.5f)).Fill(S.Segment(a, b, 3f), white);
            return p.ToSprite();
        });
        for (int d = 0; d < Directions; d++)
        {
            float angle = d * MathF.Tau / Directions;
            Resources.RegisterSprite(EdgeArrow(d), () => Arrow(angle, new Color(1f, 0.35f, 0.25f, 0.95f)));
            Resources.RegisterSprite(HitWedge(d), () => Wedge(angle));
        }
    }

    static Vector2 Turn(Vector2 p, float angle, Vector2 c)
    {
        var (s, co) = MathF.SinCos(angle);
        var v = p - c;
        return c + new Vector2(v.X * co - v.Y * s, v.X * s + v.Y * co);
    }

    // an arrow pointing "up" turned clockwise by the angle (screen y points down)
    static Sprite Arrow(float angle, Color color)
    {
        var c = new Vector2(24, 24);
        Vector2[] pts = [new(24, 4), new(42, 38), new(24, 30), new(6, 38)];
        var shape = S.Polygon(pts.Select(p => Turn(p, angle, c)).ToArray());
        return new S(48, 48).Fill(S.Offset(shape, 2), new Color(0, 0, 0, 0.55f)).Fill(shape, color).ToSprite();
    }

    // a red arc segment on a ring around the crosshair, on the side the hit came from
    static Sprite Wedge(float angle)
    {
        const int size = 220;
        var c = new Vector2(size / 2f);
        var ring = S.Ring(c.X, c.Y, 92, 14);
        var tip = Turn(new Vector2(c.X, -40), angle, c);
        var l = Turn(new Vector2(c.X - 90, c.Y - 40), angle, c);
        var r = Turn(new Vector2(c.X + 90, c.Y - 40), angle, c);
        var sector = S.Polygon([c, l, tip, r]);
        return new S(size, size).Fill(S.Intersect(ring, sector), new Color(0.95f, 0.1f, 0.08f, 0.85f)).ToSprite();
    }

    /// <summary>Clear in the middle, deepening to red at the edges and most in the corners.</summary>
    public static Sprite PaintVignette()
    {
        const int w = 320, h = 180;
        var sprite = new Sprite(w, h);
        var px = sprite.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * 2 - 1, v = (y + 0.5f) / h * 2 - 1;
                float d = MathF.Sqrt(u * u * 0.8f + v * v * 1.1f);
                float a = Math.Clamp((d - 0.55f) / 0.6f, 0f, 1f);
                a = a * a * (3 - 2 * a);
                int i = (y * w + x) * 4;
                px[i] = 200; px[i + 1] = 14; px[i + 2] = 10; px[i + 3] = (byte)(a * 215);
            }
        sprite.MarkChanged();
        return sprite;
    }
}
