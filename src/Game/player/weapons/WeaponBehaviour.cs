using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

public interface IWeaponFire { void FireHandle(object data); }
public interface IWeaponReload { void ReloadHandle(object data); }

/// <summary>
/// One gun: aims a ray through the view centre every physics step, fires at its rate while the fire input is
/// held, spends its clip and reloads. The gun classes differ only in the strategies their Setup installs.
/// </summary>
public abstract class WeaponBehaviour : Component
{
    public const string ReloadProgress = nameof(ReloadProgress);

    public event Action<int>? OnAmoChange;
    public event Action<int>? OnGrenadeChange;

    public IWeaponFire weaponFire = null!;
    public IWeaponReload weaponReload = null!;
    public PlayerControl? playerControl;
    public Transform? originRaycast;
    /// <summary>The main camera's transform: the aiming ray starts there.</summary>
    public Transform? cam;
    public Transform? ikObject;
    public GunType gunType;
    public float rateOfFire = 0.1f;
    public float range = 200f;
    public int clipSize = 30;
    public int numberBullet;
    public int damage = 10;
    public float speedBullet = 120f;
    public float accuracy;
    public float crosshairScale;
    public float crosshairDrop = 2f;
    public float crosshairRecovery = 8f;
    public float maxAccuracy = 98f;
    public Crosshair? crosshair;
    public RaycastHit m_Hit;
    public int layerMask = PhysicsLayers.DefaultRaycastLayers;
    public Vector3 dirFire;
    public Vector3 hitPos;
    public Transform? muzzleFlash;
    public Template? projectiles;
    public Template[] impact = [];
    public Sprite? iconGun;
    public AudioSource? audioSource;
    public AudioClip?[] audioSFX = new AudioClip?[3];
    /// <summary>Ticks under the last shots of a clip, and the hammer falling on an empty chamber after the last.</summary>
    public AudioClip? lowAmmoSFX, emptySFX;
    public ParticleBurst? shellEffect;
    public ParticleBurst? muzzleEffect;
    public float reloadTime = 2f;
    public float timeFire;
    public bool isFire;
    public bool isReload;
    public bool isGrenade;

    /// <summary>Shared by both carried guns: a grenade spent through one lowers the other's count too.</summary>
    public int numberGrenade
    {
        get => SoldierLinks.ReadGrenade();
        set => SoldierLinks.SaveGrenade(value);
    }

    bool _subscribed;

    public virtual void Setup()
    {
        timeFire = rateOfFire;
        numberBullet = clipSize;
        cam ??= SceneObject.FindWithTag("MainCamera")?.Transform;
        crosshairScale = 0;
        accuracy = (100f - maxAccuracy) * 0.01f;
    }

    /// <summary>The pools of the projectile and impact templates, each named after its template.</summary>
    protected void RegisterPools()
    {
        if (projectiles != null) PoolManager.AddNewPool(new Pool(projectiles, clipSize));
        foreach (var t in impact) PoolManager.AddNewPool(new Pool(t, clipSize));
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        InputManager.OnWeaponFire += OnWeaponFire;
        InputManager.OnGrenade += OnGrenadeInput;
        Setup();
    }

    protected override void OnDestroy()
    {
        InputManager.OnWeaponFire -= OnWeaponFire;
        InputManager.OnGrenade -= OnGrenadeInput;
    }

    void OnWeaponFire(bool fire) => isFire = fire;
    void OnGrenadeInput() => isGrenade = true;

    public void SwitchWeapon()
    {
        if (playerControl != null)
        {
            originRaycast = playerControl.originRaycast;
            playerControl.dataBinding?.SetLimbTarget(ikObject);
        }
        // a throw pressed while this gun was holstered belongs to the other gun, which already spent it
        isGrenade = false;
        if (isReload) StartReload();
    }

    public void StartReload() => StartSequence(ReloadProgress, ReloadBody());

    IEnumerator<Wait> ReloadBody()
    {
        isReload = true;
        crosshair?.SetVisible(false);
        yield return Wait.Seconds(0.2f);
        weaponReload.ReloadHandle(this);
        yield return Wait.Seconds(reloadTime);
        numberBullet = clipSize;
        OnAmoChange?.Invoke(clipSize);
        isReload = false;
        crosshair?.SetVisible(true);
    }

    protected override void FixedUpdate()
    {
        if (isReload) return;
        Aim();
    }

    /// <summary>Casts the aiming ray from the camera through the reference point.</summary>
    public void Aim()
    {
        dirFire = originRaycast?.Position ?? Transform.Position;
        Vector3 c = cam?.Position ?? dirFire - Transform.Forward;
        Vector3 d = dirFire - c;
        if (d.LengthSquared() < 1e-10f) d = Transform.Forward;
        if (Physics.Raycast(c, Vector3.Normalize(d), out m_Hit, range, layerMask, QueryTriggerInteraction.Ignore)) hitPos = m_Hit.Point;
        else hitPos = dirFire;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        timeFire += dt;
        if (!isReload)
        {
            if (numberBullet <= 0)
            {
                StartReload();
                InputManager.Reload();
            }
            else if (isFire && timeFire > rateOfFire)
            {
                timeFire = 0;
                weaponFire.FireHandle(this);
                PlaySound(0);
                muzzleEffect?.Play();
                shellEffect?.Play();
                numberBullet--;
                PlayAmmoWarning();
                crosshairScale += crosshairDrop;
                OnAmoChange?.Invoke(numberBullet);
            }
        }
        if (isGrenade && numberGrenade > 0)
        {
            isGrenade = false;
            numberGrenade -= 1;
            OnGrenadeChange?.Invoke(numberGrenade);
        }
        crosshairScale = MathF.Max(0f, crosshairScale - crosshairRecovery * dt);
        InputManager.crosshairDamping = crosshairScale;
    }

    /// <summary>Shots left from which each shot ticks: the last fifth of the clip, at least the last two.</summary>
    public int LowAmmoFrom => Math.Max(2, clipSize / 5);

    void PlayAmmoWarning()
    {
        if (audioSource == null) return;
        if (numberBullet == 0) audioSource.PlayOneShot(emptySFX);
        else if (numberBullet <= LowAmmoFrom) audioSource.PlayOneShot(lowAmmoSFX);
    }

    public void PlaySound(int index)
    {
        if (audioSource == null || index < 0 || index >= audioSFX.Length) return;
        audioSource.PlayOneShot(audioSFX[index]);
    }

    public Vector3 MuzzlePosition => muzzleFlash?.Position ?? Transform.Position;

    /// <summary>Takes one projectile from the pool and sends it towards the aim point.</summary>
    public void CreateProjectile(bool spread)
    {
        if (projectiles == null) return;
        var obj = PoolManager.GetPool(projectiles.Name)?.GetObjectInstance();
        if (obj == null) return;
        obj.Transform.SetParent(null);
        Vector3 muzzle = MuzzlePosition;
        Vector3 fwd = dirFire.LengthSquared() > 1e-10f ? Vector3.Normalize(dirFire) : Vector3.UnitZ;
        obj.Transform.Position = muzzle + 0.1f * fwd;
        float r = spread ? Rng.Range(-accuracy, accuracy) : 0f;
        Vector3 direction = hitPos + new Vector3(r, r, 0) - muzzle;
        obj.GetComponent<BulletPlayer>()?.Setup(direction, speedBullet, this);
    }
}
