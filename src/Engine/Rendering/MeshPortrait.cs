using System.Numerics;

namespace Bulwark.Engine;

/// <summary>One lit part of a portrait: a mesh placed in the model's space, tinted like its renderer.</summary>
public readonly record struct PortraitPart(Mesh Mesh, Matrix4x4 World, Color Tint, bool Unlit = false);

/// <summary>How a portrait is lit and framed.</summary>
public sealed class PortraitStyle
{
    /// <summary>Direction the light travels (from the light towards the model).</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, -0.45f));
    public Color LightColor = new(1f, 0.95f, 0.86f);
    public Color SkyAmbient = new(0.50f, 0.55f, 0.66f);
    public Color GroundAmbient = new(0.28f, 0.26f, 0.25f);
    /// <summary>Brightens edges that face away from the viewer, so dark parts keep their shape.</summary>
    public float Rim = 0.35f;
    public Color Outline = new(0.07f, 0.09f, 0.13f, 1f);
    /// <summary>Outline width in output pixels (0: none).</summary>
    public float OutlineWidth = 1.5f;
    /// <summary>Free border around the model, as a share of the smaller side.</summary>
    public float Padding = 0.06f;
    /// <summary>Samples per output pixel along each axis (2 gives smooth edges).</summary>
    public int Supersample = 2;
}

