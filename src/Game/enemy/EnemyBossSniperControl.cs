/*
 * Fits a sniper boss onto the shared sniper soldier code: the control supplies its own five states
 * and a few settings through overrides, and the states inherit nearly all their behaviour. The
 * rocket choice makes a round trip, as the cover state draws a number and then asks the control,
 * which reads it back from that state.
 */
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The sniper boss: a sniper soldier whose launcher fires carrier rockets that split over the player, and
/// that goes for rockets on six cover visits in eleven.
/// </summary>
public class EnemyBossSniperControl : EnemySniperSoldierControl
{
    public EnemyBossSniperDataBinding? dataBinding;
    public EnemyBossSniper_FSM_IdleState idleState = new();
    public EnemyBossSniper_FSM_MoveState moveState = new();
    public EnemyBossSniper_FSM_CoverState coverState = new();
    public EnemyBossSniper_FSM_AttackState attackState = new();
    public EnemyBossSniper_FSM_DeathState deathState = new();

    /// <summary>
    /// Searched for on first use, inactive children included, then kept in dataBinding.
    /// </summary>
    public EnemyBossSniperDataBinding Binding => dataBinding ??= GameObject.GetComponentInChildren<EnemyBossSniperDataBinding>(true)!;
    public override EnemySoldierDataBinding SoldierBinding => Binding;
    public override FSMState IdleState => idleState;
    public override FSMState MoveState => moveState;
    public override FSMState CoverState => coverState;
    public override FSMState AttackState => attackState;
    protected override FSMState DeathState => deathState;
    public override FSMState StateWhenPlayerDown => coverState;
    public override bool HidesFlashesAfterAttack => false;
    public override int RocketSound => 3;
    public override int HeadShotSound => 4;

    public override void Setup(EnemyCreateData data)
    {
        // The states need their owner before they run; the cover state, for one, reaches the
        // rocket rule through parent.
        idleState.parent = this;
        moveState.parent = this;
        coverState.parent = this;
        attackState.parent = this;
        deathState.parent = this;
        SetupOnPath(data, idleState, moveState, coverState, attackState, deathState);
        // Hides the launcher unless isRocket is already set; without a gunRocket nothing happens.
        if (!isRocket) gunRocket?.GameObject.SetActive(false);
        ListenToHeal();
        base.Setup(data);
    }

    /// <summary>Even draws of 0–10 mean rockets.</summary>
    public override bool DrawRocketClip() => coverState.randomRocket % 2 == 0;

}

public class EnemyBossSniper_FSM_IdleState : SniperIdleState<EnemyBossSniperControl> { }
public class EnemyBossSniper_FSM_MoveState : SniperMoveState<EnemyBossSniperControl> { }
public class EnemyBossSniper_FSM_AttackState : SniperAttackState<EnemyBossSniperControl> { }

public class EnemyBossSniper_FSM_CoverState : SniperCoverState<EnemyBossSniperControl>
{
    /// <summary>Drawn 0–10 on each entry; an even draw makes the next attack a rocket clip.</summary>
    public int randomRocket;

    /// <summary>
    /// The upper bound is exclusive, so 0, 2, 4, 6, 8 and 10 are the winning draws. Changing the
    /// range changes the odds.
    /// </summary>
    protected override void DrawRocket() => randomRocket = Rng.Range(0, 11);
    protected override bool RocketDrawn => parent.DrawRocketClip();
}

public class EnemyBossSniper_FSM_DeathState : SniperDeathState<EnemyBossSniperControl>
{
    protected override void OnCounted() => parent.ReportBossKill();
}
