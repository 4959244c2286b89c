using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// What the enemy soldiers share (assault, shotgun, sniper and the sniper boss): turning toward the player,
/// pooled shots, the reload sounds, healing on the mission's heal event, the fall as a ragdoll with the gun
/// dropping, and the removal after death.
/// </summary>
public abstract class EnemySoldierControl : EnemyControl, IAnimationEventReceiver
{
    public const string TagHighCoverLeft = "HighCover_Left";
    public const string TagHighCoverRight = "HighCover_Right";
    public const string TagLowCover = "LowCover";

    bool _subscribedHeal;

    /// <summary>The soldier's animation binding.</summary>
    public abstract EnemySoldierDataBinding SoldierBinding { get; }

    /// <summary>The gun model that leaves the hands on death, and its body.</summary>
    protected abstract SceneObject? DroppedGun { get; }
    protected abstract Rigidbody? DroppedGunBody { get; }

    public abstract FSMState IdleState { get; }
    public abstract FSMState MoveState { get; }
    public abstract FSMState CoverState { get; }
    public abstract FSMState AttackState { get; }
    /// <summary>The death state; a killing hit enters it once.</summary>
    protected abstract FSMState DeathState { get; }

    /// <summary>Turns toward the player on the ground plane, by <paramref name="rate"/> × frame time each call.</summary>
    public void LookAtPlayer(float rate = 10f)
    {
        if (playerControl == null) return;
        var dir = playerControl.Transform.Position - trans.Position;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-6f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        trans.LocalRotation = Quaternion.Slerp(trans.LocalRotation, want, MathUtil.Clamp01(Time.DeltaTime * rate));
    }

    /// <summary>How far from the soldier a piece of cover counts as its own.</summary>
    public const float OwnCoverReach = 2.5f;
    /// <summary>Rifle height aiming over low cover, and aiming round the edge of high cover with the hips stepped out.</summary>
    public const float AimOverHeight = 1.5f, AimRoundHeight = 1.45f, AimRoundOffset = 0.45f;

    /// <summary>
    /// The side to lean out to (a cover side: 0 to the soldier's right, 2 to its left) when the soldier's own cover
    /// hides part of its head, aimed over the top, from the target and a side shows more of it; null when the view
    /// over the top is clear, or no side is better.
    /// </summary>
    public int? LeanSideToSee(Vector3 target)
    {
        int over = Clearance(target, 0, AimOverHeight);
        if (over == HeadWidth.Length) return null;
        int right = Clearance(target, AimRoundOffset, AimRoundHeight), left = Clearance(target, -AimRoundOffset, AimRoundHeight);
        if (Math.Max(right, left) <= over) return null;
        return right >= left ? 0 : 2;
    }

    // across the head: a head that shows only at one edge cannot be hit
    static readonly float[] HeadWidth = { -0.2f, 0f, 0.2f };

    int Clearance(Vector3 target, float side, float height)
    {
        int clear = 0;
        foreach (float d in HeadWidth)
            if (!OwnCoverBlocks(target, side + d, height)) clear++;
        return clear;
    }

    static readonly int CoverMask = (1 << BattleLayers.Cover) | (1 << BattleLayers.CoverBlock) | (1 << BattleLayers.Ground);

