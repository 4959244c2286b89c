/*
 * Builds enemy soldiers, their projectiles and their hit effects as object trees in code, and
 * registers a factory for each under a resource path. A soldier is put together from the root
 * down: movement, jointed hit zones, limbs, gun, health bar, then the solvers that pose it. The
 * order matters, because later steps take the bodies and transforms made earlier, and the finished
 * references go in one parts object to the code that arms the kind. Projectiles look up the
 * explosion template by the same path constants used to register it. Explosions grow, shrink and
 * then destroy themselves through a small component of their own.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>How an enemy soldier looks: uniform, vest, headgear and gear colours.</summary>
public sealed record SoldierLook(Color Uniform, Color Trousers, Color Vest, Color Skin, Color Headgear, Color Accent, string Headgear_, float Scale = 1f);

/// <summary>
/// The enemy templates under "Enemy/": soldiers with head, upper-body and lower-body hit zones that fall as
/// ragdolls, their dropping gun, the bullet, grenade, rockets and the hit effects named by surface tag.
/// </summary>
public static class EnemyTemplates
{
    /// <summary>
    /// Paths are joined by plain concatenation, so the slash belongs to the prefix: without it
    /// "Enemy/Bullet_Enemy" would become "EnemyBullet_Enemy" and lookups written out in full would
    /// miss.
    /// </summary>
    public const string Prefix = "Enemy/";
    public const string BulletPath = Prefix + "Bullet_Enemy";
    public const string GrenadePath = Prefix + "Grenade_Enemy";
    public const string RocketPath = Prefix + "Rocket_Enemy";
    public const string RocketBossPath = Prefix + "RocketBoss_Enemy";
    public const string ExplosionPath = Prefix + "Explosion";
    public const string ImpactPrefix = Prefix + "Impacts/";

    /// <summary>
    /// Short form that keeps the colour tables below readable. The looks call it from static
    /// initializers, so a string that FromHex rejects by throwing would fail the whole class on
    /// first use, not just one soldier.
    /// </summary>
    static Color C(string hex) => Color.FromHex(hex);

    // the player wears olive and tan; the enemy reads as charcoal and crimson at a glance
    public static readonly SoldierLook AssaultLook = new(C("#3b3f46"), C("#2c2f35"), C("#1d1f23"), C("#c68d67"), C("#8e1c1c"), C("#d23a2a"), "Helmet");
    /// <summary>
    /// The last value scales the model and raises the health bar with it: 1.08 puts the bar at 2.15
    /// * 1.08 = 2.322.
    /// </summary>
    public static readonly SoldierLook ShotgunLook = new(C("#4a3b3b"), C("#2f2727"), C("#151515"), C("#b57d5a"), C("#262626"), C("#e0a030"), "Gasmask", 1.08f);
    // the marksman's hood and cape in dark crimson: no olive, which is the player's
    public static readonly SoldierLook SniperLook = new(C("#383a40"), C("#2b2d32"), C("#1e1f23"), C("#c8966f"), C("#6a1c20"), C("#d23a2a"), "Hood");
    public static readonly SoldierLook BossSniperLook = new(C("#4b5a34"), C("#3a4429"), C("#2d3521"), C("#b98a63"), C("#5d6b3a"), C("#f0c419"), "Hood", 1.25f);

    /// <summary>The enemy kinds' templates by the enemy table's template names.</summary>
    public static readonly IReadOnlyDictionary<string, (EnemyType type, SoldierLook look)> Soldiers = new Dictionary<string, (EnemyType, SoldierLook)>
    {
        // Static fields initialize in textual order, so this table must stay below the looks it
        // reads. Moved above them, it would store null looks.
        ["Enemy_Assault"] = (EnemyType.ASSAULT_ENEMY, AssaultLook),
        // the machine bosses fight as assault soldiers until their own behaviour exists
        ["Enemy_Shotgun"] = (EnemyType.SHOTGUN_ENEMY, ShotgunLook),
        ["Enemy_Sniper"] = (EnemyType.SNIPER_ENEMY, SniperLook),
        ["Boss_Sniper"] = (EnemyType.BOSS_SNIPER, SniperLook with { Scale = 1.3f, Accent = C("#f0c419") }),
    };

    /// <summary>
    /// Has to run before anything asks for these paths. It hands over factories rather than
    /// finished objects, so each build runs the methods below from scratch.
    /// </summary>
    public static void RegisterAll()
    {
        // The loop variables are new on each pass, so every lambda keeps its own type and look.
        // The key "Enemy_Assault" is registered as "Enemy/Enemy_Assault".
        foreach (var (name, (type, look)) in Soldiers) Resources.RegisterTemplate(Prefix + name, () => Soldier(type, look));
        EnemyBossModels.RegisterAll();
        Resources.RegisterTemplate(BulletPath, Bullet);
        Resources.RegisterTemplate(GrenadePath, Grenade);
        Resources.RegisterTemplate(RocketPath, Rocket);
        Resources.RegisterTemplate(RocketBossPath, RocketBoss);
        Resources.RegisterTemplate(ExplosionPath, Explosion);
        // One template per surface tag, so a hit effect is found by appending the struck surface's
        // tag to ImpactPrefix. A tag absent from SurfaceTags gets no template here.
        foreach (var tag in BattleLayers.SurfaceTags) Resources.RegisterTemplate(ImpactPrefix + tag, () => Impact(tag));
    }

    /// <summary>
    /// Makes a bone that is also a hit zone, hence the enemy layer and the soft-body tag. Bones
    /// made directly with SceneObject, such as the legs and arms, carry neither.
    /// </summary>
    static SceneObject Part(string name, SceneObject parent, Vector3 pos) =>
        new SceneObject(name, parent) { Layer = BattleLayers.Enemy, Tag = BattleLayers.TagSoftBody }.Also(o => o.Transform.LocalPosition = pos);

    /// <summary>
    /// Puts the mesh on a child of its own, so its offset and size shape the picture without
    /// shifting the bone or anything hung from it. It adds no hit zone: those are set up separately
    /// on the hips, spine and head.
    /// </summary>
    internal static SceneObject Look(SceneObject parent, string name, Vector3 pos, Vector3 size, Color color, MapShape shape = MapShape.RoundedBox)
    {
        var o = new SceneObject(name, parent) { Layer = BattleLayers.Enemy };
        o.Transform.LocalPosition = pos;
        MapArt.AddMesh(o, shape, size, color, centered: true);
        return o;
    }

    static Rigidbody Body(SceneObject o, float mass)
    {
        // Bodies start kinematic so that animation, not physics, places the bones while the
        // soldier lives. They can only fall once something clears IsKinematic. The body is
        // returned because the next part up needs it for its joint.
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = true;
        return rb;
    }

    /// <summary>
    /// Marks which zone was struck. The component sits on the same object as the zone's collider,
    /// so a hit on that collider leads straight to its body type.
    /// </summary>
    static void Hit(SceneObject o, BodyType type) => o.AddComponent<EnemyOnDamage>().bodyType = type;

    /// <summary>An enemy soldier of the given kind.</summary>
    public static SceneObject Soldier(EnemyType type, SoldierLook look)
    {
        // the Ghost wears his own ghillie colours, whatever the registry's look
        if (type == EnemyType.BOSS_SNIPER) look = BossSniperLook;
        var root = new SceneObject("Enemy") { Layer = BattleLayers.Enemy, Tag = "Enemy" };
        // The root is moved by the path mover or the agent, so physics must neither pull it down
        // nor push it about.
        var rootBody = root.AddComponent<Rigidbody>();
        rootBody.IsKinematic = true;
        rootBody.UseGravity = false;
        var mover = root.AddComponent<PathMover>();
        mover.Speed = 4.5f;
        // snipers only ever walk their spawn path: no agent
        var agent = EnemyInfantryTemplates.HoldsCoverSpots(type) ? root.AddComponent<NavAgent>() : null;
        // The agent is null for kinds that do not hold cover spots, and that null travels on into
        // EnemySoldierParts, so users of the parts must allow for it.
        if (agent != null)
        {
            agent.Speed = 4.5f;
            agent.UpdateRotation = false; // the soldier turns itself toward where it walks
        }
        var audio = root.AddComponent<AudioSource>();
        audio.SpatialBlend = 1;

        var model = new SceneObject("Model", root);
        // Only the model is scaled, not the root. Bones, gun and hit zones below it grow together,
        // while objects hung on the root keep their size, and the health bar has to apply the
        // scale to its height itself.
        model.Transform.LocalScale = new Vector3(look.Scale);

        // lower body: hips and legs, each leg a thigh and a shin so the soldier can kneel and run
        var hips = Part(EnemySoldierAnimation.Hips, model, EnemySoldierAnimation.HipsRest);
        // One box stands for both legs, which have no colliders of their own. With its centre at
        // -0.42 and height 0.9 it runs from 0.03 above the hips to 0.87 below, into the top of the
        // boots.
        var hipCol = hips.AddComponent<BoxCollider>();
        hipCol.Size = new Vector3(0.4f, 0.9f, 0.26f);
        hipCol.Center = new Vector3(0, -0.42f, 0);
        var hipBody = Body(hips, 12);
        Hit(hips, BodyType.DOWN_BODY);
        Look(hips, "Belt", new Vector3(0, -0.05f, 0), new Vector3(0.42f, 0.1f, 0.28f), look.Vest);
        // Each shin hangs from its thigh, so turning the thigh carries the knee, pad and boot
        // along. The knee lies 0.05 + 0.44 = 0.49 below the hips. Bone names come from
        // EnemySoldierAnimation, which also supplies the controller, so take them from there
        // instead of typing them.
        foreach (var (thigh, shin, x) in new[] { (EnemySoldierAnimation.LegL, EnemySoldierAnimation.ShinL, -0.11f), (EnemySoldierAnimation.LegR, EnemySoldierAnimation.ShinR, 0.11f) })
        {
            var leg = new SceneObject(thigh, hips); leg.Transform.LocalPosition = new Vector3(x, -0.05f, 0);
            Look(leg, "Thigh", new Vector3(0, -0.22f, 0), new Vector3(0.18f, 0.5f, 0.19f), look.Trousers, MapShape.Capsule);
            var knee = new SceneObject(shin, leg); knee.Transform.LocalPosition = new Vector3(0, -0.44f, 0);
            Look(knee, "Shin", new Vector3(0, -0.2f, 0), new Vector3(0.16f, 0.46f, 0.17f), look.Trousers, MapShape.Capsule);
            Look(knee, "Knee pad", new Vector3(0, -0.03f, 0.08f), new Vector3(0.14f, 0.12f, 0.05f), look.Vest);
            Look(knee, "Boot", new Vector3(0, -0.4f, 0.04f), new Vector3(0.17f, 0.13f, 0.28f), C("#1b1b1b"));
        }

        var spine = Part(EnemySoldierAnimation.Spine, hips, new Vector3(0, 0.02f, 0));
        // This box covers 0.01 to 0.59 above the spine's origin. The head's sphere starts at 0.62
        // + 0.1 - 0.14 = 0.58, so the two zones meet with no gap between them for a shot to slip
        // through.
        var spineCol = spine.AddComponent<BoxCollider>();
        spineCol.Size = new Vector3(0.46f, 0.58f, 0.28f);
        spineCol.Center = new Vector3(0, 0.3f, 0);
        var spineBody = Body(spine, 18);
        Hit(spine, BodyType.UP_BODY);
        // The ragdoll is a chain: the head is joined to the spine and the spine to the hips. Each
        // joint needs the body made just before it, which is why the parts are built from the hips
        // upward.
        spine.AddComponent<RagdollJoint>(j => { j.ConnectedBody = hipBody; j.Anchor = Vector3.Zero; j.SwingLimit = 35; });
        Look(spine, "Torso", new Vector3(0, 0.02f, 0), new Vector3(0.44f, 0.56f, 0.26f), look.Uniform, MapShape.Capsule);
        Look(spine, "Vest", new Vector3(0, 0.08f, 0.01f), new Vector3(0.48f, 0.4f, 0.32f), look.Vest);
        // Shades for the pouches and the pack are derived from the look's own colours, so a new
        // look needs no extra entries for them.
        Look(spine, "Pouches", new Vector3(0, 0.02f, 0.17f), new Vector3(0.36f, 0.14f, 0.07f), look.Vest.Scaled(1.4f));
        Look(spine, "Pack", new Vector3(0, 0.1f, -0.2f), new Vector3(0.34f, 0.4f, 0.16f), look.Trousers.Scaled(1.2f));
        Look(spine, "Armband", new Vector3(-0.26f, 0.36f, 0), new Vector3(0.1f, 0.07f, 0.14f), look.Accent);

        var head = Part(EnemySoldierAnimation.Head, spine, new Vector3(0, 0.62f, 0));
        var headCol = head.AddComponent<SphereCollider>();
        headCol.Radius = 0.14f;
        headCol.Center = new Vector3(0, 0.1f, 0);
        Body(head, 4);
        Hit(head, BodyType.HEAD);
        head.AddComponent<RagdollJoint>(j => { j.ConnectedBody = spineBody; j.Anchor = Vector3.Zero; j.SwingLimit = 40; });
        Look(head, "Face", new Vector3(0, 0.0f, 0), new Vector3(0.22f, 0.24f, 0.22f), look.Skin, MapShape.Sphere);
        // Headgear_ picks the shape and Headgear the colour. Matching is exact, and any other
        // string, "Helmet" included, lands in the default case and gets a helmet with goggles.
        switch (look.Headgear_)
        {
            case "Gasmask":
                Look(head, "Mask", new Vector3(0, 0.06f, 0.09f), new Vector3(0.2f, 0.16f, 0.1f), look.Headgear);
                Look(head, "Filter", new Vector3(0, 0.0f, 0.16f), new Vector3(0.08f, 0.08f, 0.08f), look.Accent, MapShape.Cylinder);
                Look(head, "Hood", new Vector3(0, 0.1f, -0.02f), new Vector3(0.26f, 0.22f, 0.25f), look.Uniform, MapShape.Sphere);
                break;
            case "Hood":
                break; // the kind's gear covers the head
            case "Boonie":
                Look(head, "Hat", new Vector3(0, 0.18f, 0), new Vector3(0.38f, 0.06f, 0.38f), look.Headgear, MapShape.Cylinder);
                Look(head, "Crown", new Vector3(0, 0.21f, 0), new Vector3(0.22f, 0.1f, 0.22f), look.Headgear, MapShape.Cylinder);
                break;
            default:
                Look(head, "Helmet", new Vector3(0, 0.14f, -0.01f), new Vector3(0.3f, 0.18f, 0.31f), look.Headgear, MapShape.Sphere);
                Look(head, "Goggles", new Vector3(0, 0.09f, 0.12f), new Vector3(0.2f, 0.05f, 0.04f), C("#111111"));
                break;
        }
        // Outside the switch on purpose of shape: the scarf goes on whatever the headgear, so the
        // accent colour shows on every kind.
        Look(head, "Scarf", new Vector3(0, -0.14f, -0.02f), new Vector3(0.22f, 0.08f, 0.22f), look.Accent, MapShape.Cylinder);

        // arms: upper arm, forearm and hand; the right hand holds the gun's grip and the left its fore grip by IK
        var arms = new Dictionary<string, (SceneObject arm, SceneObject forearm, SceneObject hand)>();
        // Both arms share this code and differ only in names and the sign of x. From shoulder to
        // palm an arm measures 0.3 + 0.27 = 0.57, so a grip farther than that from the shoulder is
        // out of the hand's reach.
        foreach (var (upper, lower, hand, x) in new[] { (EnemySoldierAnimation.ArmL, EnemySoldierAnimation.ForearmL, "HandL", -0.24f), (EnemySoldierAnimation.ArmR, EnemySoldierAnimation.ForearmR, "HandR", 0.24f) })
        {
            var arm = new SceneObject(upper, spine); arm.Transform.LocalPosition = new Vector3(x, 0.46f, 0);
            Look(arm, "Sleeve", new Vector3(0, -0.14f, 0), new Vector3(0.14f, 0.34f, 0.14f), look.Uniform, MapShape.Capsule);
            var fore = new SceneObject(lower, arm); fore.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
            Look(fore, "Forearm", new Vector3(0, -0.12f, 0), new Vector3(0.12f, 0.3f, 0.12f), look.Uniform, MapShape.Capsule);
            var palm = new SceneObject(hand, fore); palm.Transform.LocalPosition = new Vector3(0, -0.27f, 0);
            Look(palm, "Glove", Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f), C("#1b1b1b"), MapShape.Sphere);
            arms[upper] = (arm, fore, palm);
        }
        // The keys are the same constants the loop stored under. Indexing throws if one is
        // missing, so a change to the loop's names must be made here too.
        var (armL, foreL, handL) = arms[EnemySoldierAnimation.ArmL];
        var (armR, foreR, handR) = arms[EnemySoldierAnimation.ArmR];
        // grenades leave the off hand, the one that lets go of the gun to throw
        var anchorWeapon = new SceneObject("AnchorWeapon", handL);
        // Hints tell the limb solvers which way to bend the elbows: the left one down and forward,
        // the right one out to the side and slightly back. They hang from the spine, so they turn
        // with the chest.
        var elbowL = new SceneObject("ElbowHintL", spine); elbowL.Transform.LocalPosition = new Vector3(-0.3f, -0.3f, 0.3f);
        var elbowR = new SceneObject("ElbowHintR", spine); elbowR.Transform.LocalPosition = new Vector3(0.45f, -0.15f, -0.1f);

        // the gun hangs from a bone of the chest at its pistol grip: clips place it, the aim IK turns it
        var gunHold = new SceneObject(EnemySoldierAnimation.GunHold, spine);
        gunHold.Transform.LocalPosition = EnemySoldierAnimation.GunHoldRest;
        var gun = new SceneObject("Gun", gunHold) { Layer = BattleLayers.Weapon, Tag = BattleLayers.TagMetal };
        // This offset cancels the right grip's (0, -0.08, -0.08) below, which puts the grip
        // exactly on the GunHold bone. Turning the bone then swings the gun about the hand; change
        // one offset and the other must follow.
        gun.Transform.LocalPosition = new Vector3(0, 0.08f, 0.08f);
        var gunCol = gun.AddComponent<BoxCollider>();
        gunCol.Size = new Vector3(0.08f, 0.16f, 0.8f);
        Body(gun, 3);
        // Must come before the muzzle flash, which takes its position from the gear returned here.
        var gear = EnemyInfantryTemplates.GunLook(type, gun);
        var gripR = new SceneObject("GripR", gun); gripR.Transform.LocalPosition = new Vector3(0, -0.08f, -0.08f);
        // The fore grip sits 0.2 + 0.08 = 0.28 ahead of the right grip along the barrel, and this
        // is where the left hand is drawn to.
        var foreGrip = new SceneObject("ForeGrip", gun); foreGrip.Transform.LocalPosition = new Vector3(0, -0.06f, 0.2f);
        var flash = new SceneObject("MuzzleFlash", gun);
        flash.Transform.LocalPosition = gear.Muzzle;
        Look(flash, "Flash", Vector3.Zero, new Vector3(0.18f, 0.18f, 0.3f), C("#ffd27a"), MapShape.Sphere);
        var flashFx = flash.AddComponent<BattleEffect>();
        FighterLight.Muzzle(flash);
        // The flash and the healing glow start switched off, so a new soldier shows neither until
        // its effect is played. The shell ejector stays active, and hideWhenDone is off for it.
        flash.SetActive(false);
        var shell = new SceneObject("Shells", gun);
        shell.Transform.LocalPosition = new Vector3(0.05f, 0.05f, 0);
        var shellFx = shell.AddComponent<BattleEffect>(e => { e.hideWhenDone = false; e.duration = 0.3f; });
        var heal = new SceneObject("HealingEffect", root);
        heal.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        Look(heal, "Glow", Vector3.Zero, new Vector3(0.9f, 1.6f, 0.9f), C("#63e07a").WithAlpha(0.35f), MapShape.Sphere);
        var healFx = heal.AddComponent<BattleEffect>(e => e.duration = 0.8f);
        heal.SetActive(false);

        // Needs the spine, head and hips in place, since the kind's clothing hangs on them. For a
        // "Hood" look this step supplies the head cover that the switch left out.
        EnemyInfantryTemplates.Dress(type, look, spine, head, hips);

        // Fixed to the root rather than to a bone, so the point stays steady while clips bend or
        // sway the body.
        var aimTrans = new SceneObject("AimPoint", root); aimTrans.Transform.LocalPosition = new Vector3(0, 1.2f, 0);

        // the health bar above the helmet
        var hud = new SceneObject("HUD", root);
        // The HUD is not under the scaled model, so its height is scaled by hand: 2.15 at scale 1,
        // 2.6875 at 1.25.
        hud.Transform.LocalPosition = new Vector3(0, 2.15f * look.Scale, 0);
        var group = hud.AddComponent<CanvasGroup>();
        var barBg = new SceneObject("Bar BG", hud);
        barBg.AddComponent<Image>(i => { i.Color = C("#1a1a1a").WithAlpha(0.8f); i.CornerRadius = 3; });
        var barFg = new SceneObject("Bar FG", hud);
        // The same fill image and canvas group go both to the world bar and to the HUD control, so
        // what the control changes is what the bar shows.
        var fill = barFg.AddComponent<Image>(i => { i.Color = C("#e0412f"); i.FillMethod = ImageFill.Horizontal; i.CornerRadius = 3; });
        var label = new SceneObject("Level", hud);
        var text = label.AddComponent<Text>(t => { t.FontSize = 16; t.Bold = true; });
        MapArt.AddWorldBar(hud, fill, group);
        hud.AddComponent<EnemyHudControl>(h => { h.canvasGroup = group; h.imageHP_FG = fill; h.textLevelNumber = text; });

        // the animator sits on the root, so clip events reach the soldier's own methods; it poses the model below
        var animator = root.AddComponent<Animator>(a => { a.Controller = EnemySoldierAnimation.Controller; a.Root = model.Transform; });
        // Bones and weights pair up by index: the spine takes 0.3 of the turn and the gun bone all
        // of it, so the chest leans into the aim while the gun does the pointing. Add to both
        // lists together. Weight 0 leaves the clips in charge until the solver is turned up
        // through the parts.
        var aim = model.AddComponent<AimSolver>(a =>
        {
            a.Bones.Add(spine.Transform);
            a.Bones.Add(gunHold.Transform);
            a.BoneWeights.Add(0.3f);
            a.BoneWeights.Add(1f);
            a.AimTransform = gun.Transform;
            a.Axis = Vector3.UnitZ;
            a.Weight = 0;
        });
        // The hand targets are children of the gun, so the hands depend on where aiming has put
        // it. This right-hand solver is not kept, as that hand stays on the grip; the left one
        // goes into the parts so the hand can be released for a throw.
        model.AddComponent<LimbSolver>(k => { k.Root = armR.Transform; k.Mid = foreR.Transform; k.End = handR.Transform; k.Target = gripR.Transform; k.Hint = elbowR.Transform; });
        var limb = model.AddComponent<LimbSolver>(k => { k.Root = armL.Transform; k.Mid = foreL.Transform; k.End = handL.Transform; k.Target = foreGrip.Transform; k.Hint = elbowL.Transform; });
        var parts = new EnemySoldierParts(root, model, gun, gear, flashFx, shellFx, healFx, audio, mover, agent, anchorWeapon.Transform,
            aimTrans.Transform, animator, aim, limb);
        // Comes last because it receives every reference collected above.
        EnemyInfantryTemplates.Arm(type, parts);
        return root;
    }

    /// <summary>
    /// The result may be null, and callers here pass it straight on to the sound fields.
    /// </summary>
    internal static AudioClip? Clip(string path) => Resources.LoadClip(path);

    public static SceneObject Bullet()
    {
        var o = new SceneObject("Bullet_Enemy") { Layer = BattleLayers.Projectile };
        MapArt.AddTracer(o, C("#ffcf6a"));
        // The mask shared by bullets, grenades and rockets decides what enemy fire can strike, so
        // a change to EnemyShotMask affects all of them.
        o.AddComponent<EnemyBullet>(b => b.maskLayer = BattleLayers.EnemyShotMask);
        return o;
    }

    public static SceneObject Grenade()
    {
        var o = new SceneObject("Grenade_Enemy") { Layer = BattleLayers.Projectile };
        var mesh = new SceneObject("Mesh", o);
        MapArt.AddMesh(mesh, MapShape.Sphere, new Vector3(0.16f, 0.2f, 0.16f), C("#3d4a2f"), centered: true);
        // Gravity is off, so the body will not fall by itself; an arc has to come from code that
        // moves the grenade.
        o.AddComponent<Rigidbody>(r => { r.Mass = 0.4f; r.UseGravity = false; });
        var audio = o.AddComponent<AudioSource>(a => a.SpatialBlend = 1); // heard from where it is, like the shots
        o.AddComponent<EnemyGrenade>(g =>
        {
            g.explosionEffect = Resources.LoadTemplate(ExplosionPath);
            g.layerMask = BattleLayers.EnemyShotMask;
            g.audioSource = audio;
            g.explosionSFX = Clip(GameSounds.GrenadeExplosion);
            g.mesh = mesh;
        });
        return o;
    }

    public static SceneObject Rocket() => RocketBody("Rocket_Enemy", boss: false);
    public static SceneObject RocketBoss() => RocketBody("RocketBoss_Enemy", boss: true);

    /// <summary>
    /// Builds both rockets. The flag sets length, colour and which behaviour component is attached,
    /// so the rest of the body changes for both at once.
    /// </summary>
    static SceneObject RocketBody(string name, bool boss)
    {
        var o = new SceneObject(name) { Layer = BattleLayers.Projectile };
        var mesh = new SceneObject("Mesh", o);
        MapArt.AddMesh(mesh, MapShape.Capsule, new Vector3(0.18f, boss ? 1.1f : 0.8f, 0.18f), C(boss ? "#c0392b" : "#5a6b4a"), centered: true);
        // The capsule mesh is built upright along Y. Turning it 90 about X lays it along Z, the
        // axis the collider uses too.
        mesh.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(90, 0, 0));
        // As a trigger the collider reports contact without shoving what it touches.
        var col = o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.1f; c.Height = 0.8f; c.Direction = CapsuleAxis.Z; c.IsTrigger = true; });
        var smoke = new SceneObject("Smoke", o);
        MapArt.AddSmokeTrail(smoke);
        smoke.AddComponent<BattleEffect>(e => { e.duration = 30; e.hideWhenDone = false; });
        // The trail starts off and is handed over as smokeEffect, leaving the rocket's component
        // to switch it on.
        smoke.SetActive(false);
        var audio = o.AddComponent<AudioSource>(a => a.SpatialBlend = 1); // heard from where it is, like the shots
        if (boss)
            o.AddComponent<EnemyRocketBullet_Boss>(r =>
            {
                r.explodeEffect = Resources.LoadTemplate(ExplosionPath); r.smokeEffect = smoke; r.capsuleCollider = col;
                // The boss rocket also carries the ordinary rocket's template, so RocketPath must
                // be registered as well. The dependency runs one way: the ordinary rocket refers
                // only to the explosion.
                r.audioSource = audio; r.explodeSFX = Clip(GameSounds.GrenadeExplosion); r.launchSFX = Clip(GameSounds.RocketShot); r.rocketBullet = Resources.LoadTemplate(RocketPath);
                r.rocketLayerMask = BattleLayers.EnemyShotMask;
            });
        else
            o.AddComponent<EnemyRocketBullet>(r =>
            {
                r.explodeEffect = Resources.LoadTemplate(ExplosionPath); r.smokeEffect = smoke; r.capsuleCollider = col; r.mesh = mesh;
                r.audioSource = audio; r.explodeSFX = Clip(GameSounds.GrenadeExplosion); r.launchSFX = Clip(GameSounds.RocketShot); r.rocketLayerMask = BattleLayers.EnemyShotMask;
            });
        return o;
    }

    public static SceneObject Explosion()
    {
        var o = new SceneObject("Explosion");
        MapArt.AddExplosion(o);
        // Without this component nothing here would remove the explosion from the scene.
        o.AddComponent<ExplosionFade>();
        return o;
    }

    /// <summary>A hit effect named exactly like the surface tag it is used for.</summary>
    public static SceneObject Impact(string tag)
    {
        var o = new SceneObject(tag);
        var audio = o.AddComponent<AudioSource>(a => a.SpatialBlend = 1); // heard from where it is, like the shots
        var burst = o.AddComponent<ParticleBurst>(b => b.duration = 0.4f);
        // The tag makes the difference between surfaces here; sound, burst length and lifetime are
        // the same for all of them.
        MapArt.AddImpact(o, tag, burst);
        // The lifetime of 1 outlasts the 0.4 burst, which leaves the sound time after the
        // particles end.
        o.AddComponent<ImpactPlayer>(i => { i.lifeTime = 1f; i.audio = audio; i.impactSFX = Clip(GameSounds.BulletImpact); i.burst = burst; });
        return o;
    }

    /// <summary>
    /// Runs the action and returns the same object, so Part can create and place a bone in a single
    /// expression.
    /// </summary>
    static T Also<T>(this T o, Action<T> act) { act(o); return o; }
}

/// <summary>Removes an explosion effect once it has burnt out.</summary>
public class ExplosionFade : Component
{
    /// <summary>
    /// In seconds. It sets both the pace of the shrinking and the moment of removal, so a longer
    /// life also means a slower fade.
    /// </summary>
    public float lifeTime = 1.6f;
    public float age;

    protected override void Update()
    {
        age += Time.DeltaTime;
        // Grows from 0.5 to 3 in the first 0.25 seconds, then holds, while the next line shrinks
        // the result over the lifetime. With 1.6 the scale peaks near 2.53 at 0.25 s, is 1.5 at
        // 0.8 s, and stays at 0.3 from 1.44 s because the factor is floored at 0.1, so it never
        // reaches zero or turns negative.
        float s = 0.5f + MathF.Min(1, age * 4) * 2.5f;
        Transform.LocalScale = new Vector3(s * MathF.Max(0.1f, 1 - age / lifeTime));
        if (age >= lifeTime) GameObject.Destroy();
    }
}
