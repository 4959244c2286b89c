/*
 * Runs the walking boss as a state machine whose states share one control object. Setup starts it
 * in idle, which leads after a second to the walk along the path; from there it alternates between
 * the cover stand and attacks, until a killing hit takes it to the death state. Cover refills
 * clipSize and sets isRocket, and the attack reads both and clears isRocket on exit. The states
 * only set parameters on the data binding, which poses the body in LateUpdate and sends footsteps
 * back as animation events.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The walking machine: strides along its path facing the player, then stands and fires its gun arm clip after
/// clip; badly damaged it fires rocket salvos and repairs itself, healing the soldiers with it.
/// </summary>
public class EnemyBossMachineControl : EnemyBossMachineryControl, IAnimationEventReceiver
{
    public const string WalkSoundEvent = "WalkAnim_SoundEvent";
    public const int SoundGun = 0, SoundRocket = 2, SoundStep = 3, SoundDeath = 4;

    public EnemyBossMachineDataBinding? dataBinding;
    public EnemyBossMachine_FSM_IdleState idleState = new();
    public EnemyBossMachine_FSM_MoveState moveState = new();
    public EnemyBossMachine_FSM_CoverState coverState = new();
    public EnemyBossMachine_FSM_AttackState attackState = new();
    public EnemyBossMachine_FSM_DeathState deathState = new();
    /// <summary>The carrier rocket of a salvo.</summary>
    public Template? rockketBullet;
    /// <summary>
    /// Chooses the kind of the next attack. It has to be set before entering the attack state,
    /// whose exit clears it.
    /// </summary>
    public bool isRocket;

    protected override FSMState DeathState => deathState;

    public EnemyBossMachineDataBinding Binding => dataBinding ??= GameObject.GetComponentInChildren<EnemyBossMachineDataBinding>(true)!;

    public override void Setup(EnemyCreateData data)
    {
        enemyCreateData = data; // the log names the boss from its first state on; the base set-up sets both again
        idEnemy = data.id;
        // The parents come before GoToState because each state's OnEnter uses its parent straight
        // away.
        idleState.parent = this;
        moveState.parent = this;
        coverState.parent = this;
        attackState.parent = this;
        deathState.parent = this;
        AddState(idleState);
        AddState(moveState);
        AddState(coverState);
        AddState(attackState);
        AddState(deathState);
        // The path has to be in place before the move state runs, since that state takes the last
        // waypoint as its goal.
        waypoints = PlaceOnPath(data, spMove);
        GoToState(idleState);
        AddPools();
        base.Setup(data);
    }

    public void LookAtPlayer() => TurnToward(trans, Time.DeltaTime * 1f);

    /// <summary>Rocket from launcher <paramref name="launcher"/>: a carrier aimed far and wide around the target.</summary>
    public void OnFireRocket(Transform target, int launcher)
    {
        // One draw serves all three axes, so the offset lies on a diagonal: r = 20 shifts the aim
        // point by (20, 20, 20).
        float r = Rng.Range(-50f, 50f);
        FireLauncher(target, launcher, rockketBullet, new Vector3(r, r, r), SoundRocket);
    }

    public void OnAnimationEvent(string name)
    {
        if (name == WalkSoundEvent) WalkAnim_SoundEvent();
    }

    public void WalkAnim_SoundEvent() => PlaySfx(SoundStep);

    /// <summary>The repair of a cover expiry: health by 15 % of the total per point of the draw, at most full.</summary>
    public int RepairAmount(int randomRestoreHP) => (int)(totalHP * randomRestoreHP * 0.15f);
}

/// <summary>Drives the walker's body from the states' parameters: the stride, the gun arm's recoil, the collapse.</summary>
public class EnemyBossMachineDataBinding : Component
{
    public Animator? animator;
    public AimSolver? aimIK;
    /// <summary>The hips, legs and shins the stride swings; the rocket rack that kicks on each launch.</summary>
    public Transform? hips, legL, legR, shinL, shinR, gunArm, rack, body;
    public IAnimationEventReceiver? stepReceiver;

    /// <summary>
    /// Above 0 it lets the stride advance and scales its pace; at 0 the legs straighten and the
    /// footsteps stop.
    /// </summary>
    public float Speed;
    public int fireCount, rocketCount;
    public bool isDead;
    public float stridePhase;
    float _recoil, _rackKick, _collapse;
    /// <summary>
    /// Starts at -1, which matches neither side, so the first moving frame already counts as a
    /// step.
    /// </summary>
    int _lastStepSide = -1;

    public bool Fire { set { if (value) { fireCount++; _recoil = 1; } } }
    /// <summary>
    /// The attack state sets this on every update of a salvo, which holds the kick near 0.4;
    /// afterwards it fades at 3 per second, in about 0.13 s.
    /// </summary>
    public bool Rocket { set { if (value) { rocketCount++; _rackKick = MathF.Max(_rackKick, 0.4f); } } }
    public bool Dead { set { if (value) isDead = true; } }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (isDead)
        {
            // the machine sags onto one knee and tips forward; it stays like that
            _collapse = MathF.Min(1, _collapse + dt * 1.2f);
            // Eases out, fast at first and slow at the end: at _collapse 0.5, e is 0.75 and the
            // left leg stands at -41.25 degrees. The full fall takes about 0.83 s.
            float e = 1 - (1 - _collapse) * (1 - _collapse);
            if (legL != null) legL.LocalRotation = MathUtil.FromEuler(new Vector3(-55 * e, 0, 0));
            if (shinL != null) shinL.LocalRotation = MathUtil.FromEuler(new Vector3(95 * e, 0, 0));
            if (legR != null) legR.LocalRotation = MathUtil.FromEuler(new Vector3(20 * e, 0, 8 * e));
            if (shinR != null) shinR.LocalRotation = MathUtil.FromEuler(new Vector3(30 * e, 0, 0));
            if (hips != null) hips.LocalPosition = new Vector3(0, EnemyBossModels.MachineHipHeight - 1.1f * e, 0);
            if (body != null) body.LocalRotation = MathUtil.FromEuler(new Vector3(28 * e, 0, -12 * e));
            if (gunArm != null) gunArm.LocalRotation = MathUtil.FromEuler(new Vector3(50 * e, 0, 0));
            return;
        }
        // the stride: legs swing opposite each other, the hull bobs twice a cycle; a footstep at each plant
        if (Speed > 0) stridePhase += dt * Speed * 3.2f;
        float s = MathF.Sin(stridePhase), lift = Speed > 0 ? 1 : 0;
        if (legL != null) legL.LocalRotation = MathUtil.FromEuler(new Vector3(28 * s * lift, 0, 0));
        if (legR != null) legR.LocalRotation = MathUtil.FromEuler(new Vector3(-28 * s * lift, 0, 0));
        // Each shin bends only in the half cycle in which its own leg's swing angle is negative,
        // so one knee is flexed at a time.
        if (shinL != null) shinL.LocalRotation = MathUtil.FromEuler(new Vector3(MathF.Max(0, -s) * 40 * lift, 0, 0));
        if (shinR != null) shinR.LocalRotation = MathUtil.FromEuler(new Vector3(MathF.Max(0, s) * 40 * lift, 0, 0));
        if (hips != null) hips.LocalPosition = new Vector3(0, EnemyBossModels.MachineHipHeight + MathF.Abs(MathF.Cos(stridePhase)) * 0.12f * lift, 0);
        int side = s >= 0 ? 1 : 0;
        if (lift > 0 && side != _lastStepSide)
        {
            _lastStepSide = side;
            stepReceiver?.OnAnimationEvent(EnemyBossMachineControl.WalkSoundEvent);
        }
        _recoil = MathF.Max(0, _recoil - dt * 12);
        _rackKick = MathF.Max(0, _rackKick - dt * 3);
        if (body != null) body.LocalRotation = MathUtil.FromEuler(new Vector3(-4 * _recoil, 0, 0));
        if (rack != null) rack.LocalRotation = MathUtil.FromEuler(new Vector3(-25 - 8 * _rackKick, 0, 0));
        // The recoil is written to the arm only while the aim solver has no weight; otherwise it
        // would overwrite the solver's aim.
        if (gunArm != null && (aimIK == null || aimIK.Weight <= 0)) gunArm.LocalRotation = MathUtil.FromEuler(new Vector3(-6 * _recoil, 0, 0));
    }
}

public class EnemyBossMachine_FSM_IdleState : FSMState
{
    public EnemyBossMachineControl parent = null!;
    public float timeCount;

    public override void OnEnter() => parent.LogState(this);

    public override void OnUpdate()
    {
        timeCount += Time.DeltaTime;
        if (timeCount < 1f) return;
        timeCount = 0;
        parent.GoToState(parent.moveState);
    }
}

public class EnemyBossMachine_FSM_MoveState : FSMState
{
    public EnemyBossMachineControl parent = null!;
    public Transform? target;
    public float timerMoveDelay;

    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        p.Binding.Speed = 1;
        timerMoveDelay = 0;
        p.spMove?.StartMove(0);
        // Null when the path has no waypoints; the update then only turns toward the player.
        target = p.waypoints.Length > 0 ? p.waypoints[^1] : null;
    }

    public override void OnFixedUpdate()
    {
        var p = parent;
        p.LookAtPlayer();
        timerMoveDelay += Time.DeltaTime;
        // Arrival is not tested in the first half second, so the state cannot end right after the
        // mover starts.
        if (target == null || timerMoveDelay < 0.5f) return;
        if (Vector3.Distance(p.trans.Position, target.Position) <= 0.1f) p.GoToState(p.coverState);
    }

    public override void OnExit()
    {
        parent.Binding.Speed = 0;
        parent.spMove?.Pause();
    }
}

/// <summary>The firing stand: waits 5 to 9 s, then picks a rocket salvo, a repair or the guns.</summary>
public class EnemyBossMachine_FSM_CoverState : FSMState
{
    public EnemyBossMachineControl parent = null!;
    public float timerAttackState;
    public int randomTimerAttack;
    public Tween? tweener;
    public int randomTimerRocket;
    public int randomRestoreHP;

    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        p.trans.LocalRotation = MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        // The upper bounds are exclusive: the wait is 5 to 9 s and the other two draws run from 0
        // to 9.
        randomTimerAttack = Rng.Range(5, 10);
        randomTimerRocket = Rng.Range(0, 10);
        randomRestoreHP = Rng.Range(0, 10);
        // An empty clip is refilled after 1 s, well within the shortest wait of 5 s. The attack
        // state returns here at once if the clip is still empty.
        if (p.clipSize > 0) return;
        tweener?.Kill();
        tweener = Tween.Delay(1f, () => p.clipSize = p.FullClip).SetTarget(p.GameObject);
    }

    public override void OnUpdate()
    {
        var p = parent;
        p.LookAtPlayer();
        timerAttackState += Time.DeltaTime;
        if (timerAttackState < randomTimerAttack) return;
        timerAttackState = 0;
        Decide();
    }

    /// <summary>What the machine does when its wait is over, from the draws made at entry.</summary>
    public void Decide()
    {
        var p = parent;
        if (randomTimerRocket % 2 == 0 && p.currentHP <= p.totalHP * 0.75f)
        {
            p.isRocket = true;
            p.GoToState(p.attackState);
        }
        else if (randomRestoreHP % 2 == 0 && p.currentHP <= p.totalHP * 0.5f)
        {
            // A repair does not leave the state, so the draws from entry also serve the next wait.
            // A draw of 4 at 400 of 1000 gives 1000, and the following expiry then leads to an
            // attack.
            p.currentHP += p.RepairAmount(randomRestoreHP);
            if (p.currentHP >= p.totalHP) p.currentHP = p.totalHP;
            p.healingEffect?.Play();
            Log.Debug($"Boss {p.BossName} repaired to {p.currentHP}/{p.totalHP}");
            MissionControl.instance.OnRestoreHP_Event(randomRestoreHP);
        }
        else p.GoToState(p.attackState);
    }

    public override void OnExit()
    {
        // Drops a refill still pending, so it cannot change the clip once another state is
        // running.
        tweener?.Kill();
        tweener = null;
    }
}

/// <summary>
/// Fires at the pace of ShotDue until the clip is empty or the salvo is done, then returns to
/// cover.
/// </summary>
public class EnemyBossMachine_FSM_AttackState : FSMState
{
    public EnemyBossMachineControl parent = null!;
    public Transform? target;
    public float timeCountState;
    public float timeCountAttack;
    public Tween? tweener;
    public int countFireRocket;

    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        target = p.AttackTarget();
        // With the player down there is nothing to aim at, so it goes back to cover before
        // touching the aim solver.
        if (target == null)
        {
            p.GoToState(p.coverState);
            return;
        }
        var aim = p.Binding.aimIK;
        if (aim != null) { aim.Target = target; aim.Weight = 1; }
        countFireRocket = 0;
    }

    public override void OnUpdate()
    {
        var p = parent;
        p.LookAtPlayer();
        // Tested before the rocket branch, so a salvo also needs a round in the clip, although
        // rockets do not use any up.
        if (p.clipSize <= 0)
        {
            p.GoToState(p.coverState);
            return;
        }
        if (target == null) return;
        if (p.isRocket)
        {
            MissionControl.instance.OnShowRocketUI_Event();
            p.Binding.Rocket = true;
            if (!p.ShotDue(ref timeCountAttack)) return;
            // With three launchers, rockets leave from 0, 1 and 2 on successive due shots, and the
            // fourth due shot ends the salvo.
            if (p.SalvoDone(countFireRocket)) p.GoToState(p.coverState);
            else p.OnFireRocket(target, countFireRocket++);
            return;
        }
        if (!p.ShotDue(ref timeCountAttack)) return;
        p.Binding.Fire = true;
        p.FireGun(target, EnemyBossMachineControl.SoundGun);
    }

    public override void OnExit()
    {
        var p = parent;
        p.isFire = false;
        p.isRocket = false;
        var aim = p.Binding.aimIK;
        // Hands the gun arm back to the recoil pose in the binding.
        if (aim != null) aim.Weight = 0;
    }
}

/// <summary>The end: explosions one after the other, the machine sags into a wreck that stays.</summary>
public class EnemyBossMachine_FSM_DeathState : FSMState
{
    public EnemyBossMachineControl parent = null!;
    public float timeCountDead;

    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        p.PlaySfx(EnemyBossMachineControl.SoundDeath);
        p.StartExplosions(EnemyBossMachineControl.SoundGun);
        p.Burn();
        p.OnDead();
        p.ReportBossKill();
    }

    public override void OnUpdate()
    {
        var p = parent;
        // Leaves 0.05 s before the collapse begins and then repeats the block at that interval.
        // Dead only sets a flag, so repeating it does not restart the fall.
        timeCountDead += Time.DeltaTime;
        if (timeCountDead < 0.05f) return;
        timeCountDead = 0;
        if (p.spMove != null) p.spMove.Enabled = false;
        var b = p.Binding;
        if (b.aimIK != null) b.aimIK.Enabled = false;
        b.Dead = true;
        p.KillAllCollider(true);
    }
}
