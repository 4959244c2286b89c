using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>How the campaign player's hands behave: reaction, settling, spread, head-shot and grenade habits.</summary>
public sealed record AimSkill
{
    /// <summary>Seconds between a new enemy showing up and the view starting to turn onto it.</summary>
    public float ReactionMin { get; init; } = 0.25f;
    public float ReactionMax { get; init; } = 0.5f;
    /// <summary>Time constant of the aim settling from its first rough swing onto the aim point.</summary>
    public float SettleSeconds { get; init; } = 0.18f;
    /// <summary>Spread of the first swing and of the hand's steady wobble, in degrees.</summary>
    public float FirstSwingDegrees { get; init; } = 6f;
    public float WobbleDegrees { get; init; } = 0.7f;
    /// <summary>The trigger is held once the aim is this close (degrees).</summary>
    public float FireWithinDegrees { get; init; } = 2.2f;
    /// <summary>Chance of going for the head rather than the chest on a new target.</summary>
    public float HeadChance { get; init; } = 0.3f;
    /// <summary>A grenade goes at this many enemies standing within <see cref="GroupRadius"/> of each other.</summary>
    public int GroupSize { get; init; } = 3;
    public float GroupRadius { get; init; } = 5f;
    /// <summary>A healing kit is used below this share of health.</summary>
    public float HealBelow { get; init; } = 0.35f;
}

/// <summary>
/// Fights a mission through the HUD's own operations, as a person would: it notices an enemy after a reaction
/// delay, swings the view roughly onto it and lets the aim settle with some wobble, holds the trigger once close,
/// goes for the head now and then, throws grenades at groups, heals when low and changes cover when nobody can be
/// seen. Seeded, so a run repeats.
/// </summary>
public sealed class HumanAim
{
    readonly AimSkill _skill;
    readonly Random _rng;
    public PlayerControl player;
    public CameraControl camera;
    public UIInGameControl hud;

    EnemyControl? _target;
    bool _head;
    float _reaction, _unseen, _grenadeCooldown, _wobbleClock, _settled;
    Vector2 _offset, _wobble; // degrees: yaw, pitch
    bool _holding;
    float _unsettled, _forget = 8f;
    readonly HashSet<EnemyControl> _unreachable = new();

    public HumanAim(PlayerControl player, CameraControl camera, UIInGameControl hud, AimSkill skill, int seed)
    {
        this.player = player;
        this.camera = camera;
        this.hud = hud;
        _skill = skill;
        _rng = new Random(seed);
    }

    public int GrenadesThrown { get; private set; }
    /// <summary>What it is doing, for traces.</summary>
    public string State => Why() + $" target {(_target == null ? "-" : _target.GameObject.Name)} seen {_lastSeen} unseen {_unseen:0.0}s holding {_holding} moves {Moves} err {_lastError:0.0} react {_reaction:0.00} hidden {_hidden:0.0} h {camera.horizontal:0} v {camera.vertical:0}";
    float _lastError;
    int _lastSeen;
    public int HealsUsed { get; private set; }

