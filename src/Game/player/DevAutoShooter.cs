using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Developer autopilot (--autoplay): aims the soldier's gun at the nearest enemy's chest, holds the trigger,
/// reloads when dry, heals when badly hurt and changes cover when nobody is in sight. Tests play whole missions with it too.
/// </summary>
public class DevAutoShooter : Component
{
    public PlayerControl player = null!;
    public CameraControl camera = null!;
    Transform? _aim;
    float _unseen;

    protected override void Update()
    {
        if (player.currentHP <= 0) return;
        // badly hurt: use a healing kit, as a player would
        if (player.currentHP < player.totalHP * 0.3f)
            player.GameObject.GetComponent<SoldierCompanions>()?.hud?.GetComponent<UIInGameControl>()?.HealingPlayer();
        var mission = MissionControl.instance as MissionDefendControl;
        var alive = mission?.enemies.Where(e => !e.IsDestroyed && e.currentHP > 0)
            .OrderBy(e => Vector3.Distance(e.Transform.Position, player.Transform.Position)).ToList() ?? new();
        // the nearest one in sight, else the nearest
        var seen = alive.FirstOrDefault(Visible);
        var target = seen ?? alive.FirstOrDefault();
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
        _aim.Position = AimPoint(target);
        gun.originRaycast = _aim;
        if (gun.numberBullet <= 0 && !gun.isReload) InputManager.Reload();
    }

    /// <summary>A soldier's chest; a machine's middle hull piece (it has no body parts).</summary>
    static Vector3 AimPoint(EnemyControl e)
    {
        var parts = e.GameObject.GetComponentsInChildren<EnemyOnDamage>(true);
        var chest = parts.FirstOrDefault(d => d.bodyType == BodyType.UP_BODY);
        if (chest != null) return chest.Transform.TransformPoint(new Vector3(0, 0.3f, 0));
        if (parts.Count == 0) return e.Transform.Position;
        var hull = parts.OrderByDescending(Volume).First();
        var box = hull.GameObject.GetComponent<BoxCollider>();
        return hull.Transform.TransformPoint(box?.Center ?? Vector3.Zero);
    }

    static float Volume(EnemyOnDamage d) => d.GameObject.GetComponent<BoxCollider>() is { } b ? b.Size.X * b.Size.Y * b.Size.Z : 0;

    bool Visible(EnemyControl e)
    {
        if (camera.cam == null) return false;
        var chest = AimPoint(e);
        var from = camera.cam.Position;
        return Physics.Raycast(from, Vector3.Normalize(chest - from), out var hit, 200f, PlayerContent.ShotMask, QueryTriggerInteraction.Ignore)
            && hit.Collider.GameObject.GetComponentInParent<EnemyControl>() == e;
    }
}
