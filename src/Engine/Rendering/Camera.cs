using System.Numerics;

namespace Bulwark.Engine;

public enum CameraClear { Sky, SolidColor }

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// Looks along its object's forward (+Z) with +Y up and +X to the right of the picture. Screen points are in
/// canvas reference pixels (height 720, width by the window's aspect; origin top-left, Y down) unless a size is given.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public CameraClear ClearFlags = CameraClear.Sky;
    public Color BackgroundColor = new(0.2f, 0.22f, 0.25f);
    /// <summary>Bit per layer; objects on layers whose bit is clear are not drawn.</summary>
    public int CullingMask = -1;
    /// <summary>Among enabled cameras the highest depth is <see cref="Main"/>.</summary>
    public float Depth;

    /// <summary>The camera that draws the scene: the enabled one with the highest depth (latest enabled wins ties).</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            var world = World.Current;
            if (world == null) return null;
            foreach (var c in world.Cameras)
                if (!c.IsDestroyed && (best == null || c.Depth >= best.Depth)) best = c;
            return best;
        }
    }

    protected override void OnEnable() { World.Cameras.Remove(this); World.Cameras.Add(this); }
    protected override void OnDisable() => World.Cameras.Remove(this);
    protected override void OnDestroy() => World.Cameras.Remove(this);

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    public static float ScreenAspect => Canvas.CurrentSize.Y > 0 ? Canvas.CurrentSize.X / Canvas.CurrentSize.Y : 16f / 9f;

    /// <summary>World to camera space: +X right, +Y up, +Z forward (scale of the object is ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space (OpenGL depth range -1..1), for row vectors.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float n = NearClip, fa = FarClip;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (fa - n), 1,
            0, 0, -2 * fa * n / (fa - n), 0);
    }

    /// <summary>X and Y in screen pixels of the given size, Z the distance in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var p = Vector3.Transform(world, ViewMatrix);
        float aspect = screenSize.X / screenSize.Y;
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        float ndcX = p.X * f / aspect / z, ndcY = p.Y * f / z;
        return new Vector3((ndcX + 1) * 0.5f * screenSize.X, (1 - ndcY) * 0.5f * screenSize.Y, p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Canvas.CurrentSize);

    /// <summary>The ray from the camera through a screen point; the direction is normalised.</summary>
    public Ray ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        float aspect = screenSize.X / screenSize.Y;
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float ndcX = screen.X / screenSize.X * 2 - 1, ndcY = 1 - screen.Y / screenSize.Y * 2;
        var dirCam = new Vector3(ndcX * t * aspect, ndcY * t, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(dirCam, Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, Canvas.CurrentSize);

    /// <summary>The point at a distance in front of the camera under a screen point.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float distance)
    {
        var ray = ScreenPointToRay(screen);
        float along = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.GetPoint(along > 1e-6f ? distance / along : distance);
    }

    /// <summary>Whether a sphere can be seen (inside the view frustum); used for culling.</summary>
    public bool IsVisible(Vector3 center, float radius, float aspect)
    {
        var p = Vector3.Transform(center, ViewMatrix);
        return IsVisibleInView(p, radius, aspect);
    }

    internal bool IsVisibleInView(Vector3 p, float radius, float aspect)
    {
        if (p.Z + radius < NearClip || p.Z - radius > FarClip) return false;
        float ty = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f), tx = ty * aspect;
        // distance from the side planes through the eye
        float sy = 1f / MathF.Sqrt(1 + ty * ty), sx = 1f / MathF.Sqrt(1 + tx * tx);
        if ((p.X - p.Z * tx) * sx > radius || (-p.X - p.Z * tx) * sx > radius) return false;
        if ((p.Y - p.Z * ty) * sy > radius || (-p.Y - p.Z * ty) * sy > radius) return false;
        return true;
    }
}
