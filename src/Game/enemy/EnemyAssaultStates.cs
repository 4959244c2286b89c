using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

public class EnemyAssault_FSM_IdleState : SoldierIdleState<EnemyAssaultControl> { }
public class EnemyAssault_FSM_MoveState : CoverSoldierMoveState<EnemyAssaultControl> { }
public class EnemyAssault_FSM_CoverState : CoverSoldierCoverState<EnemyAssaultControl> { }
public class EnemyAssault_FSM_DeathState : CoverSoldierDeathState<EnemyAssaultControl> { }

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
        p.LogState(this);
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
            case EnemySoldierControl.TagHighCoverLeft: b.CoverSide = 0; break;
            case EnemySoldierControl.TagHighCoverRight: b.CoverSide = 2; break;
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
