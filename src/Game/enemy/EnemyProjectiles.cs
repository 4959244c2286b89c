/*
 * Moves the enemies' bullets, rockets and grenades and hands their damage to the player;
 * EnemyProjectile holds the facing, the player lookup and the rocket launch. Bullets and hit
 * effects are pooled: OnSpawned starts them, a timer sends them back through PoolManager. Rockets
 * and grenades destroy themselves some time after their blast. Setup, or OnSetup for the grenade,
 * has to name the shooter, because damage is taken from it and none is dealt without one. A
 * carrier rocket does no damage here itself but launches ordinary rockets, which do.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Shared pieces of the enemy projectiles.</summary>
public static class EnemyProjectile
{
    public const string TagPlayer = "Player";

    /// <summary>
    /// Searches upward from the collider, so the control may sit on a parent of the part that was
    /// hit; callers accept null.
    /// </summary>
    public static PlayerControl? PlayerOf(Collider c) => c.GameObject.GetComponentInParent<PlayerControl>();

    /// <summary>
    /// A direction shorter than 0.0001 gives no rotation, since it cannot be normalized. Within
    /// about 8 degrees of vertical the up vector changes to X, because a look rotation needs an up
    /// that is not parallel to its direction.
    /// </summary>
    public static Quaternion Facing(Vector3 d) =>
        d.LengthSquared() < 1e-8f ? Quaternion.Identity : MathUtil.LookRotation(Vector3.Normalize(d), MathF.Abs(Vector3.Normalize(d).Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);

    /// <summary>Places a rocket template at <paramref name="from"/> + d × 0.1 facing d, sets it up and lets it fly.</summary>
    public static SceneObject? LaunchRocket(Template? template, Vector3 from, Vector3 aimPoint, EnemyControl shooter, Transform? target)
    {
        if (template == null) return null;
        var d = aimPoint - from;
        var obj = template.Instantiate();
        // When shooter point and aim point coincide, the offset falls back to +Z.
        obj.Transform.Position = from + (d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ) * 0.1f;
        obj.Transform.Rotation = Facing(d);
        // Both rocket kinds are tried and the missing one is skipped, so one launcher serves
        // ordinary and carrier templates.
        obj.GetComponent<EnemyRocketBullet>()?.Setup(d, shooter, target);
        obj.GetComponent<EnemyRocketBullet_Boss>()?.Setup(d, shooter, target);
        return obj;
    }
}

/// <summary>A pooled enemy bullet: flies straight, looks 10 units ahead, leaves a hit effect, hurts the player.</summary>
public class EnemyBullet : Component, IPoolListener
{
    public const string OnWait = nameof(OnWait);

    public int maskLayer = PhysicsLayers.DefaultRaycastLayers;
    public float lifeTime = 2f;
    public float speedBullet = 50f;
    public Transform? targetPlayer;
    public bool isActive;
    public EnemyControl? enemyControl;

    public virtual void Setup(Vector3 direction, EnemyControl shooter, Transform? target)
    {
        // Sets only direction and ownership; the flight itself is switched on by OnSpawned, and
        // Update stands still until then.
        Transform.Rotation = EnemyProjectile.Facing(direction);
        enemyControl = shooter;
        targetPlayer = target;
    }

    /// <summary>Seconds left before the bullet goes back to its pool.</summary>
    public float waitLeft = -1;

    // a plain timer rather than a sequence: a bullet is taken several times a second and must not allocate
    public void OnSpawned()
    {
        isActive = true;
        waitLeft = lifeTime;
    }

    public void OnDespawned()
    {
        isActive = false;
        // A negative value means no timer is running; Update counts down from zero upward only.
        waitLeft = -1;
    }

    void ReturnToPool()
    {
        // The pool is looked up by the name of the shooter's projectile template, then by the
        // bullet's own name. Without a pool the bullet is just switched off.
        var name = enemyControl?.projectile?.Name ?? GameObject.Name;
        var pool = PoolManager.GetPool(name);
        if (pool != null) pool.OnInactive(GameObject);
        else GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (waitLeft >= 0)
        {
            waitLeft -= Time.DeltaTime;
            // The timer is cleared first, and the return keeps a bullet that was just given back
            // from moving or hitting in the same frame.
            if (waitLeft <= 0) { waitLeft = -1; ReturnToPool(); return; }
        }
        if (!isActive) return;
        var fwd = Transform.Forward;
        // Moves first and casts from the new place. At 50 units a second and 60 frames a second a
        // step is about 0.83, so a surface comes into the 10 unit reach some 12 frames before
        // contact.
        Transform.Position += fwd * speedBullet * Time.DeltaTime;
        if (!Physics.Raycast(Transform.Position, fwd, out var hit, 10f, maskLayer, QueryTriggerInteraction.Ignore)) return;
        string tag = hit.Collider.Tag;
        SceneObject? effect = null;
        if (enemyControl != null)
            foreach (var t in enemyControl.impact)
            {
                // Impact templates are matched to the surface by name, so a template's name must
                // equal the collider's tag.
                if (t.Name != tag) continue;
                effect = PoolManager.GetPool(t.Name)?.GetObjectInstance();
                effect?.GetComponent<ImpactPlayer>()?.Setup(t.Name);
                // The effect needs its pool's name to find the way back when its life time ends.
                effect?.GetComponent<EnemyAssault_Impacts>()?.Setup(t.Name);
            }
        if (effect != null)
        {
            // Freed from its parent before being placed, so the effect stays at the hit point and
            // does not follow another object.
            effect.Transform.SetParent(null, worldPositionStays: true);
            effect.Transform.Position = hit.Point;
            effect.Transform.Rotation = EnemyProjectile.Facing(-fwd);
            ReturnToPool();
        }
        // The bullet may already be back in its pool here; OnDespawned resets only the flag and
        // the timer, so the shooter can still be read.
        if (hit.Collider.CompareTag(EnemyProjectile.TagPlayer) && enemyControl != null)
            EnemyProjectile.PlayerOf(hit.Collider)?.OnPlayerTakeDamage(enemyControl.damage);
    }
}

/// <summary>What both rockets share: their flight set-up toward a target, smoke trail and blast settings.</summary>
public abstract class EnemyRocket : Component
{
    public int rocketLayerMask = PhysicsLayers.DefaultRaycastLayers;
    public float speedRocketBullet = 10f;
    public EnemyControl? enemyControl;
    public Template? explodeEffect;
    public SceneObject? smokeEffect;
    public Collider? capsuleCollider;
    public float radius = 4f;
    public AudioSource? audioSource;
    public AudioClip? explodeSFX;
    /// <summary>The motor lighting, heard where the rocket leaves.</summary>
    public AudioClip? launchSFX;
    public CameraEffectShake? cameraShake;
    public Transform? targetPlayer;
    public float timerRocket;
    public Vector3 newDirShot;
    /// <summary>
    /// True until the one turn at 2 s has been made; cleared for good afterwards.
    /// </summary>
    public bool isUpdateDirShot = true;

    public void Setup(Vector3 direction, EnemyControl shooter, Transform? target)
    {
        cameraShake = Explosion.MainCameraShake();
        Transform.Rotation = EnemyProjectile.Facing(direction);
        enemyControl = shooter;
        targetPlayer = target;
        smokeEffect?.SetActive(true);
        smokeEffect?.GetComponent<BattleEffect>()?.Play();
        audioSource?.PlayOneShot(launchSFX);
    }
}

/// <summary>A rocket: flies straight, re-aims at the target once after 2 s, explodes with splash damage.</summary>
public class EnemyRocketBullet : EnemyRocket
{
    public bool isRocketExplode;
    public int damage;
    public SceneObject? mesh;

    /// <summary>
    /// Explosion.Blast receives this list and Explode reads it straight after, so the blast has to
    /// come before the damage loop.
    /// </summary>
    readonly List<Collider> _inside = new();

    protected override void Update()
    {
        Transform.Position += Transform.Forward * speedRocketBullet * Time.DeltaTime;
        timerRocket += Time.DeltaTime;
        if (timerRocket >= 2f && isUpdateDirShot)
        {
            timerRocket = 0;
            // Cleared even without a target, so the rocket then simply keeps its course. At 10
            // units a second it has flown about 20 units by now.
            isUpdateDirShot = false;
            if (targetPlayer != null)
            {
                newDirShot = targetPlayer.Position - Transform.Position;
                Transform.Rotation = EnemyProjectile.Facing(newDirShot);
            }
        }
        // Update goes on running until the object is destroyed, so this keeps the blast to a
        // single time.
        if (isRocketExplode) return;
        if (Physics.Raycast(Transform.Position, Transform.Forward, out _, 1f, rocketLayerMask, QueryTriggerInteraction.Ignore)) Explode();
    }

    /// <summary>The blast: effect, shake, splash damage by distance and shooter kind.</summary>
    public void Explode()
    {
        Explosion.Blast(Transform, radius, rocketLayerMask, _inside, explodeEffect, audioSource, explodeSFX, cameraShake);
        isRocketExplode = true;
        foreach (var c in _inside)
        {
            if (!c.CompareTag(EnemyProjectile.TagPlayer) || enemyControl == null) continue;
            int d = BlastDamage(enemyControl.damage, enemyControl.enemyType, Vector3.Distance(c.Transform.Position, Transform.Position), radius);
            damage = d;
            EnemyProjectile.PlayerOf(c)?.OnPlayerTakeDamage(d);
        }
        // The object lasts 3 s more; without speed and mesh it neither flies on nor shows.
        speedRocketBullet = 0;
        mesh?.SetActive(false);
        GameObject.Destroy(3f);
        if (capsuleCollider != null) capsuleCollider.Enabled = false;
    }

    /// <summary>Halved beyond half the radius; a warship's blast is a tenth, a sniper soldier's doubled.</summary>
    public static int BlastDamage(int shooterDamage, EnemyType kind, float distance, float radius)
    {
        // Halving comes first and in whole numbers. With damage 25, radius 4 and distance 3 the
        // base is 12: a sniper deals 24, a warship 1, others 12. At exactly half the radius the
        // damage is still full.
        int d = shooterDamage;
        if (distance > radius * 0.5f) d /= 2;
        return kind switch
        {
            EnemyType.BOSS_SHIP => d / 10,
            EnemyType.SNIPER_ENEMY => 2 * d,
            _ => d,
        };
    }
}

/// <summary>A carrier rocket of the bosses: flies 2 s, turns at the target and splits into rockets.</summary>
public class EnemyRocketBullet_Boss : EnemyRocket
{
    public Template? rocketBullet;
    public readonly List<SceneObject> released = new();

    protected override void Update()
    {
        Transform.Position += Transform.Forward * speedRocketBullet * Time.DeltaTime;
        timerRocket += Time.DeltaTime;
        if (timerRocket < 2f || !isUpdateDirShot) return;
        isUpdateDirShot = false;
        // Without a target it aims 20 units straight ahead.
        Vector3 target = targetPlayer?.Position ?? Transform.Position + Transform.Forward * 20f;
        newDirShot = target - Transform.Position;
        Transform.Rotation = EnemyProjectile.Facing(newDirShot);
        // Without a shooter the count is 4, but the loop then launches nothing.
        int count = enemyControl?.enemyType == EnemyType.BOSS_MACHINE ? 2 : 4;
        for (int i = 0; i < count; i++)
        {
            float r = Rng.Range(-100f, 100f);
            // One random number serves both axes, so the aim points lie on a slanted line through
            // the target: r = 30 shifts by 60 in x and 30 in y. Each rocket also gets the real
            // target and turns to it after its own 2 s.
            var aim = target + new Vector3(2 * r, r, 0);
            var rocket = enemyControl != null ? EnemyProjectile.LaunchRocket(rocketBullet, Transform.Position, aim, enemyControl, targetPlayer) : null;
            if (rocket != null) released.Add(rocket);
        }
        Explosion.Burst(Transform, explodeEffect, audioSource, explodeSFX, cameraShake);
        speedRocketBullet = 0;
        GameObject.Destroy(2.2f);
        if (capsuleCollider != null) capsuleCollider.Enabled = false;
    }
}

/// <summary>A hand grenade thrown in an arc with a timed fuse; in the tutorial it waits for the dodge step.</summary>
public class EnemyGrenade : ThrownGrenade
{
    public SceneObject? mesh;
    public Tween? tweener;
    public (int id, StatusTutorial status)? tutorialData;
    public EnemyControl? enemyControl;
    public bool isLeftMove = true;
    public bool isDelayGrenade;
    public float timeCountGrenade = 1f;
    public Rigidbody? rigidbody;
    public int explodeCount;

    readonly List<Collider> _inside = new();

    protected override void Awake()
    {
        rigidbody = GameObject.GetComponent<Rigidbody>();
        if (rigidbody != null) rigidbody.IsKinematic = false;
    }

    public void OnSetup(Vector3 target, EnemyControl thrower)
    {
        enemyControl = thrower;
        cameraShake = Explosion.MainCameraShake();
        // The arc ends one unit beyond the target in z.
        tweener = Tween.Jump(Transform, new Vector3(target.X, target.Y, target.Z + 1), jumpPower, numberJump, timeFly);
        tutorialData = EnemyTutorial.StepProvider();
        if (EnemyTutorial.IsStep(4, StatusTutorial.NotCompleted)) EnemyTutorial.ClickTutorialEvent(1);
    }

    protected override void Update()
    {
        SettleOnGround(rigidbody);
        tutorialData = EnemyTutorial.StepProvider();
        if (EnemyTutorial.IsStep(5, StatusTutorial.Completed) && isLeftMove)
        {
            // Lets the dodge step start the short fuse once, although its condition may hold for
            // many frames.
            isLeftMove = false;
            isDelayGrenade = true;
        }
        if (isDelayGrenade)
        {
            if (Explosion.FuseBurntOut(ref timeCountGrenade, 1f))
            {
                isDelayGrenade = false;
                Explode();
                GameObject.Destroy(2f);
            }
        }
        // The ordinary fuse burns only once the tutorial mission is completed; before that only
        // the dodge step sets the grenade off.
        if (EnemyTutorial.statusTutorialMission == StatusTutorial.Completed)
        {
            if (Explosion.FuseBurntOut(ref countDown, 6f))
            {
                Explode();
                GameObject.Destroy(2f);
            }
        }
    }

    void Explode()
    {
        explodeCount++;
        Explosion.Blast(Transform, radius, layerMask, _inside, explosionEffect, audioSource, explosionSFX, cameraShake);
        mesh?.SetActive(false);
        if (enemyControl == null) return;
        // Twice the thrower's damage at any distance within the blast, so 25 becomes 50. Effect
        // and sound come even without a thrower.
        foreach (var c in _inside)
            if (c.CompareTag(EnemyProjectile.TagPlayer)) EnemyProjectile.PlayerOf(c)?.OnPlayerTakeDamage(2 * enemyControl.damage);
    }
}

/// <summary>A pooled hit effect: plays its sound and goes back to its pool after its life time.</summary>
public class EnemyAssault_Impacts : Component, IPoolListener
{
    public float lifeTime = 2f;
    public AudioSource? audio;
    public AudioClip? impactSFX;
    public string poolName = "";

    public void Setup(string namePool) => poolName = namePool;

    public void OnSpawned()
    {
        if (audio != null) audio.PlayOneShot(impactSFX);
        StartSequence("OnWait", WaitBody());
    }

    /// <summary>
    /// Stops the wait by its name, so an effect returned early is not returned again by the old
    /// timer.
    /// </summary>
    public void OnDespawned() => StopSequence("OnWait");

    IEnumerator<Wait> WaitBody()
    {
        yield return Wait.Seconds(lifeTime);
        // The name is read only after the wait, so Setup may follow OnSpawned.
        var pool = PoolManager.GetPool(poolName);
        if (pool != null) pool.OnInactive(GameObject);
        else GameObject.SetActive(false);
    }
}
