/*
 * Supplies the assault soldier's own states, binding and attacks to the cover-soldier base class.
 * Setup ties the five state objects to this soldier and registers them; the base reaches them
 * through the overridden properties. Animation events arrive by name: the grenade event spawns a
 * grenade here, and other names go to the base.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The assault soldier: walks in, takes cover, leans out to fire, throws grenades, changes cover.</summary>
public class EnemyAssaultControl : EnemyCoverSoldierControl
{
    public EnemyAssaultDataBinding? dataBinding;
    public EnemyAssault_FSM_IdleState idleState = new();
    public EnemyAssault_FSM_MoveState moveState = new();
    public EnemyAssault_FSM_CoverState coverState = new();
    public EnemyAssault_FSM_AttackState attackState = new();
    public EnemyAssault_FSM_DeathState deathState = new();
    public Template? grenadeTemplate;
    public Transform? anchorWeapon;

    /// <summary>
    /// Looked up among the children on first use and then kept, unless the field was already
    /// filled.
    /// </summary>
    public EnemyAssaultDataBinding Binding => dataBinding ??= GameObject.GetComponentInChildren<EnemyAssaultDataBinding>(true)!;
    public override EnemySoldierDataBinding SoldierBinding => Binding;
    public override FSMState IdleState => idleState;
    public override FSMState MoveState => moveState;
    public override FSMState CoverState => coverState;
    public override FSMState AttackState => attackState;
    protected override FSMState DeathState => deathState;

    public override void Setup(EnemyCreateData data)
    {
        // The states get their parent before SetupOnCover receives them, so whatever it runs on
        // them already finds this soldier.
        idleState.parent = this;
        moveState.parent = this;
        coverState.parent = this;
        attackState.parent = this;
        deathState.parent = this;
        SetupOnCover(data, idleState, moveState, coverState, attackState, deathState);
        ListenToHeal();
        base.Setup(data);
    }

    public override void OnFire(Transform target) => ShootBullet(target, 1.5f);

    public override void OnAnimationEvent(string name)
    {
        if (name == EnemySoldierAnimation.GrenadeEvent) OnGrenade();
        else base.OnAnimationEvent(name);
    }

    /// <summary>Clip event: the grenade leaves the hand.</summary>
    public void OnGrenade()
    {
        // The throw clip may still raise its event after death has begun; a dying soldier releases
        // nothing.
        if (grenadeTemplate == null || currentState == deathState) return;
        var g = grenadeTemplate.Instantiate();
        g.Transform.Position = anchorWeapon != null ? anchorWeapon.Position : trans.Position + Vector3.UnitY * 1.6f;
        g.Transform.Rotation = trans.Rotation;
        // The player's position is read once, at release, so the grenade gets a fixed point.
        // Without a player it aims 10 units ahead.
        var target = playerControl != null ? playerControl.Transform.Position : trans.Position + trans.Forward * 10f;
        g.GetComponent<EnemyGrenade>()?.OnSetup(target, this);
        MissionControl.instance.OnShowGrenadeUI_Event();
    }

    /// <summary>
    /// Passes the plain and the doubled damage together, so a hit of 30 hands TakeHit 30 and 60.
    /// </summary>
    public override void OnHit(int damage, BodyType bodyType, Rigidbody? body, Vector3 force, Vector3 pos) =>
        TakeHit(damage, 2 * damage, bodyType, body, force, pos);
}
