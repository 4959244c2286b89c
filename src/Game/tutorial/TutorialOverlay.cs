using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>
/// Lays out the tutorial's overlay after every frame, in canvas pixels, so it stays on the control at any window
/// size: the pulsing frame around the step's control, the dimmed blocks around it (with a hole over the control),
/// the blocks over every other control in the fire step, the instruction bubble kept on screen and clear of the
/// control with its pointer aimed at it, the drag hint and the cover over the health bar.
/// </summary>
public sealed class TutorialOverlay : Component
{
    public const int CanvasSortOrder = 500;
    public const float FramePadding = 12f;
    public const float BubbleGap = 26f;
    public const float ScreenMargin = 12f;
    public static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.58f);
    /// <summary>The drag hint sits in the upper middle, clear of the crosshair and of the bottom controls.</summary>
    public const float DragHintY = -170f;

    public TutorialManager manager = null!;
    public UIRect frame = null!;
    public Image frameGlow = null!;
    public UIRect[] spotlight = Array.Empty<UIRect>();
    public Image holeMask = null!;
    public SceneObject blockerHolder = null!;
    public UIRect bubbleBody = null!;
    public Text stepLabel = null!;
    public Image arrow = null!;
    public UIRect dragHint = null!;
    public UIRect hpCover = null!;
    /// <summary>Hides the whole overlay, and lets touches through it, while a dialog covers the step's control.</summary>
    public CanvasGroup group = null!;

    /// <summary>The tagged control of the shown step, while it exists.</summary>
    public SceneObject? target;
    /// <summary>Where the control was last seen; the frame stays there when it is gone.</summary>
    public RectF? targetRect;
    string _targetTag = "";
    readonly List<UIRect> _blockers = new();
    readonly List<Button> _buttons = new();
    float _clock;

    public override int ExecutionOrder => 1000;

    /// <summary>Points the highlight at the control tagged <paramref name="tag"/>; with none found it stays where it was.</summary>
    public void SetTarget(string tag, SceneObject? found)
    {
        _targetTag = tag;
        if (found != null) { target = found; targetRect = RectOf(found); }
    }

    static RectF? RectOf(SceneObject o)
    {
        var r = o.GetComponent<UIRect>();
        if (r == null) return null;
        var rect = r.WorldRect;
        return rect.W > 0 && rect.H > 0 ? rect : null;
    }

    protected override void LateUpdate() => Layout();

    /// <summary>Lays everything out now (tests call it after changing the canvas size).</summary>
    public void Layout()
    {
        _clock += Time.UnscaledDeltaTime;
        TrackTarget();
        bool covered = CoveredByDialog();
        group.Alpha = covered ? 0f : 1f;
        group.BlocksRaycasts = !covered;
        group.Interactable = !covered;
        bool highlight = manager.IsHighlightShown;
        var screen = Canvas.CurrentSize;

        // the frame, pulsing gently around the control
        float pulse = 0.5f + 0.5f * MathF.Sin(_clock * MathF.Tau * 1.2f);
        if (targetRect is { } t)
        {
            float pad = FramePadding + 5f * pulse;
            // kept inside the window so the whole frame shows around a control at the edge
            Place(frame, Inside(Inflate(t, pad), screen, 3f));
            bool round = IsRound(t);
            var img = manager.imageTutorialBG!;
            img.CornerRadius = round ? MathF.Min(t.W, t.H) / 2 + pad : 18f;
            img.Outline = TutorialPictures.Accent.WithAlpha(0.75f + 0.25f * pulse);
            frameGlow.CornerRadius = img.CornerRadius + 8f;
            frameGlow.Outline = TutorialPictures.Accent.WithAlpha(0.15f + 0.25f * pulse);
        }
        frame.GameObject.GetComponent<Image>()!.Enabled = targetRect != null;
        frameGlow.Enabled = targetRect != null;

        // dimmed blocks with a hole over the control; without a known control nothing is blocked
        RectF hole = targetRect is { } h ? Inflate(h, FramePadding) : default;
        bool spot = highlight && targetRect != null;
        if (spot)
        {
            Place(spotlight[0], new RectF(0, 0, screen.X, MathF.Max(0, hole.Y)));
            Place(spotlight[1], new RectF(0, hole.Y + hole.H, screen.X, MathF.Max(0, screen.Y - hole.Y - hole.H)));
            Place(spotlight[2], new RectF(0, hole.Y, MathF.Max(0, hole.X), hole.H));
            Place(spotlight[3], new RectF(hole.X + hole.W, hole.Y, MathF.Max(0, screen.X - hole.X - hole.W), hole.H));
        }
        foreach (var s in spotlight) s.GameObject.SetActive(spot);
        holeMask.GameObject.SetActive(spot);
        if (spot)
        {
            Place(holeMask.GameObject.GetComponent<UIRect>()!, hole);
            // the same rounding as the frame, without the pulse, so one picture serves the whole step
            float radius = IsRound(hole) ? MathF.Min(hole.W, hole.H) / 2 : 16f;
            var mask = TutorialPictures.HoleMask((int)MathF.Round(hole.W), (int)MathF.Round(hole.H), radius, Dim);
            if (holeMask.Sprite != mask) holeMask.Sprite = mask;
        }

        LayoutBlockers(highlight && manager.groupBlock != null && manager.groupBlock.ActiveSelf);

        // the bubble shows with the frame, and with the full-screen block (the enemy's grenade)
        bool fullBlock = manager.imageBlockFullScreen != null && manager.imageBlockFullScreen.ActiveSelf;
        var bubble = manager.action;
        if (bubble != null)
        {
            bubble.SetActive(highlight || fullBlock);
            if (bubble.ActiveSelf) LayoutBubble(bubble, highlight ? targetRect : null, screen);
        }

        if (manager.dragCamera != null && manager.dragCamera.GameObject.ActiveSelf) LayoutDragHint(screen);

        LayoutHpCover();
    }

    /// <summary>
    /// True while a dialog is open over the step's control (the pause dialog over the fight, a notice over the
    /// shop): the dialog is then on top and answers, and the overlay waits. A control inside the newest dialog
    /// keeps its highlight.
    /// </summary>
    public bool CoveredByDialog()
    {
        if (!DialogManager.HasInstance) return false;
        var open = DialogManager.instance.lsDialog;
        if (open.Count == 0) return false;
        var top = open[^1].Transform;
        for (var t = target?.Transform; t != null; t = t.Parent)
            if (t == top) return false;
        return true;
    }

    static bool IsRound(RectF r) => MathF.Abs(r.W - r.H) < 0.15f * MathF.Max(r.W, r.H);

    void LayoutDragHint(Vector2 screen)
    {
        // the hint sways sideways in a band the bubble does not use
        float y = DragHintY;
        if (manager.action != null && manager.action.ActiveSelf)
        {
            var bubble = BubbleRect;
            foreach (float candidate in DragHintBands)
            {
                float top = screen.Y / 2 + candidate - 60f, bottom = top + 170f;
                if (bubble.Y + bubble.H < top || bubble.Y > bottom) { y = candidate; break; }
            }
        }
        dragHint.AnchoredPosition = new Vector2(70f * MathF.Sin(_clock * 2.2f), y);
    }

    static readonly float[] DragHintBands = { DragHintY, 40f, -60f };

    void TrackTarget()
    {
        if (target != null && (target.IsDestroyed || !target.ActiveInHierarchy)) target = null;
        // a control made after the step was set up is picked up as soon as it is there
        if (target == null && manager.IsHighlightShown && _targetTag.Length > 0 && _targetTag != SceneObject.Untagged)
            target = SceneObject.FindWithTag(_targetTag);
        if (target != null && RectOf(target) is { } r) targetRect = r;
    }

    void LayoutBlockers(bool on)
    {
        int used = 0;
        if (on)
        {
            World.CollectActive(_buttons);
            foreach (var b in _buttons)
            {
                if (b.GameObject.GetComponentInParent<TutorialOverlay>() != null) continue;
                if (target != null && (IsUnder(b.GameObject, target) || IsUnder(target, b.GameObject))) continue;
                var r = b.GameObject.GetComponent<UIRect>();
                if (r == null) continue;
                var rect = r.WorldRect;
                if (rect.W <= 0 || rect.H <= 0) continue;
                if (used == _blockers.Count) _blockers.Add(NewBlocker());
                var blocker = _blockers[used++];
                Place(blocker, Inflate(rect, 4));
                blocker.GameObject.GetComponent<Image>()!.CornerRadius = MathF.Min(rect.W, rect.H) / 2;
                blocker.GameObject.SetActive(true);
            }
        }
        for (int i = used; i < _blockers.Count; i++) _blockers[i].GameObject.SetActive(false);
    }

    UIRect NewBlocker()
    {
        var o = new SceneObject("Blocker", blockerHolder);
        var r = o.AddComponent<UIRect>();
        o.AddComponent<Image>(i => { i.Color = Dim; i.RaycastTarget = true; });
        return r;
    }

    static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.GameObject == ancestor) return true;
        return false;
    }

    void LayoutBubble(SceneObject bubble, RectF? control, Vector2 screen)
    {
        var rect = bubble.GetComponent<UIRect>()!;
        var text = manager.textAction?.Value ?? "";
        float width = Math.Clamp(text.Length * 13f + 56f, 280f, 460f);
        float lines = MathF.Max(1, MathF.Ceiling(text.Length * 12.5f / (width - 48f)));
        var size = new Vector2(width, 44f + 30f + lines * 30f);
        rect.SizeDelta = size;

        int steps = manager.overlaySteps;
        stepLabel.Value = steps > 0 ? $"STEP {Math.Clamp(manager.currentTutorial, 1, steps)} / {steps}" : "TRAINING";

        // where the row puts it, then kept clear of the control and on screen
        var centre = screen / 2 + rect.AnchoredPosition;
        var box = new RectF(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        if (control is { } c)
        {
            var keepOut = Inflate(c, FramePadding + BubbleGap);
            if (Overlaps(box, keepOut)) box = MoveClear(box, keepOut, screen);
        }
        box = Clamp(box, screen);
        bubbleBody.AnchoredPosition = box.Center - centre;

        if (control is not { } ctl) { arrow.GameObject.SetActive(false); return; }
        arrow.GameObject.SetActive(true);
        var d = ctl.Center - box.Center;
        var arrowRect = arrow.GameObject.GetComponent<UIRect>()!;
        float bob = 5f * MathF.Sin(_clock * 7f);
        string picture;
        const float reach = 22f;
        // the pointer sits against the control's frame on the bubble's side, so it shows the control itself and
        // not whatever lies between a far bubble and it
        var frame = Inflate(ctl, FramePadding);
        Vector2 at;
        if (MathF.Abs(d.X) / (box.W / 2) > MathF.Abs(d.Y) / (box.H / 2))
        {
            float s = MathF.Sign(d.X);
            at = new Vector2(s > 0 ? frame.X - reach - bob : frame.X + frame.W + reach + bob, ctl.Center.Y);
            picture = s > 0 ? TutorialPictures.ArrowRight : TutorialPictures.ArrowLeft;
        }
        else
        {
            float s = MathF.Sign(d.Y);
            at = new Vector2(ctl.Center.X, s > 0 ? frame.Y - reach - bob : frame.Y + frame.H + reach + bob);
            picture = s > 0 ? TutorialPictures.ArrowDown : TutorialPictures.ArrowUp;
        }
        var local = at - box.Center;
        arrowRect.AnchoredPosition = local;
        arrow.Sprite = Resources.LoadSprite(picture);
        arrowDirection = picture;
    }

    /// <summary>The pointer picture last chosen (which way the bubble points).</summary>
    public string arrowDirection = "";

    /// <summary>The bubble's rectangle on the canvas as last laid out.</summary>
    public RectF BubbleRect => bubbleBody.WorldRect;

    /// <summary>The pointer's rectangle on the canvas as last laid out.</summary>
    public RectF ArrowRect => arrow.GameObject.GetComponent<UIRect>()!.WorldRect;

    static RectF MoveClear(RectF box, RectF keepOut, Vector2 screen)
    {
        // the smallest move that clears the control while staying on screen; vertical first reads best
        var options = new[]
        {
            box with { Y = keepOut.Y - box.H },
            box with { Y = keepOut.Y + keepOut.H },
            box with { X = keepOut.X - box.W },
            box with { X = keepOut.X + keepOut.W },
        };
        RectF best = box;
        float bestCost = float.MaxValue;
        foreach (var o in options)
        {
            bool fits = o.X >= ScreenMargin && o.Y >= ScreenMargin && o.X + o.W <= screen.X - ScreenMargin && o.Y + o.H <= screen.Y - ScreenMargin;
            float cost = MathF.Abs(o.X - box.X) + MathF.Abs(o.Y - box.Y) + (fits ? 0 : 100000f);
            if (cost < bestCost) { bestCost = cost; best = o; }
        }
        return best;
    }

    static RectF Clamp(RectF r, Vector2 screen) => r with
    {
        X = Math.Clamp(r.X, ScreenMargin, MathF.Max(ScreenMargin, screen.X - ScreenMargin - r.W)),
        Y = Math.Clamp(r.Y, ScreenMargin, MathF.Max(ScreenMargin, screen.Y - ScreenMargin - r.H)),
    };

    static bool Overlaps(RectF a, RectF b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    static RectF Inside(RectF r, Vector2 screen, float margin)
    {
        float x0 = MathF.Max(r.X, margin), y0 = MathF.Max(r.Y, margin);
        float x1 = MathF.Min(r.X + r.W, screen.X - margin), y1 = MathF.Min(r.Y + r.H, screen.Y - margin);
        return x1 > x0 && y1 > y0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : r;
    }

    static RectF Inflate(RectF r, float by) => new(r.X - by, r.Y - by, r.W + 2 * by, r.H + 2 * by);

    static void Place(UIRect ui, RectF r)
    {
        ui.AnchorMin = ui.AnchorMax = Vector2.Zero;
        ui.Pivot = Vector2.Zero;
        ui.AnchoredPosition = new Vector2(r.X, r.Y);
        ui.SizeDelta = new Vector2(r.W, r.H);
    }

    void LayoutHpCover()
    {
        var cover = manager.imageBlockHPBar;
        if (cover == null || !cover.ActiveSelf) return;
        RectF? bar = null;
        World.CollectActive(_huds);
        foreach (var hud in _huds)
        {
            var barRect = hud.imgHPBar_FG?.Transform.Parent?.GameObject.GetComponent<UIRect>();
            var textRect = hud.textHP?.GameObject.GetComponent<UIRect>();
            if (barRect == null) continue;
            var r = barRect.WorldRect;
            if (textRect != null) r = Union(r, textRect.WorldRect);
            bar = Inflate(r, 6);
            break;
        }
        hpCover.GameObject.SetActive(bar != null);
        if (bar is { } b) Place(hpCover, b);
    }

    readonly List<UIInGameControl> _huds = new();

    static RectF Union(RectF a, RectF b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.X + a.W, b.X + b.W) - x, MathF.Max(a.Y + a.H, b.Y + b.H) - y);
    }

    // ---- building ----

    /// <summary>Builds the overlay canvas under the service's object and hands its parts to the service.</summary>
    public static TutorialOverlay Build(SceneObject parent, TutorialManager m)
    {
        TutorialPictures.RegisterAll();
        var root = Ui.FullScreen(parent, "TutorialCanvas");
        root.AddComponent<Canvas>().SortOrder = CanvasSortOrder;

        // cover over the health bar while the tutorial runs: the soldier cannot be hurt yet
        var hpBlock = Ui.FullScreen(root, "imageBlockHPBar");
        var hpCover = new SceneObject("Cover", hpBlock).AddComponent<UIRect>();
        hpCover.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Palette.PanelBottom; i.CornerRadius = 12; i.RaycastTarget = false;
            i.Outline = TutorialPictures.Accent.WithAlpha(0.6f); i.OutlineWidth = 2;
        });
        var hpLabel = Ui.Label(hpCover.GameObject, "TRAINING - NO DAMAGE", TypeSize.Small, Vector2.Zero, new Vector2(300, 30), TutorialPictures.Accent, bold: true);
        hpLabel.GameObject.GetComponent<UIRect>()!.Fill();
        hpBlock.SetActive(false);

        var full = Ui.FullScreen(root, "imageBlockFullScreen");
        full.AddComponent<Image>(i => { i.Color = Dim.WithAlpha(0.3f); i.RaycastTarget = true; });
        full.SetActive(false);

        var block = Ui.FullScreen(root, "imageTutorialBG_Block");
        var spotlight = new UIRect[4];
        string[] names = { "Top", "Bottom", "Left", "Right" };
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject(names[i], block);
            spotlight[i] = o.AddComponent<UIRect>();
            o.AddComponent<Image>(img => { img.Color = Dim; img.RaycastTarget = true; });
        }
        var hole = new SceneObject("HoleMask", block);
        hole.AddComponent<UIRect>();
        var holeImage = hole.AddComponent<Image>(img => img.RaycastTarget = false);
        block.SetActive(false);

        var group = Ui.FullScreen(root, "groupBlock");
        group.SetActive(false);

        var frameObj = new SceneObject("imageTutorialBG", root);
        var frame = frameObj.AddComponent<UIRect>();
        var frameImage = frameObj.AddComponent<Image>(i =>
        {
            i.Color = TutorialPictures.Accent.WithAlpha(0.08f); i.RaycastTarget = false;
            i.Outline = TutorialPictures.Accent; i.OutlineWidth = 5; i.CornerRadius = 18;
        });
        var glowObj = Ui.FullScreen(frameObj, "Glow");
        glowObj.GetComponent<UIRect>()!.SizeDelta = new Vector2(16, 16);
        var glow = glowObj.AddComponent<Image>(i =>
        {
            i.Color = TutorialPictures.Accent.WithAlpha(0.01f); i.RaycastTarget = false;
            i.Outline = TutorialPictures.Accent.WithAlpha(0.3f); i.OutlineWidth = 6;
        });
        frameObj.SetActive(false);

        // the bubble: the row places the outer element; its body is nudged on screen and clear of the control
        var bubble = Ui.Node(root, "action", Vector2.Zero, new Vector2(360, 120));
        var body = Ui.FullScreen(bubble, "Body").GetComponent<UIRect>()!;
        body.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Palette.PanelTop.WithAlpha(0.97f); i.CornerRadius = 18; i.RaycastTarget = false;
            i.Outline = TutorialPictures.Accent; i.OutlineWidth = 3;
        });
        var step = Ui.Label(body.GameObject, "", TypeSize.Small - 2, new Vector2(0, 12), new Vector2(300, 24), TutorialPictures.Accent,
            bold: true, anchor: Ui.Top, name: "Step");
        var text = Ui.Label(body.GameObject, "", TypeSize.Body, new Vector2(0, 14), new Vector2(0, 0), Palette.Text, bold: true, name: "textAction");
        var textRect = text.GameObject.GetComponent<UIRect>()!;
        textRect.AnchorMin = Vector2.Zero; textRect.AnchorMax = Vector2.One; textRect.Pivot = new Vector2(0.5f, 0.5f);
        textRect.SizeDelta = new Vector2(-40, -48);
        text.Shadow = new Color(0, 0, 0, 0.6f);
        var arrow = Ui.Node(body.GameObject, "Arrow", Vector2.Zero, new Vector2(44, 44)).AddComponent<Image>(i =>
        {
            i.Sprite = Resources.LoadSprite(TutorialPictures.ArrowDown); i.RaycastTarget = false;
        });
        bubble.SetActive(false);

        var drag = Ui.Node(root, "dragCamera", new Vector2(0, DragHintY), new Vector2(200, 120));
        var dragImage = drag.AddComponent<Image>(i => { i.Sprite = Resources.LoadSprite(TutorialPictures.DragHand); i.RaycastTarget = false; i.PreserveAspect = true; });
        var dragLabel = Ui.Label(drag, "Drag, or aim (right button) and move the mouse, to look", TypeSize.Body, new Vector2(0, 90), new Vector2(720, 36), Palette.Text, bold: true);
        dragLabel.Shadow = new Color(0, 0, 0, 0.8f);
        drag.SetActive(false);

        m.imageTutorialBG = frameImage;
        m.imageTutorialBG_Block = block;
        m.imageBlockFullScreen = full;
        m.imageBlockHPBar = hpBlock;
        m.groupBlock = group;
        m.action = bubble;
        m.textAction = text;
        m.dragCamera = dragImage;

        var overlay = root.AddComponent<TutorialOverlay>(o =>
        {
            o.manager = m; o.frame = frame; o.frameGlow = glow; o.spotlight = spotlight; o.holeMask = holeImage; o.blockerHolder = group;
            o.bubbleBody = body; o.stepLabel = step; o.arrow = arrow; o.dragHint = drag.GetComponent<UIRect>()!; o.hpCover = hpCover;
            o.group = root.AddComponent<CanvasGroup>();
        });
        m.overlay = overlay;
        return overlay;
    }
}
