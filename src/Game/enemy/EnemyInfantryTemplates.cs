/*
 * Builds what sets one infantry kind apart from another on a soldier body it is handed. GunLook
 * hangs the gun's parts under the gun object and reports the muzzle and the sniper gear, Dress
 * hangs armour or camouflage on spine, head and hips, and Arm adds the data binding and the
 * control and wires them to the body. They share no state: what GunLook returns reaches Arm inside
 * EnemySoldierParts, so the gun has to be built first. Each picks by EnemyType, and a kind without
 * a case gets the assault rifle, no extra gear and the assault control.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The gun a kind holds: where its muzzle is, and for the snipers the rifle, the launcher and the laser.</summary>
public sealed record EnemyGunGear(Vector3 Muzzle, Transform? Rifle = null, Transform? Launcher = null, BattleEffect? LauncherFlash = null,
    Transform? LaserOrigin = null);

/// <summary>The pieces of a built soldier body that a kind's control and binding are wired to.</summary>
public sealed record EnemySoldierParts(SceneObject Root, SceneObject Model, SceneObject Gun, EnemyGunGear Gear, BattleEffect Flash,
    BattleEffect Shells, BattleEffect Healing, AudioSource Audio, PathMover Mover, NavAgent? Agent, Transform AnchorWeapon,
    Transform AimPoint, Animator Animator, AimSolver AimIK, LimbSolver LimbIK);

/// <summary>
/// What sets the infantry kinds apart on the shared soldier body: the shotgunner's heavy vest and pump gun,
/// the sniper's hood and long rifle with its launcher and laser, the boss sniper's ghillie and big launcher;
/// and each kind's control and binding.
/// </summary>
public static class EnemyInfantryTemplates
{
    static Color C(string hex) => Color.FromHex(hex);

    static SceneObject Look(SceneObject parent, string name, Vector3 pos, Vector3 size, Color color, MapShape shape = MapShape.RoundedBox) =>
        EnemyTemplates.Look(parent, name, pos, size, color, shape);

    /// <summary>A cylinder lying along the gun (local Z).</summary>
    static SceneObject Tube(SceneObject parent, string name, Vector3 pos, float diameter, float length, Color color)
    {
        // The cylinder's axis is its own Y, so the length goes into Y and the diameter into X and
        // Z; the quarter turn about X then lays that axis along Z.
        var o = Look(parent, name, pos, new Vector3(diameter, length, diameter), color, MapShape.Cylinder);
        o.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(90, 0, 0));
        return o;
    }

    /// <summary>Kinds that hold the waypoint service's cover spots (and walk with a navigation agent).</summary>
    public static bool HoldsCoverSpots(EnemyType type) => type is not (EnemyType.SNIPER_ENEMY or EnemyType.BOSS_SNIPER);

    static bool IsSniper(EnemyType type) => !HoldsCoverSpots(type);

    /// <summary>Builds the kind's gun under the gun object (its pistol grip at the origin, the barrel along +Z).</summary>
    public static EnemyGunGear GunLook(EnemyType type, SceneObject gun)
    {
        var dark = C("#222426");
        var wood = C("#5b3d25");
        switch (type)
        {
            case EnemyType.SHOTGUN_ENEMY:
            {
                // a pump gun: a thick short barrel over its tube magazine, a ribbed fore end
                Look(gun, "Receiver", Vector3.Zero, new Vector3(0.08f, 0.13f, 0.36f), dark);
                // Parts are placed by their centres: 0.42 long around z 0.36, the barrel runs from
                // 0.15 to 0.57 and so starts inside the receiver, which ends at 0.18.
                Tube(gun, "Barrel", new Vector3(0, 0.035f, 0.36f), 0.055f, 0.42f, dark);
                Tube(gun, "Tube", new Vector3(0, -0.025f, 0.32f), 0.045f, 0.36f, C("#2c2e30"));
                Look(gun, "Pump", new Vector3(0, -0.03f, 0.26f), new Vector3(0.075f, 0.07f, 0.16f), wood);
                Look(gun, "Grip", new Vector3(0, -0.09f, -0.08f), new Vector3(0.05f, 0.1f, 0.05f), wood);
                Look(gun, "Stock", new Vector3(0, -0.03f, -0.27f), new Vector3(0.07f, 0.12f, 0.22f), wood);
                Look(gun, "Shells", new Vector3(0.05f, 0.0f, -0.02f), new Vector3(0.02f, 0.06f, 0.14f), C("#b8312a"));
                // The muzzle keeps the barrel's height of 0.035 and lies 0.03 past its front end
                // at 0.57. The rifle, launcher and laser stay null, and Arm reads them for the
                // sniper kinds only.
                return new EnemyGunGear(new Vector3(0, 0.035f, 0.6f));
            }
            case EnemyType.SNIPER_ENEMY:
            case EnemyType.BOSS_SNIPER:
            {
                bool boss = type == EnemyType.BOSS_SNIPER;
                // Rifle and launcher each get a root of their own under the gun, because the
                // sniper control receives them as two separate transforms, gunSniper and
                // gunRocket.
                var rifle = new SceneObject("Rifle", gun) { Layer = gun.Layer };
                var body = boss ? C("#3b3a2a") : C("#33353a");
                Look(rifle, "Receiver", Vector3.Zero, new Vector3(0.07f, 0.11f, 0.42f), body);
                Tube(rifle, "Barrel", new Vector3(0, 0.025f, 0.6f), 0.032f, 0.8f, dark);
                // Spans z 0.95 to 1.09 and overlaps the barrel, which ends at 1.0; the muzzle
                // returned below, at 1.12, has to stay ahead of it if either is resized.
                Tube(rifle, "Suppressor", new Vector3(0, 0.025f, 1.02f), 0.05f, 0.14f, dark);
                Tube(rifle, "Scope", new Vector3(0, 0.11f, 0.02f), 0.06f, 0.34f, C("#111111"));
                Look(rifle, "Scope mount", new Vector3(0, 0.07f, 0.02f), new Vector3(0.03f, 0.04f, 0.12f), dark);
                Look(rifle, "Lens", new Vector3(0, 0.11f, 0.2f), new Vector3(0.05f, 0.05f, 0.01f), C("#d23a2a"), MapShape.Sphere);
                Look(rifle, "Stock", new Vector3(0, -0.03f, -0.3f), new Vector3(0.06f, 0.13f, 0.26f), body);
                Look(rifle, "Grip", new Vector3(0, -0.09f, -0.08f), new Vector3(0.045f, 0.1f, 0.05f), dark);
                Look(rifle, "Bipod L", new Vector3(-0.03f, -0.07f, 0.5f), new Vector3(0.015f, 0.14f, 0.015f), dark);
                Look(rifle, "Bipod R", new Vector3(0.03f, -0.07f, 0.5f), new Vector3(0.015f, 0.14f, 0.015f), dark);

                // the launcher sits over the shoulder along the same line; shown only for a rocket clip
                var launcher = new SceneObject("Launcher", gun) { Layer = gun.Layer };
                launcher.Transform.LocalPosition = new Vector3(0, 0.14f, 0.05f);
                // The tube, its ends, the sight and the flash are all placed from these two sizes.
                // Around its centre at z 0.1 the tube reaches from -0.45 to 0.65 for the sniper
                // and from -0.65 to 0.85 for the boss.
                float d = boss ? 0.26f : 0.16f, len = boss ? 1.5f : 1.1f;
                Tube(launcher, "Tube", new Vector3(0, 0, 0.1f), d, len, boss ? C("#6b5a2a") : C("#3d3f45"));
                // Half the length finds the tube's mouth. The bell is 0.1 long and centred 0.04
                // past it, so it reaches 0.01 back over the tube and leaves no gap; the back blast
                // does the same at the rear.
                Tube(launcher, "Bell", new Vector3(0, 0, 0.1f + len / 2 + 0.04f), d * 1.25f, 0.1f, dark);
                Tube(launcher, "Back blast", new Vector3(0, 0, 0.1f - len / 2 - 0.03f), d * 1.15f, 0.08f, dark);
                Look(launcher, "Sight", new Vector3(-d * 0.6f, 0.06f, 0.0f), new Vector3(0.05f, 0.08f, 0.1f), C("#111111"));
                if (boss)
                {
                    // the carrier's warhead peeks out of the muzzle, and a rack of spare rounds rides on top
                    Look(launcher, "Warhead", new Vector3(0, 0, 0.1f + len / 2 + 0.14f), new Vector3(0.2f, 0.2f, 0.26f), C("#c0392b"), MapShape.Sphere);
                    // The rounds lie at x -0.08, 0 and 0.08; being 0.07 thick they leave 0.01
                    // between them. Their height of 0.18 clears the tube's top, at 0.13, by 0.015.
                    for (int i = 0; i < 3; i++)
                        Tube(launcher, "Spare", new Vector3(-0.08f + i * 0.08f, d * 0.5f + 0.05f, -0.1f), 0.07f, 0.5f, C("#c0392b"));
                    // Made 0.01 wider than the tube, since at the same size it would not stand out
                    // from the surface.
                    Look(launcher, "Stripe", new Vector3(0, 0, 0.45f), new Vector3(d + 0.01f, d + 0.01f, 0.06f), C("#f0c419"));
                }
                var flash = new SceneObject("RocketFlash", launcher) { Layer = gun.Layer };
                flash.Transform.LocalPosition = new Vector3(0, 0, 0.1f + len / 2 + 0.2f);
                Look(flash, "Flash", Vector3.Zero, new Vector3(d * 2.2f, d * 2.2f, d * 3f), C("#ffb347"), MapShape.Sphere);
                var flashFx = flash.AddComponent<BattleEffect>(e => e.duration = 0.12f);
                // Switched off once its effect is attached, so the flash does not show on a gun
                // that has not fired; the effect itself is handed out in the gear as
                // LauncherFlash.
                flash.SetActive(false);

                // Hangs on the gun and not on the rifle, so hiding the rifle leaves the laser's
                // origin alone. It lies level with the muzzle in z and 0.035 below it.
                var laser = new SceneObject("Laser", gun) { Layer = gun.Layer };
                laser.Transform.LocalPosition = new Vector3(0, -0.01f, 1.12f);
                // The line starts disabled while its object stays active. Sniper fetches this
                // renderer from the laser origin, so the two must remain on one object.
                laser.AddComponent<LineRenderer>(l => { l.Color = new Color(1f, 0.1f, 0.08f, 0.9f); l.Width = 0.1f; l.Enabled = false; });
                return new EnemyGunGear(new Vector3(0, 0.025f, 1.12f), rifle.Transform, launcher.Transform, flashFx, laser.Transform);
            }
            // Takes in every kind without a case above, so a new enemy type still gets a complete
            // gun and a muzzle point.
            default:
                Look(gun, "Receiver", Vector3.Zero, new Vector3(0.07f, 0.12f, 0.45f), dark);
                Look(gun, "Barrel", new Vector3(0, 0.02f, 0.38f), new Vector3(0.035f, 0.035f, 0.35f), dark, MapShape.Cylinder);
                Look(gun, "Handguard", new Vector3(0, -0.01f, 0.2f), new Vector3(0.06f, 0.08f, 0.16f), C("#2c2e30"));
                Look(gun, "Magazine", new Vector3(0, -0.12f, 0.05f), new Vector3(0.05f, 0.16f, 0.08f), C("#3a2f25"));
                Look(gun, "Grip", new Vector3(0, -0.09f, -0.08f), new Vector3(0.045f, 0.1f, 0.05f), C("#3a2f25"));
                Look(gun, "Stock", new Vector3(0, -0.01f, -0.28f), new Vector3(0.06f, 0.1f, 0.2f), wood);
                return new EnemyGunGear(new Vector3(0, 0.02f, 0.6f));
        }
    }

    /// <summary>The kind's gear over the shared body.</summary>
    public static void Dress(EnemyType type, SoldierLook look, SceneObject spine, SceneObject head, SceneObject hips)
    {
        // There is no default case: other kinds keep the shared body as it is. Most colours come
        // from the look, so a changed vest or headgear colour carries over to the gear.
        switch (type)
        {
            case EnemyType.SHOTGUN_ENEMY:
                // a breacher's armour: a plate carrier over the vest, shoulder guards, a groin flap
                Look(spine, "Plate carrier", new Vector3(0, 0.12f, 0.04f), new Vector3(0.56f, 0.46f, 0.38f), look.Vest);
                // The layers are stepped so that each shows: the carrier's front face is at z
                // 0.23, this plate's at 0.245 and the bandolier's at 0.265.
                Look(spine, "Front plate", new Vector3(0, 0.16f, 0.22f), new Vector3(0.4f, 0.32f, 0.05f), look.Vest.Scaled(1.6f));
                Look(spine, "Shell bandolier", new Vector3(0, 0.15f, 0.25f), new Vector3(0.42f, 0.05f, 0.03f), C("#b8312a"));
                Look(spine, "Pauldron L", new Vector3(-0.3f, 0.42f, 0), new Vector3(0.2f, 0.12f, 0.24f), look.Vest.Scaled(1.3f), MapShape.Sphere);
                Look(spine, "Pauldron R", new Vector3(0.3f, 0.42f, 0), new Vector3(0.2f, 0.12f, 0.24f), look.Vest.Scaled(1.3f), MapShape.Sphere);
                Look(spine, "Collar", new Vector3(0, 0.5f, 0), new Vector3(0.3f, 0.1f, 0.3f), look.Vest, MapShape.Cylinder);
                Look(hips, "Groin flap", new Vector3(0, -0.14f, 0.15f), new Vector3(0.22f, 0.16f, 0.05f), look.Vest);
                Look(head, "Visor band", new Vector3(0, 0.13f, 0.08f), new Vector3(0.22f, 0.05f, 0.08f), look.Accent);
                break;
            case EnemyType.SNIPER_ENEMY:
                // a hooded marksman: the hood shades the face, a cape falls down the back
                Look(head, "Hood", new Vector3(0, 0.07f, -0.02f), new Vector3(0.3f, 0.32f, 0.3f), look.Headgear, MapShape.Sphere);
                Look(head, "Hood brim", new Vector3(0, 0.13f, 0.1f), new Vector3(0.24f, 0.06f, 0.1f), look.Headgear.Scaled(0.8f));
                Look(head, "Face shadow", new Vector3(0, 0.02f, 0.1f), new Vector3(0.16f, 0.12f, 0.04f), C("#1c1f18"));
                Look(spine, "Cape", new Vector3(0, 0.15f, -0.19f), new Vector3(0.5f, 0.6f, 0.06f), look.Headgear.Scaled(0.9f));
                Look(spine, "Rangefinder", new Vector3(0.18f, 0.24f, 0.18f), new Vector3(0.08f, 0.06f, 0.1f), C("#111111"));
                break;
            case EnemyType.BOSS_SNIPER:
                // the Ghost: a ghillie suit of hanging strips over a deep hood, a gold-trimmed chest rig
                Look(head, "Hood", new Vector3(0, 0.08f, -0.03f), new Vector3(0.34f, 0.36f, 0.34f), look.Headgear, MapShape.Sphere);
                Look(head, "Veil", new Vector3(0, 0.0f, 0.11f), new Vector3(0.2f, 0.14f, 0.04f), C("#141810"));
                Look(head, "Eye glint", new Vector3(0.04f, 0.03f, 0.13f), new Vector3(0.03f, 0.02f, 0.01f), look.Accent, MapShape.Sphere);
                // One palette for the strips on head, spine and hips; the loops index it modulo
                // its length, so colours can be added or removed freely.
                var greens = new[] { C("#4b5a34"), C("#5d6b3a"), C("#3a4429"), C("#6b7a3f"), C("#7a6e45") };
                for (int i = 0; i < 14; i++)
                {
                    // Spreads 14 strips evenly around the head, about 25.7 degrees apart, starting
                    // in front at +Z. The division must stay in floating point: with whole numbers
                    // every angle would be 0.
                    float a = i / 14f * MathF.PI * 2;
                    // Heights cycle through 0.14, 0.11 and 0.08 and colours through five, so a
                    // pair of height and colour would first repeat after 15 strips, one more than
                    // there are.
                    var strip = Look(head, "Ghillie", new Vector3(MathF.Sin(a) * 0.15f, 0.14f - (i % 3) * 0.03f, MathF.Cos(a) * 0.15f),
                        new Vector3(0.07f, 0.22f, 0.05f), greens[i % greens.Length], MapShape.Cone);
                    // The half turn about X makes the cone hang down, and up to 25 degrees more
                    // tilt it by its place on the ring: the front strip gets 205 about X, the one
                    // at +X gets -25 about Z.
                    strip.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(180 + MathF.Cos(a) * 25, 0, -MathF.Sin(a) * 25));
                }
                for (int i = 0; i < 18; i++)
                {
                    // A grid of six columns, x from -0.26 to 0.26, and three rows, y 0.5, 0.28 and
                    // 0.06; the row relies on whole-number division. Strip 8 is column 2, row 1,
                    // at x -0.052 and y 0.28.
                    float x = -0.26f + (i % 6) * 0.104f, y = 0.5f - (i / 6) * 0.22f;
                    // Six columns is an even number, so odd and even hold for a whole column:
                    // columns 0, 2 and 4 hang on the back, 1, 3 and 5 on the chest. Steps of three
                    // through five colours still reach each of them.
                    var strip = Look(spine, "Ghillie", new Vector3(x, y, i % 2 == 0 ? -0.2f : 0.18f), new Vector3(0.1f, 0.3f, 0.06f), greens[(i * 3) % greens.Length], MapShape.Cone);
                    strip.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(180, 0, (i % 3 - 1) * 12));
                }
                for (int i = 0; i < 8; i++)
                {
                    float x = -0.2f + (i % 4) * 0.13f;
                    // The first four strips hang in front and the other four behind, at the same
                    // four x positions from -0.2 to 0.19.
                    var strip = Look(hips, "Ghillie", new Vector3(x, -0.15f, i < 4 ? 0.14f : -0.14f), new Vector3(0.1f, 0.32f, 0.06f), greens[(i + 2) % greens.Length], MapShape.Cone);
                    strip.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(180, 0, 0));
                }
                Look(spine, "Chest rig", new Vector3(0, 0.14f, 0.17f), new Vector3(0.42f, 0.2f, 0.06f), look.Vest);
                Look(spine, "Gold trim", new Vector3(0, 0.25f, 0.2f), new Vector3(0.42f, 0.03f, 0.02f), look.Accent);
                Look(spine, "Rocket pack", new Vector3(0, 0.12f, -0.26f), new Vector3(0.4f, 0.46f, 0.18f), C("#4a3f26"));
                // The rounds are 0.14 tall and centred at y 0.42, so they stand exactly on the
                // pack's top at 0.35.
                for (int i = 0; i < 3; i++)
                    Look(spine, "Pack round", new Vector3(-0.12f + i * 0.12f, 0.42f, -0.26f), new Vector3(0.08f, 0.14f, 0.08f), C("#c0392b"), MapShape.Cone);
                break;
        }
    }

    /// <summary>Adds the kind's binding and control and wires them to the body.</summary>
    public static void Arm(EnemyType type, EnemySoldierParts p)
    {
        // The binding is made before the control because the control's set-up below stores it.
        // This switch and the one for the control must pair the same kinds: the casts there throw
        // when a kind's binding is of another class.
        EnemySoldierDataBinding binding = type switch
        {
            EnemyType.SHOTGUN_ENEMY => p.Model.AddComponent<EnemyShotgunDataBinding>(),
            EnemyType.SNIPER_ENEMY => p.Model.AddComponent<EnemySniperDataBinding>(),
            EnemyType.BOSS_SNIPER => p.Model.AddComponent<EnemyBossSniperDataBinding>(),
            _ => p.Model.AddComponent<EnemyAssaultDataBinding>(),
        };
        binding.animator = p.Animator;
        binding.limbIK = p.LimbIK;
        binding.aimIK = p.AimIK;

        EnemySoldierControl control = type switch
        {
            EnemyType.SHOTGUN_ENEMY => p.Root.AddComponent<EnemyShotgunControl>(e =>
            {
                e.dataBinding = (EnemyShotgunDataBinding)binding;
                e.spMove = p.Mover; e.navAgent = p.Agent; e.go_Gun = p.Gun;
            }),
            EnemyType.SNIPER_ENEMY => p.Root.AddComponent<EnemySniperControl>(e =>
            {
                e.dataBinding = (EnemySniperDataBinding)binding;
                Sniper(e, p, EnemyTemplates.RocketPath);
            }),
            EnemyType.BOSS_SNIPER => p.Root.AddComponent<EnemyBossSniperControl>(e =>
            {
                e.dataBinding = (EnemyBossSniperDataBinding)binding;
                Sniper(e, p, EnemyTemplates.RocketBossPath);
            }),
            _ => p.Root.AddComponent<EnemyAssaultControl>(e =>
            {
                e.dataBinding = (EnemyAssaultDataBinding)binding;
                e.spMove = p.Mover; e.navAgent = p.Agent; e.go_Gun = p.Gun;
                // Only the assault control gets a grenade and the anchor for its weapon; the kinds
                // that share this default arm get them too.
                e.grenadeTemplate = Resources.LoadTemplate(EnemyTemplates.GrenadePath);
                e.anchorWeapon = p.AnchorWeapon;
            }),
        };
        control.enemyType = type;
        control.animatorComponent = p.Animator;
        control.aimTrans = p.AimPoint;
        // A mask with a single bit set, not the layer's number: layer 8, for example, would give
        // 256.
        control.layerMask = 1 << BattleLayers.CoverBlock;
        control.projectile = Resources.LoadTemplate(EnemyTemplates.BulletPath);
        // Surfaces without a template are dropped, so the array can be shorter than SurfaceTags
        // and an index into one does not fit the other. EnemyBullet finds its effect by comparing
        // names with the hit tag, not by position.
        control.impact = BattleLayers.SurfaceTags.Select(t => Resources.LoadTemplate(EnemyTemplates.ImpactPrefix + t)).OfType<Template>().ToArray();
        control.muzzleFlash = p.Flash;
        control.shellEffect = p.Shells;
        control.healingEffect = p.Healing;
        control.audioSource = p.Audio;
        string shot = type switch
        {
            EnemyType.SHOTGUN_ENEMY => GameSounds.ShotShotgun,
            EnemyType.SNIPER_ENEMY or EnemyType.BOSS_SNIPER => GameSounds.ShotSniper,
            _ => GameSounds.ShotAssault,
        };
        // Clips are told apart by position: 0 shot, 1 cocking, 2 reload. A clip that is null still
        // takes its place, so the later ones do not shift.
        var sfx = new List<AudioClip?> { EnemyTemplates.Clip(shot), EnemyTemplates.Clip(GameSounds.ReloadCock), EnemyTemplates.Clip(GameSounds.Reload) };
        // the sniper: 3 head shot, 4 rocket; the boss: 3 rocket, 4 head shot
        var head = EnemyTemplates.Clip(GameSounds.HeadShot);
        var rocket = EnemyTemplates.Clip(GameSounds.RocketShot);
        if (type == EnemyType.BOSS_SNIPER) { sfx.Add(rocket); sfx.Add(head); }
        else
        {
            // Every kind but the boss has the head shot at 3; shotgunner and assault end there
            // with four clips, and the sniper's rocket makes five.
            sfx.Add(head);
            if (type == EnemyType.SNIPER_ENEMY) sfx.Add(rocket);
        }
        control.audioSFX = sfx.ToArray();
    }

    /// <summary>
    /// Wiring common to both sniper kinds, which differ here only in the rocket they load. No
    /// navigation agent is handed over, in line with HoldsCoverSpots being false for them.
    /// </summary>
    static void Sniper(EnemySniperSoldierControl e, EnemySoldierParts p, string rocketPath)
    {
        e.spMove = p.Mover;
        e.goGun = p.Gun;
        e.gunSniper = p.Gear.Rifle;
        e.gunRocket = p.Gear.Launcher;
        e.muzzleFlashRocket = p.Gear.LauncherFlash;
        e.rocketBullet = Resources.LoadTemplate(rocketPath);
        e.originLazer = p.Gear.LaserOrigin;
        // Stays null when the gear has no laser origin, as with the guns of the other kinds.
        e.lazer = p.Gear.LaserOrigin?.GameObject.GetComponent<LineRenderer>();
    }
}
