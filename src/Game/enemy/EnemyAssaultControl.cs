using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The assault soldier: walks in, takes cover, leans out to fire, throws grenades, changes cover.</summary>
public class EnemyAssaultControl : EnemyControl, IAnimationEventReceiver
{
    public const string TagHighCoverLeft = "HighCover_Left";
    public const string TagHighCoverRight = "HighCover_Right";
    public const string TagLowCover = "LowCover";

    public EnemyAssaultDataBinding? dataBinding;
    public EnemyAssault_FSM_IdleState idleState = new();
    public EnemyAssault_FSM_MoveState moveState = new();
    public EnemyAssault_FSM_CoverState coverState = new();
    public EnemyAssault_FSM_AttackState attackState = new();
    public EnemyAssault_FSM_DeathState deathState = new();
    public Transform[] waypoints = Array.Empty<Transform>();
    public PathMover? spMove;
    public NavAgent? navAgent;
    public Template? grenadeTemplate;
    public Transform? anchorWeapon;
    public int currentWaypoint;
    public int nextWaypoint;
    public SceneObject? go_Gun;
    public Rigidbody? rb_Gun;

    bool _subscribedHeal;

    public EnemyAssaultDataBinding Binding => dataBinding ??= GameObject.GetComponentInChildren<EnemyAssaultDataBinding>(true)!;

    public override void Setup(EnemyCreateData data)
    {
        idleState.parent = this;
        moveState.parent = this;
        coverState.parent = this;
        attackState.parent = this;
        deathState.parent = this;
        AddState(idleState);
        AddState(moveState);
        AddState(coverState);
        AddState(attackState);
        AddState(deathState);

        var path = PathRegistry.Find(data.path);
        if (path != null) spMove?.SetPath(path);
        waypoints = path?.Waypoints.ToArray() ?? Array.Empty<Transform>();
        if (waypoints.Length > 0)
        {
            Vector3 start = waypoints[0].Position;
            navAgent?.Warp(start);
            trans.Position = start;
            trans.LocalRotation = waypoints[^1].LocalRotation;
        }
        else Log.Error($"Enemy path '{data.path}' is not in the map.");

        currentWaypoint = data.path.Length > 0 && char.IsDigit(data.path[^1]) ? data.path[^1] - '0' : 0;
        var spots = EnemyWaypointControl.instance;
        spots.lsCurrentPos.Add(currentWaypoint);
        spots.currentPos = currentWaypoint;

        GoToState(idleState);

        AddNewPool(projectile);
        foreach (var t in impact) AddNewPool(t);
        rb_Gun = go_Gun?.GetComponent<Rigidbody>();
        if (!_subscribedHeal)
        {
            MissionControl.instance.OnRestoreHP += Handle_OnRestoreHP_Event;
            _subscribedHeal = true;
        }
        base.Setup(data);
    }

    protected override void OnDestroy()
    {
        // the mission lives on after this soldier is removed
        if (_subscribedHeal && MissionControl.HasInstance) MissionControl.instance.OnRestoreHP -= Handle_OnRestoreHP_Event;
        _subscribedHeal = false;
    }

    /// <summary>The cover path's waypoints (the last registered path).</summary>
    public static Transform[] CoverWaypoints() => PathRegistry.Find("Path_" + PathRegistry.Count)?.Waypoints.ToArray() ?? Array.Empty<Transform>();

    public string WaypointTag(int index) => index >= 0 && index < waypoints.Length ? waypoints[index].GameObject.Tag : "";

    public void LookAtPlayer()
    {
        if (playerControl == null) return;
        var dir = playerControl.Transform.Position - trans.Position;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-6f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        trans.LocalRotation = Quaternion.Slerp(trans.LocalRotation, want, MathUtil.Clamp01(Time.DeltaTime * 10f));
    }

    public void RotateEnemyWhenMove()
    {
        if (navAgent == null) return;
        var v = navAgent.DesiredVelocity;
        v.Y = 0;
        if (v.LengthSquared() < 1e-6f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(v), Vector3.UnitY);
        trans.LocalRotation = Quaternion.Slerp(trans.LocalRotation, want, MathUtil.Clamp01(Time.DeltaTime * 10f));
    }

