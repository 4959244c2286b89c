using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>
/// Shows exactly one view and remembers the one before it for a single step back. The switch itself (which
/// view is current, set-up, the event) happens inside the call; only the cross-fade plays on afterwards, and
/// the callback runs when the new view's show transition ends.
/// </summary>
public class ViewManager : Singleton<ViewManager>
{
    public event Action<BaseView>? OnSwitchNewView;

    public ViewIndex currentViewIndex;
    public BaseView? previousView;
    public BaseView? currentView;
    public UIRect? anchorParent;
    public readonly Dictionary<ViewIndex, BaseView> dicView = new();

    bool _created;

    protected override void OnEnable()
    {
        if (_created) return;
        _created = true;
        CreateViews();
        OnSwitchView(currentViewIndex, null, null);
    }

    void CreateViews()
    {
        if (anchorParent == null) { Log.Warning("ViewManager has no anchor parent; no views are created."); return; }
        foreach (var index in ViewConfig.viewIndexes)
        {
            var obj = Resources.Instantiate("View/" + index, anchorParent.Transform);
            var view = obj?.GetComponent<BaseView>() ?? obj?.GetComponentInChildren<BaseView>(includeInactive: true);
            if (obj == null || view == null) { Log.Error($"View template '{index}' is missing or has no view."); continue; }
            dicView[index] = view;
            obj.SetActive(false);
        }
    }

    public void OnSwitchView(ViewIndex index, ViewParam? param = null, Action? callback = null)
    {
        if (!dicView.TryGetValue(index, out var next)) { Log.Error($"No view '{index}'."); return; }
        if (currentView == null)
        {
            Enter(next, param, callback);
            return;
        }
        if (currentView.viewIndex == index) return;
        var leaving = currentView;
        previousView = leaving;
        Leave(leaving, next);
        Enter(next, param, callback);
    }

    /// <summary>Goes back to the previous view; going back twice returns to where one started.</summary>
    public void OnPreviousView(ViewParam? param = null, Action? callback = null)
    {
        var target = previousView;
        if (target == null || currentView == null || target == currentView) return;
        var leaving = currentView;
        previousView = leaving;
        Leave(leaving, target);
        Enter(target, param, callback);
    }

    void Leave(BaseView leaving, BaseView next)
    {
        leaving.FinishTransition();
        next.FinishTransition();
        // the next view is current before the hide starts: a hide that completes at once must already see that
        // the view it hides is no longer the current one
        currentView = next;
        leaving.OnHide(() =>
        {
            // the view may have become current again while it faded out
            if (leaving != currentView) leaving.GameObject.SetActive(false);
        });
    }

    void Enter(BaseView view, ViewParam? param, Action? callback)
    {
        view.FinishTransition();
        currentView = view;
        currentViewIndex = view.viewIndex;
        view.GameObject.SetActive(true);
        UiOrder.BringToFront(view.Transform);
        try { OnSwitchNewView?.Invoke(view); }
        catch (Exception e) { Log.Error("OnSwitchNewView handler failed: " + e); }
        try { view.OnSetup(param); }
        catch (Exception e) { Log.Error($"{view.GetType().Name}.OnSetup failed: {e}"); }
        view.OnShow(callback);
    }
}

static class UiOrder
{
    /// <summary>Moves an element to the last place among its siblings, so it draws over them.</summary>
    public static void BringToFront(Transform t)
    {
        var parent = t.Parent;
        if (parent == null || parent.GetChild(parent.ChildCount - 1) == t) return;
        // the engine has no sibling index: leaving and re-entering the parent appends it, layout kept
        t.SetParent(null, worldPositionStays: false);
        t.SetParent(parent, worldPositionStays: false);
    }
}
