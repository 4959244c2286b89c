using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The gunship: flies its path to the gun station in the middle and fires clip after clip from there; now and
/// then it flies on to the rocket station at the path's end, empties its pods and flies back.
/// </summary>
public class EnemyBossHelicopterControl : EnemyBossMachineryControl
{
    public const int SoundGun = 0, SoundRocket = 2, SoundExplosion = 3, SoundRotor = 4;

    public EnemyBossHelicopterDataBinding? dataBinding;
    public EnemyBossHelicopter_FSM_IdleState idleState = new();
    public EnemyBossHelicopter_FSM_MoveState moveState = new();
    public EnemyBossHelicopter_FSM_AttackState attackState = new();
    public EnemyBossHelicopter_FSM_DeathState deathState = new();
    public Transform? firstWaypoint;
    /// <summary>The gun station.</summary>
    public Transform? midWaypoint;
    /// <summary>The rocket station.</summary>
    public Transform? lastWaypoint;
    public Template? rocketBullet;
    /// <summary>What stays of the gunship once it is removed.</summary>
    public Template? wreck;
    public bool isRocket;
    public bool isFirsfMove = true;

    protected override FSMState DeathState => deathState;

    /// <summary>The gun station's waypoint index on a path of <paramref name="count"/> waypoints.</summary>
    public static int GunStationIndex(int count) => count / 2 - 1;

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
        if (waypoints.Length > 0)
        {
            firstWaypoint = waypoints[Math.Min(1, waypoints.Length - 1)];
            midWaypoint = waypoints[Math.Max(0, GunStationIndex(waypoints.Length))];
            lastWaypoint = waypoints[^1];
        }
        GoToState(moveState);
        AddPools();
        base.Setup(data);
    }

    public void LookAtPlayer() => TurnToward(trans, 2f * Time.DeltaTime);

    /// <summary>A single rocket from launcher <paramref name="launcher"/>, a little off the target.</summary>
    public void OnFireRocket(Transform target, int launcher)
    {
        float r = Rng.Range(-0.5f, 0.5f);
        FireLauncher(target, launcher, rocketBullet, new Vector3(r, r, 0), SoundRocket);
    }

    /// <summary>Removes the gunship; its burning wreck drops where it was.</summary>
    public void OnDestroyEnemy()
    {
        var w = wreck?.Instantiate();
        if (w != null)
        {
            w.Transform.Position = trans.Position;
            w.Transform.Rotation = trans.Rotation;
        }
        GameObject.Destroy();
    }
}

/// <summary>Turns the rotors and leans the gunship into the way it flies.</summary>
public class EnemyBossHelicopterDataBinding : Component
{
    public Transform? model, mainRotor, tailRotor;
    public float rotorSpeed = 900f;
    public bool isSinking;
    Vector3 _last;
    bool _hasLast;
    Vector3 _tilt;
    float _spin, _yawSpin;

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        _spin += rotorSpeed * dt;
        if (mainRotor != null) mainRotor.LocalRotation = MathUtil.FromEuler(new Vector3(0, _spin, 0));
        if (tailRotor != null) tailRotor.LocalRotation = MathUtil.FromEuler(new Vector3(_spin * 1.6f, 0, 0));
        var pos = Transform.Position;
        Vector3 v = _hasLast ? (pos - _last) / dt : Vector3.Zero;
        _last = pos;
        _hasLast = true;
        if (model == null) return;
        if (isSinking)
        {
            // out of control: it yaws round, noses down and rolls while it sinks
            rotorSpeed = MathF.Max(200, rotorSpeed - dt * 250);
            _yawSpin += dt * 90;
            _tilt = Vector3.Lerp(_tilt, new Vector3(25, _yawSpin, 18), MathUtil.Clamp01(dt * 1.5f));
            model.LocalRotation = MathUtil.FromEuler(_tilt);
            return;
        }
        // lean: nose down when flying forward, a roll into sideways motion, and a slow hover sway
        var local = Vector3.Transform(v, Quaternion.Inverse(Transform.Rotation));
        float t = Time.TimeSinceStart;
        var want = new Vector3(Math.Clamp(local.Z * 3.5f, -18, 18) + MathF.Sin(t * 1.3f) * 1.5f, 0, Math.Clamp(-local.X * 3.5f, -22, 22) + MathF.Sin(t * 0.9f) * 2f);
        _tilt = Vector3.Lerp(_tilt, want, MathUtil.Clamp01(dt * 3));
        model.LocalRotation = MathUtil.FromEuler(_tilt);
        model.LocalPosition = new Vector3(0, MathF.Sin(t * 1.7f) * 0.15f, 0);
    }
}

