using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// What the three machine bosses (walker, helicopter, warship) share: hits count only on plain hull colliders,
/// rockets leave from the launcher that fires, and the death blows its explosions one after the other.
/// </summary>
public abstract class EnemyBossMachineryControl : EnemyControl
{
    public const string ExplosionSequence = "ExplosionSequence";
    public const float ExplosionGap = 0.4f;

    public Transform[] waypoints = Array.Empty<Transform>();
    public PathMover? spMove;
    /// <summary>One per launcher; the array's length is the salvo size.</summary>
    public BattleEffect[] muzzleFlashRocket = Array.Empty<BattleEffect>();
    /// <summary>The death's explosion points, blown in order.</summary>
    public BattleEffect[] explosion = Array.Empty<BattleEffect>();
    /// <summary>The blast drawn at each explosion point.</summary>
    public Template? explosionEffect;
    /// <summary>Smoke that starts when the hull is first hit and thickens as it is worn down.</summary>
    public ParticleEmitter? damageSmoke;
    /// <summary>Flames that burn on the wreck.</summary>
    public ParticleEmitter? wreckFire;

    /// <summary>The boss's death state; hits that kill go there once.</summary>
    protected abstract FSMState DeathState { get; }

    public bool IsDead => currentState == DeathState;

    public string BossName => enemyCreateData?.configEnemyData?.name is { Length: > 0 } n ? n : GetType().Name;


    protected void AddPools()
    {
        AddNewPool(projectile);
        foreach (var t in impact) AddNewPool(t);
    }

    public override void OnHit(int damage, BodyType bodyType, Rigidbody? body, Vector3 force, Vector3 pos)
    {
        if (bodyType != BodyType.NORMAL) return;
        if (IsDead)
        {
            currentHP = 0;
            return;
        }
        currentHP -= damage;
        UpdateDamageSmoke();
        if (currentHP > 0) return;
        currentHP = 0;
        GoToState(DeathState);
    }

    void UpdateDamageSmoke()
    {
        if (damageSmoke == null || totalHP <= 0) return;
        float worn = 1f - MathUtil.Clamp01((float)currentHP / totalHP);
        if (!damageSmoke.GameObject.ActiveSelf) damageSmoke.GameObject.SetActive(true);
        damageSmoke.Rate = 6 + worn * 40;
        if (!damageSmoke.IsPlaying) damageSmoke.Play();
    }

    public void PlaySfx(int index)
    {
        if (audioSource != null && index >= 0 && index < audioSFX.Length) audioSource.PlayOneShot(audioSFX[index]);
    }

    /// <summary>Plays a looped sound (rotor, engine) on the boss's own source.</summary>
    public void PlayLoop(int index)
    {
        if (audioSource == null || index < 0 || index >= audioSFX.Length) return;
        audioSource.Clip = audioSFX[index];
        audioSource.Loop = true;
        audioSource.Play();
    }

    /// <summary>The gun's shot: one pooled bullet at the target, up to 1.5 off on x and the vertical.</summary>
    public void OnFire(Transform target)
    {
        if (projectile == null) return;
        var bullet = PoolManager.GetPool(projectile.Name)?.GetObjectInstance();
        if (bullet == null) return;
        bullet.Transform.SetParent(null, worldPositionStays: true);
        float r = Rng.Range(-1.5f, 1.5f);
        var aim = new Vector3(target.Position.X + r, target.Position.Y + r, target.Position.Z);
        Vector3 muzzle = muzzleFlash != null ? muzzleFlash.Transform.Position : trans.Position + Vector3.UnitY * 2f;
        Vector3 d = aim - muzzle;
        bullet.Transform.Position = muzzle + Vector3.Normalize(d) * 0.1f;
        bullet.GetComponent<EnemyBullet>()?.Setup(d, this, target);
    }

