using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The menu frame. Only its set-up entry exists so far; the menus fill it.</summary>
public class UISystem : Singleton<UISystem>
{
    public void SetupUI() => Log.Debug("SetupUI");
}
