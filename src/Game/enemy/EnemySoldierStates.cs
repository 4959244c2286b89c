using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>A second on arrival, then the walk in.</summary>
public class SoldierIdleState<T> : FSMState where T : EnemySoldierControl
{
    /// <summary>
    /// Must be set before the state is entered, since OnEnter uses it unchecked.
    /// </summary>
    public T parent = null!;
    public float timeCount;

    public override void OnEnter() => parent.LogState(this);

    public override void OnUpdate()
    {
        timeCount += Time.DeltaTime;
        if (timeCount < 1f) return;
        // Zeroed before leaving, so a later return to idle waits a full second again.
        timeCount = 0;
        parent.GoToState(parent.MoveState);
    }
}

/// <summary>The walk in along the entry path, or the run to another free cover spot.</summary>
public class CoverSoldierMoveState<T> : FSMState where T : EnemyCoverSoldierControl
{
    public T parent = null!;
    public Transform? target;
    public bool isMove;
    public float timerMoveDelay;

    /// <summary>
    /// With isRandomCover off the soldier follows its entry path to the last waypoint. With it on,
    /// a free spot is drawn and the way there is tested before the run starts.
    /// </summary>
    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        var b = p.SoldierBinding;
        b.IsCover = false;
        b.Speed = 1;
        timerMoveDelay = 0;
        if (!p.isRandomCover)
        {
            p.spMove?.StartMove(0);
            target = p.waypoints.Length > 0 ? p.waypoints[^1] : null;
            return;
        }
        p.nextWaypoint = EnemyWaypointControl.instance.RandomWaypointControl();
        target = p.nextWaypoint >= 0 && p.nextWaypoint < p.waypoints.Length ? p.waypoints[p.nextWaypoint] : null;
        // An index outside the array, or an empty slot, means there is nowhere to go: the soldier
        // settles again where it stands.
        if (target == null) { p.GoToState(p.CoverState, p.currentWaypoint); return; }
        Vector3 from = p.aimTrans != null ? p.aimTrans.Position : p.trans.Position + Vector3.UnitY;
        Vector3 dir = target.Position - p.trans.Position;
        float dist = dir.Length();
        // The distance test keeps dir / dist from dividing by zero; a spot closer than that counts
        // as reachable without a cast.
        bool blocked = dist > 1e-4f && Physics.BoxCast(from, p.sizeBoxCast, dir / dist, out p.m_Hit, Quaternion.Identity, dist, p.layerMask, QueryTriggerInteraction.Ignore);
        if (!blocked)
        {
            // Marks a run between covers for the arrival step. currentWaypoint already changes
            // here, at departure, so from now on it names the spot being run to.
            isMove = true;
            p.currentWaypoint = p.nextWaypoint;
            return;
        }
        // the way is blocked: give the reservation back and stay in this cover
        var spots = EnemyWaypointControl.instance;
        // The spot list, currentPos and nextWaypoint must all name the spot the soldier really
        // stays in, or another soldier could be kept out of a free spot or sent into this one.
        spots.lsCurrentPos.Remove(p.nextWaypoint);
        spots.lsCurrentPos.Add(p.currentWaypoint);
        spots.currentPos = p.currentWaypoint;
        p.nextWaypoint = p.currentWaypoint;
        p.GoToState(p.CoverState, p.currentWaypoint);
    }

    public override void OnFixedUpdate()
    {
        var p = parent;
        p.RotateEnemyWhenMove();
        if (target != null && p.navAgent != null)
        {
            p.navAgent.IsStopped = false; // stopped on leaving the last move
            p.navAgent.SetDestination(target.Position);
        }
        timerMoveDelay += Time.DeltaTime;
        // The half second keeps a distance read just after the destination was set from passing as
        // an arrival. Without an agent the soldier is put on the target as soon as that time is
        // over.
        if (timerMoveDelay < 0.5f || target == null) return;
        if (p.navAgent != null && p.navAgent.RemainingDistance > 0.1f) return;
        // The agent may stop up to 0.1 short, so the soldier is set exactly on the spot and takes
        // its rotation.
        p.trans.Position = target.Position;
        p.trans.LocalRotation = target.LocalRotation;
        if (isMove) p.GoToState(p.CoverState, p.nextWaypoint);
        else
        {
            // The entry path has served its purpose: from here waypoints holds the cover spots,
            // and currentWaypoint is an index into those. Swap them before entering cover, which
            // looks up the spot's tag by index.
            p.waypoints = EnemyCoverSoldierControl.CoverWaypoints();
            p.GoToState(p.CoverState, p.currentWaypoint);
        }
    }

    /// <summary>
    /// Clears both flags, so the next move starts from a fresh choice, and halts path mover and
    /// agent so that neither drags the soldier out of cover.
    /// </summary>
    public override void OnExit()
    {
        var p = parent;
        p.SoldierBinding.Speed = 0;
        p.isRandomCover = false;
        p.spMove?.Stop();
        p.navAgent?.IsStopped = true;
        isMove = false;
    }
}

