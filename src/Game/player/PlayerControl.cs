using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The soldier: its spot in the row, cover and aim, hit points and death.</summary>
public class PlayerControl : Component
{
    public event Action<int, int>? OnPlayerHPChange;
    public event Action? OnEnterCover;

    public float speedMove = 3f;
    public PlayerDataBinding dataBinding = null!;
    public Transform? originRaycast;
    public Transform? anchorGrenade;
    public Template? grenadeTemplate;

    public PathPlayer? waypointPlayer;
    public int indexMove;
    public float coverSide;
    public bool isHighCover;
    public bool isCover = true;
    public bool isDelayAnimChangeGun;
    public bool isFirst = true;
    public Vector3 moveDir;
    public bool isCheckCurrentHP;
    public int level = 1;
    public int totalHP;
    public int extraHP;
    public StatusTutorial statusTutorial;

    int _currentHP;
    public int currentHP
    {
        get => _currentHP;
        set { _currentHP = value; OnPlayerHPChange?.Invoke(value, totalHP); }
    }

    public bool isDead => _currentHP <= 0 && totalHP > 0;

    public void Setup(PathPlayer waypoints, int indexMove)
    {
        waypointPlayer = waypoints;
        this.indexMove = indexMove;
    }

    public void OnPlayerTakeDamage(int damage) { }
    public void EnterReload() { if (!isCover) OnEnterCover?.Invoke(); }
    public void Grenade() { }

    public void BeginAnimSwapGun() { }
    public void EndAnimSwapGun() { }
    public void OnReloadSFX_AnimEvent_Cock() { }
    public void OnReloadSFX_AnimEvent() { }
    public void OnGrenade() { }
}
