using System.Numerics;
using Bulwark.Engine;
using S = Bulwark.Engine.Painter;

namespace Bulwark.Game;

/// <summary>
/// The lens overlay's two pictures, painted once: the drop map (alpha: where drops lie, higher for the drops
/// that show first as the lens gets wetter; red: how thick the stain is) and the drops' normal map. Both
/// span the whole screen at 16:9, so drops stay round.
/// </summary>
public static class LensPictures
{
    public const string Drops = "Camera/LensDrops";
    public const string Normals = "Camera/LensDropsNormal";
    public const int Width = 512, Height = 288;

    public static void RegisterAll()
    {
        Resources.RegisterSprite(Drops, () => Paint().drops);
        Resources.RegisterSprite(Normals, () => Paint().normals);
    }

    /// <summary>One drop or smear: its outline, when it shows, how domed it is, and how dark it stains.</summary>
    readonly record struct Blob(Shape Shape, float Size, float Order, float Dome, float Stain);

    // painted once for the process and never changed after; worlds share the pictures
    static readonly Lazy<(Sprite drops, Sprite normals)> _painted = new(PaintNow);

    public static (Sprite drops, Sprite normals) Paint() => _painted.Value;

    static (Sprite drops, Sprite normals) PaintNow()
    {
        var order = new float[Width * Height];
        var stain = new float[Width * Height];
        var height = new float[Width * Height];
        foreach (var b in Blobs())
        {
            var r = b.Shape.Bounds;
            int x0 = Math.Max(0, (int)r.X - 1), x1 = Math.Min(Width, (int)MathF.Ceiling(r.X + r.W) + 1);
            int y0 = Math.Max(0, (int)r.Y - 1), y1 = Math.Min(Height, (int)MathF.Ceiling(r.Y + r.H) + 1);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    float d = b.Shape.Distance(new Vector2(x + 0.5f, y + 0.5f));
                    if (d >= 0.5f) continue;
                    int i = y * Width + x;
                    // depth into the blob, 0 at the edge and 1 at its middle
                    float s = Math.Clamp(-d / b.Size, 0f, 1f);
                    float cover = Math.Clamp(0.5f - d, 0f, 1f);
                    // a drop appears a little smaller than it ends up, and grows to its edge as the lens gets wetter
                    order[i] = MathF.Max(order[i], b.Order * (0.86f + 0.14f * MathF.Sqrt(s)) * cover);
                    float cap = MathF.Sqrt(1 - (1 - s) * (1 - s));
                    height[i] = MathF.Max(height[i], b.Size * b.Dome * cap);
                    stain[i] = MathF.Max(stain[i], b.Stain * (0.5f + 0.5f * s));
                }
        }

        var drops = new S(Width, Height);
        var normals = new S(Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                float dx = (height[y * Width + Math.Min(Width - 1, x + 1)] - height[y * Width + Math.Max(0, x - 1)]) * 0.5f;
                float dy = (height[Math.Min(Height - 1, y + 1) * Width + x] - height[Math.Max(0, y - 1) * Width + x]) * 0.5f;
                var n = Vector3.Normalize(new Vector3(-dx, -dy, 1f));
                normals.Blend(x, y, new Color(n.X * 0.5f + 0.5f, n.Y * 0.5f + 0.5f, n.Z * 0.5f + 0.5f));
                drops.Blend(x, y, new Color(stain[i], stain[i] * 0.3f, stain[i] * 0.3f, order[i]));
            }
        return (drops.ToSprite(), normals.ToSprite());
    }

    /// <summary>
    /// Rain drops all over, some with the trail of a drop that slid down; large thin smears along the border
    /// that only a lens much wetter than rain makes (blood).
    /// </summary>
    static IEnumerable<Blob> Blobs()
    {
        var rnd = new Random(23);
        float F() => (float)rnd.NextDouble();
        for (int k = 0; k < 14; k++)
        {
            // along the border, reaching in from it
            float a = F() * MathF.Tau;
            var at = new Vector2(Width / 2f + MathF.Cos(a) * Width * 0.55f, Height / 2f + MathF.Sin(a) * Height * 0.6f);
            float size = 30 + 40 * F();
            var smear = S.Union(S.Circle(at.X, at.Y, size),
                S.Segment(at, at + new Vector2(F() - 0.5f, 1.2f) * size * 1.6f, size * 0.7f));
            yield return new Blob(smear, size, 0.4f + 0.22f * F(), 0.05f, 0.55f + 0.3f * F());
        }
        for (int k = 0; k < 120; k++)
        {
            float cx = F() * Width, cy = F() * Height;
            float r = 2.5f + 13f * MathF.Pow(F(), 2.2f);
            // weight pulls a drop's lower half out a little
            Shape drop = S.Union(S.Circle(cx, cy, r), S.Circle(cx, cy + r * 0.3f, r * 0.82f));
            float when = 0.3f + 0.7f * F();
            if (r > 7 && F() < 0.35f)
            {
                float up = r * (2 + 5 * F());
                var trail = S.Segment(new Vector2(cx, cy - r * 0.3f), new Vector2(cx + (F() - 0.5f) * r, cy - up), r * 0.55f);
                yield return new Blob(trail, r * 0.3f, when * 0.97f, 0.25f, 0.7f);
            }
            yield return new Blob(drop, r, when, 0.7f, 0.8f + 0.2f * F());
        }
    }
}
