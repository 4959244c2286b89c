/*
 * Renders a list of placed, coloured meshes into an opaque sprite entirely on the CPU. Render
 * takes each triangle through culling, flat shading in world space, near-plane clipping and
 * projection, then passes it to SoftRaster.Fill, which works on colour and depth buffers shared by
 * the whole picture. Those buffers hold Supersample squared samples per output pixel. Resolve runs
 * last, because only after the final triangle does a depth still at 0 mean sky; it averages the
 * samples into bytes.
 */
using System.Numerics;

namespace Bulwark.Engine;

/// <summary>Camera, light, sky and fog of a <see cref="MeshView"/> picture.</summary>
public sealed class ViewStyle
{
    /// <summary>
    /// Both start at the origin, so a caller has to move them apart. A view straight up or down has
    /// no defined roll, since Render uses +Y as up.
    /// </summary>
    public Vector3 Eye, Target;
    public float FieldOfView = 50f;
    /// <summary>Direction the sunlight travels.</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
    public Color LightColor = new(1f, 0.95f, 0.86f);
    public Color SkyAmbient = new(0.5f, 0.55f, 0.66f);
    public Color GroundAmbient = new(0.28f, 0.26f, 0.25f);
    public Color SkyTop = new(0.37f, 0.6f, 0.84f), SkyHorizon = new(0.95f, 0.85f, 0.65f);
    public Color Fog = new(0.9f, 0.82f, 0.65f);
    public float FogStart = 40, FogEnd = 150;
    /// <summary>
    /// Must stay above zero: clipping here is what keeps the division by distance in ToScreen
    /// finite and positive.
    /// </summary>
    public float Near = 0.2f;
    /// <summary>Samples per output pixel along each axis.</summary>
    public int Supersample = 2;
}

/// <summary>
/// Draws meshes into a picture on the CPU in perspective, flat-shaded and fogged over a sky gradient, the way the
/// window draws a scene: for menu pictures of whole places (a mission's map) without a window or a GPU.
/// </summary>
public static class MeshView
{
    public static Sprite Render(IReadOnlyList<PortraitPart> parts, int width, int height, ViewStyle style)
    {
        int ss = Math.Max(1, style.Supersample);
        int w = width * ss, h = height * ss;
        var view = Matrix4x4.CreateLookAt(style.Eye, style.Target, Vector3.UnitY);
        // Focal scale from the vertical field of view; pi / 360 both halves the angle and turns
        // degrees into radians. For 50 degrees this is 1 / tan(25°), about 2.14.
        float f = 1f / MathF.Tan(style.FieldOfView * MathF.PI / 360f);
        float aspect = (float)w / h;
        var color = new float[w * h * 3];
        var depth = new float[w * h]; // 1 / distance along the view: larger is nearer, 0 is the sky
        var toLight = -Vector3.Normalize(style.LightDirection);
        var clipped = new List<Vector3>(8);
        var poly = new Vector3[3];

        foreach (var part in parts)
        {
            var mesh = part.Mesh;
            var idx = mesh.Indices;
            var vc = mesh.Colors;
            var model = part.World * view;
            for (int t = 0; t < idx.Length; t += 3)
            {
                Vector3 a = Vector3.Transform(mesh.Positions[idx[t]], part.World);
                Vector3 b = Vector3.Transform(mesh.Positions[idx[t + 1]], part.World);
                Vector3 c = Vector3.Transform(mesh.Positions[idx[t + 2]], part.World);
                Vector3 n = Vector3.Cross(b - a, c - a);
                // A triangle without area has no direction to normalize and would spread NaN into
                // its shading.
                if (n.LengthSquared() < 1e-20f) continue;
                n = Vector3.Normalize(n);
                // The normal comes from the transformed corners, so winding decides which side
                // shows, and a part with a mirroring World matrix shows its reverse sides.
                if (Vector3.Dot(n, style.Eye - a) <= 0) continue; // facing away
                // One colour for the whole face, the mean of its corners; alpha is not read, so
                // tinted parts come out opaque.
                var baseColor = new Vector3(
                    (vc[idx[t]].R + vc[idx[t + 1]].R + vc[idx[t + 2]].R) / 3f * part.Tint.R,
                    (vc[idx[t]].G + vc[idx[t + 1]].G + vc[idx[t + 2]].G) / 3f * part.Tint.G,
                    (vc[idx[t]].B + vc[idx[t + 1]].B + vc[idx[t + 2]].B) / 3f * part.Tint.B);
                var lit = part.Unlit ? baseColor : Shade(baseColor, n, toLight, style);

                // into view space (the camera looks down -Z), clipped at the near plane
                poly[0] = Vector3.Transform(mesh.Positions[idx[t]], model);
                poly[1] = Vector3.Transform(mesh.Positions[idx[t + 1]], model);
                poly[2] = Vector3.Transform(mesh.Positions[idx[t + 2]], model);
                ClipNear(poly, -style.Near, clipped);
                if (clipped.Count < 3) continue;
                var p0 = ToScreen(clipped[0], f, aspect, w, h);
                // Clipping leaves three or four corners; four are drawn as the fan 0-1-2 and
                // 0-2-3.
                for (int k = 1; k + 1 < clipped.Count; k++)
                    SoftRaster.Fill(p0, ToScreen(clipped[k], f, aspect, w, h), ToScreen(clipped[k + 1], f, aspect, w, h), lit, color, depth, w, h,
                        V(style.Fog), style.FogStart, MathF.Max(1e-3f, style.FogEnd - style.FogStart));
            }
        }
        return Resolve(color, depth, w, h, ss, width, height, style);
    }