    /// <summary>One frame of play; call before the frame runs.</summary>
    public void Tick(float dt)
    {
        if (player.IsDestroyed || player.currentHP <= 0 || hud.IsDestroyed) { Release(); return; }
        if (!MissionControl.HasInstance) return;
        _grenadeCooldown -= dt;
        if (_unreachable.Count > 0 && (_forget -= dt) <= 0) { _unreachable.Clear(); _forget = 8f; }

        if (player.currentHP < player.totalHP * _skill.HealBelow && hud.numberHeal > 0) Press(hud.buttonHealBG, () => { hud.HealingPlayer(); HealsUsed++; });
        if (hud.IsInputBlocked) { Release(); return; }

        var alive = MissionControl.instance.enemies.Where(e => !e.IsDestroyed && e.currentHP > 0).ToList();
        var seen = alive.Where(e => Visible(e) && !_unreachable.Contains(e))
            .OrderBy(e => Vector3.DistanceSquared(e.Transform.Position, player.Transform.Position)).ToList();
        var gun = player.weaponControl?.currentWeapon;
        _lastSeen = seen.Count;
        if (_target != null && (_target.IsDestroyed || _target.currentHP <= 0 || _unreachable.Contains(_target))) _target = null;

        // nobody in sight for a while, even leaning out: back into cover and over to another spot
        _unseen = seen.Count == 0 && alive.Count > 0 ? _unseen + dt : 0;
        if (_unseen > 6f)
        {
            _unseen = 0;
            _unreachable.Clear();
            Release();
            _target = null;
            ChangeSpot();
            return;
        }
        if (gun == null || gun.isReload) { Release(); return; }
        if (alive.Count == 0)
        {
            Release();
            _target = null;
            // a quiet moment: top the magazine up
            if (gun.numberBullet < gun.clipSize / 2) Press(hud.btnReload, hud.Reload);
            return;
        }

        // a new enemy to fight: the nearest in sight; one that ducked stays the target a while
        if (_target == null || (!seen.Contains(_target) && seen.Count > 0 && _hidden > 2f))
        {
            if (seen.Count == 0)
            {
                // they are out there, shooting: lean out and look where the nearest one is
                Release();
                if (hud.isAim) { LeanOut(); return; }
                var nearest = alive.OrderBy(e => Vector3.DistanceSquared(e.Transform.Position, player.Transform.Position)).First();
                TurnTowards(HeadOf(nearest), dt, _wobble);
                return;
            }
            _target = seen[0];
            _head = _rng.NextDouble() < _skill.HeadChance;
            _reaction = Lerp(_skill.ReactionMin, _skill.ReactionMax, (float)_rng.NextDouble());
            _offset = Gaussian2() * _skill.FirstSwingDegrees;
            _settled = _unsettled = _hidden = 0;
            _wasVisible = true;
        }
        bool visible = seen.Contains(_target);
        _hidden = visible ? 0 : _hidden + dt;
        if (_hidden > 0.4f)
        {
            // ducked behind cover: wait for the head to come up again where it went down
            Release();
            _wasVisible = false;
            if (_hidden > 5f) { _target = null; return; }
            if (hud.isAim) { LeanOut(); return; }
            TurnTowards(HeadOf(_target), dt, _wobble);
            return;
        }
        if (visible && !_wasVisible)
        {
            // back up where it was expected: a shorter reaction than to a new enemy
            _wasVisible = true;
            _reaction = Lerp(_skill.ReactionMin, _skill.ReactionMax, (float)_rng.NextDouble()) * 0.5f;
        }
        if (_reaction > 0) { _reaction -= dt; return; }

        // a group close together and a grenade left: aim at the middle of it and throw
        if (gun.numberGrenade > 0 && _grenadeCooldown <= 0 && hud.btnGrenade?.GameObject.ActiveInHierarchy == true)
        {
            var group = Group(seen);
            if (group != null && !hud.isAim)
            {
                if (TurnTowards(group.Value, dt) < 3f)
                {
                    Release();
                    Press(hud.btnGrenade, hud.Grenade);
                    GrenadesThrown++;
                    _grenadeCooldown = 6f;
                }
                return;
            }
        }

        // out of cover first: the first press of the shoot button leans out to aim
        if (hud.isAim) { LeanOut(); return; }

        _offset *= MathF.Exp(-dt / _skill.SettleSeconds);
        _wobbleClock -= dt;
        if (_wobbleClock <= 0) { _wobble = Gaussian2() * _skill.WobbleDegrees; _wobbleClock = 0.25f; }
        float error = TurnTowards(AimPoint(_target), dt, _offset + _wobble);
        _lastError = error;
        _settled = error < _skill.FireWithinDegrees ? _settled + dt : 0;
        // the view will not turn that far from this spot: look for another enemy, or another spot
        _unsettled = error < _skill.FireWithinDegrees ? 0 : _unsettled + dt;
        if (_unsettled > 2.5f) { _unreachable.Add(_target); _target = null; _unsettled = 0; Release(); return; }
        if (!_holding && _settled > 0.05f && !hud.IsShootBlocked) { hud.OnPointerDown(); _holding = true; }
        else if (_holding && error > _skill.FireWithinDegrees * 3f) Release();
    }

