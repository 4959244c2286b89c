using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

public class EnemyAssault_FSM_IdleState : FSMState
{
    public EnemyAssaultControl parent = null!;
    public float timeCount;

    public override void OnUpdate()
    {
        timeCount += Time.DeltaTime;
        if (timeCount < 1f) return;
        timeCount = 0;
        parent.GoToState(parent.moveState);
    }
}

public class EnemyAssault_FSM_MoveState : FSMState
{
    public EnemyAssaultControl parent = null!;
    public Transform? target;
    public bool isMove;
    public float timerMoveDelay;

    public override void OnEnter()
    {
        var p = parent;
        var b = p.Binding;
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
        if (target == null) { p.GoToState(p.coverState, p.currentWaypoint); return; }
        Vector3 from = p.aimTrans != null ? p.aimTrans.Position : p.trans.Position + Vector3.UnitY;
        Vector3 dir = target.Position - p.trans.Position;
        float dist = dir.Length();
        bool blocked = dist > 1e-4f && Physics.BoxCast(from, p.sizeBoxCast, dir / dist, out p.m_Hit, Quaternion.Identity, dist, p.layerMask, QueryTriggerInteraction.Ignore);
        if (!blocked)
        {
            isMove = true;
            p.currentWaypoint = p.nextWaypoint;
            return;
        }
        // the way is blocked: give the reservation back and stay in this cover
        var spots = EnemyWaypointControl.instance;
        spots.lsCurrentPos.Remove(p.nextWaypoint);
        spots.lsCurrentPos.Add(p.currentWaypoint);
        spots.currentPos = p.currentWaypoint;
        p.nextWaypoint = p.currentWaypoint;
        p.GoToState(p.coverState, p.currentWaypoint);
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
        if (timerMoveDelay < 0.5f || target == null) return;
        if (p.navAgent != null && p.navAgent.RemainingDistance > 0.1f) return;
        p.trans.Position = target.Position;
        p.trans.LocalRotation = target.LocalRotation;
        if (isMove) p.GoToState(p.coverState, p.nextWaypoint);
        else
        {
            p.waypoints = EnemyAssaultControl.CoverWaypoints();
            p.GoToState(p.coverState, p.currentWaypoint);
        }
    }

    public override void OnExit()
    {
        var p = parent;
        p.Binding.Speed = 0;
        p.isRandomCover = false;
        p.spMove?.Stop();
        p.navAgent?.IsStopped = true;
        isMove = false;
    }
}

public class EnemyAssault_FSM_CoverState : FSMState
{
    public EnemyAssaultControl parent = null!;
    public int randomTimerMove;
    public int randomTimerAttack;
    public float timerAttackState;
    public float timerMoveState;
    public Tween? tweener;

    public override void OnEnter(object data)
    {
        var p = parent;
        var b = p.Binding;
        p.navAgent?.Warp(p.trans.Position);
        b.IsCover = true;
        p.trans.LocalRotation = MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        int i = data is int k ? k : p.currentWaypoint;
        switch (p.WaypointTag(i))
        {
            case EnemyAssaultControl.TagHighCoverLeft:
                b.SnapCover = true; b.CoverType = 2; b.CoverSide = 2; break;
            case EnemyAssaultControl.TagHighCoverRight:
                b.SnapCover = true; b.CoverType = 2; b.CoverSide = 0; break;
            case EnemyAssaultControl.TagLowCover:
                b.SnapCover = true; b.CoverType = 0; b.CoverSide = Rng.Range(0, 2) == 0 ? 0 : 2; break;
        }
    }

    public override void OnEnter()
    {
        var p = parent;
        if (p.clipSize > 0) return;
        tweener?.Kill();
        tweener = Tween.Delay(2f, () =>
        {
            p.Binding.Reload = true;
            p.clipSize = p.enemyCreateData?.configEnemyLevelData.clipsize ?? 0;
        }).SetTarget(p.GameObject);
    }

    public override void OnUpdate()
    {
        var p = parent;
        if (!p.isRandomCover) p.LookAtPlayer();
        randomTimerMove = Rng.Range(0, 10);
        if (randomTimerMove == 4 || randomTimerMove == 8)
        {
            p.isRandomCover = true;
            timerMoveState += Time.DeltaTime;
            if (timerMoveState > randomTimerMove)
            {
                timerMoveState = 0;
                p.GoToState(p.moveState);
            }
            return;
        }
        randomTimerAttack = Rng.Range(3, 6);
        timerAttackState += Time.DeltaTime;
        if (timerAttackState >= randomTimerAttack)
        {
            timerAttackState = 0;
            p.GoToState(p.attackState);
        }
    }

    public override void OnExit()
    {
        tweener?.Kill();
        tweener = null;
    }
}

