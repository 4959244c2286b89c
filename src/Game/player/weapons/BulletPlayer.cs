/*
 * Flies a pooled projectile straight ahead until its time runs out or its ray meets a surface the
 * gun has an impact for. OnSpawned arms the timer, and Setup supplies direction, speed and gun.
 * Update then moves it and looks ahead each frame, and both endings go through ReturnToPool.
 * Without a weapon it casts no ray and simply flies until the timer ends.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>A pooled projectile of the player's guns: flies straight, looks ahead, leaves impacts, damages enemies.</summary>
public class BulletPlayer : Component, IPoolListener
{
    public const string OnWait = nameof(OnWait);
    public const string SoftBody = "SoftBody";
    public const string Metal = "Metal";
    /// <summary>The physics layer of armoured enemy parts that metal impacts damage.</summary>
    public const int ArmouredEnemyLayer = 11;
    /// <summary>
    /// Hits register up to this far ahead of the projectile. At speed 50 a frame of 0.02 s covers 1
    /// unit, well inside the ray, so thin walls aren't skipped.
    /// </summary>
    const float LookAhead = 10f;

    public int maskLayer = PhysicsLayers.DefaultRaycastLayers;
    public float lifeTime = 2f;
    public float speedBullet = 50f;
    public bool isActive;
    public WeaponBehaviour? weapon;
    /// <summary>
    /// Holds a layer index, that of the last collider whose tag matched an impact, and not a bit
    /// mask.
    /// </summary>
    public int enemyLayerMask;


    /// <summary>Seconds left before the projectile goes back to its pool (the OnWait timer).</summary>
    public float waitLeft = -1;

    // a plain timer rather than a sequence: taking a projectile must not allocate
    public void OnSpawned()
    {
        isActive = true;
        waitLeft = lifeTime;
    }

    public void OnDespawned()
    {
        isActive = false;
        waitLeft = -1;
    }

    public virtual void Setup(Vector3 dirBullet, float speedBullet, WeaponBehaviour weapon)
    {
        // A direction of almost no length can't give a rotation, so the current one is kept.
        if (dirBullet.LengthSquared() > 1e-10f) Transform.Rotation = MathUtil.LookRotation(dirBullet, Vector3.UnitY);
        this.weapon = weapon;
        this.speedBullet = speedBullet;
    }

    protected override void Update()
    {
        // A negative value means the timer is off.
        if (waitLeft >= 0)
        {
            waitLeft -= Time.DeltaTime;
            if (waitLeft <= 0) { waitLeft = -1; ReturnToPool(); return; }
        }
        if (!isActive) return;
        Vector3 fwd = Transform.Forward;
        Transform.Position += fwd * speedBullet * Time.DeltaTime;
        LookAheadHit(fwd);
    }

    void LookAheadHit(Vector3 fwd)
    {
        if (weapon == null) return;
        if (!Physics.Raycast(Transform.Position, fwd, out var hit, LookAhead, maskLayer, QueryTriggerInteraction.Ignore)) return;
        SceneObject? effect = null;
        string tag = hit.Collider.Tag;
        foreach (var template in weapon.impact)
        {
            if (template.Name != tag) continue;
            effect = PoolManager.GetPool(template.Name)?.GetObjectInstance();
            effect?.GetComponent<ImpactPlayer>()?.Setup(template.Name);
            enemyLayerMask = hit.Collider.Layer;
            if (template.Name == SoftBody || (template.Name == Metal && enemyLayerMask == ArmouredEnemyLayer))
            {
                int dmg = weapon.damage;
                // The push grows with the damage: 20 damage gives a force of 200 along the flight.
                SoldierLinks.HitEnemy(hit.GameObject, dmg, fwd * dmg * 10f, hit.Point);
                SoldierLinks.LogQuestGun(weapon.gunType);
            }
        }
        if (effect == null) return;
        effect.Transform.SetParent(null);
        effect.Transform.Position = hit.Point;
        effect.Transform.Rotation = MathUtil.LookRotation(-fwd, Vector3.UnitY);
        ReturnToPool();
    }

    void ReturnToPool()
    {
        // The pool is found by the projectile template's name. With no gun or no such pool, the
        // object is only switched off.
        var pool = weapon?.projectiles != null ? PoolManager.GetPool(weapon.projectiles.Name) : null;
        if (pool != null) pool.OnInactive(GameObject);
        else GameObject.SetActive(false);
    }
}