    /// <summary>Launches <paramref name="rocket"/> from launcher <paramref name="launcher"/> at the target plus an offset.</summary>
    public SceneObject? OnFireRocket(Transform target, int launcher, Template? rocket, Vector3 offset)
    {
        Vector3 from = launcher >= 0 && launcher < muzzleFlashRocket.Length ? muzzleFlashRocket[launcher].Transform.Position : trans.Position + Vector3.UnitY * 2f;
        return EnemyProjectile.LaunchRocket(rocket, from, target.Position + offset, this, target);
    }

    /// <summary>Fires launcher <paramref name="launcher"/>: its flash, the rocket sound, the rocket.</summary>
    protected void FireLauncher(Transform target, int launcher, Template? rocket, Vector3 offset, int sound)
    {
        if (launcher < muzzleFlashRocket.Length) muzzleFlashRocket[launcher].Play();
        PlaySfx(sound);
        OnFireRocket(target, launcher, rocket, offset);
    }

    /// <summary>Counts this frame into <paramref name="timer"/>; true (and the timer back at 0) once it reaches <c>ROF</c>.</summary>
    public bool ShotDue(ref float timer)
    {
        timer += Time.DeltaTime;
        if (timer < ROF) return false;
        timer = 0;
        return true;
    }

    /// <summary>True once every launcher of the salvo has fired.</summary>
    public bool SalvoDone(int fired) => fired >= muzzleFlashRocket.Length;

    /// <summary>One shot of the gun: its sound, the bullet, flash and shells (scaled up), one round off the clip.</summary>
    public void FireGun(Transform target, int sound)
    {
        PlaySfx(sound);
        OnFire(target);
        muzzleFlash?.Play();
        shellEffect?.Play();
        if (shellEffect != null) shellEffect.Transform.LocalScale = new Vector3(1.5f);
        clipSize -= 1;
    }

    /// <summary>Where an attack starts: the player's transform, or null (and nothing to attack) when the player is down.</summary>
    public Transform? AttackTarget() => PlayerDown ? null : playerControl!.Transform;

    /// <summary>Turns a transform about the vertical toward the player by <paramref name="factor"/> of the way.</summary>
    protected void TurnToward(Transform t, float factor)
    {
        if (playerControl == null || playerControl.IsDestroyed) return;
        var dir = playerControl.Transform.Position - t.Position;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-6f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        t.Rotation = Quaternion.Slerp(t.Rotation, want, MathUtil.Clamp01(factor));
    }

    /// <summary>The dead hull burns and smokes thickly from now on.</summary>
    public void Burn()
    {
        if (wreckFire != null) { wreckFire.GameObject.SetActive(true); wreckFire.Play(); }
        if (damageSmoke != null)
        {
            damageSmoke.GameObject.SetActive(true);
            damageSmoke.Rate = 50;
            damageSmoke.StartColor = new Color(0.12f, 0.12f, 0.12f, 0.85f);
            if (!damageSmoke.IsPlaying) damageSmoke.Play();
        }
    }

    /// <summary>(Re)starts the death's explosions: each point after 0.4 s, with its blast and the given sound.</summary>
    public void StartExplosions(int sound)
    {
        StopSequence(ExplosionSequence);
        StartSequence(ExplosionSequence, Explosions(sound));
    }

    IEnumerator<Wait> Explosions(int sound)
    {
        var shake = Explosion.MainCameraShake();
        foreach (var point in explosion)
        {
            yield return Wait.Seconds(ExplosionGap);
            if (point == null || point.IsDestroyed) continue;
            point.Play();
            Explosion.Burst(point.Transform, explosionEffect, audioSource, sound < audioSFX.Length ? audioSFX[sound] : null, shake);
        }
    }

    /// <summary>The fill of a refilled clip, from the level record.</summary>
    public int FullClip => enemyCreateData?.configEnemyLevelData.clipsize ?? clipSize;

    /// <summary>True when there is no player to fight (none, or dead).</summary>
    public bool PlayerDown => playerControl == null || playerControl.IsDestroyed || playerControl.currentHP <= 0;
}