public class EnemyAssault_FSM_AttackState : FSMState
{
    public EnemyAssaultControl parent = null!;
    public Transform? target;
    public float timeCountState;
    public float timeCountAttack;
    public float randomTimer;
    public Tween? tweener;
    public bool isGrenadeTutorial = true;
    Tween? _throw;

    public override void OnEnter()
    {
        var p = parent;
        if (p.playerControl == null || p.playerControl.currentHP <= 0)
        {
            p.GoToState(p.idleState);
            return;
        }
        target = p.playerControl.Transform;
        var b = p.Binding;
        b.IsAim = true;
        if (b.aimIK != null) b.aimIK.Target = target;
        tweener?.Kill();
        tweener = Tween.Delay(3f, () =>
        {
            if (EnemyTutorial.IsStep(4, StatusTutorial.NotCompleted) && isGrenadeTutorial)
            {
                p.isGrenade = true;
                isGrenadeTutorial = false;
            }
            else p.isFire = true;
            if (EnemyTutorial.statusTutorialMission == StatusTutorial.Completed)
            {
                if (Rng.Range(0, 6) == 3) p.isGrenade = true;
                else p.isFire = true;
            }
        }).SetTarget(p.GameObject);
        switch (p.WaypointTag(p.currentWaypoint))
        {
            case EnemyAssaultControl.TagHighCoverLeft: b.CoverSide = 0; break;
            case EnemyAssaultControl.TagHighCoverRight: b.CoverSide = 2; break;
        }
    }

    public override void OnUpdate()
    {
        var p = parent;
        p.LookAtPlayer();
        timeCountState += Time.DeltaTime;
        randomTimer = Rng.Range(5f, 10f);
        if (timeCountState >= randomTimer)
        {
            timeCountState = 0;
            p.GoToState(p.coverState);
            return;
        }
        if (p.clipSize <= 0)
        {
            p.GoToState(p.coverState);
            return;
        }
        if (p.isFire)
        {
            timeCountAttack += Time.DeltaTime;
            if (timeCountAttack < p.ROF || target == null) return;
            timeCountAttack = 0;
            p.Binding.Fire = true;
            if (p.muzzleFlash != null) p.muzzleFlash.Play();
            p.shellEffect?.Play();
            p.PlaySfx(0);
            p.OnFire(target);
            p.clipSize -= 1;
            return;
        }
        if (p.isGrenade)
        {
            p.Binding.Grenade = true;
            p.isGrenade = false;
            _throw?.Kill();
            float from = timeCountAttack;
            _throw = Tween.Value(from, 1f, 2.5f, v => timeCountAttack = v).SetTarget(p.GameObject).OnComplete(() =>
            {
                timeCountAttack = 0;
                p.GoToState(p.coverState);
            });
        }
    }

    public override void OnExit()
    {
        var p = parent;
        p.Binding.IsAim = false;
        if (p.muzzleFlash != null) p.muzzleFlash.Stop();
        p.isFire = false;
        tweener?.Kill();
        tweener = null;
        _throw?.Kill();
        _throw = null;
    }
}

public class EnemyAssault_FSM_DeathState : FSMState
{
    public EnemyAssaultControl parent = null!;
    public float timeCountDead;
    public float timeCountDestroy;
    public Rigidbody? rb;
    public bool isKinematic;

    public override void OnEnter(object data)
    {
        var p = parent;
        if (data is true)
        {
            QuestLog.instance.OnLogData(new QuestLogData { questType = QuestType.QuestHeadShot, numberCondition = 1 });
            QuestLog.instance.OnShowHeadShotUI_Event();
            p.PlaySfx(3);
            EnemyData.GetNumberHeadShot(n => EnemyData.UpdateNumberHeadShotLocal(n + 1));
        }
        QuestLog.instance.OnLogData(new QuestLogData { questType = QuestType.QuestKill, numberCondition = 1 });
        rb = p.GameObject.GetComponent<Rigidbody>();
        p.OnDead();
    }

    public override void OnUpdate()
    {
        var p = parent;
        timeCountDead += Time.DeltaTime;
        timeCountDestroy += Time.DeltaTime;
        if (!isKinematic && timeCountDead >= 0.05f)
        {
            if (rb != null) rb.IsKinematic = true;
            if (p.rb_Gun != null) p.rb_Gun.IsKinematic = true;
            if (p.navAgent != null) p.navAgent.Enabled = false;
            if (p.spMove != null) p.spMove.Enabled = false;
            var b = p.Binding;
            if (b.limbIK != null) b.limbIK.Enabled = false;
            if (b.aimIK != null) b.aimIK.Enabled = false;
            isKinematic = true;
        }
        if (isKinematic && timeCountDestroy >= 5f)
        {
            timeCountDestroy = float.NegativeInfinity; // once
            p.OnDestroyEnemy();
        }
    }
}
