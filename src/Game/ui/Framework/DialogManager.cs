using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>
/// Opens and closes dialogs; the newest is drawn on top. The open list and each dialog's set-up change
/// inside the call; a closing dialog fades out and is then hidden, and callbacks run when the transitions end.
/// </summary>
public class DialogManager : Singleton<DialogManager>
{
    public UIRect? anchorParent;
    public readonly Dictionary<DialogIndex, BaseDialog> dicView = new();
    public readonly List<BaseDialog> lsDialog = new();

    // dialogs asked for on a manager without templates (a bare service in a test or a tool)
    readonly List<DialogIndex> _openWithoutTemplate = new();
    bool _created;

    protected override void OnEnable()
    {
        if (_created) return;
        _created = true;
        if (anchorParent == null) return;
        foreach (var index in DialogConfig.dialogIndexes)
        {
            var obj = Resources.Instantiate("Dialog/" + index, anchorParent.Transform);
            var dialog = obj?.GetComponent<BaseDialog>() ?? obj?.GetComponentInChildren<BaseDialog>(includeInactive: true);
            if (obj == null || dialog == null) { Log.Error($"Dialog template '{index}' is missing or has no dialog."); continue; }
            dicView[index] = dialog;
            obj.SetActive(false);
        }
    }

    /// <summary>Indexes of the open dialogs, oldest first.</summary>
    public IReadOnlyList<DialogIndex> openDialogs => lsDialog.Select(d => d.index).Concat(_openWithoutTemplate).ToList();

    /// <summary>The newest open dialog (the last of <see cref="openDialogs"/>), or null; asked every frame,
    /// so it makes no list.</summary>
    public DialogIndex? TopDialog =>
        _openWithoutTemplate.Count > 0 ? _openWithoutTemplate[^1] : lsDialog.Count > 0 ? lsDialog[^1].index : null;

    public bool IsOpen(DialogIndex index) =>
        dicView.TryGetValue(index, out var d) ? d.IsOpen : _openWithoutTemplate.Contains(index);

    /// <summary>The dialog created for an index, or null.</summary>
    public BaseDialog? Get(DialogIndex index) => dicView.GetValueOrDefault(index);

    public T? Get<T>() where T : BaseDialog => dicView.Values.OfType<T>().FirstOrDefault();

    public void ShowDialog(DialogIndex index, DialogParam? param, Action? callback)
    {
        if (!dicView.TryGetValue(index, out var dialog))
        {
            Log.Warning("ShowDialog " + index + ": no such dialog was created.");
            _openWithoutTemplate.Add(index);
            callback?.Invoke();
            return;
        }
        dialog.FinishTransition();
        dialog.GameObject.SetActive(true);
        UiOrder.BringToFront(dialog.Transform);
        dialog.IsOpen = true;
        try { dialog.OnSetup(param); }
        catch (Exception e) { Log.Error($"{dialog.GetType().Name}.OnSetup failed: {e}"); }
        dialog.OnShow(callback);
        lsDialog.Add(dialog);
    }

    public void HideDialog(DialogIndex index, Action? callback = null)
    {
        if (!dicView.TryGetValue(index, out var dialog))
        {
            _openWithoutTemplate.Remove(index);
            callback?.Invoke();
            return;
        }
        dialog.FinishTransition();
        lsDialog.Remove(dialog);
        // a dialog opened twice is listed twice; one hide still closes it
        dialog.IsOpen = false;
        Close(dialog, callback);
    }

    public void HideAllDialog(Action? callback = null)
    {
        var open = lsDialog.ToArray();
        lsDialog.Clear();
        _openWithoutTemplate.Clear();
        foreach (var dialog in open)
        {
            dialog.FinishTransition();
            dialog.IsOpen = false;
            Close(dialog, callback);
        }
    }

    void Close(BaseDialog dialog, Action? callback) =>
        dialog.OnHide(() =>
        {
            callback?.Invoke();
            // unless the callback opened it again
            if (!dialog.IsOpen) dialog.GameObject.SetActive(false);
        });
}
