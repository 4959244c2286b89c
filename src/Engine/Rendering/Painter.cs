using System.Numerics;

namespace Bulwark.Engine;

/// <summary>How a shape is coloured at a pixel: flat, or a vertical / radial gradient across the picture.</summary>
public readonly record struct Paint(Color A, Color B, PaintKind Kind = PaintKind.Solid)
{
    public static Paint Solid(Color c) => new(c, c);
    public static Paint Vertical(Color top, Color bottom) => new(top, bottom, PaintKind.Vertical);
    public static Paint Radial(Color centre, Color edge) => new(centre, edge, PaintKind.Radial);
    public static implicit operator Paint(Color c) => Solid(c);
}

public enum PaintKind { Solid, Vertical, Radial }

/// <summary>
/// A shape as a signed distance in pixels (negative inside) with a box it stays within, so painting it only
/// visits the pixels it can touch.
/// </summary>
public sealed class Shape
{
    readonly Func<Vector2, float> _distance;

    public Shape(Func<Vector2, float> distance, RectF bounds)
    {
        _distance = distance;
        Bounds = bounds;
    }

    /// <summary>Where the shape's inside can be; the soft edge reaches half a pixel beyond.</summary>
    public RectF Bounds { get; }

    public float Distance(Vector2 p) => _distance(p);
}

/// <summary>
/// Paints pictures in code and hands them over as a <see cref="Sprite"/>. Shapes are signed-distance
/// functions, so every edge gets one pixel of anti-aliasing and outlines are a band of the same distance;
/// gradients, glows, hills, vignette and grain paint straight onto the pixels.
/// </summary>
public sealed class Painter
{
    readonly float[] _px; // straight RGBA, 0 to 1

