using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Opens and closes dialogs. For now it only records which dialogs are open so the boot and the probe can
/// report; the dialog templates and their drawing come with the menus.
/// </summary>
public class DialogManager : Singleton<DialogManager>
{
    public readonly List<DialogIndex> openDialogs = new();

    public void ShowDialog(DialogIndex index, DialogParam? param, Action? callback)
    {
        if (!openDialogs.Contains(index)) openDialogs.Add(index);
        Log.Debug("ShowDialog " + index);
        callback?.Invoke();
    }

    public void HideDialog(DialogIndex index, Action? callback = null)
    {
        openDialogs.Remove(index);
        callback?.Invoke();
    }

    public bool IsOpen(DialogIndex index) => openDialogs.Contains(index);
}
