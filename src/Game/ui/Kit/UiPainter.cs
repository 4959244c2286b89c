/*
 * Rasterises shapes into a floating-point RGBA canvas and converts the result to a Sprite. A Shape
 * returns a signed distance, which Fill, Stroke and Shadow each turn into a coverage from 0 to 1.
 * Cover evaluates that at every pixel, asks ColorAt for the colour and lets Blend lay it over what
 * is already there. Calls therefore stack in order, later ones on top, and ToSprite comes last.
 * Fill, Stroke and Shadow return the painter so that calls can be chained.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.UiKit;

/// <summary>How a shape is coloured at a pixel: flat, or a vertical / radial gradient.</summary>
public readonly record struct Paint(Color A, Color B, PaintKind Kind = PaintKind.Solid)
{
    public static Paint Solid(Color c) => new(c, c);
    public static Paint Vertical(Color top, Color bottom) => new(top, bottom, PaintKind.Vertical);
    public static Paint Radial(Color centre, Color edge) => new(centre, edge, PaintKind.Radial);
    public static implicit operator Paint(Color c) => Solid(c);
}

public enum PaintKind { Solid, Vertical, Radial }

/// <summary>
/// Paints pictures in code: shapes are signed-distance functions, so every edge gets one pixel of
/// anti-aliasing for free and outlines are a band of the same distance.
/// </summary>
public sealed class UiPainter
{
    /// <summary>
    /// Four floats per pixel, row by row from the top, at index (y * Width + x) * 4. A new canvas
    /// is all zeros, which is fully transparent.
    /// </summary>
    readonly float[] _px; // straight RGBA, 0..1

    public UiPainter(int width, int height)
    {
        Width = width; Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Signed distance in pixels from a point to a shape: negative inside.</summary>
    public delegate float Shape(Vector2 p);

    public static Shape RoundedRect(float x, float y, float w, float h, float r)
    {
        // A radius above half the shorter side would make the half extents negative, so it is
        // capped; passing h / 2 gives fully round ends.
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        Vector2 c = new(x + w / 2, y + h / 2), half = new(w / 2 - r, h / 2 - r);
        return p =>
        {
            Vector2 q = Vector2.Abs(p - c) - half;
            // The first term measures outside the inner box, the second inside it. For a 100x40
            // box with r = 10, half is (40, 10); at the centre q is (-40, -10), giving 0 - 10 - 10
            // = -20, the distance to the nearest long side.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        };
    }

    public static Shape Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>A closed polygon (either winding); inside by the even-odd rule.</summary>
    public static Shape Polygon(IReadOnlyList<Vector2> pts) => p =>
    {
        float d = float.MaxValue;
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is covered without
        // repeating the first point.
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            Vector2 a = pts[j], b = pts[i], e = b - a, w = p - a;
            // Projects the point on the edge and clamps it to the edge's ends. The small minimum
            // avoids dividing by zero when two neighbouring points coincide.
            float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
            d = MathF.Min(d, (w - e * t).Length());
            // Flips once for each edge crossed by a ray going right from p. The first test also
            // rules out horizontal edges, so b.Y - a.Y is not zero in the division.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
        }
        return inside ? -d : d;
    };

    /// <summary>A five-pointed star, point up.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, because y grows downwards, and turns 36 degrees per point; even
            // points lie on the outer radius, odd ones on the inner.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }
        return Polygon(pts);
    }

    /// <summary>A line segment of the given thickness with round ends.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float thickness) => p =>
    {
        Vector2 e = b - a, w = p - a;
        float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
        return (w - e * t).Length() - thickness / 2;
    };

    public static Shape Union(Shape a, Shape b) => p => MathF.Min(a(p), b(p));
    public static Shape Subtract(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));
    /// <summary>
    /// A positive grow enlarges the shape and a negative one shrinks it; outward growth also rounds
    /// sharp corners.
    /// </summary>
    public static Shape Offset(Shape s, float grow) => p => s(p) - grow;

    /// <summary>Fills the shape.</summary>
    public UiPainter Fill(Shape shape, Paint paint, float opacity = 1f) =>
        Cover(p => Math.Clamp(0.5f - shape(p), 0, 1), paint, opacity);

    /// <summary>Strokes the shape's edge, the band lying inside the edge.</summary>
    public UiPainter Stroke(Shape shape, float width, Paint paint, float opacity = 1f) =>
        Cover(p =>
        {
            float d = shape(p);
            // The product of an outer and an inner edge ramp. With width 2, coverage is 0.5 at d =
            // 0, 1 at d = -1, 0.5 at d = -2 and 0 from d = -2.5 inwards.
            return Math.Clamp(0.5f - d, 0, 1) * Math.Clamp(0.5f + d + width, 0, 1);
        }, paint, opacity);

    /// <summary>A soft shadow: the shape blurred over <paramref name="blur"/> pixels.</summary>
    public UiPainter Shadow(Shape shape, float blur, Color color) =>
        Cover(p =>
        {
            // The fade is centred on the edge and reaches blur / 2 to either side. With blur 20, t
            // is 1 at 10 pixels inside, 0.5 on the edge and 0 at 10 pixels outside; the next line
            // smooths the ramp.
            float t = Math.Clamp(0.5f - shape(p) / MathF.Max(blur, 1f), 0, 1);
            return t * t * (3 - 2 * t);
        }, color, 1f);

    UiPainter Cover(Func<Vector2, float> coverage, Paint paint, float opacity)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            // Samples at the pixel's centre, so a shape edge on a whole coordinate falls between
            // pixels and stays sharp.
            Vector2 p = new(x + 0.5f, y + 0.5f);
            float a = coverage(p) * opacity;
            if (a <= 0) continue;
            Blend(x, y, ColorAt(paint, p), a);
        }
        return this;
    }

    /// <summary>
    /// Gradients span the whole canvas, not the shape, so a margin uses up part of the range. The
    /// radial one reaches B at half the shorter side.
    /// </summary>
    Color ColorAt(Paint paint, Vector2 p) => paint.Kind switch
    {
        PaintKind.Vertical => Color.Lerp(paint.A, paint.B, p.Y / Height),
        PaintKind.Radial => Color.Lerp(paint.A, paint.B,
            Vector2.Distance(p, new Vector2(Width / 2f, Height / 2f)) / (0.5f * MathF.Min(Width, Height))),
        _ => paint.A,
    };

    void Blend(int x, int y, Color c, float coverage)
    {
        int i = (y * Width + x) * 4;
        float sa = c.A * coverage, da = _px[i + 3];
        float oa = sa + da * (1 - sa);
        // A fully transparent paint over an empty pixel gives zero alpha, which would otherwise be
        // a division by zero below.
        if (oa <= 0) return;
        // Source-over blending; dividing by the new alpha brings the colour back to straight form.
        // Half-covered white over opaque black gives sa = 0.5, oa = 1 and a channel of 0.5.
        _px[i] = (c.R * sa + _px[i] * da * (1 - sa)) / oa;
        _px[i + 1] = (c.G * sa + _px[i + 1] * da * (1 - sa)) / oa;
        _px[i + 2] = (c.B * sa + _px[i + 2] * da * (1 - sa)) / oa;
        _px[i + 3] = oa;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
    }

    public Sprite ToSprite()
    {
        var bytes = new byte[_px.Length];
        // Rounds to the nearest byte rather than truncating. The bytes are a separate array, so
        // painting afterwards does not alter them.
        for (int i = 0; i < _px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
        return new Sprite(Width, Height, bytes);
    }
}