/// <summary>In cover: the spot's posture, the reload, and the choice between an attack and a cover change.</summary>
public class CoverSoldierCoverState<T> : FSMState where T : EnemyCoverSoldierControl
{
    public T parent = null!;
    public int randomTimerMove;
    public int randomTimerAttack;
    public float timerAttackState;
    public float timerMoveState;
    public Tween? tweener;

    /// <summary>
    /// Entry on arrival. The agent is warped because the move set the transform directly, and the
    /// posture comes from the spot's tag: high left gives side 2, high right side 0, low cover
    /// either by a draw. Another tag leaves the posture as it was.
    /// </summary>
    public override void OnEnter(object data)
    {
        var p = parent;
        p.LogState(this);
        var b = p.SoldierBinding;
        p.navAgent?.Warp(p.trans.Position);
        b.IsCover = true;
        p.trans.LocalRotation = MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        int i = data is int k ? k : p.currentWaypoint;
        switch (p.WaypointTag(i))
        {
            case EnemySoldierControl.TagHighCoverLeft:
                b.SnapCover = true; b.CoverType = 2; b.CoverSide = 2; break;
            case EnemySoldierControl.TagHighCoverRight:
                b.SnapCover = true; b.CoverType = 2; b.CoverSide = 0; break;
            case EnemySoldierControl.TagLowCover:
                b.SnapCover = true; b.CoverType = 0; b.CoverSide = Rng.Range(0, 2) == 0 ? 0 : 2; break;
        }
    }

    /// <summary>
    /// Entry without a spot, as after an attack. An empty clip is refilled after 2 s; leaving
    /// sooner kills that delay, so the clip stays empty, the next attack turns back at once and the
    /// wait starts over.
    /// </summary>
    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        OnEnterFromAttack();
        if (p.clipSize > 0) return;
        tweener?.Kill();
        tweener = Tween.Delay(2f, () =>
        {
            p.SoldierBinding.Reload = true;
            p.clipSize = p.enemyCreateData?.configEnemyLevelData.clipsize ?? 0;
        }).SetTarget(p.GameObject);
    }

    /// <summary>Back from an attack, before the reload check.</summary>
    protected virtual void OnEnterFromAttack() { }

    public override void OnUpdate()
    {
        var p = parent;
        if (!p.isRandomCover) p.LookAtPlayer();
        // Drawn anew each frame. A 4 or an 8 adds the frame to the move timer, any other number to
        // the attack timer, so the two never advance together. With 5 s gathered, a 4 starts the
        // move but an 8 does not.
        randomTimerMove = Rng.Range(0, 10);
        if (randomTimerMove == 4 || randomTimerMove == 8)
        {
            p.isRandomCover = true;
            timerMoveState += Time.DeltaTime;
            if (timerMoveState > randomTimerMove)
            {
                timerMoveState = 0;
                p.GoToState(p.MoveState);
            }
            return;
        }
        randomTimerAttack = Rng.Range(3, 6);
        timerAttackState += Time.DeltaTime;
        if (timerAttackState >= randomTimerAttack)
        {
            timerAttackState = 0;
            p.GoToState(p.AttackState);
        }
    }

    public override void OnExit()
    {
        tweener?.Kill();
        tweener = null;
    }
}

/// <summary>Dead: the quest events and the count, the body held still after a moment, removed after 5 s.</summary>
public class CoverSoldierDeathState<T> : FSMState where T : EnemyCoverSoldierControl
{
    public T parent = null!;
    public float timeCountDead;
    public float timeCountDestroy;
    public Rigidbody? rb;
    public bool isKinematic;

    /// <summary>
    /// Data of true means a head shot, which adds its own report, sound and count to the kill that
    /// is reported either way.
    /// </summary>
    public override void OnEnter(object data)
    {
        var p = parent;
        p.LogState(this);
        if (data is true)
        {
            EnemySoldierControl.ReportHeadShot();
            p.PlaySfx(3);
            EnemyData.GetNumberHeadShot(n => EnemyData.UpdateNumberHeadShotLocal(n + 1));
        }
        EnemySoldierControl.ReportKill();
        rb = p.GameObject.GetComponent<Rigidbody>();
        p.OnDead();
    }

