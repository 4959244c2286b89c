/*
 * Holds a picture as floats and composes it in call order, each drawing call laid over what is
 * already there. Shapes work out how much of a pixel they cover and hand that to Blend, which
 * clips to the picture and mixes the colour in. Rounded rectangles, circles and rings share one
 * distance-based filler, while polygons gather coverage row by row. Clear and Grain write the
 * buffer directly instead. Row 0 is the top and pixel centres lie at +0.5. ToSprite converts the
 * result to bytes and leaves the buffer usable for more painting.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Paints pictures from code: gradients, rectangles, rounded rectangles, circles, polygons and silhouettes,
/// blended with anti-aliased edges, then handed over as a <see cref="Sprite"/>.
/// </summary>
public sealed class PixelPainter
{
    /// <summary>
    /// Four floats per pixel, row after row. Grain can push colours outside the range, and only
    /// ToSprite clamps them.
    /// </summary>
    readonly float[] _px; // straight RGBA, 0 to 1

    public PixelPainter(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// x and y must lie inside the picture: the index alone would turn x = Width into the first
    /// pixel of the next row.
    /// </summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
    }

    /// <summary>Blends a colour over one pixel with the given coverage (0 to 1).</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        // The unsigned cast turns negatives into huge numbers, so one comparison per axis rejects
        // both sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = c.A * MathUtil.Clamp01(coverage);
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        float da = _px[i + 3];
        // Source-over on straight alpha. Half coverage over an empty pixel gives outA 0.5, and
        // dividing by it below restores the full colour, so the empty pixel's black does not
        // darken soft edges.
        float outA = a + da * (1 - a);
        if (outA <= 0) return;
        _px[i] = (c.R * a + _px[i] * da * (1 - a)) / outA;
        _px[i + 1] = (c.G * a + _px[i + 1] * da * (1 - a)) / outA;
        _px[i + 2] = (c.B * a + _px[i + 2] * da * (1 - a)) / outA;
        _px[i + 3] = outA;
    }

    public void Clear(Color c)
    {
        // Replaces alpha too, so unlike Blend a transparent colour erases.
        for (int i = 0; i < _px.Length; i += 4) { _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B; _px[i + 3] = c.A; }
    }

    /// <summary>A vertical gradient between two rows (rows outside take the end colours).</summary>
    public void VerticalGradient(Color top, Color bottom, float y0 = 0, float y1 = -1)
    {
        // A negative y1 stands for the picture's height.
        if (y1 < 0) y1 = Height;
        for (int y = 0; y < Height; y++)
        {
            // Measured at the row's centre; the floor avoids dividing by zero when y0 equals y1.
            var c = Color.Lerp(top, bottom, (y + 0.5f - y0) / MathF.Max(1e-3f, y1 - y0));
            for (int x = 0; x < Width; x++) Blend(x, y, c);
        }
    }

    /// <summary>A gradient through several colours from the top row to the bottom row.</summary>
    public void VerticalGradient(params (float At, Color Color)[] stops)
    {
        for (int y = 0; y < Height; y++)
        {
            float t = (y + 0.5f) / Height;
            var c = Sample(stops, t);
            for (int x = 0; x < Width; x++) Blend(x, y, c);
        }
    }

    /// <summary>
    /// Needs at least one stop, with At ascending. The first stop at or past t closes the segment:
    /// with stops at 0, 0.4 and 1, t = 0.7 lies halfway between the last two.
    /// </summary>
    static Color Sample((float At, Color Color)[] stops, float t)
    {
        if (t <= stops[0].At) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].At)
                return Color.Lerp(stops[i - 1].Color, stops[i].Color, (t - stops[i - 1].At) / MathF.Max(1e-5f, stops[i].At - stops[i - 1].At));
        return stops[^1].Color;
    }

    /// <summary>
    /// Fractional edges become partial coverage: x = 1.25 with w = 1.5 covers 0.75 of pixel 1 and
    /// 0.75 of pixel 2.
    /// </summary>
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

    /// <summary>
    /// Length of the pixel's unit interval inside a to b; a negative result means they do not meet
    /// and clamps to 0.
    /// </summary>
    static float Overlap(int pixel, float a, float b) => MathUtil.Clamp01(MathF.Min(pixel + 1, b) - MathF.Max(pixel, a));

    /// <summary>A rectangle with a vertical gradient.</summary>
    public void RectGradient(float x, float y, float w, float h, Color top, Color bottom)
    {
        for (int py = Math.Max(0, (int)y); py < Math.Min(Height, (int)MathF.Ceiling(y + h)); py++)
        {
            var c = Color.Lerp(top, bottom, (py + 0.5f - y) / MathF.Max(1, h));
            // Each row is one whole pixel high, so only the left and right edges are soft.
            Rect(x, py, w, 1, c);
        }
    }

    public void RoundedRect(float x, float y, float w, float h, float radius, Color c)
    {
        // Capped at half the shorter side so hx and hy stay non-negative; a square at the cap
        // becomes a circle.
        radius = MathF.Min(radius, MathF.Min(w, h) / 2);
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2 - radius, hy = h / 2 - radius;
        Shape(x, y, w, h, c, (px, py) =>
        {
            // Distance to the inner box left after trimming the radius. For a 10 by 10 box with
            // radius 2, the centre gives 0 - 3 - 2 = -5, five pixels inside.
            float qx = MathF.Abs(px - cx) - hx, qy = MathF.Abs(py - cy) - hy;
            float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        });
    }

    public void Circle(float cx, float cy, float r, Color c) =>
        Shape(cx - r, cy - r, 2 * r, 2 * r, c, (px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r);

    /// <summary>
    /// The stroke straddles r: r = 10 with thickness 4 fills radii 8 to 12.
    /// </summary>
    public void Ring(float cx, float cy, float r, float thickness, Color c) =>
        Shape(cx - r - thickness, cy - r - thickness, 2 * (r + thickness), 2 * (r + thickness), c,
            (px, py) => MathF.Abs(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r) - thickness / 2);

    /// <summary>A soft round glow: full colour at the centre fading to nothing at the radius.</summary>
    public void Glow(float cx, float cy, float r, Color c)
    {
        for (int py = Math.Max(0, (int)(cy - r)); py < Math.Min(Height, (int)MathF.Ceiling(cy + r)); py++)
            for (int px = Math.Max(0, (int)(cx - r)); px < Math.Min(Width, (int)MathF.Ceiling(cx + r)); px++)
            {
                float d = MathF.Sqrt((px + 0.5f - cx) * (px + 0.5f - cx) + (py + 0.5f - cy) * (py + 0.5f - cy)) / r;
                // Squared falloff: halfway out the coverage is 0.25.
                if (d < 1) Blend(px, py, c, (1 - d) * (1 - d));
            }
    }

    // fills where the signed distance is negative, with a one-pixel soft edge
    void Shape(float x, float y, float w, float h, Color c, Func<float, float, float> distance)
    {
        // The box grows by a pixel because the soft edge reaches half a pixel outside the shape.
        for (int py = Math.Max(0, (int)MathF.Floor(y) - 1); py < Math.Min(Height, (int)MathF.Ceiling(y + h) + 1); py++)
            for (int px = Math.Max(0, (int)MathF.Floor(x) - 1); px < Math.Min(Width, (int)MathF.Ceiling(x + w) + 1); px++)
            {
                float d = distance(px + 0.5f, py + 0.5f);
                // A centre exactly on the edge gets 0.5; from half a pixel inside, Blend's clamp
                // holds coverage at 1.
                if (d < 0.5f) Blend(px, py, c, 0.5f - d);
            }
    }

    /// <summary>Fills a polygon (even-odd rule), four sub-rows per pixel for smooth edges.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3) return;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        const int Sub = 4;
        var coverage = new float[Width];
        var xs = new List<float>();
        for (int py = y0; py <= y1; py++)
        {
            Array.Clear(coverage);
            for (int s = 0; s < Sub; s++)
            {
                float sy = py + (s + 0.5f) / Sub;
                xs.Clear();
                // j trails i and starts at the last point, which closes the outline.
                for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
                {
                    var a = points[i]; var b = points[j];
                    // Counting a vertex on the sub-row as one side only keeps crossings even, and
                    // skips horizontal edges that would divide by zero.
                    if ((a.Y <= sy) == (b.Y <= sy)) continue;
                    xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                }
                xs.Sort();
                for (int k = 0; k + 1 < xs.Count; k += 2) AddSpan(coverage, xs[k], xs[k + 1], 1f / Sub);
            }
            // Blended once per row, after summing: four separate blends of 0.25 would reach only
            // about 0.68 opacity.
            for (int px = 0; px < Width; px++) if (coverage[px] > 0) Blend(px, py, c, coverage[px]);
        }
    }

    public void Polygon(Color c, params Vector2[] points) => Polygon(points.AsSpan(), c);

    /// <summary>
    /// Adds a span's share to each pixel it touches: 1.5 to 3.25 at weight 0.25 adds 0.125, 0.25
    /// and 0.0625 to pixels 1, 2 and 3.
    /// </summary>
    static void AddSpan(float[] coverage, float a, float b, float weight)
    {
        int w = coverage.Length;
        a = Math.Clamp(a, 0, w); b = Math.Clamp(b, 0, w);
        if (b <= a) return;
        int ia = (int)a, ib = (int)b;
        if (ia == ib) { if (ia < w) coverage[ia] += (b - a) * weight; return; }
        coverage[ia] += (ia + 1 - a) * weight;
        for (int i = ia + 1; i < ib; i++) coverage[i] += weight;
        if (ib < w) coverage[ib] += (b - ib) * weight;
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
                // Softens the edge row: top = 10.3 gives row 10 coverage 0.7 and lower rows 1.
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
                // Scaled so a corner is 1; squaring leaves the middle nearly untouched.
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
            // One offset of at most half the amount for all three channels shifts brightness, not
            // alpha.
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
