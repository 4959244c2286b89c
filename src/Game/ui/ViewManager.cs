using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Switches the one shown view and remembers the one before it. Views themselves come with the menus.</summary>
public class ViewManager : Singleton<ViewManager>
{
    public ViewIndex? currentView;
    public ViewIndex? previousView;

    public void OnSwitchView(ViewIndex index, ViewParam? param = null, Action? callback = null)
    {
        previousView = currentView;
        currentView = index;
        Log.Debug("OnSwitchView " + index);
        callback?.Invoke();
    }
}