/// <summary>
/// Draws meshes into a picture on the CPU: an orthographic, flat-shaded, depth-tested view of a model, the
/// way the window draws it, so menus can show the very models the missions use.
/// </summary>
public static class MeshPortrait
{
    /// <param name="right">World direction that points right in the picture.</param>
    /// <param name="up">World direction that points up in the picture.</param>
    public static Sprite Render(IReadOnlyList<PortraitPart> parts, int width, int height, Vector3 right, Vector3 up, PortraitStyle? style = null)
    {
        style ??= new PortraitStyle();
        right = Vector3.Normalize(right);
        up = Vector3.Normalize(up - right * Vector3.Dot(up, right));
        Vector3 toward = Vector3.Cross(right, up); // towards the viewer: larger depth is nearer
        int ss = Math.Max(1, style.Supersample);
        int w = width * ss, h = height * ss;

        // frame the model: bounds of every corner in picture space
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var part in parts)
            foreach (var p in part.Mesh.Positions)
            {
                var wp = Vector3.Transform(p, part.World);
                float x = Vector3.Dot(wp, right), y = Vector3.Dot(wp, up);
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        var color = new float[w * h * 3];
        var depth = new float[w * h];
        Array.Fill(depth, float.MinValue);
        if (minX > maxX) return new Sprite(width, height);

        float pad = MathF.Min(w, h) * style.Padding + style.OutlineWidth * ss;
        float scale = MathF.Min((w - 2 * pad) / MathF.Max(1e-4f, maxX - minX), (h - 2 * pad) / MathF.Max(1e-4f, maxY - minY));
        float offX = (w - (maxX - minX) * scale) / 2, offY = (h - (maxY - minY) * scale) / 2;
        Vector3 toLight = -Vector3.Normalize(style.LightDirection);

        foreach (var part in parts)
        {
            var mesh = part.Mesh;
            var idx = mesh.Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                Vector3 a = Vector3.Transform(mesh.Positions[idx[t]], part.World);
                Vector3 b = Vector3.Transform(mesh.Positions[idx[t + 1]], part.World);
                Vector3 c = Vector3.Transform(mesh.Positions[idx[t + 2]], part.World);
                Vector3 n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-20f) continue;
                n = Vector3.Normalize(n);
                float facing = Vector3.Dot(n, toward);
                if (facing <= 0) continue; // closed meshes: the far side is hidden anyway

                var vc = mesh.Colors;
                var baseColor = new Vector3(
                    (vc[idx[t]].R + vc[idx[t + 1]].R + vc[idx[t + 2]].R) / 3f * part.Tint.R,
                    (vc[idx[t]].G + vc[idx[t + 1]].G + vc[idx[t + 2]].G) / 3f * part.Tint.G,
                    (vc[idx[t]].B + vc[idx[t + 1]].B + vc[idx[t + 2]].B) / 3f * part.Tint.B);
                Vector3 lit = part.Unlit ? baseColor : Shade(baseColor, n, facing, toLight, style);

                Project(a, right, up, toward, minX, maxY, scale, offX, offY, out var pa);
                Project(b, right, up, toward, minX, maxY, scale, offX, offY, out var pb);
                Project(c, right, up, toward, minX, maxY, scale, offX, offY, out var pc);
                SoftRaster.Fill(pa, pb, pc, lit, color, depth, w, h);
            }
        }

        if (style.OutlineWidth > 0) AddOutline(color, depth, w, h, style.OutlineWidth * ss, style.Outline);
        return Downsample(color, depth, w, h, ss, width, height, style);
    }

    static Vector3 Shade(Vector3 baseColor, Vector3 n, float facing, Vector3 toLight, PortraitStyle s)
    {
        float diffuse = MathF.Max(0, Vector3.Dot(n, toLight));
        float sky = n.Y * 0.5f + 0.5f;
        var ambient = Vector3.Lerp(V(s.GroundAmbient), V(s.SkyAmbient), sky);
        float rim = s.Rim * MathF.Pow(1 - facing, 3);
        var light = ambient + V(s.LightColor) * diffuse + new Vector3(rim);
        return Vector3.Min(baseColor * light, Vector3.One);
    }

    static Vector3 V(Color c) => new(c.R, c.G, c.B);

    static void Project(Vector3 p, Vector3 right, Vector3 up, Vector3 toward, float minX, float maxY, float scale, float offX, float offY, out Vector3 screen) =>
        screen = new Vector3((Vector3.Dot(p, right) - minX) * scale + offX, (maxY - Vector3.Dot(p, up)) * scale + offY, Vector3.Dot(p, toward));

    // a dark line around the silhouette: empty samples within the width of a covered one take the outline
    static void AddOutline(float[] color, float[] depth, int w, int h, float width, Color outline)
    {
        int r = (int)MathF.Ceiling(width);
        float r2 = width * width;
        var covered = new bool[w * h];
        for (int i = 0; i < covered.Length; i++) covered[i] = depth[i] > float.MinValue;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (covered[i]) continue;
                bool near = false;
                for (int dy = -r; dy <= r && !near; dy++)
                {
                    int yy = y + dy;
                    if ((uint)yy >= (uint)h) continue;
                    for (int dx = -r; dx <= r; dx++)
                    {
                        int xx = x + dx;
                        if ((uint)xx >= (uint)w || dx * dx + dy * dy > r2) continue;
                        if (covered[yy * w + xx]) { near = true; break; }
                    }
                }
                if (!near) continue;
                depth[i] = float.MinValue / 2; // covered by the outline, behind everything
                color[i * 3] = outline.R; color[i * 3 + 1] = outline.G; color[i * 3 + 2] = outline.B;
            }
    }

    static Sprite Downsample(float[] color, float[] depth, int w, int h, int ss, int width, int height, PortraitStyle style)
    {
        var px = new byte[width * height * 4];
        float n = ss * ss;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, cover = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        int i = (y * ss + sy) * w + x * ss + sx;
                        if (depth[i] == float.MinValue) continue;
                        cover++;
                        r += color[i * 3]; g += color[i * 3 + 1]; b += color[i * 3 + 2];
                    }
                if (cover == 0) continue;
                int o = (y * width + x) * 4;
                px[o] = ToByte(r / cover); px[o + 1] = ToByte(g / cover); px[o + 2] = ToByte(b / cover);
                px[o + 3] = ToByte(cover / n);
            }
        return new Sprite(width, height, px);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
