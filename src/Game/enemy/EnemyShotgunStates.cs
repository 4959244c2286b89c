using Bulwark.Engine;

namespace Bulwark.Game;

public class EnemyShotgun_FSM_IdleState : SoldierIdleState<EnemyShotgunControl> { }
public class EnemyShotgun_FSM_MoveState : CoverSoldierMoveState<EnemyShotgunControl> { }
public class EnemyShotgun_FSM_DeathState : CoverSoldierDeathState<EnemyShotgunControl> { }

public class EnemyShotgun_FSM_CoverState : CoverSoldierCoverState<EnemyShotgunControl>
{
    // the agent was left where the soldier leaned out from
    protected override void OnEnterFromAttack() => parent.navAgent?.Warp(parent.trans.Position);
}

/// <summary>Leans out for 8–15 s, fires five-pellet shots, or heals the squad instead of opening fire.</summary>
public class EnemyShotgun_FSM_AttackState : FSMState
{
    public EnemyShotgunControl parent = null!;
    public Transform? target;
    public float timeCountState;
    public float timeCountAttack;
    public float randomTimer;
    public Tween? tweener;
    public int randomRestoreHP;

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
            if (!p.DecideHeal(this)) p.isFire = true;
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
        randomTimer = Rng.Range(8f, 15f);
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
        if (p.isRestoreHP)
        {
            // the medic's own share: not capped, so at most half the maximum lands on less than half
            p.isRestoreHP = false;
            p.currentHP = p.currentHP + (int)(randomRestoreHP * p.totalHP * 0.1f);
            p.healingEffect?.Play();
            timeCountAttack += Time.DeltaTime;
            if (timeCountAttack >= 2f)
            {
                timeCountAttack = 0;
                p.GoToState(p.coverState);
            }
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
    }
}
