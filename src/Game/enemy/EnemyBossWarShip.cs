using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The warship: sails to its firing position, keeps its turrets on the player and every ten seconds fires one
/// salvo, a rocket from each launcher.
/// </summary>
public class EnemyBossWarShipControl : EnemyBossMachineryControl
{
    public const int SoundRocket = 0, SoundEngine = 1;

    public EnemyBossWarShipDataBinding? dataBinding;
    public EnemyBossWarShip_FSM_IdleState idleState = new();
    public EnemyBossWarShip_FSM_MoveState moveState = new();
    public EnemyBossWarShip_FSM_AttackState attackState = new();
    public EnemyBossWarShip_FSM_DeathState deathState = new();
    /// <summary>The turrets that turn toward the player.</summary>
    public SceneObject[] cannon = Array.Empty<SceneObject>();
    public Template? rocketBullet;
    public Vector3 dirTargetPlayer;

    protected override FSMState DeathState => deathState;

    public override void Setup(EnemyCreateData data)
    {
        enemyCreateData = data; // the log names the boss from its first state on; the base set-up sets both again
        idEnemy = data.id;
        idleState.parent = this;
        moveState.parent = this;
        attackState.parent = this;
        deathState.parent = this;
        AddState(idleState);
        AddState(moveState);
        AddState(attackState);
        AddState(deathState);
        waypoints = PlaceOnPath(data, spMove);
        GoToState(moveState);
        AddPools();
        base.Setup(data);
    }

    public void LookAtPlayer()
    {
        foreach (var c in cannon) TurnToward(c.Transform, Time.DeltaTime);
    }

    /// <summary>A rocket from launcher <paramref name="launcher"/>, aimed exactly at the target.</summary>
    public void OnFireRocket(Transform target, int launcher) => FireLauncher(target, launcher, rocketBullet, Vector3.Zero, SoundRocket);

    public void OnDestroyEnemy() => GameObject.Destroy();
}

/// <summary>Rocks the hull on the swell, throws the wake while the ship makes way, and lists the wreck.</summary>
public class EnemyBossWarShipDataBinding : Component
{
    public Transform? model;
    public ParticleEmitter? wake, bowSpray, funnelSmoke;
    public bool isUnderway;
    public bool isSunk;
    float _sink;

    protected override void LateUpdate()
    {
        if (model == null) return;
        float t = Time.TimeSinceStart, dt = Time.DeltaTime;
        SetPlaying(wake, isUnderway && !isSunk);
        SetPlaying(bowSpray, isUnderway && !isSunk);
        if (isSunk)
        {
            // the wreck settles low in the water with a list and stays there
            _sink = MathF.Min(1, _sink + dt * 0.25f);
            model.LocalPosition = new Vector3(0, -1.4f * _sink, 0);
            model.LocalRotation = MathUtil.FromEuler(new Vector3(-3 * _sink, 0, 9 * _sink));
            funnelSmoke?.Stop();
            return;
        }
        model.LocalPosition = new Vector3(0, MathF.Sin(t * 0.8f) * 0.12f, 0);
        model.LocalRotation = MathUtil.FromEuler(new Vector3(MathF.Sin(t * 0.6f) * 0.8f, 0, MathF.Sin(t * 0.7f + 1) * 1.6f));
    }

    static void SetPlaying(ParticleEmitter? e, bool on)
    {
        if (e == null || e.IsPlaying == on) return;
        if (on) e.Play(); else e.Stop();
    }
}

/// <summary>Sails straight at the firing position and stops on it.</summary>
public class EnemyBossWarShip_FSM_MoveState : FSMState
{
    public EnemyBossWarShipControl parent = null!;
    public Transform? target;
    public float timerMoveDelay;
    public float distance;
    public Vector3 dir;

    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        p.PlayLoop(EnemyBossWarShipControl.SoundEngine);
        target = p.waypoints.Length > 0 ? p.waypoints[^1] : null;
        if (target != null) dir = target.Position - p.trans.Position;
        if (p.dataBinding != null) p.dataBinding.isUnderway = true;
    }

    public override void OnUpdate()
    {
        var p = parent;
        p.LookAtPlayer();
        if (target == null) return;
        distance = Vector3.Distance(p.trans.Position, target.Position);
        timerMoveDelay += Time.DeltaTime;
        if (timerMoveDelay < 0.5f) return;
        // in world space: the heading is the way to the target, whatever way the hull is turned
        p.trans.Position += dir * Time.DeltaTime * 0.05f;
        if (distance > 0.1f) return;
        p.trans.Position = target.Position;
        p.trans.LocalRotation = target.LocalRotation;
        p.GoToState(p.idleState);
    }

    public override void OnExit()
    {
        timerMoveDelay = 0;
        if (parent.dataBinding != null) parent.dataBinding.isUnderway = false;
    }
}

public class EnemyBossWarShip_FSM_IdleState : FSMState
{
    public EnemyBossWarShipControl parent = null!;
    public float timeCount;

    public override void OnEnter() => parent.LogState(this);

    public override void OnUpdate()
    {
        var p = parent;
        p.LookAtPlayer();
        timeCount += Time.DeltaTime;
        if (timeCount < 10f) return;
        timeCount = 0;
        p.GoToState(p.attackState);
    }
}

/// <summary>One salvo: a rocket from each launcher in turn, <c>ROF</c> apart; the clip is not spent.</summary>
public class EnemyBossWarShip_FSM_AttackState : FSMState
{
    public EnemyBossWarShipControl parent = null!;
    public Transform? target;
    public float timerCountAttack;
    public int count;

    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        target = p.AttackTarget();
        if (target == null)
        {
            p.GoToState(p.idleState);
            return;
        }
        count = 0;
    }

    public override void OnUpdate()
    {
        var p = parent;
        p.LookAtPlayer();
        if (p.clipSize <= 0)
        {
            p.GoToState(p.idleState);
            return;
        }
        if (target == null || !p.ShotDue(ref timerCountAttack)) return;
        if (p.SalvoDone(count)) p.GoToState(p.idleState);
        else p.OnFireRocket(target, count++);
    }
}

/// <summary>Sunk: explosions one after the other; the burning wreck stays on the water.</summary>
public class EnemyBossWarShip_FSM_DeathState : FSMState
{
    public EnemyBossWarShipControl parent = null!;
    public float timerDestroy;

    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        p.StartExplosions(EnemyBossWarShipControl.SoundRocket);
        p.Burn();
        if (p.dataBinding != null) p.dataBinding.isSunk = true;
        if (p.audioSource != null) p.audioSource.Stop();
        p.OnDead();
        p.ReportBossKill();
    }
}
