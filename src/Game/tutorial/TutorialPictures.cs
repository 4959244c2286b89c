using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;
using static Bulwark.Engine.Painter;

namespace Bulwark.Game;

/// <summary>The tutorial's pictures, painted in code: the bubble's pointer in four directions and the drag hint.</summary>
public static class TutorialPictures
{
    public const string ArrowUp = "UI/Tutorial/ArrowUp";
    public const string ArrowDown = "UI/Tutorial/ArrowDown";
    public const string ArrowLeft = "UI/Tutorial/ArrowLeft";
    public const string ArrowRight = "UI/Tutorial/ArrowRight";
    public const string DragHand = "UI/Tutorial/DragHand";

    public static readonly Color Accent = Palette.Gold;

    static readonly Dictionary<string, Sprite> Painted = new();

    public static void RegisterAll()
    {
        Register(ArrowUp, () => PaintArrow(new Vector2(0, -1)));
        Register(ArrowDown, () => PaintArrow(new Vector2(0, 1)));
        Register(ArrowLeft, () => PaintArrow(new Vector2(-1, 0)));
        Register(ArrowRight, () => PaintArrow(new Vector2(1, 0)));
        Register(DragHand, PaintDragHand);
    }

    // painting is the slow part: keep each picture for the whole process
    static void Register(string path, Func<Sprite> paint) => Resources.RegisterSprite(path, () => PaintedPictures.Get(path, paint));

    /// <summary>
    /// The dim colour over a rectangle except a rounded window inside it: laid over the spotlight's hole so the
    /// dimming hugs a round control instead of leaving square corners lit.
    /// </summary>
    public static Sprite HoleMask(int w, int h, float radius, Color dim)
    {
        w = Math.Max(w, 2); h = Math.Max(h, 2);
        string path = $"UI/Tutorial/Hole/{w}x{h}r{(int)radius}";
        lock (Painted)
        {
            if (Painted.TryGetValue(path, out var s)) return s;
            var p = new Painter(w, h);
            p.Fill(Subtract(RoundedRect(0, 0, w, h, 0), RoundedRect(0, 0, w, h, radius)), dim);
            return Painted[path] = p.ToSprite();
        }
    }

    /// <summary>A rounded triangle pointing along <paramref name="dir"/>, with a dark rim so it reads on any background.</summary>
    static Sprite PaintArrow(Vector2 dir)
    {
        const int size = 64;
        var p = new Painter(size, size);
        var c = new Vector2(size / 2f);
        var side = new Vector2(-dir.Y, dir.X);
        Vector2 tip = c + dir * 26, baseA = c - dir * 18 + side * 24, baseB = c - dir * 18 - side * 24;
        var tri = Offset(Polygon(new[] { tip, baseA, baseB }), 2);
        p.Shadow(Offset(tri, 2), 6, new Color(0, 0, 0, 0.5f));
        p.Fill(tri, Paint.Vertical(Palette.Gold, Palette.GoldDark));
        p.Stroke(tri, 3, Palette.TextDark.WithAlpha(0.8f));
        return p.ToSprite();
    }

    /// <summary>A fingertip in a ring between two chevrons: "drag sideways".</summary>
    static Sprite PaintDragHand()
    {
        const int w = 200, h = 120;
        var p = new Painter(w, h);
        float cx = w / 2f, cy = h / 2f;
        var ring = Circle(cx, cy, 34);
        p.Shadow(Offset(ring, 4), 10, new Color(0, 0, 0, 0.45f));
        p.Fill(ring, new Color(1, 1, 1, 0.18f));
        p.Stroke(ring, 5, Color.White);
        p.Fill(Circle(cx, cy, 16), Paint.Radial(Color.White, new Color(0.85f, 0.9f, 1f)));
        foreach (float s in new[] { -1f, 1f })
        {
            var a = new Vector2(cx + s * 58, cy - 20);
            var tip = new Vector2(cx + s * 82, cy);
            var b = new Vector2(cx + s * 58, cy + 20);
            var chevron = Union(Segment(a, tip, 9), Segment(tip, b, 9));
            p.Shadow(Offset(chevron, 2), 6, new Color(0, 0, 0, 0.4f));
            p.Fill(chevron, Accent);
        }
        return p.ToSprite();
    }
}
