namespace Bulwark.Game;

/// <summary>The menu scene's hub of selections and signals shared by menu screens: screens subscribe to its events.</summary>
public class BufferObjectControl : Singleton<BufferObjectControl>
{
    public event Action? OnBackToHomeView;
    public event Action? OnSwapWeaponEvent;
    public event Action<int>? OnSetGunInSlotEvent;
    // the menu avatar's control; typed as its component once the avatar exists
    public Bulwark.Engine.Component? bufferPlayerControl;
    public int currentHead_SkinID;
    public int changeHead_SkinID;
    public event Action<int>? OnChangeHead_Skin;
    public event Action<int>? OnChangeColor_Skin;
    public event Action? OnRefresh_HomeView;
    public int idMainMissionSelected;
    public int idExtraMissionSelected;
    public bool isMainMissionSelected;
    public bool isMissionItemSetup;
    /// <summary>(chest id, random reward, reward).</summary>
    public event Action<int, int, int>? OnChestEvent;

    public void RaiseBackToHomeView() => OnBackToHomeView?.Invoke();
    public void RaiseSwapWeapon() => OnSwapWeaponEvent?.Invoke();
    public void RaiseSetGunInSlot(int idGun) => OnSetGunInSlotEvent?.Invoke(idGun);
    public void RaiseChangeHeadSkin(int id) => OnChangeHead_Skin?.Invoke(id);
    public void RaiseChangeColorSkin(int id) => OnChangeColor_Skin?.Invoke(id);
    public void RaiseRefreshHomeView() => OnRefresh_HomeView?.Invoke();
    public void RaiseChest(int idChest, int randomReward, int reward) => OnChestEvent?.Invoke(idChest, randomReward, reward);
}