    void LeanOut()
    {
        if (!hud.IsShootBlocked) { hud.OnPointerDown(); hud.OnPointerUp(); }
    }

    static Vector3 HeadOf(EnemyControl e)
    {
        var head = e.GameObject.GetComponentsInChildren<EnemyOnDamage>(true).FirstOrDefault(p => p.bodyType == BodyType.HEAD);
        return head?.Transform.Position ?? e.Transform.Position + new Vector3(0, 1.5f, 0);
    }

    float _hidden;
    Vector3 _lastAim;
    EnemyControl? _lastAimOf;
    bool _wasVisible;

    // the arrows show only where there is a spot to walk to; at an end the walk turns back
    void ChangeSpot()
    {
        if (!hud.isAim) Press(hud.btnCover, hud.CoverMode);
        bool CanWalk(Button? b) => b != null && b.Interactable && b.GameObject.ActiveInHierarchy;
        if (_walkRight ? !CanWalk(hud.btnRightArrow) : !CanWalk(hud.btnLeftArrow)) _walkRight = !_walkRight;
        if (_walkRight) Press(hud.btnRightArrow, hud.RightMove); else Press(hud.btnLeftArrow, hud.LeftMove);
        Moves++;
    }

    bool _walkRight = true;
    public int Moves { get; private set; }

    /// <summary>Lets go of the shoot button.</summary>
    public void Release()
    {
        if (!_holding) return;
        _holding = false;
        if (!hud.IsDestroyed) hud.OnPointerUp();
    }

    // the chosen part when it shows, else whatever part of the enemy shows
    Vector3 AimPoint(EnemyControl e)
    {
        var part = VisiblePart(e, _head ? BodyType.HEAD : BodyType.UP_BODY);
        // a part that just went out of sight: the hand stays where it was
        if (part != null) _lastAim = PointOf(part);
        else if (_lastAimOf != e) _lastAim = HeadOf(e);
        _lastAimOf = e;
        return _lastAim;
    }

    Vector3? Group(List<EnemyControl> seen)
    {
        foreach (var e in seen)
        {
            var around = seen.Where(o => Vector3.Distance(o.Transform.Position, e.Transform.Position) < _skill.GroupRadius).ToList();
            if (around.Count < _skill.GroupSize) continue;
            var centre = around.Aggregate(Vector3.Zero, (s, o) => s + o.Transform.Position) / around.Count;
            return centre + new Vector3(0, 0.5f, 0);
        }
        return null;
    }

    /// <summary>Turns the view part of the way onto the point (with an error in degrees); returns the angle still off.</summary>
    float TurnTowards(Vector3 point, float dt, Vector2 errorDegrees = default)
    {
        var cam = camera.cam ?? camera.Transform;
        var dir = Vector3.Normalize(point - cam.Position);
        var fwd = cam.Forward;
        float yaw = Degrees(MathF.Atan2(dir.X, dir.Z) - MathF.Atan2(fwd.X, fwd.Z));
        if (yaw > 180) yaw -= 360;
        if (yaw < -180) yaw += 360;
        float pitch = Degrees(MathF.Asin(Math.Clamp(dir.Y, -1, 1)) - MathF.Asin(Math.Clamp(fwd.Y, -1, 1)));
        float off = MathF.Sqrt(yaw * yaw + pitch * pitch);
        // a hand turns fast when far off and slows as it closes in
        float step = 1f - MathF.Exp(-dt / 0.07f);
        camera.horizontal += (yaw + errorDegrees.X) * step;
        camera.vertical += (pitch + errorDegrees.Y) * step;
        return off;
    }

