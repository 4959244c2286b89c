/*
 * Builds the soldier, the guns, their shots and effects in code and hands the builders to
 * Resources under path strings. RegisterAll is the entry point: it settles the physics layers,
 * then registers each builder under its key. The pieces join through those keys as the builders
 * run: a gun loads its projectile and impacts, the soldier loads the grenade, and the grenade
 * loads the explosion. The small components at the end work on the live objects: they set the
 * floor for spent casings, mark a gun's grip, and tie the camera rig and HUD to the soldier's
 * life.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Registers the soldier's templates and pictures: the soldier, guns, shots, impacts, grenade, rig and HUD.</summary>
public static class PlayerContent
{
    /// <summary>
    /// Gun ids run from 1 to this number, both included. RegisterAll makes a gun, a display and an
    /// icon path for each id, so raising it means GunModels must handle the new ids too.
    /// </summary>
    public const int GunCount = 16;
    /// <summary>
    /// The enum name of the gun class follows, so GunType.Sniper gives "Weapons/Projectile/Sniper".
    /// BuildGun joins the same two pieces to load it, so both ends must keep the same form.
    /// </summary>
    public const string ProjectilePrefix = "Weapons/Projectile/";
    public const string ImpactPrefix = "Weapons/Impact/";
    public const string Explosion = "Weapons/Explosion";

    /// <summary>Surface tags the player's shots leave marks on; "SoftBody" and armoured "Metal" are enemies.</summary>
    public static readonly string[] SurfaceTags = BattleLayers.SurfaceTags.Where(t => t != BattleLayers.TagPlayer).ToArray();

    /// <summary>
    /// Slot numbers to use when a layer name is not defined. Go through LayerOf rather than using
    /// them directly, because the map content may have put the name on another slot.
    /// </summary>
    public const int PlayerLayer = BattleLayers.Player, WeaponLayer = BattleLayers.Weapon;

    /// <summary>Names the soldier's physics layers unless the map content already did.</summary>
    public static void EnsureLayers()
    {
        // Runs first so that the checks below see the names it leaves behind and fill in just what
        // is still missing.
        BattleLayers.Define();
        // Both tests must pass: the name is on no layer yet, and the wanted slot has no name. If
        // another name holds the slot, nothing is defined here and LayerOf falls back to the slot
        // number.
        if (PhysicsLayers.NameToLayer(CameraControl.LayerPlayer) < 0 && PhysicsLayers.LayerToName(PlayerLayer).Length == 0)
            PhysicsLayers.Define(PlayerLayer, CameraControl.LayerPlayer);
        if (PhysicsLayers.NameToLayer(CameraControl.LayerWeapon) < 0 && PhysicsLayers.LayerToName(WeaponLayer).Length == 0)
            PhysicsLayers.Define(WeaponLayer, CameraControl.LayerWeapon);
    }

    /// <summary>
    /// NameToLayer gives a negative number for an unknown name, and shifting by that would clear
    /// the wrong bit in ShotMask. A name found on layer 9 gives 9, whatever the fallback is.
    /// </summary>
    static int LayerOf(string name, int fallback) { int l = PhysicsLayers.NameToLayer(name); return l < 0 ? fallback : l; }

    /// <summary>What the aiming ray and the shots can hit: everything but the soldier, its guns and "Ignore Raycast".</summary>
    public static int ShotMask =>
        PhysicsLayers.DefaultRaycastLayers & ~(1 << LayerOf(CameraControl.LayerPlayer, PlayerLayer)) & ~(1 << LayerOf(CameraControl.LayerWeapon, WeaponLayer));

    /// <summary>
    /// Must run before the first load of one of these paths. The order keeps what a builder loads
    /// registered ahead of it: projectiles, impacts and the explosion, then the grenade, then the
    /// guns, then the soldier.
    /// </summary>
    public static void RegisterAll()
    {
        EnsureLayers();
        // A foreach variable is new on each turn, so the lambdas here and on the next line keep
        // their own class or tag without a copy.
        foreach (GunType t in Enum.GetValues<GunType>()) Resources.RegisterTemplate(ProjectilePrefix + t, () => BuildProjectile(t));
        foreach (var tag in SurfaceTags) Resources.RegisterTemplate(ImpactPrefix + tag, () => BuildImpact(tag));
        Resources.RegisterTemplate(Explosion, BuildExplosion);
        Resources.RegisterTemplate(PlayerPaths.Grenade, BuildGrenade);
        for (int id = 1; id <= GunCount; id++)
        {
            // A for loop has one variable for the whole loop. Without this copy, a builder run
            // after the loop would see 17 for each gun.
            int gun = id;
            Resources.RegisterTemplate(PlayerPaths.Gun(gun), () => BuildGun(gun));
            Resources.RegisterTemplate(PlayerPaths.GunUi(gun), () => BuildGunDisplay(gun));
            Resources.RegisterSprite(PlayerPaths.GunIcon(gun), () => GunModels.Icon(GunModels.ClassOf(gun), GunModels.Accent(gun)));
        }
        Resources.RegisterTemplate(PlayerPaths.Logic, BuildSoldier);
        Resources.RegisterTemplate(PlayerPaths.CameraRig, CameraRigTemplate.Build);
        Resources.RegisterTemplate(PlayerPaths.Hud, HudTemplate.Build);
        HudTemplate.RegisterPictures();
    }

    // ---- the soldier ----

    static SceneObject BuildSoldier()
    {
        var root = new SceneObject("Player") { Tag = PlayerPaths.TagPlayer, Layer = LayerOf(CameraControl.LayerPlayer, PlayerLayer) };
        root.AddComponent<CharacterController>(c => { c.Radius = 0.3f; c.Height = 1.8f; });
        // The model comes first because Bind throws if a bone is missing, and the steps below take
        // hips, gunAction, back and handR from the bound rig.
        var model = SoldierModel.Build(root);
        var rig = model.AddComponent<SoldierRig>(r => r.Bind(model.Transform));
        Shadows.AddUnder(root, rig.hips);
        FighterLight.Outline(model);
        // Hangs on the chest bone so the effect follows the posed body. The search relies on
        // SoldierModel.Build having just made a node called "Chest".
        var heal = Look.Node(model.Transform.FindDeep("Chest")!.GameObject, "HealEffect", Vector3.Zero, new Vector3(-90, 0, 0));
        var glow = Look.Part(heal, "Glow", PartShape.Sphere, new Vector3(0.9f), new Color(0.45f, 1f, 0.55f, 0.35f), Vector3.Zero, emissive: true);
        var healEmitter = ParticleBurst.AddEmitter(heal, 30, new Color(0.5f, 1f, 0.6f), new Color(0.5f, 1f, 0.6f, 0), 0.5f, 1.5f, 0.05f, 0.12f, 1.2f, cone: 60, gravity: -0.1f);
        var healBurst = heal.AddComponent<ParticleBurst>(p => { p.duration = 0.8f; p.visual = glow; p.emitter = healEmitter; });
        var (animator, aimIK, limbIK) = SoldierAnimation.Attach(root, rig, SoldierAnimation.Mission);
        var binding = root.AddComponent<PlayerDataBinding>(b => { b.animator = animator; b.aimIK = aimIK; b.limbIK = limbIK; });
        // The aiming origin, 1.5 up and 2 ahead of the root, until SoldierCompanions swaps in the
        // camera's aim point. It stays in use if the rig or its CameraControl is missing.
        var origin = Look.Node(root, "OriginRaycast", new Vector3(0, 1.5f, 2f));
        // SoldierRig.RightGrip searches the children of gunAction, so a gun has to be mounted on
        // this first anchor for the right hand to find its grip.
        root.AddComponent<WeaponControl>(w => { w.anchorGun_1 = rig.gunAction; w.anchorGun_2 = rig.back; });
        root.AddComponent<PlayerAidKit>();
        root.AddComponent<PlayerControl>(p =>
        {
            p.dataBinding = binding;
            p.originRaycast = origin.Transform;
            p.healEffect = healBurst;
            p.grenadeTemplate = Resources.LoadTemplate(PlayerPaths.Grenade);
            p.anchorGrenade = rig.handR;
        });
        var feet = root.AddComponent<AudioSource>(a => a.SpatialBlend = 0);
        root.AddComponent<Footsteps>(f => { f.audioSource = feet; f.stepSFX = Resources.LoadClip(GameSounds.Footstep); });
        // Looks up PlayerControl on this same object when it wakes, so it is added after it.
        root.AddComponent<SoldierCompanions>();
        return root;
    }

    // ---- guns ----

    static readonly (float speed, float accuracy, float drop, float recovery, float range)[] ClassTuning =
    [
        (0, 0, 0, 0, 0),
        // the spread also kicks the view up (3 degrees a second per unit), so it stays small and recovers fast
        (160f, 97f, 0.8f, 9f, 250f),   // assault
        (120f, 88f, 2.5f, 8f, 120f),   // shotgun
        (320f, 100f, 3f, 7f, 400f),    // sniper
        (170f, 94f, 0.5f, 8f, 250f),   // machine gun
    ];

    /// <summary>
    /// Makes the model, muzzle effects, crosshair and sound first, then adds one weapon component
    /// by class and lets Configure pass them all to it. The projectile and impact paths must be
    /// registered before this runs.
    /// </summary>
    static SceneObject BuildGun(int idGun)
    {
        GunType type = GunModels.ClassOf(idGun);
        var root = new SceneObject("Gun_" + idGun) { Layer = LayerOf(CameraControl.LayerWeapon, WeaponLayer) };
        var (muzzle, grip, support) = GunModels.Build(root, idGun);
        // Scales the flash by class: a shotgun's 0.16 x 0.16 x 0.34 becomes 0.24 x 0.24 x 0.51.
        // The same factor goes to the muzzle light.
        float flashSize = type == GunType.Shotgun ? 1.5f : type == GunType.Sniper ? 1.3f : 1f;
        var flash = Look.Part(muzzle.GameObject, "MuzzleFlash", PartShape.Sphere, new Vector3(0.16f, 0.16f, 0.34f) * flashSize, new Color(1f, 0.8f, 0.3f), new Vector3(0, 0, 0.14f), emissive: true);
        var flashLight = FighterLight.Muzzle(flash, flashSize);
        var flashCore = Look.Part(flash, "Core", PartShape.Sphere, new Vector3(0.3f, 0.3f, 0.6f), new Color(1f, 0.97f, 0.8f), Vector3.Zero, emissive: true);
        var sparks = ParticleBurst.AddEmitter(muzzle.GameObject, 6, new Color(1f, 0.85f, 0.4f), new Color(1f, 0.4f, 0.1f, 0), 3f, 7f, 0.03f, 0.07f, 0.12f, cone: 18);
        var flashBurst = muzzle.GameObject.AddComponent<ParticleBurst>(b => { b.duration = 0.05f; b.visual = flash; b.emitter = sparks; });
        // the gun and its flash live and go together
        flashBurst.Emitted += flashLight.Restart;
        var shells = Look.Node(root, "ShellEject", new Vector3(0.05f, 0.03f, 0.02f), new Vector3(-30, 90, 0));
        var shellEmitter = ParticleBurst.AddEmitter(shells, 1, Color.FromHex("#D4A83A"), Color.FromHex("#B08A2A"), 1.8f, 2.6f, 0.025f, 0.03f, 1.6f,
            cone: 15, gravity: 1f, shape: ParticleShape.Cube);
        shellEmitter.SpinMax = 720; shellEmitter.Bounce = 0.45f;
        shells.AddComponent<CasingsLand>(c => c.emitter = shellEmitter);
        var shellBurst = shells.AddComponent<ParticleBurst>(b => { b.duration = 0.6f; b.emitter = shellEmitter; });
        var audio = root.AddComponent<AudioSource>(a => a.SpatialBlend = 0);
        var crosshair = CameraRigTemplate.BuildCrosshair(root, type == GunType.Sniper);
        // The enum's number is the row index, so the rows must stay in the enum's order and a new
        // class needs a row of its own. Number 2, for example, gets speed 120, accuracy 88, drop
        // 2.5, recovery 8 and range 120.
        var t = ClassTuning[(int)type];
        // Takes the base type so that one method serves as the setup callback for each of the
        // weapon classes below.
        void Configure(WeaponBehaviour w)
        {
            w.gunType = type;
            w.speedBullet = t.speed; w.maxAccuracy = t.accuracy; w.crosshairDrop = t.drop; w.crosshairRecovery = t.recovery; w.range = t.range;
            // The mask is worked out now and stored as a number, so a layer renamed or moved later
            // does not reach a gun that is already built.
            w.layerMask = ShotMask;
            w.muzzleFlash = muzzle; w.muzzleEffect = flashBurst; w.shellEffect = shellBurst;
            w.ikObject = support;
            w.crosshair = crosshair;
            w.audioSource = audio;
            // The slots are shot, cock and reload, in that order. Just the first depends on the
            // gun's class.
            w.audioSFX = [Resources.LoadClip(GameSounds.ShotFor((int)type)), Resources.LoadClip(GameSounds.ReloadCock), Resources.LoadClip(GameSounds.Reload)];
            w.lowAmmoSFX = Resources.LoadClip(GameSounds.LowAmmo);
            w.emptySFX = Resources.LoadClip(GameSounds.EmptyClick);
            w.projectiles = Resources.LoadTemplate(ProjectilePrefix + type);
            // OfType drops nulls, so a tag without a template leaves no gap and the array gets
            // shorter. Positions here therefore need not match those in SurfaceTags.
            w.impact = SurfaceTags.Select(s => Resources.LoadTemplate(ImpactPrefix + s)).OfType<Template>().ToArray();
        }
        switch (type)
        {
            case GunType.Shotgun: root.AddComponent<ShotGun>(Configure); break;
            case GunType.Sniper: root.AddComponent<SniperGun>(Configure); break;
            case GunType.Machine: root.AddComponent<MachineGun>(Configure); break;
            // Takes the assault class and also a class without a case of its own.
            default: root.AddComponent<AssaultGun>(Configure); break;
        }
        // SoldierRig.RightGrip reads this from the gun shown in the hand. Without it the hand
        // reaches for the gun anchor instead.
        root.AddComponent<GunGrip>(g => g.grip = grip);
        // a gun wakes when it is first shown: its table values are in place by then
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The same model and grip as BuildGun, but with no weapon component, effects or sound, and the
    /// muzzle is dropped. Unlike the real gun, its root is left active.
    /// </summary>
    static SceneObject BuildGunDisplay(int idGun)
    {
        GunType type = GunModels.ClassOf(idGun);
        var root = new SceneObject("GunUI_" + idGun) { Layer = LayerOf(CameraControl.LayerWeapon, WeaponLayer) };
        var (_, grip, support) = GunModels.Build(root, idGun);
        root.AddComponent<WeaponIKObject_UI>(w => w.ikObject = support);
        root.AddComponent<GunGrip>(g => g.grip = grip);
        return root;
    }

    // ---- shots and effects ----

    static SceneObject BuildProjectile(GunType type)
    {
        var root = new SceneObject("Projectile_" + type) { Layer = LayerOf(CameraControl.LayerWeapon, WeaponLayer) };
        float len = type == GunType.Sniper ? 2.4f : type == GunType.Shotgun ? 0.7f : 1.3f;
        // Set back by half its length so the streak trails behind the root, which is the point
        // that flies. A sniper tracer 2.4 long has its centre 1.2 behind.
        Look.Part(root, "Tracer", PartShape.Box, new Vector3(0.03f, 0.03f, len), new Color(1f, 0.86f, 0.45f), new Vector3(0, 0, -len / 2), emissive: true);
        // Uses the same mask as the gun's layerMask, so the flying shot and the gun agree on what
        // can be hit.
        root.AddComponent<BulletPlayer>(b => { b.maskLayer = ShotMask; b.lifeTime = 2f; });
        return root;
    }

    /// <summary>
    /// The tag picks the colour, and two flags pick the manner. "Concrete", for example, has no
    /// colour case and takes the grey default; it throws bright sparks that fade to clear grey, and
    /// it also raises dust.
    /// </summary>
    static SceneObject BuildImpact(string tag)
    {
        var root = new SceneObject(tag) { Layer = PhysicsLayers.IgnoreRaycast };
        Color c = tag switch
        {
            "SoftBody" => new Color(0.55f, 0.06f, 0.07f),
            "Metal" => new Color(1f, 0.85f, 0.4f),
            "Wood" => Color.FromHex("#A07A4E"),
            "Sand" => Color.FromHex("#D8C08A"),
            "Dirt" => Color.FromHex("#7A6248"),
            "Snow" => Color.FromHex("#EEF3F8"),
            "Water" => Color.FromHex("#9CC7E0"),
            _ => Color.FromHex("#B9B4AA"),
        };
        // Switches the puff to unlit and gives the particles a hotter colour with their own set of
        // numbers. The fade-out colour still comes from the tag.
        bool sparks = tag is "Metal" or "Concrete";
        // a hit on a body is a small dark-red puff and a few drops, not a spray
        bool body = tag == "SoftBody";
        var puff = Look.Part(root, "Puff", PartShape.Sphere, new Vector3(body ? 0.14f : 0.2f), c, new Vector3(0, 0, 0.05f), emissive: sparks);
        var emitter = ParticleBurst.AddEmitter(root, body ? 6 : 10, sparks ? new Color(1f, 0.85f, 0.45f) : c, c.WithAlpha(0),
            sparks ? 3f : 1f, sparks ? 7f : 3f, sparks ? 0.03f : 0.07f, sparks ? 0.06f : 0.16f, sparks ? 0.3f : 0.6f, cone: 45, gravity: sparks ? 1f : 0.3f);
        var burst = root.AddComponent<ParticleBurst>(b => { b.duration = 0.08f; b.visual = puff; b.emitter = emitter; });
        if (!body && tag != "Metal")
        {
            // stone, earth, wood and snow leave a slow cloud of their own dust hanging a moment
            var dust = ParticleBurst.AddEmitter(root, 5, c.WithAlpha(0.55f), c.WithAlpha(0), 0.3f, 0.9f, 0.14f, 0.26f, 1f, cone: 50, gravity: -0.04f);
            dust.EndSizeScale = 3f; dust.Drag = 2.5f;
            // The burst holds a single emitter, already taken by the main spray, so the dust is
            // started from the burst's event.
            burst.Emitted += () => dust.Play();
        }
        var audio = root.AddComponent<AudioSource>(a => a.SpatialBlend = 1);
        // a hit on an enemy's body tells the player so, wherever the enemy stands
        string sound = tag == "SoftBody" ? GameSounds.HitMarker : GameSounds.BulletImpact;
        root.AddComponent<ImpactPlayer>(i => { i.lifeTime = 2f; i.audio = audio; i.impactSFX = Resources.LoadClip(sound); i.burst = burst; });
        return root;
    }

    /// <summary>
    /// The root removes itself after 2 seconds, so whoever spawns it need not keep track of it.
    /// </summary>
    static SceneObject BuildExplosion()
    {
        var root = new SceneObject("Explosion") { Layer = PhysicsLayers.IgnoreRaycast };
        root.AddComponent<ExplosionEffect>();
        root.AddComponent<AutoDestroy>(a => a.timelife = 2f);
        return root;
    }

    static SceneObject BuildGrenade()
    {
        var root = new SceneObject("Grenade") { Layer = LayerOf(CameraControl.LayerWeapon, WeaponLayer) };
        Look.Part(root, "Body", PartShape.Sphere, new Vector3(0.12f, 0.15f, 0.12f), Color.FromHex("#4C5A33"), Vector3.Zero);
        Look.Part(root, "Lever", PartShape.Box, new Vector3(0.02f, 0.1f, 0.03f), Color.FromHex("#8A8F96"), new Vector3(0.05f, 0.05f, 0));
        var audio = root.AddComponent<AudioSource>(a => a.SpatialBlend = 0); // the player's own blast is heard in full
        // Kinematic and without gravity, so the physics step does not move it; its path has to be
        // set from code. The collider is a trigger, so it reports contacts without pushing
        // anything.
        root.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        root.AddComponent<SphereCollider>(s => { s.Radius = 0.08f; s.IsTrigger = true; });
        root.AddComponent<PlayerGrenade>(g =>
        {
            g.explosionEffect = Resources.LoadTemplate(Explosion);
            g.audioSource = audio;
            g.explosionSFX = Resources.LoadClip(GameSounds.GrenadeExplosion);
            // Wider than the guns' ShotMask: the soldier's own layer and the weapon layer are
            // included.
            g.layerMask = PhysicsLayers.AllLayers;
        });
        return root;
    }
}

/// <summary>Spent casings land at the carrier's feet and bounce there.</summary>
public class CasingsLand : Component
{
    public ParticleEmitter? emitter;

    /// <summary>
    /// Climbs to the topmost parent on each frame, since the gun may change mounts and the carrier
    /// may change height. With the carrier's root at height 2, the floor lies at 2.015. A gun with
    /// no parent climbs no higher than its own root.
    /// </summary>
    protected override void LateUpdate()
    {
        if (emitter == null) return;
        var top = Transform;
        while (top.Parent != null) top = top.Parent;
        emitter.FloorY = top.Position.Y + 0.015f;
    }
}

/// <summary>On a gun: where the right hand holds it; the soldier's rig reaches for it while the gun is in the hand.</summary>
public class GunGrip : Component
{
    /// <summary>
    /// May be null; RightGrip then returns null and the hand goes to the gun anchor.
    /// </summary>
    public Transform? grip;
}

/// <summary>Creates the camera rig and the HUD beside the soldier (they look the soldier up by its tag).</summary>
public class SoldierCompanions : Component
{
    /// <summary>
    /// Owned by this component: made in Awake and destroyed with the soldier in OnDestroy.
    /// </summary>
    public SceneObject? cameraRig, hud;

    protected override void Awake()
    {
        cameraRig = Resources.Instantiate(PlayerPaths.CameraRig);
        hud = Resources.Instantiate(PlayerPaths.Hud);
        // A missing rig, CameraControl or aim point gives null here, and the soldier then keeps
        // the aiming origin it was built with.
        var aim = cameraRig?.GetComponent<CameraControl>()?.trans_Aim;
        var player = GameObject.GetComponent<PlayerControl>();
        if (aim != null && player != null)
        {
            // the aiming ray runs from the camera through the point 20 units ahead of the view centre
            player.originRaycast = aim;
            // The upper body turns to the same point the shots use, so both must be switched
            // together. The solver is optional.
            var aimIK = GameObject.GetComponent<AimSolver>();
            if (aimIK != null) aimIK.Target = aim;
        }
    }

    protected override void OnDestroy()
    {
        // Either object may be gone before the soldier, so each is checked for null and for being
        // destroyed already.
        if (cameraRig != null && !cameraRig.IsDestroyed) cameraRig.Destroy();
        if (hud != null && !hud.IsDestroyed) hud.Destroy();
    }
}