    public void OnFire(Transform target)
    {
        if (projectile == null) return;
        var bullet = PoolManager.GetPool(projectile.Name)?.GetObjectInstance();
        if (bullet == null) return;
        bullet.Transform.SetParent(null, worldPositionStays: true);
        float r = Rng.Range(-1.5f, 1.5f);
        var aim = new Vector3(target.Position.X + r, target.Position.Y + r, target.Position.Z);
        Vector3 muzzle = muzzleFlash != null ? muzzleFlash.Transform.Position : trans.Position + Vector3.UnitY * 1.4f;
        Vector3 d = aim - muzzle;
        bullet.Transform.Position = muzzle + Vector3.Normalize(d) * 0.1f;
        bullet.GetComponent<EnemyBullet>()?.Setup(d, this, target);
    }

    public void OnAnimationEvent(string name)
    {
        switch (name)
        {
            case EnemySoldierAnimation.GrenadeEvent: OnGrenade(); break;
            case EnemySoldierAnimation.ReloadCockEvent: OnReloadSFX_AnimEvent_Cock(); break;
            case EnemySoldierAnimation.ReloadEvent: OnReloadSFX_AnimEvent(); break;
        }
    }

    /// <summary>Clip event: the grenade leaves the hand.</summary>
    public void OnGrenade()
    {
        if (grenadeTemplate == null || currentState == deathState) return;
        var g = grenadeTemplate.Instantiate();
        g.Transform.Position = anchorWeapon != null ? anchorWeapon.Position : trans.Position + Vector3.UnitY * 1.6f;
        g.Transform.Rotation = trans.Rotation;
        var target = playerControl != null ? playerControl.Transform.Position : trans.Position + trans.Forward * 10f;
        g.GetComponent<EnemyGrenade>()?.OnSetup(target, this);
        MissionControl.instance.OnShowGrenadeUI_Event();
    }

    public void OnReloadSFX_AnimEvent_Cock() => PlaySfx(1);
    public void OnReloadSFX_AnimEvent() => PlaySfx(2);

    public void PlaySfx(int index)
    {
        if (audioSource != null && index >= 0 && index < audioSFX.Length) audioSource.PlayOneShot(audioSFX[index]);
    }

    public override void OnHit(int damage, BodyType bodyType, Rigidbody? body, Vector3 force, Vector3 pos)
    {
        if (currentHP <= 0) return;
        currentHP = bodyType == BodyType.HEAD ? currentHP - 2 * damage : currentHP - damage;
        if (currentHP <= 0) PreGoToDeadState(bodyType == BodyType.HEAD, body, force, pos);
    }

    void PreGoToDeadState(bool headShot, Rigidbody? body, Vector3 force, Vector3 pos)
    {
        currentHP = 0;
        RagdollActive(true);
        body?.AddForceAtPosition(force, pos, ForceMode.Impulse);
        if (go_Gun != null)
        {
            go_Gun.Transform.SetParent(null, worldPositionStays: true);
            if (rb_Gun != null)
            {
                rb_Gun.IsKinematic = false;
                rb_Gun.AddForceAtPosition(force * 0.5f, pos, ForceMode.Impulse);
            }
        }
        if (currentState != deathState) GoToState(deathState, headShot);
    }

    public void Handle_OnRestoreHP_Event(int rateRestoreHP)
    {
        if (currentHP < 1) return;
        int heal = (int)(totalHP * rateRestoreHP * 0.1f);
        currentHP = currentHP + heal;
        if (currentHP > totalHP) currentHP = totalHP;
        healingEffect?.Play();
    }

    public void OnDestroyEnemy()
    {
        foreach (var rb in GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            if (rb.GameObject != GameObject) rb.GameObject.SetActive(false);
        GameObject.Destroy();
        go_Gun?.Destroy();
    }
}
