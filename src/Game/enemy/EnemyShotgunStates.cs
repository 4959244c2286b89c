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

/// <summary>The shotgun soldier's attack: 8–15 s phases; the aim may end in the squad heal instead of fire.</summary>
public class EnemyShotgun_FSM_AttackState : CoverSoldierAttackState<EnemyShotgunControl>
{
    public int randomRestoreHP;

    protected override (float min, float max) PhaseLength => (8f, 15f);

    protected override void OnAimDone()
    {
        if (!parent.DecideHeal(this)) parent.isFire = true;
    }

    protected override void WhenNotFiring()
    {
        var p = parent;
        if (!p.isRestoreHP) return;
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