    public override void OnUpdate()
    {
        var p = parent;
        timeCountDead += Time.DeltaTime;
        timeCountDestroy += Time.DeltaTime;
        // Agent, path mover and IK solvers are switched off as well, as they could go on moving
        // the body until it is removed.
        if (!isKinematic && timeCountDead >= 0.05f)
        {
            if (rb != null) rb.IsKinematic = true;
            if (p.rb_Gun != null) p.rb_Gun.IsKinematic = true;
            if (p.navAgent != null) p.navAgent.Enabled = false;
            if (p.spMove != null) p.spMove.Enabled = false;
            var b = p.SoldierBinding;
            if (b.limbIK != null) b.limbIK.Enabled = false;
            if (b.aimIK != null) b.aimIK.Enabled = false;
            isKinematic = true;
        }
        if (isKinematic && timeCountDestroy >= 5f)
        {
            // Adding frame times to negative infinity leaves it unchanged, so the 5 s test cannot
            // pass again.
            timeCountDestroy = float.NegativeInfinity; // once
            p.OnDestroyEnemy();
        }
    }
}

/// <summary>
/// Leaning out of cover: a 3 s aim, then shots every ROF until the phase timer or the clip ends it; what the
/// aim ends in and what the soldier does when not firing are the kind's.
/// </summary>
public abstract class CoverSoldierAttackState<T> : FSMState where T : EnemyCoverSoldierControl
{
    public T parent = null!;
    public Transform? target;
    public float timeCountState;
    public float timeCountAttack;
    public float randomTimer;
    public Tween? tweener;

    /// <summary>The phase length, drawn anew every frame from this range (seconds).</summary>
    protected abstract (float min, float max) PhaseLength { get; }

    /// <summary>When the aim delay is over.</summary>
    protected abstract void OnAimDone();

    /// <summary>The last rule of an attack frame, reached when the soldier is not firing.</summary>
    protected abstract void WhenNotFiring();

    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        if (p.playerControl == null || p.playerControl.currentHP <= 0)
        {
            p.GoToState(p.IdleState);
            return;
        }
        target = p.playerControl.Transform;
        var b = p.SoldierBinding;
        b.IsAim = true;
        if (b.aimIK != null) b.aimIK.Target = target;
        tweener?.Kill();
        tweener = Tween.Delay(3f, OnAimDone).SetTarget(p.GameObject);
        // at high cover the soldier leans out on the other side than it waits on
        switch (p.WaypointTag(p.currentWaypoint))
        {
            case EnemySoldierControl.TagHighCoverLeft: b.CoverSide = 0; break;
            case EnemySoldierControl.TagHighCoverRight: b.CoverSide = 2; break;
            default:
                // low cover taller than its aim (a crate stack) would hide it from the player, and the player from it
                if (p.LeanSideToSee(target.Position + Vector3.UnitY * 1.2f) is int side)
                {
                    _leanedFrom = (b.CoverType, b.CoverSide);
                    b.CoverType = 2;
                    b.CoverSide = side;
                }
                break;
        }
    }

    // the low-cover posture to go back to after leaning out round a tall piece
    (float type, float side)? _leanedFrom;

    /// <summary>
    /// The order of the rules matters: the end of the phase comes first, then the empty clip, then
    /// firing. As the length is redrawn each frame, the phase cannot end before min and has ended
    /// by max.
    /// </summary>
    public override void OnUpdate()
    {
        var p = parent;
        p.LookAtPlayer();
        timeCountState += Time.DeltaTime;
        var (min, max) = PhaseLength;
        randomTimer = Rng.Range(min, max);
        if (timeCountState >= randomTimer)
        {
            timeCountState = 0;
            p.GoToState(p.CoverState);
            return;
        }
        if (p.clipSize <= 0)
        {
            p.GoToState(p.CoverState);
            return;
        }
        if (p.isFire)
        {
            timeCountAttack += Time.DeltaTime;
            if (timeCountAttack < p.ROF || target == null) return;
            // Set to zero rather than reduced by ROF, so shots fall on whole frames: with a ROF of
            // 0.1 and frames of 0.04 s, one comes every third frame, 0.12 s apart.
            timeCountAttack = 0;
            p.SoldierBinding.Fire = true;
            if (p.muzzleFlash != null) p.muzzleFlash.Play();
            p.shellEffect?.Play();
            p.PlaySfx(0);
            p.OnFire(target);
            p.clipSize -= 1;
            return;
        }
        WhenNotFiring();
    }

    public override void OnExit()
    {
        var p = parent;
        p.SoldierBinding.IsAim = false;
        if (_leanedFrom is var (type, side))
        {
            p.SoldierBinding.CoverType = type;
            p.SoldierBinding.CoverSide = side;
            _leanedFrom = null;
        }
        if (p.muzzleFlash != null) p.muzzleFlash.Stop();
        p.isFire = false;
        tweener?.Kill();
        tweener = null;
    }
}