/// <summary>Hovering at a station: waits 8 to 14 s, may decide on a rocket run, then attacks or flies on.</summary>
public class EnemyBossHelicopter_FSM_IdleState : FSMState
{
    public EnemyBossHelicopterControl parent = null!;
    public float timerAttackState;
    public int randomTimerAttack;
    public Tween? tweener;

    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        randomTimerAttack = Rng.Range(8, 15);
        if (p.clipSize > 0) return;
        tweener?.Kill();
        tweener = Tween.Delay(1f, () => p.clipSize = p.FullClip).SetTarget(p.GameObject);
    }

    public override void OnUpdate()
    {
        var p = parent;
        p.LookAtPlayer();
        timerAttackState += Time.DeltaTime;
        if (timerAttackState <= randomTimerAttack) return;
        timerAttackState = 0;
        int draw = Rng.Range(0, 8);
        if (draw == 3 || draw == 7)
        {
            p.isRocket = true;
            MissionControl.instance.OnShowRocketUI_Event();
        }
        var station = p.isRocket ? p.lastWaypoint : p.midWaypoint;
        if (station != null && Vector3.Distance(p.trans.Position, station.Position) < 0.1f) p.GoToState(p.attackState);
        else p.GoToState(p.moveState);
    }

    public override void OnExit()
    {
        tweener?.Kill();
        tweener = null;
    }
}

/// <summary>Flying to a station: to the rocket station on along the path, back to the gun station from waypoint 1.</summary>
public class EnemyBossHelicopter_FSM_MoveState : FSMState
{
    public EnemyBossHelicopterControl parent = null!;
    public Transform? target;
    public float timerMoveDelay;

    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        p.PlayLoop(EnemyBossHelicopterControl.SoundRotor);
        int from = 0;
        if (p.isRocket)
        {
            target = p.lastWaypoint;
            from = EnemyBossHelicopterControl.GunStationIndex(p.waypoints.Length);
        }
        else
        {
            target = p.midWaypoint;
            if (!p.isFirsfMove) from = 1;
            p.isFirsfMove = false;
        }
        p.spMove?.StartMove(from);
    }

    public override void OnUpdate()
    {
        var p = parent;
        if (target == null) return;
        var dir = target.Position - p.trans.Position;
        if (dir.LengthSquared() > 1e-6f) p.trans.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        timerMoveDelay += Time.DeltaTime;
        if (dir.Length() >= 0.1f || timerMoveDelay < 0.5f) return;
        timerMoveDelay = 0;
        if (p.isRocket) p.GoToState(p.attackState);
        else p.GoToState(p.idleState);
    }

    public override void OnExit() => parent.spMove?.Pause();
}

public class EnemyBossHelicopter_FSM_AttackState : FSMState
{
    public EnemyBossHelicopterControl parent = null!;
    public Transform? target;
    public float timerCountAttack;
    public int countFireRocket;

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
        countFireRocket = 0;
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
        if (!p.isRocket) p.FireGun(target, EnemyBossHelicopterControl.SoundGun);
        else if (p.SalvoDone(countFireRocket)) p.GoToState(p.idleState);
        else p.OnFireRocket(target, countFireRocket++);
    }

    public override void OnExit()
    {
        parent.isFire = false;
        parent.isRocket = false;
    }
}

/// <summary>Shot down: explosions one after the other while it sinks and drifts, burning; removed after 3 s.</summary>
public class EnemyBossHelicopter_FSM_DeathState : FSMState
{
    public EnemyBossHelicopterControl parent = null!;
    public Vector3 moveToY;
    public float timerDestroy;

    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        p.StartExplosions(EnemyBossHelicopterControl.SoundExplosion);
        var pos = p.trans.Position;
        float r = Rng.Range(-0.5f, 0.5f);
        moveToY = new Vector3(pos.X + r, -pos.Y, pos.Z + r);
        p.spMove?.Pause();
        p.Burn();
        if (p.dataBinding != null) p.dataBinding.isSinking = true;
        p.OnDead();
        p.ReportBossKill();
    }

    public override void OnUpdate()
    {
        var p = parent;
        p.trans.Position += moveToY * Time.DeltaTime * 0.05f;
        timerDestroy += Time.DeltaTime;
        if (timerDestroy < 3f) return;
        timerDestroy = float.NegativeInfinity; // once
        p.OnDestroyEnemy();
    }

    public override void OnExit() => timerDestroy = 0;
}
