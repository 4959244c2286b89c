using System.Numerics;

namespace Bulwark.Engine;

/// <summary>The triangle fill the CPU picture renderers share: screen-space vertices (x, y in pixels, z larger
/// when nearer), one flat colour, a depth test, and fog by the sample's distance when a fog span is given.</summary>
static class SoftRaster
{
    public static void Fill(Vector3 a, Vector3 b, Vector3 c, Vector3 lit, float[] color, float[] depth, int w, int h,
        Vector3 fog = default, float fogStart = 0f, float fogSpan = 0f)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-8f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float inv = 1f / area;
        bool fogged = fogSpan > 0f;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float wa = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                float wb = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                float wc = 1 - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                float z = wa * a.Z + wb * b.Z + wc * c.Z;
                int i = y * w + x;
                if (z <= depth[i]) continue;
                depth[i] = z;
                var final = fogged ? Vector3.Lerp(lit, fog, Math.Clamp((1f / z - fogStart) / fogSpan, 0, 1)) : lit;
                color[i * 3] = final.X; color[i * 3 + 1] = final.Y; color[i * 3 + 2] = final.Z;
            }
        }
    }
}