    static Vector3 Shade(Vector3 baseColor, Vector3 n, Vector3 toLight, ViewStyle s)
    {
        float diffuse = MathF.Max(0, Vector3.Dot(n, toLight));
        // Maps the normal's Y from -1..1 to 0..1: a floor gets pure sky ambient, a ceiling pure
        // ground ambient, a wall half of each.
        var ambient = Vector3.Lerp(V(s.GroundAmbient), V(s.SkyAmbient), n.Y * 0.5f + 0.5f);
        return Vector3.Min(baseColor * (ambient + V(s.LightColor) * diffuse), Vector3.One);
    }

    static Vector3 V(Color c) => new(c.R, c.G, c.B);

    static void ClipNear(Vector3[] tri, float near, List<Vector3> into)
    {
        into.Clear();
        for (int i = 0; i < 3; i++)
        {
            var p = tri[i];
            var q = tri[(i + 1) % 3];
            bool pIn = p.Z <= near, qIn = q.Z <= near;
            if (pIn) into.Add(p);
            // The edge crosses the plane, so the Z values differ and the division is sound. From Z
            // -1 to 1 with near at -0.2, the cut lies at 0.4 of the way.
            if (pIn != qIn) into.Add(Vector3.Lerp(p, q, (near - p.Z) / (q.Z - p.Z)));
        }
    }

    // x, y in samples; z holds 1 / distance so it can be interpolated across the screen
    static Vector3 ToScreen(Vector3 v, float f, float aspect, int w, int h)
    {
        float inv = 1f / -v.Z;
        // Y is flipped because rows count downwards; a point on the view axis lands at the
        // picture's centre.
        return new Vector3((v.X * f / aspect * inv * 0.5f + 0.5f) * w, (0.5f - v.Y * f * inv * 0.5f) * h, inv);
    }

    static Sprite Resolve(float[] color, float[] depth, int w, int h, int ss, int width, int height, ViewStyle s)
    {
        var px = new byte[width * height * 4];
        float n = ss * ss;
        var top = V(s.SkyTop);
        var horizon = V(s.SkyHorizon);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var sum = Vector3.Zero;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        int row = y * ss + sy, i = row * w + x * ss + sx;
                        // The gradient follows the screen row, not the camera's pitch: with h =
                        // 200, row 55 is halfway and rows from 110 down are pure horizon colour.
                        sum += depth[i] > 0
                            ? new Vector3(color[i * 3], color[i * 3 + 1], color[i * 3 + 2])
                            : Vector3.Lerp(top, horizon, MathF.Min(1, (float)row / (h * 0.55f)));
                    }
                sum /= n;
                int o = (y * width + x) * 4;
                px[o] = ToByte(sum.X); px[o + 1] = ToByte(sum.Y); px[o + 2] = ToByte(sum.Z); px[o + 3] = 255;
            }
        return new Sprite(width, height, px);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
