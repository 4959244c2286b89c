using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// Placement of a UI element inside its parent's rectangle, in reference pixels (the canvas is 1280x720 and
/// scales with the window). Y grows downwards. Anchors are fractions of the parent (0,0 top-left, 1,1 bottom-right);
/// the element's pivot sits at the anchor point plus <see cref="AnchoredPosition"/>.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    /// <summary>Size added to the anchored span (with equal anchors: the size).</summary>
    public Vector2 SizeDelta = new(100, 100);
    /// <summary>Uniform scale about the pivot, applied to this element and its children.</summary>
    public float Scale = 1f;

    public Vector2 Size
    {
        get => SizeDelta;
        set => SizeDelta = value;
    }

    /// <summary>The rectangle in canvas reference pixels.</summary>
    public RectF WorldRect
    {
        get
        {
            var parent = Transform.Parent?.GameObject.GetComponent<UIRect>();
            RectF p = parent?.WorldRect ?? new RectF(0, 0, Canvas.CurrentSize.X, Canvas.CurrentSize.Y);
            return ComputeRect(p, parent?.AccumulatedScale ?? 1f);
        }
    }

    /// <summary>The rectangle inside a parent rectangle whose accumulated scale is <paramref name="parentScale"/>.</summary>
    public RectF ComputeRect(RectF p, float parentScale)
    {
        Vector2 aMin = new(p.X + p.W * AnchorMin.X, p.Y + p.H * AnchorMin.Y);
        Vector2 aMax = new(p.X + p.W * AnchorMax.X, p.Y + p.H * AnchorMax.Y);
        Vector2 size = (aMax - aMin) + SizeDelta * parentScale;
        Vector2 anchorRef = aMin + (aMax - aMin) * Pivot;
        Vector2 pivotPos = anchorRef + AnchoredPosition * parentScale;
        size *= Scale;
        return new RectF(pivotPos.X - size.X * Pivot.X, pivotPos.Y - size.Y * Pivot.Y, size.X, size.Y);
    }

    public float AccumulatedScale
    {
        get
        {
            var parent = Transform.Parent?.GameObject.GetComponent<UIRect>();
            return Scale * (parent?.AccumulatedScale ?? 1f);
        }
    }

    /// <summary>Stretch to fill the parent.</summary>
    public UIRect Fill()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
        return this;
    }

    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor; AnchoredPosition = position; SizeDelta = size; Pivot = pivot ?? anchor;
        return this;
    }
}

public readonly record struct RectF(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}
