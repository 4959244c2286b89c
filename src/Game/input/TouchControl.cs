using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Dispatches this frame's touches by phase; touches over the UI stop the dispatch for the frame. The mouse's
/// stand-in touch is left out: on a desktop the mouse turns the view through <see cref="DesktopControls"/>.
/// </summary>
public class TouchControl : Component
{
    public Touch touchRotate;
    readonly List<Touch> _fingers = new();

    /// <summary>This frame's touches of real fingers.</summary>
    internal static List<Touch> Fingers(List<Touch> into)
    {
        into.Clear();
        foreach (var t in Input.Touches) if (!t.FromMouse) into.Add(t);
        return into;
    }

    /// <summary>Whether a screen point lies over a UI element that takes touches (the HUD sets this).</summary>
    public static Func<System.Numerics.Vector2, bool> IsOverUI { get => S.IsOverUI; set => S.IsOverUI = value; }

    sealed class Seams { public Func<System.Numerics.Vector2, bool> IsOverUI = UIEventSystem.IsPointerOverUI; }

    static Seams S => WorldServices.Get<Seams>();

    protected override void Update()
    {
        var touches = Fingers(_fingers);
        if (touches.Count == 0) { OnNoTouches(); return; }
        if (touches.Count == 1) touchRotate = touches[0];
        else if (touches.Count == 2)
        {
            int half = (int)Canvas.CurrentSize.X / 2;
            if (touches[1].Position.X != half) touchRotate = touches[0];
        }
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (IsOverUI(t.Position)) return;
            switch (t.Phase)
            {
                case TouchPhase.Began: OnTouchBegan(); OnTouchBeganAnywhere(); break;
                case TouchPhase.Ended: OnTouchEnded(); OnTouchEndedAnyWhere(); break;
                case TouchPhase.Moved: OnTouchMoved(); OnTouchMovedAnyWhere(); break;
                case TouchPhase.Stationary: OnTouchStayed(); OnTouchStayedAnyWhere(); break;
            }
        }
    }

    public virtual void OnNoTouches() { }
    public virtual void OnTouchBegan() { }
    public virtual void OnTouchEnded() { }
    public virtual void OnTouchMoved() { }
    public virtual void OnTouchStayed() { }
    public virtual void OnTouchBeganAnywhere() { }
    public virtual void OnTouchEndedAnyWhere() { }
    public virtual void OnTouchMovedAnyWhere() { }
    public virtual void OnTouchStayedAnyWhere() { }
}

/// <summary>Turns the rotation touch's drag into the hub's per-frame delta.</summary>
public class TouchRotateCamera : TouchControl
{
    public System.Numerics.Vector2 originPos;

    public override void OnTouchBegan()
    {
        Log.Error("OnTouchBegan: ");
        InputManager.deltaMouse = default;
        originPos = touchRotate.Position;
    }

    public override void OnTouchMoved()
    {
        var p = touchRotate.Position;
        InputManager.deltaMouse = new System.Numerics.Vector3(p - originPos, 0);
        originPos = p;
    }

    public override void OnTouchEnded()
    {
        Log.Error("OnTouchEnded: ");
        InputManager.deltaMouse = default;
    }
}

/// <summary>One record per held touch, in the order the touches began.</summary>
public class TouchLocation
{
    public int touchID;
    public TouchLocation(int touchID) => this.touchID = touchID;
}

/// <summary>The alternative drag reader: the first finger down turns the view, whatever others do.</summary>
public class MultipleTouch : Component
{
    public readonly List<TouchLocation> touches = new();
    public System.Numerics.Vector2 originPos;
    readonly List<Touch> _fingers = new();

    protected override void Update()
    {
        var current = TouchControl.Fingers(_fingers);
        for (int i = 0; i < current.Count; i++)
        {
            var t = current[i];
            if (Find(t.FingerId) == null) touches.Add(new TouchLocation(t.FingerId));
            if (TouchControl.IsOverUI(t.Position)) return;
            bool isRotation = touches.Count > 0 && touches[0].touchID == t.FingerId;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (isRotation) { InputManager.deltaMouse = default; originPos = t.Position; }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    // the ended finger's own record goes; the next held finger may take over the rotation
                    var rec = Find(t.FingerId);
                    if (rec != null) touches.Remove(rec);
                    if (isRotation)
                    {
                        InputManager.deltaMouse = default;
                        // the next finger drags on from where it is now
                        if (touches.Count > 0) foreach (var other in current) if (other.FingerId == touches[0].touchID) originPos = other.Position;
                    }
                    break;
                case TouchPhase.Moved:
                    if (isRotation)
                    {
                        InputManager.deltaMouse = new System.Numerics.Vector3(t.Position - originPos, 0);
                        originPos = t.Position;
                    }
                    break;
            }
        }
    }

    TouchLocation? Find(int id)
    {
        foreach (var r in touches) if (r.touchID == id) return r;
        return null;
    }
}