    bool OwnCoverBlocks(Vector3 target, float side, float height)
    {
        var from = trans.Position + trans.Right * side + Vector3.UnitY * height;
        var d = target - from;
        float length = d.Length();
        if (length < 1e-3f) return false;
        return Physics.Raycast(from, d / length, out _, MathF.Min(length, OwnCoverReach), CoverMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>
    /// One pooled bullet at the target, off by one draw from −spread to spread on x and the vertical axis
    /// (none with a spread of 0).
    /// </summary>
    protected void ShootBullet(Transform target, float spread)
    {
        if (projectile == null) return;
        var bullet = PoolManager.GetPool(projectile.Name)?.GetObjectInstance();
        if (bullet == null) return;
        bullet.Transform.SetParent(null, worldPositionStays: true);
        float r = spread > 0 ? Rng.Range(-spread, spread) : 0f;
        var aim = new Vector3(target.Position.X + r, target.Position.Y + r, target.Position.Z);
        Vector3 muzzle = muzzleFlash != null ? muzzleFlash.Transform.Position : trans.Position + Vector3.UnitY * 1.4f;
        Vector3 d = aim - muzzle;
        bullet.Transform.Position = muzzle + Vector3.Normalize(d) * 0.1f;
        bullet.GetComponent<EnemyBullet>()?.Setup(d, this, target);
    }

    public virtual void OnAnimationEvent(string name)
    {
        switch (name)
        {
            case EnemySoldierAnimation.ReloadCockEvent: OnReloadSFX_AnimEvent_Cock(); break;
            case EnemySoldierAnimation.ReloadEvent: OnReloadSFX_AnimEvent(); break;
        }
    }

    public void OnReloadSFX_AnimEvent_Cock() => PlaySfx(1);
    public void OnReloadSFX_AnimEvent() => PlaySfx(2);

    public void PlaySfx(int index)
    {
        if (audioSource != null && index >= 0 && index < audioSFX.Length) audioSource.PlayOneShot(audioSFX[index]);
    }

    /// <summary>Listens to the mission's heal event from now until the soldier is removed.</summary>
    protected void ListenToHeal()
    {
        if (_subscribedHeal) return;
        MissionControl.instance.OnRestoreHP += Handle_OnRestoreHP_Event;
        _subscribedHeal = true;
    }

    protected override void OnDestroy()
    {
        // the mission lives on after this soldier is removed
        if (_subscribedHeal && MissionControl.HasInstance) MissionControl.instance.OnRestoreHP -= Handle_OnRestoreHP_Event;
        _subscribedHeal = false;
    }

    public void Handle_OnRestoreHP_Event(int rateRestoreHP)
    {
        if (currentHP < 1) return;
        int heal = (int)(totalHP * rateRestoreHP * 0.1f);
        currentHP = currentHP + heal;
        if (currentHP > totalHP) currentHP = totalHP;
        healingEffect?.Play();
    }

    /// <summary>Takes a hit: the head costs <paramref name="headDamage"/>, elsewhere the damage; a kill drops the soldier.</summary>
    protected void TakeHit(int damage, int headDamage, BodyType bodyType, Rigidbody? body, Vector3 force, Vector3 pos)
    {
        if (currentHP <= 0) return;
        currentHP = bodyType == BodyType.HEAD ? currentHP - headDamage : currentHP - damage;
        if (currentHP <= 0) PreGoToDeadState(bodyType == BodyType.HEAD, body, force, pos);
    }

    void PreGoToDeadState(bool headShot, Rigidbody? body, Vector3 force, Vector3 pos)
    {
        currentHP = 0;
        RagdollActive(true);
        body?.AddForceAtPosition(force, pos, ForceMode.Impulse);
        var gun = DroppedGun;
        if (gun != null)
        {
            gun.Transform.SetParent(null, worldPositionStays: true);
            var gunBody = DroppedGunBody;
            if (gunBody != null)
            {
                gunBody.IsKinematic = false;
                gunBody.AddForceAtPosition(force * 0.5f, pos, ForceMode.Impulse);
            }
        }
        if (currentState != DeathState) GoToState(DeathState, headShot);
    }

    /// <summary>Hides the body parts, then removes the soldier and its dropped gun.</summary>
    public void OnDestroyEnemy()
    {
        foreach (var rb in GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            if (rb.GameObject != GameObject) rb.GameObject.SetActive(false);
        RemoveEnemy();
    }

    /// <summary>Removes the soldier and its dropped gun.</summary>
    protected void RemoveEnemy()
    {
        GameObject.Destroy();
        DroppedGun?.Destroy();
    }

    /// <summary>The quest and screen events of a head shot.</summary>
    public static void ReportHeadShot()
    {
        QuestLog.instance.OnLogData(new QuestLogData { questType = QuestType.QuestHeadShot, numberCondition = 1 });
        QuestLog.instance.OnShowHeadShotUI_Event();
    }

    /// <summary>The quest event of a kill.</summary>
    public static void ReportKill() => QuestLog.instance.OnLogData(new QuestLogData { questType = QuestType.QuestKill, numberCondition = 1 });
}

/// <summary>
/// A soldier that holds the cover spots of the waypoint service (assault and shotgun): walks its entry path,
/// takes the spot's posture, leans out to attack and now and then runs to another free spot.
/// </summary>
public abstract class EnemyCoverSoldierControl : EnemySoldierControl
{
    public Transform[] waypoints = Array.Empty<Transform>();
    public PathMover? spMove;
    public NavAgent? navAgent;
    public int currentWaypoint;
    public int nextWaypoint;
    public SceneObject? go_Gun;
    public Rigidbody? rb_Gun;

    protected override SceneObject? DroppedGun => go_Gun;
    protected override Rigidbody? DroppedGunBody => rb_Gun;

    /// <summary>One shot at the target, as the kind fires it.</summary>
    public abstract void OnFire(Transform target);

    /// <summary>The cover path's waypoints (the last registered path).</summary>
    public static Transform[] CoverWaypoints() => PathRegistry.Find("Path_" + PathRegistry.Count)?.Waypoints.ToArray() ?? Array.Empty<Transform>();

    public string WaypointTag(int index) => index >= 0 && index < waypoints.Length ? waypoints[index].GameObject.Tag : "";

    public void RotateEnemyWhenMove()
    {
        if (navAgent == null) return;
        var v = navAgent.DesiredVelocity;
        v.Y = 0;
        if (v.LengthSquared() < 1e-6f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(v), Vector3.UnitY);
        trans.LocalRotation = Quaternion.Slerp(trans.LocalRotation, want, MathUtil.Clamp01(Time.DeltaTime * 10f));
    }

    /// <summary>
    /// The set-up both kinds share, in order: the five states (idle current), the entry path, the start place,
    /// the cover spot named by the path, idle again, the pools and the gun's body.
    /// </summary>
    protected void SetupOnCover(EnemyCreateData data, params FSMState[] states)
    {
        idEnemy = data.id; // for the log of the first states; the base set-up sets it again
        foreach (var s in states) AddState(s);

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

        GoToState(IdleState);

        AddNewPool(projectile);
        foreach (var t in impact) AddNewPool(t);
        rb_Gun = go_Gun?.GetComponent<Rigidbody>();
    }
}
