using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Developer autopilot (--autoplay): aims the soldier's gun at the nearest enemy's chest, holds the trigger,
/// reloads when dry and changes cover when nobody is in sight. Tests play whole missions with it too.
/// </summary>
public class DevAutoShooter : Component
{
    public PlayerControl player = null!;
    public CameraControl camera = null!;
    Transform? _aim;
    float _unseen;
    // kept between frames so the autopilot allocates nothing while it fights
    readonly List<EnemyControl> _alive = new();
    readonly Dictionary<EnemyControl, Transform> _chests = new();
    Comparison<EnemyControl>? _byDistance;

    protected override void Update()
    {
        if (player.currentHP <= 0) return;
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
        foreach (var e in _alive) if (Visible(e)) { seen = e; break; }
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
        if (!camera.isAim) InputManager.OnEnterAim();
        if (!gun.isFire) InputManager.OnFire(true);
        _aim ??= new SceneObject("AutoplayAim").Transform;
        _aim.Position = ChestOf(target).TransformPoint(new Vector3(0, 0.3f, 0));
        gun.originRaycast = _aim;
        if (gun.numberBullet <= 0 && !gun.isReload) InputManager.Reload();
    }

    bool Visible(EnemyControl e)
    {
        if (camera.cam == null) return false;
        var chest = ChestOf(e).TransformPoint(new Vector3(0, 0.3f, 0));
        var from = camera.cam.Position;
        return Physics.Raycast(from, Vector3.Normalize(chest - from), out var hit, 200f, PlayerContent.ShotMask, QueryTriggerInteraction.Ignore)
            && hit.Collider.GameObject.GetComponentInParent<EnemyControl>() == e;
    }

    Transform ChestOf(EnemyControl e)
    {
        if (_chests.TryGetValue(e, out var t)) return t;
        if (_chests.Count > 64) _chests.Clear(); // dead enemies of earlier waves
        t = e.GameObject.GetComponentsInChildren<EnemyOnDamage>(true).First(d => d.bodyType == BodyType.UP_BODY).Transform;
        _chests[e] = t;
        return t;
    }
}
