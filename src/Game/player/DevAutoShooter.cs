using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Developer autopilot (--autoplay): aims the soldier's gun at the nearest enemy's chest, holds the trigger,
/// reloads in cover when dry, heals when badly hurt and changes cover when nobody is in sight. Tests play whole missions with it too.
/// </summary>
public class DevAutoShooter : Component
{
    public PlayerControl player = null!;
    public CameraControl camera = null!;
    Transform? _aim;
    float _unseen;
    // kept between frames so the autopilot allocates nothing while it fights
    readonly List<EnemyControl> _alive = new();
    readonly Dictionary<EnemyControl, (Transform part, Vector3 local)> _chests = new();
    readonly Dictionary<EnemyControl, Transform?> _heads = new();
    Comparison<EnemyControl>? _byDistance;

    protected override void Update()
    {
        if (player.currentHP <= 0) return;
        // badly hurt: use a healing kit, as a player would
        if (player.currentHP < player.totalHP * 0.3f)
            player.GameObject.GetComponent<SoldierCompanions>()?.hud?.GetComponent<UIInGameControl>()?.HealingPlayer();
        var mission = MissionControl.instance as MissionDefendControl;
        _alive.Clear();
        if (mission != null)
            foreach (var e in mission.enemies)
                if (!e.IsDestroyed && e.currentHP > 0) _alive.Add(e);
        _byDistance ??= (a, b) => Vector3.DistanceSquared(a.Transform.Position, player.Transform.Position)
            .CompareTo(Vector3.DistanceSquared(b.Transform.Position, player.Transform.Position));
        _alive.Sort(_byDistance);
        // the nearest one in sight, else the nearest
        EnemyControl? seen = null;
        Vector3 seenAt = default;
        foreach (var e in _alive) if (Visible(e, out seenAt)) { seen = e; break; }
        var target = seen ?? (_alive.Count > 0 ? _alive[0] : null);
        var gun = player.weaponControl?.currentWeapon;
        // nobody in sight for a while: change cover, as a player would
        _unseen = seen == null && target != null ? _unseen + Time.DeltaTime : 0;
        if (_unseen > 4f)
        {
            _unseen = 0;
            InputManager.OnFire(false);
            InputManager.OnEnterCover();
            int last = (player.waypointPlayer?.lsWaypoint.Count ?? 1) - 1;
            if (player.indexMove < last) InputManager.MoveRight(); else InputManager.MoveLeft();
            return;
        }
        if (target == null || gun == null)
        {
            if (camera.isAim) { InputManager.OnFire(false); InputManager.OnEnterCover(); }
            return;
        }
        // reloading: back into cover until the gun is ready, as a player would
        if (gun.isReload)
        {
            if (camera.isAim) { InputManager.OnFire(false); InputManager.OnEnterCover(); }
            return;
        }
        if (!camera.isAim) InputManager.OnEnterAim();
        if (!gun.isFire) InputManager.OnFire(true);
        _aim ??= new SceneObject("AutoplayAim").Transform;
        // the chest, or the head when only the head shows over low cover
        _aim.Position = seen != null ? seenAt : AimPoint(target);
        gun.originRaycast = _aim;
        if (gun.numberBullet <= 0 && !gun.isReload) InputManager.Reload();
    }

    Vector3 AimPoint(EnemyControl e)
    {
        var (part, local) = ChestOf(e);
        return part.TransformPoint(local);
    }

    static float Volume(EnemyOnDamage d) => d.GameObject.GetComponent<BoxCollider>() is { } b ? b.Size.X * b.Size.Y * b.Size.Z : 0;

    bool Visible(EnemyControl e, out Vector3 at)
    {
        at = AimPoint(e);
        if (camera.cam == null) return false;
        if (InSight(e, at)) return true;
        var head = HeadOf(e);
        if (head == null) return false;
        at = head.Position + new Vector3(0, 0.1f, 0);
        return InSight(e, at);
    }

    bool InSight(EnemyControl e, Vector3 point)
    {
        var from = camera.cam!.Position;
        return Physics.Raycast(from, Vector3.Normalize(point - from), out var hit, 200f, PlayerContent.ShotMask, QueryTriggerInteraction.Ignore)
            && hit.Collider.GameObject.GetComponentInParent<EnemyControl>() == e;
    }

    Transform? HeadOf(EnemyControl e)
    {
        if (_heads.TryGetValue(e, out var t)) return t;
        if (_heads.Count > 64) _heads.Clear();
        t = e.GameObject.GetComponentsInChildren<EnemyOnDamage>(true).FirstOrDefault(d => d.bodyType == BodyType.HEAD)?.Transform;
        _heads[e] = t;
        return t;
    }

    /// <summary>A soldier's chest; a machine's largest hull piece, at its middle (a machine has no body parts).</summary>
    (Transform part, Vector3 local) ChestOf(EnemyControl e)
    {
        if (_chests.TryGetValue(e, out var t)) return t;
        if (_chests.Count > 64) _chests.Clear(); // dead enemies of earlier waves
        var parts = e.GameObject.GetComponentsInChildren<EnemyOnDamage>(true);
        var chest = parts.FirstOrDefault(d => d.bodyType == BodyType.UP_BODY);
        if (chest != null) t = (chest.Transform, new Vector3(0, 0.3f, 0));
        else if (parts.Count == 0) t = (e.Transform, Vector3.Zero);
        else
        {
            var hull = parts.OrderByDescending(Volume).First();
            t = (hull.Transform, hull.GameObject.GetComponent<BoxCollider>()?.Center ?? Vector3.Zero);
        }
        _chests[e] = t;
        return t;
    }
}