    public Painter(int width, int height)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height));
        Width = width; Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
    }

    // ---- shapes ----

    public static Shape RoundedRect(float x, float y, float w, float h, float r)
    {
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        Vector2 c = new(x + w / 2, y + h / 2), half = new(w / 2 - r, h / 2 - r);
        return new Shape(p =>
        {
            Vector2 q = Vector2.Abs(p - c) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        }, new RectF(x, y, w, h));
    }

    public static Shape Circle(float cx, float cy, float r) =>
        new(p => Vector2.Distance(p, new Vector2(cx, cy)) - r, new RectF(cx - r, cy - r, 2 * r, 2 * r));

    /// <summary>A ring of the given thickness centred on the circle of radius <paramref name="r"/>.</summary>
    public static Shape Ring(float cx, float cy, float r, float thickness)
    {
        float outer = r + thickness / 2;
        return new(p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - thickness / 2,
            new RectF(cx - outer, cy - outer, 2 * outer, 2 * outer));
    }

    /// <summary>A closed polygon (either winding); inside by the even-odd rule.</summary>
    public static Shape Polygon(IReadOnlyList<Vector2> points)
    {
        var pts = points.ToArray();
        if (pts.Length < 3) return new Shape(_ => float.MaxValue, default);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in pts) { minX = MathF.Min(minX, v.X); minY = MathF.Min(minY, v.Y); maxX = MathF.Max(maxX, v.X); maxY = MathF.Max(maxY, v.Y); }
        return new Shape(p =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                Vector2 a = pts[j], b = pts[i], e = b - a, w = p - a;
                float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
                d = MathF.Min(d, (w - e * t).Length());
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
            }
            return inside ? -d : d;
        }, new RectF(minX, minY, maxX - minX, maxY - minY));
    }

    /// <summary>A five-pointed star, point up.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(pts);
    }

    /// <summary>A line segment of the given thickness with round ends.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float thickness)
    {
        float h = thickness / 2;
        Vector2 min = Vector2.Min(a, b) - new Vector2(h), max = Vector2.Max(a, b) + new Vector2(h);
        return new Shape(p =>
        {
            Vector2 e = b - a, w = p - a;
            float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
            return (w - e * t).Length() - h;
        }, Box(min, max));
    }

    public static Shape Union(Shape a, Shape b)
    {
        RectF ra = a.Bounds, rb = b.Bounds;
        return new(p => MathF.Min(a.Distance(p), b.Distance(p)),
            Box(new Vector2(MathF.Min(ra.X, rb.X), MathF.Min(ra.Y, rb.Y)),
                new Vector2(MathF.Max(ra.X + ra.W, rb.X + rb.W), MathF.Max(ra.Y + ra.H, rb.Y + rb.H))));
    }

    /// <summary>Where both shapes are.</summary>
    public static Shape Intersect(Shape a, Shape b)
    {
        RectF ra = a.Bounds, rb = b.Bounds;
        return new(p => MathF.Max(a.Distance(p), b.Distance(p)),
            Box(new Vector2(MathF.Max(ra.X, rb.X), MathF.Max(ra.Y, rb.Y)),
                new Vector2(MathF.Min(ra.X + ra.W, rb.X + rb.W), MathF.Min(ra.Y + ra.H, rb.Y + rb.H))));
    }

    public static Shape Subtract(Shape a, Shape b) => new(p => MathF.Max(a.Distance(p), -b.Distance(p)), a.Bounds);

    public static Shape Offset(Shape s, float grow)
    {
        float g = MathF.Max(grow, 0);
        var r = s.Bounds;
        return new(p => s.Distance(p) - grow, new RectF(r.X - g, r.Y - g, r.W + 2 * g, r.H + 2 * g));
    }

    /// <summary>The shape scaled about the origin by <paramref name="scale"/>, then moved by <paramref name="move"/>.</summary>
    public static Shape Transform(Shape s, Vector2 move, float scale = 1f)
    {
        var r = s.Bounds;
        return new(p => s.Distance((p - move) / scale) * scale,
            new RectF(r.X * scale + move.X, r.Y * scale + move.Y, r.W * scale, r.H * scale));
    }

    static RectF Box(Vector2 min, Vector2 max) => new(min.X, min.Y, MathF.Max(0, max.X - min.X), MathF.Max(0, max.Y - min.Y));

    // ---- painting shapes ----

    /// <summary>Fills the shape.</summary>
    public Painter Fill(Shape shape, Paint paint, float opacity = 1f) =>
        Cover(shape.Bounds, 0, p => Math.Clamp(0.5f - shape.Distance(p), 0, 1), paint, opacity);

    /// <summary>Strokes the shape's edge, the band lying inside the edge.</summary>
    public Painter Stroke(Shape shape, float width, Paint paint, float opacity = 1f) =>
        Cover(shape.Bounds, 0, p =>
        {
            float d = shape.Distance(p);
            return Math.Clamp(0.5f - d, 0, 1) * Math.Clamp(0.5f + d + width, 0, 1);
        }, paint, opacity);

    /// <summary>A soft shadow: the shape blurred over <paramref name="blur"/> pixels.</summary>
    public Painter Shadow(Shape shape, float blur, Color color)
    {
        float spread = MathF.Max(blur, 1f);
        return Cover(shape.Bounds, spread / 2, p =>
        {
            float t = Math.Clamp(0.5f - shape.Distance(p) / spread, 0, 1);
            return t * t * (3 - 2 * t);
        }, color, 1f);
    }

    // visits the pixels of the area grown by the margin and one pixel of soft edge
    Painter Cover(RectF area, float margin, Func<Vector2, float> coverage, Paint paint, float opacity)
    {
        int x0 = Clip(MathF.Floor(area.X - margin) - 1, Width), x1 = Clip(MathF.Ceiling(area.X + area.W + margin) + 1, Width);
        int y0 = Clip(MathF.Floor(area.Y - margin) - 1, Height), y1 = Clip(MathF.Ceiling(area.Y + area.H + margin) + 1, Height);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                Vector2 p = new(x + 0.5f, y + 0.5f);
                float a = coverage(p) * opacity;
                if (a <= 0) continue;
                Blend(x, y, ColorAt(paint, p), a);
            }
        return this;
    }

    static int Clip(float v, int size) => float.IsNaN(v) ? 0 : (int)Math.Clamp(v, 0, size);

    Color ColorAt(Paint paint, Vector2 p) => paint.Kind switch
    {
        PaintKind.Vertical => Color.Lerp(paint.A, paint.B, p.Y / Height),
        PaintKind.Radial => Color.Lerp(paint.A, paint.B,
            Vector2.Distance(p, new Vector2(Width / 2f, Height / 2f)) / (0.5f * MathF.Min(Width, Height))),
        _ => paint.A,
    };

    // ---- painting straight onto the pixels ----

    /// <summary>Blends a colour over one pixel with the given coverage (0 to 1).</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = c.A * MathUtil.Clamp01(coverage);
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        float da = _px[i + 3];
        float outA = a + da * (1 - a);
        if (outA <= 0) return;
        _px[i] = (c.R * a + _px[i] * da * (1 - a)) / outA;
        _px[i + 1] = (c.G * a + _px[i + 1] * da * (1 - a)) / outA;
        _px[i + 2] = (c.B * a + _px[i + 2] * da * (1 - a)) / outA;
        _px[i + 3] = outA;
    }

    /// <summary>Blends a picture over this one with its top-left corner at (x, y).</summary>
    public void DrawSprite(Sprite sprite, int x, int y)
    {
        var src = sprite.Pixels;
        for (int sy = 0; sy < sprite.Height; sy++)
            for (int sx = 0; sx < sprite.Width; sx++)
            {
                int i = (sy * sprite.Width + sx) * 4;
                if (src[i + 3] == 0) continue;
                Blend(x + sx, y + sy, Color.FromBytes(src[i], src[i + 1], src[i + 2], src[i + 3]));
            }
    }

    public void Clear(Color c)
    {
        for (int i = 0; i < _px.Length; i += 4) { _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B; _px[i + 3] = c.A; }
    }

    /// <summary>A vertical gradient between two rows (rows outside take the end colours).</summary>
    public void VerticalGradient(Color top, Color bottom, float y0 = 0, float y1 = -1)
    {
        if (y1 < 0) y1 = Height;
        for (int y = 0; y < Height; y++)
        {
            var c = Color.Lerp(top, bottom, (y + 0.5f - y0) / MathF.Max(1e-3f, y1 - y0));
            for (int x = 0; x < Width; x++) Blend(x, y, c);
        }
    }

    /// <summary>A gradient through several colours from the top row to the bottom row.</summary>
    public void VerticalGradient(params (float At, Color Color)[] stops)
    {
        for (int y = 0; y < Height; y++)
        {
            var c = Sample(stops, (y + 0.5f) / Height);
            for (int x = 0; x < Width; x++) Blend(x, y, c);
        }
    }

    static Color Sample((float At, Color Color)[] stops, float t)
    {
        if (t <= stops[0].At) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].At)
                return Color.Lerp(stops[i - 1].Color, stops[i].Color, (t - stops[i - 1].At) / MathF.Max(1e-5f, stops[i].At - stops[i - 1].At));
        return stops[^1].Color;
    }

    /// <summary>An axis-aligned rectangle; edge pixels are covered by exactly the area the rectangle takes of them.</summary>
    public void Rect(float x, float y, float w, float h, Color c)
    {
        int x0 = (int)MathF.Floor(x), x1 = (int)MathF.Ceiling(x + w), y0 = (int)MathF.Floor(y), y1 = (int)MathF.Ceiling(y + h);
        for (int py = Math.Max(0, y0); py < Math.Min(Height, y1); py++)
        {
            float cy = Overlap(py, y, y + h);
            for (int px = Math.Max(0, x0); px < Math.Min(Width, x1); px++)
                Blend(px, py, c, cy * Overlap(px, x, x + w));
        }
    }

    static float Overlap(int pixel, float a, float b) => MathUtil.Clamp01(MathF.Min(pixel + 1, b) - MathF.Max(pixel, a));

    /// <summary>A rectangle with a vertical gradient of its own height.</summary>
    public void RectGradient(float x, float y, float w, float h, Color top, Color bottom)
    {
        for (int py = Math.Max(0, (int)y); py < Math.Min(Height, (int)MathF.Ceiling(y + h)); py++)
        {
            var c = Color.Lerp(top, bottom, (py + 0.5f - y) / MathF.Max(1, h));
            Rect(x, py, w, 1, c);
        }
    }

    /// <summary>A soft round glow: full colour at the centre fading to nothing at the radius.</summary>
    public void Glow(float cx, float cy, float r, Color c)
    {
        for (int py = Math.Max(0, (int)(cy - r)); py < Math.Min(Height, (int)MathF.Ceiling(cy + r)); py++)
            for (int px = Math.Max(0, (int)(cx - r)); px < Math.Min(Width, (int)MathF.Ceiling(cx + r)); px++)
            {
                float d = MathF.Sqrt((px + 0.5f - cx) * (px + 0.5f - cx) + (py + 0.5f - cy) * (py + 0.5f - cy)) / r;
                if (d < 1) Blend(px, py, c, (1 - d) * (1 - d));
            }
    }

    /// <summary>Fills every column from the height the function gives down to the bottom (hills, skylines).</summary>
    public void FillBelow(Func<float, float> topAt, Color c) => FillBelow(topAt, c, c);

    /// <summary>As <see cref="FillBelow(Func{float, float}, Color)"/>, shading from the edge colour down to the base colour.</summary>
    public void FillBelow(Func<float, float> topAt, Color edge, Color bottom, float shadeDepth = 80f)
    {
        for (int px = 0; px < Width; px++)
        {
            float top = topAt(px + 0.5f);
            int start = Math.Max(0, (int)MathF.Floor(top));
            for (int py = start; py < Height; py++)
            {
                float cov = MathUtil.Clamp01(py + 1 - top);
                var c = Color.Lerp(edge, bottom, (py - top) / shadeDepth);
                Blend(px, py, c, cov);
            }
        }
    }

    /// <summary>Darkens the corners.</summary>
    public void Vignette(float strength)
    {
        float cx = Width / 2f, cy = Height / 2f, max = MathF.Sqrt(cx * cx + cy * cy);
        for (int py = 0; py < Height; py++)
            for (int px = 0; px < Width; px++)
            {
                float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) / max;
                Blend(px, py, Color.Black, strength * d * d);
            }
    }

    /// <summary>Fine grain so large gradients do not band.</summary>
    public void Grain(float amount, int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < _px.Length; i += 4)
        {
            float n = ((float)rng.NextDouble() - 0.5f) * amount;
            _px[i] += n; _px[i + 1] += n; _px[i + 2] += n;
        }
    }

    public Sprite ToSprite()
    {
        var bytes = new byte[_px.Length];
        for (int i = 0; i < _px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
        return new Sprite(Width, Height, bytes);
    }
}
