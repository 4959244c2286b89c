/*
 * Builds the world for the player tests and records what the soldier does in it. The constructor
 * hooks its lists into SoldierLinks and registers the templates, then lays out the scenery and the
 * spots; Spawn comes last because it needs both the templates and Path. Tests act through Hud,
 * Player or InputManager, move time with Step or RunFor, and read Hits, Quests, Tutorial and
 * Actions. SoldierLinks is static, so a newer fixture takes over the hit hooks of an older one.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Player;

/// <summary>
/// A small test map: ground, three cover spots in a row along X (high, low, low) with their trigger volumes,
/// a wall and an enemy target ahead, and the real soldier template with its camera rig and HUD.
/// </summary>
public sealed class SoldierFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly World World;
    public readonly PathPlayer Path;
    /// <summary>
    /// This and the other soldier references stay null until Spawn has run, so a test that passes
    /// spawn: false must call it first.
    /// </summary>
    public PlayerControl Player = null!;
    public WeaponControl Weapons = null!;
    public UIInGameControl Hud = null!;
    public CameraControl Camera = null!;
    public PlayerDataBinding Binding = null!;
    public Animator Animator = null!;
    public ActionWatch Actions = null!;
    /// <summary>
    /// Holds one entry per hook call and not per enemy: a blast that meets two colliders adds two.
    /// </summary>
    public readonly List<(SceneObject target, int damage, Vector3 pos)> Hits = new();
    public readonly List<(QuestType type, float hp, bool victory, GunType gun)> Quests = new();
    public readonly List<(int action, StatusTutorial status, int count)> Tutorial = new();
    public SceneObject EnemyPart = null!;

    public SoldierFixture(SoldierProfile? profile = null, int spot = 1, bool spawn = true, string[]? coverTags = null)
    {
        World = World.CreateHeadless(seed: 3);
        // Set before the soldier is spawned; with no profile given, the one already in
        // SoldierLinks applies.
        if (profile != null) SoldierLinks.Profile = profile;
        SoldierLinks.HitEnemy = (o, d, _, p) => { Hits.Add((o, d, p)); return true; };
        SoldierLinks.HitEnemyInChildren = (o, d, _, p) => { Hits.Add((o, d, p)); return true; };
        SoldierLinks.QuestLogged += (t, hp, v, g) => Quests.Add((t, hp, v, g));
        SoldierLinks.TutorialLogged += (a, s, c) => Tutorial.Add((a, s, c));
        PlayerContent.RegisterAll();

        var ground = new SceneObject("Ground") { Tag = "Ground" };
        // A box 1 high centred at -0.5 has its top at y = 0, the height at which the spots stand.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(200, 1, 400));

        var row = new SceneObject("PathPlayer");
        Path = row.AddComponent<PathPlayer>();
        coverTags ??= [PlayerPaths.TagHighCover, PlayerPaths.TagLowCover, PlayerPaths.TagLowCover];
        // The number of tags sets the number of spots, and the order in lsWaypoint is the index
        // that Setup and indexMove use.
        for (int i = 0; i < coverTags.Length; i++)
        {
            var spotObj = new SceneObject("Spot_" + i) { Tag = coverTags[i] };
            spotObj.Transform.Position = new Vector3(-6 + 6 * i, 0, 0);
            // The volume is 1 wide while the spots are 6 apart, so the soldier is in at most one
            // at a time. As a trigger it reports the soldier without blocking the walk.
            spotObj.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1f, 2f, 1f); b.Center = new Vector3(0, 1, 0); b.IsTrigger = true; });
            Path.lsWaypoint.Add(spotObj.Transform);
        }
        var wall = new SceneObject("Wall") { Tag = "Concrete" };
        wall.Transform.Position = new Vector3(0, 5, 60);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(60, 20, 1));

        EnemyPart = new SceneObject("EnemyTorso") { Tag = "SoftBody", Layer = BattleLayers.Enemy };
        // The box covers x -1.5 to 1.5 and y 0 to 3, straight ahead of the middle spot and in
        // front of the wall.
        EnemyPart.Transform.Position = new Vector3(0, 1.5f, 30);
        EnemyPart.AddComponent<BoxCollider>(b => b.Size = new Vector3(3, 3, 1));

        if (spawn) Spawn(spot);
    }

    public void Spawn(int spot)
    {
        var logic = Resources.Instantiate(PlayerPaths.Logic)!;
        Player = logic.GetComponent<PlayerControl>()!;
        // Setup gives the player its row and spot before the first frame runs.
        Player.Setup(Path, spot);
        Weapons = logic.GetComponent<WeaponControl>()!;
        Binding = logic.GetComponent<PlayerDataBinding>()!;
        Animator = logic.GetComponent<Animator>()!;
        Actions = logic.AddComponent<ActionWatch>(w => w.animator = Animator);
        // The HUD and the camera rig are reached through the companions component, not through the
        // soldier's own components.
        var companions = logic.GetComponent<SoldierCompanions>()!;
        Hud = companions.hud!.GetComponent<UIInGameControl>()!;
        Camera = companions.cameraRig!.GetComponent<CameraControl>()!;
        Step(3); // the first physics steps report the spot's volume

    }

    public WeaponBehaviour Gun => Weapons.currentWeapon!;

    public void Step(int frames = 1) => World.RunFrames(frames, Dt);
    public void RunFor(float seconds) => World.RunFor(seconds, Dt);

    /// <summary>
    /// Pooled bullets remain among the world's objects while idle, so one counts only if its object
    /// is active and its own flag is set.
    /// </summary>
    public int ActiveProjectiles()
    {
        int n = 0;
        foreach (var o in World.Objects) if (o.ActiveInHierarchy && o.GetComponent<BulletPlayer>() is { isActive: true }) n++;
        return n;
    }

    public void Dispose()
    {
        World.Dispose();
    }

    public static SoldierProfile Loadout(int gun1, int gun2, int grenades = 3, int heals = 3, StatusTutorial tutorial = StatusTutorial.Completed) =>
        new() { slot1Gun = gun1, slot2Gun = gun2, grenade = grenades, heal = heals, statusTutorial = tutorial };
}

/// <summary>Counts how often each state of the soldier's action layer starts (a restart counts too).</summary>
public sealed class ActionWatch : Component
{
    public Animator animator = null!;
    readonly Dictionary<string, int> _starts = new();
    string _last = "";
    float _lastTime;

    /// <summary>
    /// One place after the animator, so LateUpdate reads the state the animator has reached in this
    /// frame.
    /// </summary>
    public override int ExecutionOrder => Animator.Order + 1;

    public int Starts(string state) => _starts.GetValueOrDefault(state);

    protected override void LateUpdate()
    {
        int layer = animator.GetLayerIndex(SoldierAnimation.ActionLayer);
        // During a cross-fade the state being faded in is taken, so a start counts when the fade
        // begins and not when it ends.
        var s = animator.IsInTransition(layer) ? animator.GetNextStateInfo(layer) : animator.GetCurrentStateInfo(layer);
        // A new name is a start, and so is the same name with its time running backwards, for
        // example from 0.6 to 0.02.
        if (s.Name != _last || s.NormalizedTime < _lastTime) _starts[s.Name] = Starts(s.Name) + 1;
        _last = s.Name;
        _lastTime = s.NormalizedTime;
    }
}
