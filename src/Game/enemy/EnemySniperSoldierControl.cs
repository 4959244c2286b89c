using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// What the sniper soldier and the sniper boss share: one walk along the spawn path to a fixed stand, low
/// cover only, a long aim that ends in a laser line, exact shots until the clip is empty, and now and then a
/// clip fired from the rocket launcher.
/// </summary>
public abstract class EnemySniperSoldierControl : EnemySoldierControl
{
    public Transform[] waypoints = Array.Empty<Transform>();
    public PathMover? spMove;
    public SceneObject? goGun;
    public Rigidbody? rbGun;
    public Transform? gunSniper;
    public Transform? gunRocket;
    public Template? rocketBullet;
    public bool isRocket;
    public BattleEffect? muzzleFlashRocket;
    public LineRenderer? lazer;
    public Transform? originLazer;
    public RaycastHit hitInfo;

    protected override SceneObject? DroppedGun => goGun;
    protected override Rigidbody? DroppedGunBody => rbGun;

    /// <summary>Sound indexes of the rocket shot and of a head shot at death.</summary>
    public abstract int RocketSound { get; }
    public abstract int HeadShotSound { get; }

    /// <summary>
    /// The set-up both kinds share, in order: the states (idle current), the spawn path, the start place with
    /// the last waypoint's turn, the laser line, idle again, the pools and the gun's body.
    /// </summary>
    protected void SetupOnPath(EnemyCreateData data, params FSMState[] states)
    {
        idEnemy = data.id; // for the log of the first states; the base set-up sets it again
        foreach (var s in states) AddState(s);
        waypoints = PlaceOnPath(data, spMove);
        if (lazer != null)
        {
            lazer.Width = 0.1f;
            lazer.EndColor = Color.Red;
            lazer.UseWorldSpace = true;
        }
        GoToState(IdleState);
        AddNewPool(projectile);
        foreach (var t in impact) AddNewPool(t);
        rbGun = goGun?.GetComponent<Rigidbody>();
    }

    /// <summary>Shows the rifle or the launcher.</summary>
    public void HoldRocket(bool rocket)
    {
        isRocket = rocket;
        gunRocket?.GameObject.SetActive(rocket);
        gunSniper?.GameObject.SetActive(!rocket);
    }

    /// <summary>What the sniper aims at: the player's body, else the player.</summary>
    public Transform? PlayerBody()
    {
        if (playerControl == null) return null;
        var skin = playerControl.GameObject.GetComponentInChildren<PlayerSkin>(true);
        if (skin?.playerBody != null) return skin.playerBody.Transform;
        return playerControl.Transform.FindDeep("Body") ?? playerControl.Transform;
    }

    /// <summary>The laser from the rifle to whatever the aim ray meets first: the player or his cover.</summary>
    public void CheckCollision_LaserSniper(Transform targetSniper)
    {
        if (originLazer == null || lazer == null) return;
        var from = originLazer.Position;
        var dir = targetSniper.Position - from;
        if (dir.LengthSquared() < 1e-8f) return;
        originLazer.Rotation = EnemyProjectile.Facing(dir);
        var fwd = originLazer.Forward;
        // a ray that meets nothing ends the line at the target
        var end = targetSniper.Position;
        if (Physics.Raycast(from, fwd, out hitInfo, float.PositiveInfinity, ~0, QueryTriggerInteraction.Ignore)) end = hitInfo.Point;
        lazer.SetPoints(from, end);
    }

    public void ShowLaser(bool show)
    {
        if (lazer != null) lazer.Enabled = show;
    }

    /// <summary>An exact shot: the bullet flies straight at the target.</summary>
    public void OnFire(Transform target) => ShootBullet(target, 0f);

    /// <summary>A rocket from the launcher's muzzle, a little off the target.</summary>
    public void OnFireRocket(Transform target)
    {
        float r = Rng.Range(-0.5f, 0.5f);
        var aim = new Vector3(target.Position.X + r, target.Position.Y + r, target.Position.Z);
        Vector3 from = muzzleFlashRocket != null ? muzzleFlashRocket.Transform.Position : trans.Position + Vector3.UnitY * 1.5f;
        EnemyProjectile.LaunchRocket(rocketBullet, from, aim, this, target);
    }

