using System.Numerics;

namespace Bulwark.Engine;

/// <summary>How the sun's shadows are drawn.</summary>
public enum ShadowMode
{
    /// <summary>Soft discs under bodies and props (<see cref="BlobShadow"/>): nearly free.</summary>
    Blob,
    /// <summary>A depth picture taken from the sun each frame: every solid thing shades what lies behind it.</summary>
    Map,
}

/// <summary>
/// A short-lived light of a point (a muzzle flash, a blast): it lights lit surfaces within <see cref="Range"/>,
/// fading to nothing at its edge, while its object is active, or only for the first <see cref="Frames"/> frames
/// after it was switched on. The host draws the few nearest the camera.
/// </summary>
public sealed class PointLight : Component
{
    public Color Color = new(1f, 0.78f, 0.42f);
    public float Intensity = 1.5f;
    /// <summary>Metres at which the light has faded out.</summary>
    public float Range = 5f;
    /// <summary>Frames it shines for once switched on (0: as long as it is on). A shot's flash lights one.</summary>
    public int Frames;
    long _since;

    /// <summary>Lights the host passes to its shaders at once: each costs every pixel of the frame it shines in.</summary>
    public const int MaxDrawn = 2;
    /// <summary>Metres from the camera beyond which a light's pool is too small on screen to be worth drawing.</summary>
    public const float DrawnWithin = 30f;

    protected override void OnEnable()
    {
        _since = Time.FrameCount;
        World.PointLights.Add(this);
    }

    /// <summary>Counts its <see cref="Frames"/> again from this frame (a new shot while the flash is still shown).</summary>
    public void Restart() => _since = Time.FrameCount;

    /// <summary>Whether it shines in the current frame.</summary>
    public bool Shining => Intensity > 0 && Range > 0 && (Frames <= 0 || Time.FrameCount - _since < Frames);
    protected override void OnDisable() => World.PointLights.Remove(this);
    protected override void OnDestroy() => World.PointLights.Remove(this);

    /// <summary>
    /// The lights worth drawing from <paramref name="eye"/>: those whose reach is within <paramref name="farthest"/>
    /// metres, the nearest first, at most <paramref name="max"/>.
    /// </summary>
    public static void Nearest(Vector3 eye, float farthest, int max, List<PointLight> into)
    {
        into.Clear();
        var world = World.Current;
        if (world == null || max <= 0) return;
        foreach (var l in world.PointLights)
        {
            if (l.IsDestroyed || !l.Shining) continue;
            float d = Vector3.Distance(eye, l.Transform.Position) - l.Range;
            if (d > farthest) continue;
            int at = into.Count;
            while (at > 0 && Reach(eye, into[at - 1]) > d) at--;
            if (at >= max) continue;
            into.Insert(at, l);
            if (into.Count > max) into.RemoveAt(max);
        }
    }

    static float Reach(Vector3 eye, PointLight l) => Vector3.Distance(eye, l.Transform.Position) - l.Range;
}

/// <summary>
/// The box the sun's shadow picture covers: a square around the part of the camera's view nearer than a
/// distance, as seen from the sun. Its size never changes and its centre moves in whole texels, so shadow edges
/// stay still while the camera turns and walks instead of crawling.
/// </summary>
public readonly struct ShadowFrustum
{
    /// <summary>World to the shadow picture's clip space (x, y, depth in -1..1), for row vectors.</summary>
    public Matrix4x4 ViewProjection { get; }
    /// <summary>World to the sun's view (x right, y up, z along the light).</summary>
    public Matrix4x4 View { get; }
    /// <summary>The covered box in the sun's view.</summary>
    public Vector3 Min { get; }
    public Vector3 Max { get; }

    ShadowFrustum(Matrix4x4 view, Vector3 min, Vector3 max)
    {
        View = view;
        Min = min;
        Max = max;
        var size = max - min;
        var proj = new Matrix4x4(
            2 / size.X, 0, 0, 0,
            0, 2 / size.Y, 0, 0,
            0, 0, 2 / size.Z, 0,
            -(max.X + min.X) / size.X, -(max.Y + min.Y) / size.Y, -(max.Z + min.Z) / size.Z, 1);
        ViewProjection = view * proj;
    }

    /// <summary>
    /// Fits the box to a camera: <paramref name="distance"/> metres of its view, a picture of
    /// <paramref name="texels"/> a side, and <paramref name="towardSun"/> metres more behind the box for things
    /// out of sight that still cast into it (a tall wall behind the camera).
    /// </summary>
    public static ShadowFrustum Fit(Vector3 eye, Quaternion rotation, float fieldOfView, float aspect, float near,
        float distance, Vector3 lightDirection, int texels, float towardSun = 40f)
    {
        // the sphere around the view's slice from near to distance
        float ty = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f), tx = ty * aspect;
        float k = tx * tx + ty * ty;
        // centre on the axis equally far from the near and the far corners
        float c = MathF.Min(distance, (distance + near) * 0.5f * (1 + k));
        float radius = MathF.Sqrt(MathF.Max(Sq(distance - c) + distance * distance * k, Sq(c - near) + near * near * k));
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var centre = eye + forward * c;

        var dir = lightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var sun = Matrix4x4.CreateFromQuaternion(MathUtil.LookRotation(dir, up));
        Matrix4x4.Invert(sun, out var view);
        var local = Vector3.Transform(centre, view);
        // whole texels, so the picture slides under the scene without its edges shimmering
        float texel = radius * 2 / Math.Max(1, texels);
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        var min = new Vector3(local.X - radius, local.Y - radius, local.Z - radius - towardSun);
        var max = new Vector3(local.X + radius, local.Y + radius, local.Z + radius);
        return new ShadowFrustum(view, min, max);
    }

    /// <summary>Whether a sphere can cast into the box (or lies in it).</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre, View);
        return p.X + radius >= Min.X && p.X - radius <= Max.X && p.Y + radius >= Min.Y && p.Y - radius <= Max.Y
               && p.Z + radius >= Min.Z && p.Z - radius <= Max.Z;
    }

    static float Sq(float x) => x * x;
}
