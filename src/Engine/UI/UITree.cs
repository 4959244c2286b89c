namespace Bulwark.Engine;

/// <summary>One visible UI element in drawing order, with its laid-out rectangle and inherited group state.</summary>
public struct UINode
{
    public SceneObject Object;
    public Canvas Canvas;
    /// <summary>Rectangle in canvas reference pixels.</summary>
    public RectF Rect;
    /// <summary>Accumulated uniform scale (texts and corner radii follow it).</summary>
    public float Scale;
    /// <summary>Product of every CanvasGroup alpha above and on it.</summary>
    public float Alpha;
    public bool Interactable;
    public bool BlocksRaycasts;
    public int Depth;
}

/// <summary>
/// Lays out every active canvas (lowest sort order first, so later nodes are drawn on top) into a flat list of
/// nodes. Children come after their parent in sibling order. The host draws the list front to back; hit tests walk it
/// backwards. The list is reused, so walking it each frame allocates nothing.
/// </summary>
public sealed class UITree
{
    readonly List<Canvas> _canvases = new();
    readonly List<(int Order, int Index, Canvas Canvas)> _sorted = new();
    public readonly List<UINode> Nodes = new();

    public void Build()
    {
        Nodes.Clear();
        var world = World.Current;
        if (world == null) return;
        world.CollectActive(_canvases);
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++) _sorted.Add((_canvases[i].SortOrder, i, _canvases[i]));
        _sorted.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        var screen = new RectF(0, 0, Canvas.CurrentSize.X, Canvas.CurrentSize.Y);
        foreach (var (_, _, canvas) in _sorted)
        {
            // a canvas nested in another UI tree keeps its parent's layout but draws in its own order
            RectF parentRect = screen;
            float parentScale = 1f, alpha = 1f;
            bool interactable = true, blocks = true;
            for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
            {
                var g = t.GameObject.GetComponent<CanvasGroup>();
                if (g != null && g.IsActiveAndEnabled) { alpha *= g.Alpha; interactable &= g.Interactable; blocks &= g.BlocksRaycasts; }
            }
            var parentUi = canvas.Transform.Parent?.GameObject.GetComponent<UIRect>();
            if (parentUi != null) { parentRect = parentUi.WorldRect; parentScale = parentUi.AccumulatedScale; }
            Visit(canvas.GameObject, canvas, parentRect, parentScale, alpha, interactable, blocks, 0);
        }
    }

    void Visit(SceneObject o, Canvas canvas, RectF parentRect, float parentScale, float alpha, bool interactable, bool blocks, int depth)
    {
        if (!o.ActiveInHierarchy) return;
        RectF rect = parentRect;
        float scale = parentScale;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is UIRect r) { rect = r.ComputeRect(parentRect, parentScale); scale = parentScale * r.Scale; }
            else if (c is CanvasGroup g && g.Enabled) { alpha *= g.Alpha; interactable &= g.Interactable; blocks &= g.BlocksRaycasts; }
        }
        Nodes.Add(new UINode
        {
            Object = o, Canvas = canvas, Rect = rect, Scale = scale, Alpha = alpha,
            Interactable = interactable, BlocksRaycasts = blocks, Depth = depth,
        });
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.GetComponent<Canvas>() is { } nested && nested != canvas && nested.Enabled) continue;
            Visit(child, canvas, rect, scale, alpha, interactable, blocks, depth + 1);
        }
    }
}
