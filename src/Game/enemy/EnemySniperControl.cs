using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The sniper soldier: walks its spawn path once, kneels at its end, aims 5 s, then follows the laser with
/// exact shots until the clip is empty; two cover visits in ten end in a clip of rockets.
/// </summary>
public class EnemySniperControl : EnemySniperSoldierControl
{
    public EnemySniperDataBinding? dataBinding;
    public EnemySniper_FSM_IdleState idleState = new();
    public EnemySniper_FSM_MoveState moveState = new();
    public EnemySniper_FSM_CoverState coverState = new();
    public EnemySniper_FSM_AttackState attackState = new();
    public EnemySniper_FSM_DeathState deathState = new();

    public EnemySniperDataBinding Binding => dataBinding ??= GameObject.GetComponentInChildren<EnemySniperDataBinding>(true)!;
    public override EnemySoldierDataBinding SoldierBinding => Binding;
    public override FSMState IdleState => idleState;
    public override FSMState MoveState => moveState;
    public override FSMState CoverState => coverState;
    public override FSMState AttackState => attackState;
    protected override FSMState DeathState => deathState;
    public override FSMState StateWhenPlayerDown => idleState;
    public override bool HidesFlashesAfterAttack => true;
    public override int RocketSound => 4;
    public override int HeadShotSound => 3;

    public override void Setup(EnemyCreateData data)
    {
        idleState.parent = this;
        moveState.parent = this;
        coverState.parent = this;
        attackState.parent = this;
        deathState.parent = this;
        SetupOnPath(data, idleState, moveState, coverState, attackState, deathState);
        base.Setup(data);
        if (!isRocket) gunRocket?.GameObject.SetActive(false);
        ListenToHeal();
    }

    public override bool DrawRocketClip() => coverState.randomTimerRocket is 3 or 7;

    public override void OnDeathEntered(bool headShot)
    {
        base.OnDeathEntered(headShot);
        if (headShot) EnemyData.GetNumberHeadShot(n => EnemyData.UpdateNumberHeadShotLocal(n + 1));
    }
}

public class EnemySniper_FSM_IdleState : SniperIdleState<EnemySniperControl> { }
public class EnemySniper_FSM_MoveState : SniperMoveState<EnemySniperControl> { }
public class EnemySniper_FSM_AttackState : SniperAttackState<EnemySniperControl> { }
public class EnemySniper_FSM_DeathState : SniperDeathState<EnemySniperControl> { }

public class EnemySniper_FSM_CoverState : SniperCoverState<EnemySniperControl>
{
    /// <summary>Drawn 0–9 on each entry; 3 or 7 makes the next attack a rocket clip.</summary>
    public int randomTimerRocket;

    protected override void DrawRocket() => randomTimerRocket = Rng.Range(0, 10);
    protected override bool RocketDrawn => parent.DrawRocketClip();
}
