namespace Bulwark.Game;

/// <summary>The menu scene's hub of selections and signals shared by menu screens. Callbacks are plain fields.</summary>
public class BufferObjectControl : Singleton<BufferObjectControl>
{
    public Action? OnBackToHomeView;
    public Action? OnSwapWeaponEvent;
    public Action<int>? OnSetGunInSlotEvent;
    // the menu avatar's control; typed as its component once the avatar exists
    public Bulwark.Engine.Component? bufferPlayerControl;
    public int currentHead_SkinID;
    public int changeHead_SkinID;
    public Action<int>? OnChangeHead_Skin;
    public Action<int>? OnChangeColor_Skin;
    public Action? OnRefresh_HomeView;
    public int idMainMissionSelected;
    public int idExtraMissionSelected;
    public bool isMainMissionSelected;
    public bool isMissionItemSetup;
    /// <summary>(chest id, random reward, reward).</summary>
    public Action<int, int, int>? OnChestEvent;
}
