/*
 * Binds the shared soldier states to the assault soldier and gives its attack a grenade option.
 * OnAimDone marks a shot or a grenade as pending on the soldier, and WhenNotFiring turns a pending
 * grenade into a throw that ends in cover.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

public class EnemyAssault_FSM_IdleState : SoldierIdleState<EnemyAssaultControl> { }
public class EnemyAssault_FSM_MoveState : CoverSoldierMoveState<EnemyAssaultControl> { }
public class EnemyAssault_FSM_CoverState : CoverSoldierCoverState<EnemyAssaultControl> { }
public class EnemyAssault_FSM_DeathState : CoverSoldierDeathState<EnemyAssaultControl> { }

/// <summary>The assault soldier's attack: 5–10 s phases; a pending grenade is thrown while not firing.</summary>
public class EnemyAssault_FSM_AttackState : CoverSoldierAttackState<EnemyAssaultControl>
{
    public bool isGrenadeTutorial = true;
    Tween? _throw;

    protected override (float min, float max) PhaseLength => (5f, 10f);

    protected override void OnAimDone()
    {
        var p = parent;
        if (EnemyTutorial.IsStep(4, StatusTutorial.NotCompleted) && isGrenadeTutorial)
        {
            p.isGrenade = true;
            isGrenadeTutorial = false;
        }
        else p.isFire = true;
        if (EnemyTutorial.statusTutorialMission == StatusTutorial.Completed)
        {
            // A draw of 3 out of 0 to 5 adds a grenade. isFire may already be set by the branch
            // above, so both can be pending together.
            if (Rng.Range(0, 6) == 3) p.isGrenade = true;
            else p.isFire = true;
        }
    }

    protected override void WhenNotFiring()
    {
        var p = parent;
        if (!p.isGrenade) return;
        p.Binding.Grenade = true;
        // Cleared at once so that one request starts one throw.
        p.isGrenade = false;
        _throw?.Kill();
        float from = timeCountAttack;
        _throw = Tween.Value(from, 1f, 2.5f, v => timeCountAttack = v).SetTarget(p.GameObject).OnComplete(() =>
        {
            timeCountAttack = 0;
            p.GoToState(p.coverState);
        });
    }

    public override void OnExit()
    {
        base.OnExit();
        // Stops a throw cut short, whose completion would otherwise send the soldier to cover from
        // a later state.
        _throw?.Kill();
        _throw = null;
    }
}
