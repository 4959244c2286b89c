using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>A full-screen menu screen: created once by the view manager, hidden, and shown on request.</summary>
public class BaseView : Component
{
    public ViewIndex viewIndex;
    public string nameView = "";
    public BaseViewAnimation? baseViewAnimation;

    protected sealed override void Awake()
    {
        baseViewAnimation ??= GameObject.GetComponentInChildren<BaseViewAnimation>(includeInactive: true);
        OnAwake();
    }

    /// <summary>The view's own creation hook, after its animation has been found.</summary>
    protected virtual void OnAwake() { }

    public virtual void OnSetup(ViewParam? param) { }
    public virtual void OnShowView() { }
    public virtual void OnHideView() { }

    public void OnShow(Action? callback) => Animation().OnShowAnim(() => { OnShowView(); callback?.Invoke(); });

    public void OnHide(Action? callback) => Animation().OnHideAnim(() => { OnHideView(); callback?.Invoke(); });

    internal void FinishTransition() => baseViewAnimation?.CompleteNow();

    BaseViewAnimation Animation()
    {
        baseViewAnimation ??= GameObject.GetComponentInChildren<BaseViewAnimation>(includeInactive: true);
        if (baseViewAnimation != null) return baseViewAnimation;
        Log.Error($"View '{Name}' has no animation component; it switches without a transition.");
        return baseViewAnimation = GameObject.AddComponent<BaseViewAnimation>();
    }
}

/// <summary>A window over the views or the mission: created once by the dialog manager, opened on request.</summary>
public class BaseDialog : Component
{
    public DialogIndex index;
    public BaseDialogAnimation? baseDialogAnimation;

    /// <summary>True while the dialog manager lists it as open (a closing dialog may still be fading out).</summary>
    public bool IsOpen { get; internal set; }

    protected sealed override void Awake()
    {
        baseDialogAnimation ??= GameObject.GetComponentInChildren<BaseDialogAnimation>(includeInactive: true);
        OnAwake();
    }

    /// <summary>The dialog's own creation hook, after its animation has been found.</summary>
    protected virtual void OnAwake() { }

    public virtual void OnSetup(DialogParam? param) { }
    public virtual void OnShowDialog() { }
    public virtual void OnHideDialog() { }

    public void OnShow(Action? callback) => Animation().OnShowAnim(() => { OnShowDialog(); callback?.Invoke(); });

    public void OnHide(Action? callback) => Animation().OnHideAnim(() => { OnHideDialog(); callback?.Invoke(); });

    /// <summary>Closes this dialog through the dialog manager.</summary>
    protected void Close(Action? callback = null) => DialogManager.instance.HideDialog(index, callback);

    internal void FinishTransition() => baseDialogAnimation?.CompleteNow();

    BaseDialogAnimation Animation()
    {
        baseDialogAnimation ??= GameObject.GetComponentInChildren<BaseDialogAnimation>(includeInactive: true);
        if (baseDialogAnimation != null) return baseDialogAnimation;
        Log.Error($"Dialog '{Name}' has no animation component; it opens without a transition.");
        return baseDialogAnimation = GameObject.AddComponent<BaseDialogAnimation>();
    }
}
