using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The shotgun soldier: an assault soldier that fires five pellets a shot, takes 1.5× from head shots, stays
/// out longer, throws no grenades, and heals the squad when badly hurt.
/// </summary>
public class EnemyShotgunControl : EnemyCoverSoldierControl
{
    public const int Pellets = 5;
    public const float PelletSpread = 1.5f;

    public EnemyShotgunDataBinding? dataBinding;
    public EnemyShotgun_FSM_IdleState idleState = new();
    public EnemyShotgun_FSM_MoveState moveState = new();
    public EnemyShotgun_FSM_CoverState coverState = new();
    public EnemyShotgun_FSM_AttackState attackState = new();
    public EnemyShotgun_FSM_DeathState deathState = new();

    public EnemyShotgunDataBinding Binding => dataBinding ??= GameObject.GetComponentInChildren<EnemyShotgunDataBinding>(true)!;
    public override EnemySoldierDataBinding SoldierBinding => Binding;
    public override FSMState IdleState => idleState;
    public override FSMState MoveState => moveState;
    public override FSMState CoverState => coverState;
    public override FSMState AttackState => attackState;
    protected override FSMState DeathState => deathState;

    public override void Setup(EnemyCreateData data)
    {
        idleState.parent = this;
        moveState.parent = this;
        coverState.parent = this;
        attackState.parent = this;
        deathState.parent = this;
        // the medic raises the heal event but does not listen to it
        SetupOnCover(data, idleState, moveState, coverState, attackState, deathState);
        base.Setup(data);
    }

    /// <summary>Five pellets in the same frame, each with its own spread.</summary>
    public override void OnFire(Transform target)
    {
        for (int i = 0; i < Pellets; i++) ShootBullet(target, PelletSpread);
    }

    /// <summary>A head shot costs the damage and half of it again (whole part).</summary>
    public static int HeadShotDamage(int damage) => damage + (int)(damage * 0.5f);

    public override void OnHit(int damage, BodyType bodyType, Rigidbody? body, Vector3 force, Vector3 pos) =>
        TakeHit(damage, HeadShotDamage(damage), bodyType, body, force, pos);

    public override void OnAnimationEvent(string name)
    {
        // the heal clip's event has nothing to do: the heal itself is applied by the attack state
        if (name == "OnRestoreHP_AnimEvent") return;
        base.OnAnimationEvent(name);
    }

    /// <summary>
    /// The heal decision at the end of the aim delay: below half health, outside the tutorial, three draws
    /// in ten raise the squad heal (rate 3 to 5) instead of opening fire.
    /// </summary>
    public bool DecideHeal(EnemyShotgun_FSM_AttackState attack)
    {
        if (currentHP >= totalHP / 2 || !isStatusTutorial) return false;
        int draw = Rng.Range(0, 10);
        if (draw != 3 && draw != 7 && draw != 9) return false;
        isRestoreHP = true;
        attack.randomRestoreHP = Rng.Range(3, 6);
        MissionControl.instance.OnRestoreHP_Event(attack.randomRestoreHP);
        return true;
    }
}
