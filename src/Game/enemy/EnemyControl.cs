using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// What every enemy kind shares: combat values from the tables, health and its change event, the ragdoll
/// switch, pools for bullets and hit effects, and the bookkeeping of a death.
/// </summary>
public class EnemyControl : FSMSystem
{
    public const int PoolSize = 12;

    public event Action<int, int>? OnHPChange;

    public Transform trans = null!;
    public Transform? aimTrans;
    public EnemyType enemyType;
    public int layerMask;
    public float rangeAttack;
    public RaycastHit m_Hit;
    public Vector3 sizeBoxCast = new(2, 2, 2);
    public PlayerControl? playerControl;
    public EnemyCreateData? enemyCreateData;
    public int idEnemy;
    public int damage;
    public int level;
    public int timeDelay;
    public int clipSize;
    public float ROF;
    public Template? projectile;
    public Template[] impact = Array.Empty<Template>();
    public BattleEffect? muzzleFlash;
    public BattleEffect? shellEffect;
    public AudioSource? audioSource;
    public AudioClip?[] audioSFX = Array.Empty<AudioClip?>();
    public BattleEffect? healingEffect;
    public bool isFire;
    public bool isReload;
    public bool isGrenade;
    public bool isRestoreHP;
    public bool isRandomCover;
    public bool isStatusTutorial;
    public int totalHP;
    int hp_;

    /// <summary>The animator of the body; switched off, with its IK solvers, while the body is a ragdoll.</summary>
    public Animator? animatorComponent;

    public int currentHP
    {
        get => hp_;
        set
        {
            hp_ = value;
            OnHPChange?.Invoke(value, totalHP);
        }
    }

    bool _firstEnable = true;

    protected override void Awake() => trans = Transform;

    protected override void OnEnable()
    {
        if (!_firstEnable) return;
        _firstEnable = false;
        RagdollActive(false);
    }

    public virtual void Setup(EnemyCreateData data)
    {
        enemyCreateData = data;
        totalHP = data.configEnemyLevelData.HP;
        if (EnemyTutorial.statusTutorialMission == StatusTutorial.NotCompleted)
        {
            totalHP /= 10;
            isStatusTutorial = false;
        }
        else isStatusTutorial = true;
        currentHP = totalHP;
        idEnemy = data.id;
        damage = data.configEnemyLevelData.damage;
        level = data.configEnemyLevelData.level;
        ROF = data.configEnemyLevelData.rof;
        clipSize = data.configEnemyLevelData.clipsize;
        timeDelay = data.timeDelay;
        playerControl = data.playerControl;
    }

    public virtual void OnHit(int damage, BodyType bodyType, Rigidbody? body, Vector3 force, Vector3 pos) { }

    public virtual void OnHitByExplosion(int damage, Vector3 force) { }

    /// <summary>Counts the death with the mission and in the player's kill total.</summary>
    public virtual void OnDead()
    {
        MissionControl.instance.OnDead(this);
        EnemyData.GetNumberKill(n => EnemyData.UpdateNumberKillLocal(n + 1));
    }

    /// <summary>True: a limp body driven by physics; false: animated, bodies kinematic.</summary>
    public void RagdollActive(bool isActive)
    {
        if (animatorComponent != null) animatorComponent.Enabled = !isActive;
        // the solvers pose after the animator: left on, they would keep bending the limp body's bones
        foreach (var ik in GameObject.GetComponentsInChildren<AimSolver>(includeInactive: true)) ik.Enabled = !isActive;
        foreach (var ik in GameObject.GetComponentsInChildren<LimbSolver>(includeInactive: true)) ik.Enabled = !isActive;
        foreach (var rb in GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            rb.IsKinematic = !isActive;
    }

    /// <summary>
    /// Gives the mover the creation record's path and puts the enemy on its first waypoint, turned as its last;
    /// returns the path's waypoints (none, with the reason logged, when the map lacks the path).
    /// </summary>
    protected Transform[] PlaceOnPath(EnemyCreateData data, PathMover? mover)
    {
        var path = PathRegistry.Find(data.path);
        if (path != null) mover?.SetPath(path);
        var points = path?.Waypoints.ToArray() ?? Array.Empty<Transform>();
        if (points.Length > 0)
        {
            trans.Position = points[0].Position;
            trans.LocalRotation = points[^1].LocalRotation;
        }
        else Log.Error($"Enemy path '{data.path}' is not in the map.");
        return points;
    }

    /// <summary>A debug line per state entered, so a fight can be read back from the log.</summary>
    public void LogState(FSMState state) => Log.Debug($"{enemyType} {idEnemy} enters {state.GetType().Name}");

    /// <summary>Reports a boss kill to the achievements (each boss kind's is granted once, through the saved data).</summary>
    public void ReportBossKill()
    {
        Log.Debug($"Boss {idEnemy} killed");
        if (ConfigManager.HasInstance && DataControl.HasInstance) AchievementsAndLeaderBoard.instance.KillBoss_Achievements(idEnemy);
    }

    public void KillAllCollider(bool _)
    {
        foreach (var c in GameObject.GetComponentsInChildren<Collider>(includeInactive: true)) c.DestroyComponent();
    }

    public void AddNewPool(Template? t)
    {
        if (t == null) return;
        PoolManager.AddNewPool(new Pool(t, PoolSize));
    }
}
