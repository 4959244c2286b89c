using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Marks the persistent root: its object and everything under it survive scene loads.</summary>
public class GlobalObject : Component
{
    bool _marked;

    protected override void OnEnable()
    {
        if (_marked) return;
        _marked = true;
        GameObject.DontDestroyOnLoad();
    }
}
