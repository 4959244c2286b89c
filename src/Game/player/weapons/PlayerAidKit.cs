using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The healing kits the soldier carries, read from the saved data when first enabled.</summary>
public class PlayerAidKit : Component
{
    public int numberHeal;
    bool _read;

    protected override void OnEnable()
    {
        if (_read) return;
        _read = true;
        numberHeal = SoldierLinks.ReadHeal();
    }
}

/// <summary>On a display gun model: where a hand holds it.</summary>
public class WeaponIKObject_UI : Component
{
    public Transform? ikObject;
}