    public override void OnHit(int damage, BodyType bodyType, Rigidbody? body, Vector3 force, Vector3 pos) =>
        TakeHit(damage, 2 * damage, bodyType, body, force, pos);

    /// <summary>The rocket draw of one visit to cover: true when the next attack fires rockets.</summary>
    public abstract bool DrawRocketClip();

    /// <summary>Where an attack entered while the player is down goes instead.</summary>
    public abstract FSMState StateWhenPlayerDown { get; }

    /// <summary>Whether leaving an attack hides the muzzle flashes.</summary>
    public abstract bool HidesFlashesAfterAttack { get; }

    /// <summary>The head shot's events and sound at death, then the kill's quest event.</summary>
    public virtual void OnDeathEntered(bool headShot)
    {
        if (headShot)
        {
            ReportHeadShot();
            PlaySfx(HeadShotSound);
        }
        ReportKill();
    }

    /// <summary>Five seconds after death: the soldier and its gun go (the body parts are not hidden first).</summary>
    public void OnRemoveAfterDeath() => RemoveEnemy();
}

/// <summary>A second on arrival, then the walk.</summary>
public class SniperIdleState<T> : SoldierIdleState<T> where T : EnemySniperSoldierControl { }

/// <summary>The one walk along the spawn path to the stand at its end.</summary>
public class SniperMoveState<T> : FSMState where T : EnemySniperSoldierControl
{
    public T parent = null!;
    public Transform? target;
    public float timerMoveDelay;

    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        p.SoldierBinding.IsCover = false;
        p.SoldierBinding.Speed = 1;
        timerMoveDelay = 0;
        p.spMove?.StartMove(0);
        target = p.waypoints.Length > 0 ? p.waypoints[^1] : null;
    }

    public override void OnFixedUpdate()
    {
        var p = parent;
        if (target == null) return;
        var dir = target.Position - p.trans.Position;
        dir.Y = 0;
        if (dir.LengthSquared() > 1e-6f) p.trans.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        timerMoveDelay += Time.DeltaTime;
        if (Vector3.Distance(p.trans.Position, target.Position) > 0.1f || timerMoveDelay < 0.5f) return;
        p.trans.Position = target.Position;
        p.trans.LocalRotation = target.LocalRotation;
        p.GoToState(p.CoverState);
    }

    public override void OnExit()
    {
        parent.SoldierBinding.Speed = 0;
        parent.spMove?.Pause();
    }
}

/// <summary>Kneeling behind low cover, reloading back to the rifle, until the wait of 8–14 s is over.</summary>
public class SniperCoverState<T> : FSMState where T : EnemySniperSoldierControl
{
    public T parent = null!;
    public float timerAttackState;
    public int randomTimerAttack;
    public Tween? tweener;

    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        randomTimerAttack = Rng.Range(8, 15);
        DrawRocket();
        p.trans.LocalRotation = MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        var b = p.SoldierBinding;
        b.IsCover = true;
        b.SnapCover = true;
        // a sniper kneels whatever the spot's tag says
        b.CoverType = 0;
        b.CoverSide = Rng.Range(0, 2) == 0 ? 0 : 2;
        if (p.clipSize > 0) return;
        tweener?.Kill();
        tweener = Tween.Delay(2f, () =>
        {
            p.HoldRocket(false);
            b.Reload = true;
            p.clipSize = p.enemyCreateData?.configEnemyLevelData.clipsize ?? 0;
        }).SetTarget(p.GameObject);
    }

    /// <summary>The kind's draw for the next attack, kept in the kind's own field.</summary>
    protected virtual void DrawRocket() { }

    /// <summary>Whether this visit's draw means rockets.</summary>
    protected virtual bool RocketDrawn => false;

    public override void OnUpdate()
    {
        var p = parent;
        p.LookAtPlayer();
        timerAttackState += Time.DeltaTime;
        if (timerAttackState < randomTimerAttack) return;
        timerAttackState = 0;
        if (RocketDrawn) p.HoldRocket(true);
        p.GoToState(p.AttackState);
    }

    public override void OnExit()
    {
        tweener?.Kill();
        tweener = null;
    }
}

