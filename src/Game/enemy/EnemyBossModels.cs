/*
 * Builds the boss objects in code, piece by piece, and registers each builder under a path so that
 * the rest of the game can load it as a template. A builder makes a root, hangs a Model node below
 * it, fills that with meshes, colliders and effect nodes through the shared helpers, and then adds
 * the data binding and the control, which receive references to the finished parts. That order
 * matters, because the binding needs the part transforms and the control needs the binding.
 * Effects start switched off and wait for those components. The gunship also loads its wreck by
 * path, and FallingWreck then brings that wreck down.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The bodies of the machine bosses under "Enemy/": the two-legged walker, the gunship and the warship. Every
/// hittable piece is a plain hull collider; launchers, explosion points, smoke and flames are children placed
/// where they read best.
/// </summary>
public static class EnemyBossModels
{
    /// <summary>
    /// These paths are the keys under which RegisterAll stores the builders. Helicopter reads
    /// HelicopterWreckPath back, so a path must be changed here and not spelled out at the place of
    /// use.
    /// </summary>
    public const string MachinePath = EnemyTemplates.Prefix + "Boss_Machine";
    public const string HelicopterPath = EnemyTemplates.Prefix + "Boss_Helicopter";
    public const string WarShipPath = EnemyTemplates.Prefix + "Boss_WarShip";
    public const string HelicopterWreckPath = EnemyTemplates.Prefix + "Boss_Helicopter_Wreck";

    /// <summary>
    /// In model units, before MachineScale: 2.3 * 1.45 puts the hips about 3.3 m up. It has to
    /// match the leg chain, whose offsets of 0.05, 1.15 and 1.05 add up to 2.25 and leave the
    /// middle of the foot 0.05 above the root. Longer legs need higher hips, or the feet sink into
    /// the ground.
    /// </summary>
    public const float MachineHipHeight = 2.3f;
    /// <summary>The walker stands about 6.5 m tall, so it towers over the soldiers across the yard.</summary>
    public const float MachineScale = 1.45f;
    /// <summary>The warship is some 45 m long, so it reads across the harbour.</summary>
    public const float WarShipScale = 1.5f;

    static Color C(string hex) => Color.FromHex(hex);

    static readonly Color Yellow = C("#f0c419"), Dark = C("#24272b"), Glass = C("#1b2a33"), Eye = C("#ff3b2f");

    public static void RegisterAll()
    {
        // The builders are handed over as methods and not called here. Helicopter looks up the
        // wreck template while it runs, so the wreck has to be registered before a gunship is
        // built.
        Resources.RegisterTemplate(MachinePath, Machine);
        Resources.RegisterTemplate(HelicopterPath, Helicopter);
        Resources.RegisterTemplate(WarShipPath, WarShip);
        Resources.RegisterTemplate(HelicopterWreckPath, HelicopterWreck);
    }

    // ---- shared pieces ----

    static SceneObject Node(SceneObject parent, string name, Vector3 pos, Vector3? euler = null)
    {
        // Position and rotation are local to the parent, so moving or turning a node carries
        // everything below it. The node starts on the Enemy layer, and Hull later moves the
        // hittable pieces to the armour layer.
        var o = new SceneObject(name, parent) { Layer = BattleLayers.Enemy };
        o.Transform.LocalPosition = pos;
        if (euler is { } e) o.Transform.LocalRotation = MathUtil.FromEuler(e);
        return o;
    }

    static SceneObject Look(SceneObject parent, string name, Vector3 pos, Vector3 size, Color color, MapShape shape = MapShape.RoundedBox, Vector3? euler = null)
    {
        // The mesh is centred on its node, so pos is the middle of the piece. For cylinders and
        // capsules the Y size is the length, which is why barrels, pods and fuselages are turned
        // 90 degrees about X to lie along Z.
        var o = Node(parent, name, pos, euler);
        MapArt.AddMesh(o, shape, size, color, centered: true);
        return o;
    }

    /// <summary>A hittable hull piece: armour (metal struck on the armour layer hurts), taking hits as a plain collider.</summary>
    static void Hull(SceneObject o, Vector3 size, Vector3? center = null)
    {
        // Replaces the layer that Node gave the object, so call Hull after the piece is made. Tag
        // and layer go together here: one marks the surface as metal, the other puts it among the
        // armour.
        o.Tag = BattleLayers.TagMetal;
        o.Layer = BattleLayers.EnemyArmour;
        // The box belongs to the object's own space. Callers pass the same size as the mesh, even
        // for turned pieces: the gunship fuselage keeps 6.4 in Y, and its 90 degree turn lays both
        // mesh and box lengthwise.
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = center ?? Vector3.Zero; });
        o.AddComponent<EnemyOnDamage>().bodyType = BodyType.NORMAL;
    }

    static BattleEffect Flash(SceneObject parent, string name, Vector3 pos, float size, Vector3? euler = null)
    {
        var o = Node(parent, name, pos, euler);
        var glow = Look(o, "Flash", Vector3.Zero, new Vector3(size, size, size * 1.6f), C("#ffd27a"), MapShape.Sphere);
        // Unlit keeps the flash at full colour in shadow. The lookup counts on Look having just
        // given the object its mesh renderer.
        glow.GetComponent<MeshRenderer>()!.Unlit = true;
        var fx = o.AddComponent<BattleEffect>(e => e.duration = 0.09f);
        FighterLight.Muzzle(o, 1.4f);
        // Switched off last, once mesh, effect and light are in place, so the flash stays hidden
        // until it is activated for its 0.09 seconds.
        o.SetActive(false);
        return fx;
    }

    static BattleEffect[] ExplosionPoints(SceneObject parent, params Vector3[] points)
    {
        // The result keeps the order of the arguments, so the order in which a builder lists its
        // points is the order the control finds in its explosion array.
        var list = new BattleEffect[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var o = Node(parent, "Explosion " + i, points[i]);
            // Unlike a muzzle flash, the point has no mesh and stays active, and hideWhenDone is
            // off so that it is not hidden after its half second. It marks a place on the body and
            // moves with it.
            list[i] = o.AddComponent<BattleEffect>(e => { e.duration = 0.5f; e.hideWhenDone = false; });
        }
        return list;
    }

    static ParticleEmitter Smoke(SceneObject parent, Vector3 pos, float size)
    {
        // Turning by -90 about X points the node's +Z straight up, the same sense in which -25
        // tilts the walker's rocket rack upward.
        var o = Node(parent, "DamageSmoke", pos, new Vector3(-90, 0, 0));
        var e = o.AddComponent<ParticleEmitter>();
        // At 8 particles a second living at most 2.6 seconds, about 21 are alive at once. The cap
        // of 200 leaves room for the gunship wreck, which raises the rate to 40 and so needs about
        // 104.
        e.PlayOnAwake = false; e.Loop = true; e.Rate = 8; e.MaxParticles = 200;
        e.LifetimeMin = 1.6f; e.LifetimeMax = 2.6f; e.SpeedMin = 1f; e.SpeedMax = 2.2f; e.ConeAngle = 18; e.GravityModifier = -0.06f;
        // The size argument scales the particles but not their speed or number. With 1.2 they
        // start between 0.6 and 1.08 and swell to 3.2 times that as they fade.
        e.SizeMin = 0.5f * size; e.SizeMax = 0.9f * size; e.EndSizeScale = 3.2f;
        e.StartColor = new Color(0.25f, 0.24f, 0.23f, 0.75f); e.EndColor = new Color(0.45f, 0.45f, 0.45f, 0);
        // Two switches hold the smoke back: the object is inactive and PlayOnAwake is off. Whoever
        // wants smoke has to deal with both, as HelicopterWreck does.
        o.SetActive(false);
        return e;
    }

    static ParticleEmitter Fire(SceneObject parent, Vector3 pos, float size)
    {
        var o = Node(parent, "WreckFire", pos, new Vector3(-90, 0, 0));
        var e = o.AddComponent<ParticleEmitter>();
        // Here size widens the base of the flames as well as the particles. At 45 a second and at
        // most 0.8 seconds of life about 36 are alive, well below the cap.
        e.PlayOnAwake = false; e.Loop = true; e.Rate = 45; e.MaxParticles = 160; e.StartRadius = 0.6f * size;
        e.LifetimeMin = 0.4f; e.LifetimeMax = 0.8f; e.SpeedMin = 1.2f; e.SpeedMax = 2.6f; e.ConeAngle = 15;
        e.SizeMin = 0.35f * size; e.SizeMax = 0.7f * size; e.EndSizeScale = 0.3f;
        e.StartColor = new Color(1f, 0.78f, 0.3f, 0.95f); e.EndColor = new Color(0.9f, 0.2f, 0.05f, 0);
        o.SetActive(false);
        return e;
    }

    static BattleEffect Healing(SceneObject root, Vector3 pos, Vector3 size)
    {
        var heal = Node(root, "HealingEffect", pos);
        // The glow is a see-through sphere around the body, at 35 percent opacity so that the
        // machine still shows through it.
        Look(heal, "Glow", Vector3.Zero, size, C("#63e07a").WithAlpha(0.35f), MapShape.Sphere);
        var fx = heal.AddComponent<BattleEffect>(e => e.duration = 1.2f);
        heal.SetActive(false);
        return fx;
    }

    static SceneObject Root(string name, out AudioSource audio)
    {
        // The root carries the Enemy tag while the hull pieces below it carry the metal tag, so
        // code that starts from a struck collider has to climb to the root to find the boss
        // itself.
        var root = new SceneObject(name) { Layer = BattleLayers.Enemy, Tag = "Enemy" };
        audio = root.AddComponent<AudioSource>();
        // A blend of 1 makes the sound fully positional. The source is passed out so that the
        // builder can give the same one to its control.
        audio.SpatialBlend = 1;
        audio.MinDistance = 8;
        return root;
    }

    static AudioClip? Clip(string path) => Resources.LoadClip(path);

    /// <summary>
    /// OfType drops the tags that have no impact template. The array can therefore be shorter than
    /// SurfaceTags, and its indexes need not line up with the tags.
    /// </summary>
    static Template[] Impacts() => BattleLayers.SurfaceTags.Select(t => Resources.LoadTemplate(EnemyTemplates.ImpactPrefix + t)).OfType<Template>().ToArray();

    // ---- the walker ----

    /// <summary>A two-legged walker: a boxy hull on striding legs, a gun arm on the right, a rocket rack on the left.</summary>
    public static SceneObject Machine()
    {
        var root = Root("Boss_Machine", out var audio);
        var mover = root.AddComponent<PathMover>(m => { m.Speed = 2.2f; m.OrientToPath = false; });
        Color hull = C("#5c6168"), plate = C("#4a4f55");
        var model = Node(root, "Model", Vector3.Zero);
        // The scale sits on the model and not on the root, so the root that the mover and control
        // work on keeps unit scale. Offsets below the model are multiplied by 1.45.
        model.Transform.LocalScale = new Vector3(MachineScale);

        var hips = Node(model, "Hips", new Vector3(0, MachineHipHeight, 0));
        Look(hips, "Pelvis", Vector3.Zero, new Vector3(1.5f, 0.5f, 0.9f), Dark);
        Hull(hips, new Vector3(1.5f, 0.5f, 0.9f));
        // Slots 0 and 1 hold the left and right leg, 2 and 3 the left and right shin. The right
        // side has side = 1 and fills slots 1 and 3; the binding below reads them back in this
        // order.
        var legs = new Transform[4];
        foreach (var (side, x) in new[] { (0, -0.85f), (1, 0.85f) })
        {
            var leg = Node(hips, side == 0 ? "LegL" : "LegR", new Vector3(x, -0.05f, 0));
            Look(leg, "Hip joint", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), Dark, MapShape.Sphere);
            var thigh = Look(leg, "Thigh", new Vector3(0, -0.58f, 0), new Vector3(0.5f, 1.2f, 0.6f), hull);
            Hull(thigh, new Vector3(0.5f, 1.2f, 0.6f));
            Look(leg, "Thigh plate", new Vector3(0, -0.5f, 0.32f), new Vector3(0.42f, 0.8f, 0.1f), Yellow);
            // The shin hangs from the leg with its origin at the knee, so swinging the leg carries
            // it along and turning the shin bends the knee. The thigh mesh ends at -1.18, just
            // past this joint, which hides the gap.
            var shin = Node(leg, side == 0 ? "ShinL" : "ShinR", new Vector3(0, -1.15f, 0));
            Look(shin, "Knee", Vector3.Zero, new Vector3(0.46f, 0.46f, 0.46f), Dark, MapShape.Sphere);
            var shinMesh = Look(shin, "Shin", new Vector3(0, -0.5f, -0.05f), new Vector3(0.42f, 1.0f, 0.5f), plate);
            Hull(shinMesh, new Vector3(0.42f, 1.0f, 0.5f));
            Look(shin, "Piston", new Vector3(0, -0.45f, -0.34f), new Vector3(0.12f, 0.8f, 0.12f), C("#9aa0a6"), MapShape.Cylinder);
            Look(shin, "Foot", new Vector3(0, -1.05f, 0.18f), new Vector3(0.7f, 0.22f, 1.15f), Dark);
            Look(shin, "Toe", new Vector3(0, -1.05f, 0.78f), new Vector3(0.6f, 0.18f, 0.2f), Yellow);
            legs[side] = leg.Transform;
            legs[2 + side] = shin.Transform;
        }

        // The pivot lies on top of the pelvis, at half its 0.5 height. Turning the body here
        // swings torso, gun arm and rack over the legs without moving the legs.
        var body = Node(hips, "Body", new Vector3(0, 0.25f, 0));
        var torso = Look(body, "Torso", new Vector3(0, 0.85f, 0), new Vector3(2.3f, 1.4f, 1.7f), hull);
        Hull(torso, new Vector3(2.3f, 1.4f, 1.7f));
        // The torso's front face is at z = 0.85, and the plate, cockpit and eye sit at 0.86, 0.92
        // and 0.97. Each stands a little proud of the one before, so none is buried.
        Look(body, "Chest plate", new Vector3(0, 0.95f, 0.86f), new Vector3(1.7f, 0.9f, 0.12f), plate);
        Look(body, "Cockpit", new Vector3(0, 1.2f, 0.92f), new Vector3(1.1f, 0.32f, 0.08f), Glass);
        Look(body, "Eye", new Vector3(0, 1.2f, 0.97f), new Vector3(0.34f, 0.12f, 0.04f), Eye).GetComponent<MeshRenderer>()!.Unlit = true;
        Look(body, "Stripe", new Vector3(0, 0.45f, 0.87f), new Vector3(2.0f, 0.14f, 0.06f), Yellow);
        Look(body, "Back pack", new Vector3(0, 1.0f, -0.95f), new Vector3(1.5f, 1.0f, 0.45f), Dark);
        Look(body, "Exhaust L", new Vector3(-0.45f, 1.7f, -0.95f), new Vector3(0.18f, 0.5f, 0.18f), C("#2b2b2b"), MapShape.Cylinder);
        Look(body, "Exhaust R", new Vector3(0.45f, 1.7f, -0.95f), new Vector3(0.18f, 0.5f, 0.18f), C("#2b2b2b"), MapShape.Cylinder);
        Look(body, "Antenna", new Vector3(0.8f, 2.0f, -0.5f), new Vector3(0.05f, 0.9f, 0.05f), Dark, MapShape.Cylinder);

        // the gun arm: a shoulder, a forearm and a long barrel along +Z
        var arm = Node(body, "GunArm", new Vector3(1.45f, 1.05f, 0.1f));
        Look(arm, "Shoulder", Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f), Dark, MapShape.Sphere);
        var forearm = Look(arm, "Forearm", new Vector3(0.1f, -0.1f, 0.45f), new Vector3(0.55f, 0.55f, 1.2f), hull);
        Hull(forearm, new Vector3(0.55f, 0.55f, 1.2f));
        Look(arm, "Guard", new Vector3(0.1f, 0.2f, 0.45f), new Vector3(0.6f, 0.1f, 1.0f), Yellow);
        // The cylinder is 1.2 long around z = 1.45, so it reaches from 0.85 to 2.05. The flash at
        // 2.15 and BarrelTip at 2.0 share its x and y and must move with it.
        Look(arm, "Barrel", new Vector3(0.1f, -0.1f, 1.45f), new Vector3(0.2f, 1.2f, 0.2f), C("#1c1c1c"), MapShape.Cylinder, new Vector3(90, 0, 0));
        Look(arm, "Drum", new Vector3(0.1f, -0.45f, 0.3f), new Vector3(0.4f, 0.4f, 0.4f), C("#3a2f25"), MapShape.Cylinder, new Vector3(0, 0, 90));
        var muzzle = Flash(arm, "MuzzleFlash", new Vector3(0.1f, -0.1f, 2.15f), 0.45f);
        var shells = Node(arm, "Shells", new Vector3(0.45f, 0, 0.3f));
        var shellFx = shells.AddComponent<BattleEffect>(e => { e.hideWhenDone = false; e.duration = 0.3f; });
        var barrelTip = Node(arm, "BarrelTip", new Vector3(0.1f, -0.1f, 2.0f));

        // the rocket rack on the left shoulder: six tubes in two rows, tilted up
        var rack = Node(body, "RocketRack", new Vector3(-1.3f, 1.75f, -0.1f), new Vector3(-25, 0, 0));
        var rackBox = Look(rack, "Rack", Vector3.Zero, new Vector3(1.0f, 0.75f, 1.2f), plate);
        Hull(rackBox, new Vector3(1.0f, 0.75f, 1.2f));
        Look(rack, "Rack stripe", new Vector3(-0.51f, 0, 0), new Vector3(0.04f, 0.5f, 1.0f), Yellow);
        var launchers = new List<BattleEffect>();
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 3; col++)
            {
                // The second row, third column gives (0.3, 0.16, 0.62). The rack's front face is
                // at 0.6, so the tube mouths stand just out of it.
                var at = new Vector3(-0.3f + col * 0.3f, -0.16f + row * 0.32f, 0.62f);
                Look(rack, "Tube", at, new Vector3(0.22f, 0.1f, 0.22f), C("#151515"), MapShape.Cylinder, new Vector3(90, 0, 0));
                // Count is read before the add, so names and indexes both run from 0 to 5, that is
                // row * 3 + col.
                launchers.Add(Flash(rack, "RocketFlash " + launchers.Count, at + new Vector3(0, 0, 0.15f), 0.35f));
            }

        var smoke = Smoke(body, new Vector3(0, 1.7f, 0), 1.2f);
        var fire = Fire(body, new Vector3(0.3f, 1.6f, 0.2f), 1.1f);
        var explosions = ExplosionPoints(body, new Vector3(0, 1, 0.6f), new Vector3(-1.2f, 1.8f, 0), new Vector3(1.4f, 1.0f, 0.8f), new Vector3(0, -1.2f, 0), new Vector3(0, 1.4f, -0.6f));
        var heal = Healing(model, new Vector3(0, 3.4f, 0), new Vector3(3.6f, 4.6f, 3.6f));
        // This hangs from the scaled model, so 3.4 becomes about 4.9 m above the root. It is not
        // below the body, so twisting the torso does not shift the point.
        var aimPoint = Node(model, "AimPoint", new Vector3(0, 3.4f, 0));

        // Only the arm is turned, to bring the barrel tip's +Z onto the target within 60 degrees.
        // The weight starts at 0, which leaves the arm in its built pose until the weight is
        // raised.
        var aim = model.AddComponent<AimSolver>(a =>
        {
            a.Bones.Add(arm.Transform);
            a.AimTransform = barrelTip.Transform;
            a.Axis = Vector3.UnitZ;
            a.MaxAngle = 60;
            a.Weight = 0;
        });
        var binding = model.AddComponent<EnemyBossMachineDataBinding>(b =>
        {
            b.aimIK = aim; b.hips = hips.Transform; b.body = body.Transform; b.gunArm = arm.Transform; b.rack = rack.Transform;
            b.legL = legs[0]; b.legR = legs[1]; b.shinL = legs[2]; b.shinR = legs[3];
        });
        var control = root.AddComponent<EnemyBossMachineControl>(e =>
        {
            e.enemyType = EnemyType.BOSS_MACHINE;
            e.dataBinding = binding;
            e.aimTrans = aimPoint.Transform;
            e.projectile = Resources.LoadTemplate(EnemyTemplates.BulletPath);
            e.impact = Impacts();
            e.rockketBullet = Resources.LoadTemplate(EnemyTemplates.RocketBossPath);
            e.muzzleFlash = muzzle;
            e.shellEffect = shellFx;
            e.healingEffect = heal;
            e.muzzleFlashRocket = launchers.ToArray();
            e.explosion = explosions;
            e.explosionEffect = Resources.LoadTemplate(EnemyTemplates.ExplosionPath);
            e.damageSmoke = smoke;
            e.wreckFire = fire;
            e.audioSource = audio;
            // The control picks sounds by index, so the null in slot 1 has to stay: without it the
            // rocket, footstep and explosion would slide down from slots 2, 3 and 4.
            e.audioSFX = new[] { Clip(GameSounds.ShotMachine), null, Clip(GameSounds.RocketShot), Clip(GameSounds.Footstep), Clip(GameSounds.GrenadeExplosion) };
            e.spMove = mover;
        });
        // Binding and control refer to each other. The control takes the binding while it is set
        // up, so the link back can be made only now that both exist.
        binding.stepReceiver = control;
        return root;
    }

    // ---- the gunship ----

    /// <summary>A gunship: fuselage with a glass nose, a turning main and tail rotor, stub wings with rocket pods, a nose gun.</summary>
    public static SceneObject Helicopter()
    {
        var root = Root("Boss_Helicopter", out var audio);
        var mover = root.AddComponent<PathMover>(m => { m.Speed = 4f; m.OrientToPath = false; m.MoveToPathStart = true; });
        Color hull = C("#3f4b38"), belly = C("#2f3829");
        var model = Node(root, "Model", Vector3.Zero);
        var fuselage = Look(model, "Fuselage", new Vector3(0, 0, 0.3f), new Vector3(2.0f, 6.4f, 2.1f), hull, MapShape.Capsule, new Vector3(90, 0, 0));
        Hull(fuselage, new Vector3(2.0f, 6.4f, 2.1f));
        Look(model, "Belly", new Vector3(0, -0.65f, 0.3f), new Vector3(1.6f, 0.4f, 4.2f), belly);
        Look(model, "Canopy", new Vector3(0, 0.35f, 2.2f), new Vector3(1.3f, 1.0f, 1.7f), Glass, MapShape.Sphere);
        Look(model, "Engine", new Vector3(0, 1.05f, -0.2f), new Vector3(1.4f, 0.7f, 2.2f), belly);
        Look(model, "Stripe", new Vector3(0, 0.2f, -1.6f), new Vector3(2.05f, 0.25f, 0.5f), Yellow);
        var boom = Look(model, "Tail boom", new Vector3(0, 0.35f, -4.4f), new Vector3(0.5f, 4.4f, 0.55f), hull, MapShape.Capsule, new Vector3(90, 0, 0));
        Hull(boom, new Vector3(0.5f, 4.4f, 0.55f));
        Look(model, "Fin", new Vector3(0, 1.1f, -6.4f), new Vector3(0.12f, 1.5f, 0.9f), hull);
        Look(model, "Stabiliser", new Vector3(0, 0.4f, -5.8f), new Vector3(1.8f, 0.08f, 0.5f), hull);
        foreach (float x in new[] { -0.8f, 0.8f })
        {
            Look(model, "Skid", new Vector3(x, -1.35f, 0.4f), new Vector3(0.1f, 3.6f, 0.1f), Dark, MapShape.Cylinder, new Vector3(90, 0, 0));
            Look(model, "Strut", new Vector3(x, -1.0f, 1.0f), new Vector3(0.08f, 0.7f, 0.08f), Dark, MapShape.Cylinder);
            Look(model, "Strut", new Vector3(x, -1.0f, -0.4f), new Vector3(0.08f, 0.7f, 0.08f), Dark, MapShape.Cylinder);
        }

        // The blades hang from this hub node, so turning it about Y spins the whole rotor. Each
        // blade node is a quarter turn further round and holds a mesh running from 0.1 to 5.7
        // along its own Z.
        var rotor = Node(model, "MainRotor", new Vector3(0, 1.6f, 0));
        Look(rotor, "Hub", Vector3.Zero, new Vector3(0.45f, 0.35f, 0.45f), Dark, MapShape.Cylinder);
        for (int i = 0; i < 4; i++)
        {
            var blade = Node(rotor, "Blade", Vector3.Zero, new Vector3(0, i * 90, 0));
            Look(blade, "Blade mesh", new Vector3(0, 0.1f, 2.9f), new Vector3(0.35f, 0.05f, 5.6f), C("#1e1e1e"), MapShape.Box);
            Look(blade, "Tip", new Vector3(0, 0.1f, 5.6f), new Vector3(0.36f, 0.06f, 0.3f), Yellow, MapShape.Box);
        }
        var tailRotor = Node(model, "TailRotor", new Vector3(0.32f, 1.1f, -6.5f));
        // Two are enough for four arms, because each mesh is centred on the hub and sticks out
        // both ways. The node stands 0.32 to the side of the fin and turns about X.
        for (int i = 0; i < 2; i++)
        {
            var blade = Node(tailRotor, "Tail blade", Vector3.Zero, new Vector3(i * 90, 0, 0));
            Look(blade, "Tail blade mesh", Vector3.Zero, new Vector3(0.05f, 1.7f, 0.18f), C("#1e1e1e"), MapShape.Box);
        }

        // stub wings, each with two rocket pods
        var launchers = new List<BattleEffect>();
        // x is only the side, -1 or 1. The pods land at 1.45 and 1.95 from the centre line, and
        // the launchers are numbered left inner, left outer, right inner, right outer.
        foreach (float x in new[] { -1.0f, 1.0f })
        {
            Look(model, "Wing", new Vector3(x * 1.45f, -0.1f, 0.2f), new Vector3(1.7f, 0.14f, 0.8f), hull);
            foreach (float dx in new[] { 0.55f, 1.05f })
            {
                var pod = new Vector3(x * (0.9f + dx), -0.35f, 0.3f);
                Look(model, "Pod", pod, new Vector3(0.34f, 1.3f, 0.34f), Dark, MapShape.Cylinder, new Vector3(90, 0, 0));
                launchers.Add(Flash(model, "RocketFlash " + launchers.Count, pod + new Vector3(0, 0, 0.8f), 0.4f));
            }
        }
        var gun = Node(model, "NoseGun", new Vector3(0, -0.85f, 2.5f));
        Look(gun, "Turret", Vector3.Zero, new Vector3(0.5f, 0.4f, 0.5f), Dark, MapShape.Sphere);
        Look(gun, "Gun barrel", new Vector3(0, 0, 0.5f), new Vector3(0.1f, 0.9f, 0.1f), C("#151515"), MapShape.Cylinder, new Vector3(90, 0, 0));
        var muzzle = Flash(gun, "MuzzleFlash", new Vector3(0, 0, 1.0f), 0.4f);
        var shells = Node(gun, "Shells", new Vector3(0, -0.2f, 0));
        var shellFx = shells.AddComponent<BattleEffect>(e => { e.hideWhenDone = false; e.duration = 0.3f; });

        var smoke = Smoke(model, new Vector3(0, 1.2f, -0.6f), 1.2f);
        var fire = Fire(model, new Vector3(0, 1.1f, -0.4f), 1.0f);
        var explosions = ExplosionPoints(model, new Vector3(0, 0.8f, -0.4f), new Vector3(0, 0.3f, -4.5f), new Vector3(1.6f, -0.2f, 0.3f), new Vector3(0, 0.2f, 2.0f));
        // Placed on the root and not on the model, so movement given to the model alone does not
        // shift the point.
        var aimPoint = Node(root, "AimPoint", Vector3.Zero);

        var binding = root.AddComponent<EnemyBossHelicopterDataBinding>(b => { b.model = model.Transform; b.mainRotor = rotor.Transform; b.tailRotor = tailRotor.Transform; });
        root.AddComponent<EnemyBossHelicopterControl>(e =>
        {
            e.enemyType = EnemyType.BOSS_HELICOPTER;
            e.dataBinding = binding;
            e.aimTrans = aimPoint.Transform;
            e.projectile = Resources.LoadTemplate(EnemyTemplates.BulletPath);
            e.impact = Impacts();
            e.rocketBullet = Resources.LoadTemplate(EnemyTemplates.RocketPath);
            e.muzzleFlash = muzzle;
            e.shellEffect = shellFx;
            e.muzzleFlashRocket = launchers.ToArray();
            e.explosion = explosions;
            e.explosionEffect = Resources.LoadTemplate(EnemyTemplates.ExplosionPath);
            e.damageSmoke = smoke;
            e.wreckFire = fire;
            e.wreck = Resources.LoadTemplate(HelicopterWreckPath);
            e.audioSource = audio;
            // Slot 1 is held open by null here too, but slots 3 and 4 differ from the walker's:
            // explosion, then rotor loop.
            e.audioSFX = new[] { Clip(GameSounds.ShotMachine), null, Clip(GameSounds.RocketShot), Clip(GameSounds.GrenadeExplosion), Clip(GameSounds.RotorLoop) };
            e.spMove = mover;
        });
        return root;
    }

    /// <summary>What is left of the gunship: a burnt, broken fuselage that falls to the ground and burns there.</summary>
    public static SceneObject HelicopterWreck()
    {
        // Made without Root, Hull or a control: the wreck has no audio source, no colliders from
        // here and no boss logic, just meshes, fire, smoke and the fall.
        var root = new SceneObject("Helicopter wreck");
        Color burnt = C("#262a24");
        Look(root, "Fuselage", new Vector3(0, 0, 0.3f), new Vector3(2.0f, 6.0f, 2.1f), burnt, MapShape.Capsule, new Vector3(90, 0, 0));
        Look(root, "Canopy frame", new Vector3(0, 0.3f, 2.2f), new Vector3(1.2f, 0.8f, 1.4f), C("#111111"), MapShape.Sphere);
        Look(root, "Broken boom", new Vector3(0.4f, 0.1f, -3.4f), new Vector3(0.5f, 2.6f, 0.55f), burnt, MapShape.Capsule, new Vector3(90, 25, 0));
        Look(root, "Bent blade", new Vector3(0, 1.4f, 0.6f), new Vector3(0.35f, 0.05f, 4.2f), C("#1a1a1a"), MapShape.Box, new Vector3(8, 30, 0));
        Look(root, "Bent blade", new Vector3(0, 1.3f, -0.4f), new Vector3(0.35f, 0.05f, 3.2f), C("#1a1a1a"), MapShape.Box, new Vector3(-12, 115, 0));
        var fire = Fire(root, new Vector3(0, 0.9f, 0), 1.3f);
        // Fire and Smoke hand back emitters that are switched off in two ways, and no control here
        // would start them. Both switches are turned on so that the wreck burns by itself.
        fire.GameObject.SetActive(true);
        fire.PlayOnAwake = true;
        var smoke = Smoke(root, new Vector3(0, 1.4f, -0.3f), 1.4f);
        smoke.GameObject.SetActive(true);
        smoke.PlayOnAwake = true;
        smoke.Rate = 40;
        smoke.StartColor = new Color(0.12f, 0.12f, 0.12f, 0.85f);
        // The fuselage is 2.1 high around the root, so resting the root at 1.0 lets its underside
        // just touch a ground at height 0.
        root.AddComponent<FallingWreck>(w => w.groundHeight = 1.0f);
        return root;
    }

    // ---- the warship ----

    /// <summary>A warship: a long grey hull, a bridge, mast and funnel, two twin turrets; a wake while it sails.</summary>
    public static SceneObject WarShip()
    {
        var root = Root("Boss_WarShip", out var audio);
        // Setup passes the mover to PlaceOnPath to get the waypoints. The sailing itself is done
        // by the move state, which shifts the root's position directly.
        var mover = root.AddComponent<PathMover>(m => m.OrientToPath = false);
        Color hull = C("#3e464f"), deck = C("#8a8f94"), red = C("#9b2d22");
        // The data binding overwrites this node's local position and rotation every frame to rock
        // or sink the ship. A lasting offset or turn therefore belongs on the children; the scale
        // is left alone.
        var model = Node(root, "Model", Vector3.Zero);
        model.Transform.LocalScale = new Vector3(WarShipScale);
        var hullMesh = Look(model, "Hull", new Vector3(0, 0.4f, 0), new Vector3(6.4f, 3.2f, 30), hull);
        Hull(hullMesh, new Vector3(6.4f, 3.2f, 30));
        Look(model, "Bow", new Vector3(0, 0.6f, 15.6f), new Vector3(4.4f, 2.8f, 4.4f), hull, MapShape.Cylinder);
        // The stripe is 0.1 wider and 0.2 longer than the hull, so it shows outside the plating
        // and does not fight with it for the same surface.
        Look(model, "Boot topping", new Vector3(0, -0.35f, 0), new Vector3(6.5f, 0.45f, 30.2f), red);
        Look(model, "Deck edge", new Vector3(0, 1.85f, 0), new Vector3(6.5f, 0.22f, 30.2f), C("#d8dadc"));
        Look(model, "Deck", new Vector3(0, 2.05f, 0), new Vector3(5.8f, 0.12f, 29), deck, MapShape.Box);
        var bridge = Look(model, "Bridge", new Vector3(0, 3.8f, -3), new Vector3(4.2f, 3.4f, 6), C("#b9bec3"));
        Hull(bridge, new Vector3(4.2f, 3.4f, 6));
        Look(model, "Bridge windows", new Vector3(0, 4.8f, 0.02f), new Vector3(3.8f, 0.5f, 0.1f), Glass);
        Look(model, "Mast", new Vector3(0, 8.2f, -3.5f), new Vector3(0.25f, 5.5f, 0.25f), Dark, MapShape.Cylinder);
        Look(model, "Radar", new Vector3(0, 9.8f, -3.5f), new Vector3(2.2f, 0.25f, 0.5f), Dark, MapShape.Box);
        var funnel = Look(model, "Funnel", new Vector3(0, 4.3f, -8.5f), new Vector3(1.8f, 3.4f, 2.6f), C("#3b3f46"));
        Hull(funnel, new Vector3(1.8f, 3.4f, 2.6f));
        Look(model, "Funnel band", new Vector3(0, 5.6f, -8.5f), new Vector3(1.85f, 0.4f, 2.65f), Yellow);
        // The remainder picks the side and the whole-number division picks the pair: 0 and 1 sit
        // left and right at z = -5, 2 and 3 left and right at z = -9.
        for (int i = 0; i < 4; i++)
            Look(model, "Life raft", new Vector3(i % 2 == 0 ? -2.9f : 2.9f, 2.4f, -5 - (i / 2) * 4), new Vector3(0.4f, 0.5f, 1.4f), C("#e05a2a"), MapShape.Capsule, new Vector3(90, 0, 0));

        var cannons = new List<SceneObject>();
        var launchers = new List<BattleEffect>();
        // The forward turret comes first, so launchers 0 and 1 are on the bow side and 2 and 3
        // aft. The attack state counts up through the launchers in this order.
        foreach (float z in new[] { 8.5f, -13f })
        {
            var turret = Node(model, "Turret", new Vector3(0, 2.1f, z));
            var turretMesh = Look(turret, "Turret house", new Vector3(0, 0.6f, 0), new Vector3(2.6f, 1.2f, 3.0f), C("#a3a9af"));
            Hull(turretMesh, new Vector3(2.6f, 1.2f, 3.0f));
            Look(turret, "Turret ring", new Vector3(0, 0.05f, 0), new Vector3(2.8f, 0.2f, 2.8f), Dark, MapShape.Cylinder);
            foreach (float x in new[] { -0.45f, 0.45f })
            {
                Look(turret, "Cannon", new Vector3(x, 0.75f, 2.6f), new Vector3(0.26f, 2.8f, 0.26f), Dark, MapShape.Cylinder, new Vector3(90, 0, 0));
                launchers.Add(Flash(turret, "RocketFlash " + launchers.Count, new Vector3(x, 0.75f, 4.15f), 0.7f));
            }
            // The list holds the whole turret and not its barrels. LookAtPlayer turns these nodes,
            // and house, barrels and flashes follow as children.
            cannons.Add(turret);
        }

        // the wake: foam thrown off the bow and a trail behind the stern, both while the ship makes way
        var stern = Node(model, "Wake", new Vector3(0, -0.2f, -15.5f), new Vector3(180, 0, 0));
        var wake = stern.AddComponent<ParticleEmitter>(e =>
        {
            // The node stays active, unlike damage smoke, so the binding needs just Play and Stop
            // to run it while the ship is under way. At 70 a second for up to 4 seconds 280
            // particles are alive, within the cap of 400.
            e.PlayOnAwake = false; e.Loop = true; e.Rate = 70; e.MaxParticles = 400; e.StartRadius = 2.2f;
            e.LifetimeMin = 2.5f; e.LifetimeMax = 4f; e.SpeedMin = 0.3f; e.SpeedMax = 1.2f; e.ConeAngle = 35;
            e.SizeMin = 0.8f; e.SizeMax = 1.5f; e.EndSizeScale = 3f;
            e.StartColor = new Color(0.95f, 0.98f, 1f, 0.8f); e.EndColor = new Color(0.85f, 0.92f, 0.98f, 0);
        });
        var bowSpray = Node(model, "Bow spray", new Vector3(0, -0.2f, 16.5f), new Vector3(-30, 0, 0));
        var spray = bowSpray.AddComponent<ParticleEmitter>(e =>
        {
            // The tilt of -30 throws the spray forward and up, and the positive gravity brings it
            // down again within its short life.
            e.PlayOnAwake = false; e.Loop = true; e.Rate = 40; e.MaxParticles = 200; e.StartRadius = 1.5f;
            e.LifetimeMin = 0.6f; e.LifetimeMax = 1.2f; e.SpeedMin = 1.5f; e.SpeedMax = 3f; e.ConeAngle = 60; e.GravityModifier = 0.5f;
            e.SizeMin = 0.4f; e.SizeMax = 0.8f; e.EndSizeScale = 2f;
            e.StartColor = new Color(1f, 1f, 1f, 0.85f); e.EndColor = new Color(0.9f, 0.95f, 1f, 0);
        });
        var funnelSmoke = Node(model, "Funnel smoke", new Vector3(0, 6.2f, -8.5f), new Vector3(-90, 0, 0)).AddComponent<ParticleEmitter>(e =>
        {
            // PlayOnAwake is not set, so the start is left to the emitter's default. The binding
            // does not start this smoke; it just stops it once the ship is sunk.
            e.Loop = true; e.Rate = 6; e.LifetimeMin = 2f; e.LifetimeMax = 3f; e.SpeedMin = 1f; e.SpeedMax = 1.6f; e.ConeAngle = 10;
            e.SizeMin = 0.6f; e.SizeMax = 1f; e.EndSizeScale = 3f; e.GravityModifier = -0.03f;
            e.StartColor = new Color(0.55f, 0.55f, 0.55f, 0.5f); e.EndColor = new Color(0.7f, 0.7f, 0.7f, 0);
        });

        var smoke = Smoke(model, new Vector3(1.2f, 3, 4), 2.2f);
        var fire = Fire(model, new Vector3(0, 2.6f, 2), 2.4f);
        var explosions = ExplosionPoints(model, new Vector3(0, 2.5f, 8.5f), new Vector3(0, 4.5f, -3), new Vector3(2, 2, 3), new Vector3(0, 2.5f, -13), new Vector3(-2, 1.5f, -7), new Vector3(0, 5, -8.5f));
        // On the unscaled root, so this is a true 3 m up, and it stays steady while the binding
        // rocks the model or lets it settle.
        var aimPoint = Node(root, "AimPoint", new Vector3(0, 3, 0));

        var binding = root.AddComponent<EnemyBossWarShipDataBinding>(b => { b.model = model.Transform; b.wake = wake; b.bowSpray = spray; b.funnelSmoke = funnelSmoke; });
        root.AddComponent<EnemyBossWarShipControl>(e =>
        {
            e.enemyType = EnemyType.BOSS_SHIP;
            e.dataBinding = binding;
            e.aimTrans = aimPoint.Transform;
            e.projectile = Resources.LoadTemplate(EnemyTemplates.BulletPath);
            e.impact = Impacts();
            e.rocketBullet = Resources.LoadTemplate(EnemyTemplates.RocketPath);
            e.cannon = cannons.ToArray();
            e.muzzleFlashRocket = launchers.ToArray();
            e.explosion = explosions;
            e.explosionEffect = Resources.LoadTemplate(EnemyTemplates.ExplosionPath);
            e.damageSmoke = smoke;
            e.wreckFire = fire;
            e.audioSource = audio;
            // The order must match SoundRocket = 0 and SoundEngine = 1 in the control. The death
            // state uses the rocket sound for its explosions as well.
            e.audioSFX = new[] { Clip(GameSounds.RocketShot), Clip(GameSounds.EngineLoop) };
            e.spMove = mover;
        });
        return root;
    }
}

/// <summary>A wreck that drops to the ground under gravity and stays there.</summary>
public class FallingWreck : Component
{
    /// <summary>
    /// A world height for the object's origin, not a distance to fall and not the height of its
    /// lowest point.
    /// </summary>
    public float groundHeight;
    /// <summary>
    /// Downward speed in metres per second, kept from frame to frame. A value set beforehand gives
    /// the wreck a starting speed.
    /// </summary>
    public float fallSpeed;

    protected override void Update()
    {
        var p = Transform.Position;
        // Ends the work once the wreck is down, so the landing pose below is set just once. A
        // wreck that starts at or below the ground height neither moves nor tilts.
        if (p.Y <= groundHeight) return;
        fallSpeed += 9.81f * Time.DeltaTime;
        // The clamp lands the wreck exactly on the ground height, which the test below relies on.
        // From 1.1 at about 10 m/s with a 0.02 s frame it would reach 0.9, and is held at 1.0.
        p.Y = MathF.Max(groundHeight, p.Y - fallSpeed * Time.DeltaTime);
        Transform.Position = p;
        if (p.Y <= groundHeight)
        {
            // Runs in the frame of touchdown. The heading is kept, any pitch is dropped and a
            // fixed roll of 10 degrees leaves the wreck lying askew.
            var e = Transform.EulerAngles;
            Transform.Rotation = MathUtil.FromEuler(new Vector3(0, e.Y, 10));
        }
    }
}