    /// <summary>Whether any of the enemy's body can be seen from the camera (a head over cover counts).</summary>
    bool Visible(EnemyControl e) => VisiblePart(e) != null;

    EnemyOnDamage? VisiblePart(EnemyControl e, BodyType? first = null)
    {
        if (camera.cam == null) return null;
        var from = camera.cam.Position;
        var parts = e.GameObject.GetComponentsInChildren<EnemyOnDamage>(true);
        foreach (var part in parts.OrderBy(p => p.bodyType == first ? 0 : p.bodyType == BodyType.UP_BODY ? 1 : p.bodyType == BodyType.HEAD ? 2 : 3))
        {
            var to = PointOf(part);
            if (Physics.Raycast(from, Vector3.Normalize(to - from), out var hit, 200f, PlayerContent.ShotMask, QueryTriggerInteraction.Ignore)
                && hit.Collider.GameObject.GetComponentInParent<EnemyControl>() == e) return part;
        }
        return null;
    }

    internal static Vector3 PointOf(EnemyOnDamage part)
    {
        if (part.bodyType == BodyType.UP_BODY) return part.Transform.TransformPoint(new Vector3(0, 0.3f, 0));
        // a machine's armour box: the middle of its upper half, since a hull's box reaches below the water
        // and the ground, and its middle sits just over the waterline where most of the spread is lost
        if (part.bodyType == BodyType.NORMAL && part.GameObject.GetComponent<BoxCollider>() is { } box)
            return part.Transform.TransformPoint(box.Center + new Vector3(0, box.Size.Y / 4, 0));
        return part.Transform.Position;
    }

    string Why()
    {
        if (camera.cam == null || !MissionControl.HasInstance) return "";
        var e = MissionControl.instance.enemies.Where(x => !x.IsDestroyed && x.currentHP > 0)
            .OrderBy(x => Vector3.DistanceSquared(x.Transform.Position, player.Transform.Position)).FirstOrDefault();
        if (e == null) return "";
        var from = camera.cam.Position;
        var to = e.Transform.Position + new Vector3(0, 1.3f, 0);
        string hit = Physics.Raycast(from, Vector3.Normalize(to - from), out var h, 200f, PlayerContent.ShotMask, QueryTriggerInteraction.Ignore)
            ? h.Collider.GameObject.Name + "@" + h.Distance.ToString("0") : "nothing";
        var parts = string.Join("", e.GameObject.GetComponentsInChildren<EnemyOnDamage>(true).Select(p =>
        {
            var pt = PointOf(p);
            bool ok = Physics.Raycast(from, Vector3.Normalize(pt - from), out var ph, 200f, PlayerContent.ShotMask, QueryTriggerInteraction.Ignore)
                && ph.Collider.GameObject.GetComponentInParent<EnemyControl>() == e;
            return p.bodyType.ToString()[0] + (ok ? "+" : "-");
        }));
        return $"[{e.currentState?.GetType().Name?.Replace("EnemyAssault_FSM_", "")} d={Vector3.Distance(from, to):0} ray:{hit} {parts}]";
    }

    static void Press(Button? button, Action operation)
    {
        if (button != null && (!button.Interactable || !button.GameObject.ActiveInHierarchy)) return;
        operation();
    }

    Vector2 Gaussian2()
    {
        double u = 1 - _rng.NextDouble(), v = _rng.NextDouble();
        double r = Math.Sqrt(-2 * Math.Log(u));
        return new Vector2((float)(r * Math.Cos(2 * Math.PI * v)), (float)(r * Math.Sin(2 * Math.PI * v)));
    }

    static float Degrees(float radians) => radians * 180f / MathF.PI;
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