/// <summary>A 5 s aim, then the laser and exact shots (or rockets) every ROF until the clip is empty.</summary>
public class SniperAttackState<T> : FSMState where T : EnemySniperSoldierControl
{
    public T parent = null!;
    public Transform? target;
    public float timeCountAttack;
    public Tween? tweener;

    public const float AimDelay = 5f;

    public override void OnEnter()
    {
        var p = parent;
        p.LogState(this);
        if (p.playerControl == null || p.playerControl.currentHP <= 0)
        {
            p.GoToState(p.StateWhenPlayerDown);
            return;
        }
        target = p.PlayerBody();
        var b = p.SoldierBinding;
        b.IsAim = true;
        if (b.aimIK != null) b.aimIK.Target = target;
        // behind cover taller than its aim the sniper could neither be seen nor shot, and the fight would never
        // end: there it leans out round the cover's open edge, as the riflemen do (the cover entry kneels again)
        if (target != null && p.LeanSideToSee(target.Position) is int side)
        {
            b.CoverType = 2;
            b.CoverSide = side;
        }
        tweener?.Kill();
        tweener = Tween.Delay(AimDelay, () => p.isFire = true).SetTarget(p.GameObject);
    }

    public override void OnUpdate()
    {
        var p = parent;
        if (target == null) return;
        p.LookAtPlayer();
        p.CheckCollision_LaserSniper(target);
        if (p.clipSize <= 0)
        {
            p.GoToState(p.CoverState);
            return;
        }
        if (!p.isFire) return;
        timeCountAttack += Time.DeltaTime;
        p.ShowLaser(true);
        if (timeCountAttack < p.ROF) return;
        timeCountAttack = 0;
        p.SoldierBinding.Fire = true;
        if (p.isRocket)
        {
            p.OnFireRocket(target);
            p.muzzleFlashRocket?.Play();
            p.PlaySfx(p.RocketSound);
            p.ShowLaser(false);
            MissionControl.instance.OnShowRocketUI_Event();
        }
        else
        {
            p.ShowLaser(false);
            p.OnFire(target);
            p.muzzleFlash?.Play();
            p.shellEffect?.Play();
            p.PlaySfx(0);
        }
        p.clipSize -= 1;
    }

    public override void OnExit()
    {
        var p = parent;
        p.SoldierBinding.IsAim = false;
        if (p.HidesFlashesAfterAttack)
        {
            p.muzzleFlash?.Stop();
            p.muzzleFlashRocket?.Stop();
        }
        p.ShowLaser(false);
        p.isFire = false;
        tweener?.Kill();
        tweener = null;
    }
}

/// <summary>Dead: the quest events and the count; the body is held every 0.05 s and removed after 5 s.</summary>
public class SniperDeathState<T> : FSMState where T : EnemySniperSoldierControl
{
    public T parent = null!;
    public float timeCountDead;
    public float timeCountDestroy;
    public Rigidbody? rb;

    public override void OnEnter(object data)
    {
        var p = parent;
        p.LogState(this);
        p.OnDeathEntered(data is true);
        rb = p.GameObject.GetComponent<Rigidbody>();
        p.OnDead();
        OnCounted();
    }

    /// <summary>After the death is counted.</summary>
    protected virtual void OnCounted() { }

    public override void OnUpdate()
    {
        var p = parent;
        timeCountDead += Time.DeltaTime;
        timeCountDestroy += Time.DeltaTime;
        if (timeCountDead >= 0.05f)
        {
            timeCountDead = 0;
            if (rb != null) rb.IsKinematic = true;
            if (p.rbGun != null) p.rbGun.IsKinematic = true;
            if (p.spMove != null) p.spMove.Enabled = false;
            var b = p.SoldierBinding;
            if (b.limbIK != null) b.limbIK.Enabled = false;
            if (b.aimIK != null) b.aimIK.Enabled = false;
        }
        if (timeCountDestroy >= 5f)
        {
            timeCountDestroy = float.NegativeInfinity; // removed once
            p.OnRemoveAfterDeath();
        }
    }
}
