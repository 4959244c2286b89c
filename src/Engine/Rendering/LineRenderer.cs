using System.Numerics;

namespace Bulwark.Engine;

/// <summary>A flat ribbon through points, always facing the camera (tracers, aim lines, trails). Unlit.</summary>
public sealed class LineRenderer : Component
{
    public readonly List<Vector3> Points = new();
    /// <summary>Width in world units.</summary>
    public float Width = 0.05f;
    public Color Color = Color.White;
    /// <summary>Colour at the last point; the ribbon blends from <see cref="Color"/> when set.</summary>
    public Color? EndColor;
    /// <summary>When false the points are in the object's local space.</summary>
    public bool UseWorldSpace = true;

    public void SetPoints(params Vector3[] points)
    {
        Points.Clear();
        Points.AddRange(points);
    }

    /// <summary>A straight line, set every frame by lasers and tracers: makes no array.</summary>
    public void SetPoints(Vector3 from, Vector3 to)
    {
        Points.Clear();
        Points.Add(from);
        Points.Add(to);
    }

    public Vector3 GetWorldPoint(int index) => UseWorldSpace ? Points[index] : Transform.TransformPoint(Points[index]);

    public Color ColorAt(int index) =>
        EndColor is { } end && Points.Count > 1 ? Color.Lerp(Color, end, index / (float)(Points.Count - 1)) : Color;
}
