/*
 * Carries a thrown grenade from launch to blast. OnSetup stores the player and starts the jump
 * tween towards the target; Update then settles the body and runs the fuse, and calls Explode once
 * it has burnt out. The stored player's level sets the damage.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The thrown grenade: hops to its target, lies still, explodes after its count-down.</summary>
public class PlayerGrenade : ThrownGrenade
{
    public const string EnemyLayerName = "Enemy";

    public Tween? jump;
    public PlayerControl? playerControl;
    public Rigidbody? body;
    public bool exploded;

    readonly List<Collider> _hits = new();
    bool _enabledOnce;

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        body ??= GameObject.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = false;
    }

    public void OnSetup(Vector3 target, PlayerControl player)
    {
        playerControl = player;
        cameraShake = Explosion.MainCameraShake();
        jump = Tween.Jump(Transform, target, jumpPower, numberJump, timeFly);
    }

    protected override void Update()
    {
        SettleOnGround(body);
        if (Explosion.FuseBurntOut(ref countDown, 6f))
        {
            Explode();
            GameObject.Destroy(2f);
        }
    }

    void Explode()
    {
        exploded = true;
        Explosion.Blast(Transform, radius, layerMask, _hits, explosionEffect, audioSource, explosionSFX, cameraShake, QueryTriggerInteraction.Ignore);
        int enemyLayer = PhysicsLayers.NameToLayer(EnemyLayerName);
        // Damage is the player's level times 100, so level 3 gives 300; with no player the level
        // counts as 1 and gives 100.
        int damage = (playerControl?.level ?? 1) * 100;
        foreach (var c in _hits)
        {
            // A negative layer index matches no object, so the blast then damages nobody.
            if (enemyLayer < 0 || c.GameObject.Layer != enemyLayer) continue;
            SoldierLinks.HitEnemyInChildren(c.GameObject, damage, Transform.Forward * 5000f, Transform.Position);
        }
    }
}
