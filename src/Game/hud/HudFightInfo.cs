using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// What the fight needs read at a glance: the wave and the enemies left in it, an arrow at the screen's edge for
/// every enemy out of view, a red wedge round the crosshair on the side a hit came from, and a hit marker on the
/// crosshair when the player's shot or blast hurts an enemy.
/// </summary>
public class HudFightInfo : Component
{
    public const float HitDirectionSeconds = 1.2f, HitMarkerSeconds = 0.3f;
    /// <summary>How far inside the screen's edge the arrows sit (reference pixels).</summary>
    public const float EdgeInset = 36f;

    public Text? textWave;
    public SceneObject? wavePanel;
    public Image[] edgeMarkers = [];
    public Image? hitDirection;
    public Image? hitMarker;

    PlayerControl? _player;
    int _lastHP = -1;
    float _hitDirectionLeft, _hitMarkerLeft;
    readonly Dictionary<EnemyControl, int> _enemyHP = new();
    readonly List<EnemyControl> _gone = new();
    string _waveText = "";
    // looked up once: the arrows change direction every frame an enemy is off screen
    readonly Sprite?[] _edgeArrows = new Sprite?[FightPictures.Directions];
    (int wave, int waves, int left) _waveShown = (-1, -1, -2); // nothing shown yet

    protected override void OnEnable()
    {
        _player = SceneObject.FindWithTag(PlayerPaths.TagPlayer)?.GetComponent<PlayerControl>();
        // Taking the current HP along with the subscription gives the first event a value to be
        // compared with.
        if (_player != null) { _player.OnPlayerHPChange += OnHP; _lastHP = _player.currentHP; }
    }

    protected override void OnDisable()
    {
        if (_player != null) _player.OnPlayerHPChange -= OnHP;
        _player = null;
    }

    void OnHP(int current, int total)
    {
        // Only a loss the player survives counts: 100 to 80 shows a wedge, 80 to 100 and 20 to 0
        // do not. _lastHP is stored before the early returns, so the next comparison is right even
        // when no wedge is drawn.
        bool hurt = _lastHP >= 0 && current < _lastHP && current > 0;
        _lastHP = current;
        if (!hurt || _player == null) return;
        var from = Attacker();
        var cam = Bulwark.Engine.Camera.Main;
        if (from == null || cam == null || hitDirection == null) return;
        var d = from.Transform.Position - _player.Transform.Position;
        // Dropping Y from both axes measures the direction on the ground plane, so an enemy's
        // height does not affect it.
        var fwd = cam.Transform.Forward; fwd.Y = 0;
        var right = cam.Transform.Right; right.Y = 0;
        float angle = MathF.Atan2(Vector3.Dot(d, right), Vector3.Dot(d, fwd)); // 0 ahead, clockwise
        hitDirection.Sprite = Resources.LoadSprite(FightPictures.HitWedge(DirectionIndex(angle)));
        _hitDirectionLeft = HitDirectionSeconds;
    }

    /// <summary>The nearest of the eight directions (0 up, clockwise) to an angle in radians.</summary>
    public static int DirectionIndex(float angle)
    {
        // The first remainder can be negative, so n is added and the remainder taken again.
        // Straight left is -π/2, which rounds to -2 and becomes 6; both π and -π become 4.
        int n = FightPictures.Directions;
        return ((int)MathF.Round(angle / (MathF.Tau / n)) % n + n) % n;
    }

    // the enemy that most likely fired: the nearest one shooting, else the nearest alive
    EnemyControl? Attacker()
    {
        if (!MissionControl.HasInstance || _player == null) return null;
        EnemyControl? best = null;
        float bestScore = float.MaxValue;
        foreach (var e in MissionControl.instance.enemies)
        {
            if (!Alive(e)) continue;
            // Distances are squared, so the factor 0.25 makes a firing enemy count as half as far
            // away. One firing at 18 units scores 81 and beats an idle one at 10 with 100, but
            // loses to an idle one at 5 with 25.
            float score = Vector3.DistanceSquared(e.Transform.Position, _player.Transform.Position) * (e.isFire ? 0.25f : 1f);
            if (score < bestScore) { bestScore = score; best = e; }
        }
        return best;
    }

    static bool Alive(EnemyControl e) => !e.IsDestroyed && e.GameObject.ActiveInHierarchy && e.currentHP > 0;

    protected override void LateUpdate()
    {
        var mission = MissionControl.HasInstance ? MissionControl.instance : null;
        // The mission is polled before the timers run down, so a hit found in this frame already
        // shows its marker in this frame.
        UpdateWave(mission);
        UpdateEdgeMarkers(mission);
        UpdateHitMarker(mission);
        // Unscaled time lets the hints fade out at normal speed even while the game is slowed or
        // paused.
        float dt = Time.UnscaledDeltaTime;
        if (hitDirection != null)
        {
            _hitDirectionLeft = MathF.Max(0, _hitDirectionLeft - dt);
            hitDirection.GameObject.SetActive(_hitDirectionLeft > 0);
            // Fully opaque until the last half second, then a linear fade: 0.25 s left gives alpha
            // 0.5.
            hitDirection.Color = new Color(1, 1, 1, MathF.Min(1, _hitDirectionLeft / 0.5f));
        }
        if (hitMarker != null)
        {
            _hitMarkerLeft = MathF.Max(0, _hitMarkerLeft - dt);
            hitMarker.GameObject.SetActive(_hitMarkerLeft > 0);
        }
    }

    void UpdateWave(MissionControl? mission)
    {
        if (textWave == null) return;
        // the text is made again only when one of its numbers changed, not every frame
        (int wave, int waves, int left) shown = (0, 0, -1);
        if (mission != null && mission.totalEnemyWave > 0)
        {
            int left = Math.Max(0, mission.totalEnemyWave - mission.totalEnemyDead);
            shown = mission is MissionDefendControl defend && defend.waves.Count > 0
                ? (Math.Clamp(defend.indexWave + 1, 1, defend.waves.Count), defend.waves.Count, left)
                : (0, 0, left);
        }
        if (shown != _waveShown)
        {
            _waveShown = shown;
            _waveText = shown.left < 0 ? ""
                : shown.waves > 0 ? $"WAVE {shown.wave}/{shown.waves}   ENEMIES LEFT {shown.left}"
                : $"ENEMIES LEFT {shown.left}";
            textWave.Value = _waveText;
        }
        wavePanel?.SetActive(_waveText.Length > 0);
    }

    void UpdateEdgeMarkers(MissionControl? mission)
    {
        var cam = Bulwark.Engine.Camera.Main;
        int used = 0;
        if (mission != null && cam != null)
        {
            var size = Canvas.CurrentSize;
            var centre = size / 2;
            foreach (var e in mission.enemies)
            {
                if (used >= edgeMarkers.Length) break;
                if (!Alive(e)) continue;
                var p = cam.WorldToScreenPoint(e.Transform.Position + new Vector3(0, 1.2f, 0), size);
                bool onScreen = p.Z > 0 && p.X >= 0 && p.X <= size.X && p.Y >= 0 && p.Y <= size.Y;
                if (onScreen) continue;
                var dir = new Vector2(p.X, p.Y) - centre;
                if (p.Z <= 0) dir = -dir; // behind: the projection mirrors
                if (dir.LengthSquared() < 1e-4f) dir = new Vector2(0, 1);
                var at = EdgePoint(centre, dir, size);
                var marker = edgeMarkers[used++];
                marker.GameObject.SetActive(true);
                int d = DirectionIndex(MathF.Atan2(dir.X, -dir.Y));
                marker.Sprite = _edgeArrows[d] ??= Resources.LoadSprite(FightPictures.EdgeArrow(d));
                var rect = marker.GameObject.GetComponent<UIRect>()!;
                rect.AnchoredPosition = at - centre;
            }
        }
        for (int i = used; i < edgeMarkers.Length; i++) edgeMarkers[i].GameObject.SetActive(false);
    }

    /// <summary>Where the line from the centre along <paramref name="dir"/> meets the inset edge of the screen.</summary>
    public static Vector2 EdgePoint(Vector2 centre, Vector2 dir, Vector2 size)
    {
        float hx = size.X / 2 - EdgeInset, hy = size.Y / 2 - EdgeInset;
        // The smaller factor belongs to the edge that is reached first; a zero component can never
        // reach its edge and drops out. For 1920 x 1080 and dir (100, 50) the factors are 9.24 and
        // 10.08, so the point is (1884, 1002).
        float t = MathF.Min(dir.X != 0 ? hx / MathF.Abs(dir.X) : float.MaxValue, dir.Y != 0 ? hy / MathF.Abs(dir.Y) : float.MaxValue);
        return centre + dir * t;
    }

    void UpdateHitMarker(MissionControl? mission)
    {
        if (mission == null) return;
        bool hit = false;
        foreach (var e in mission.enemies)
        {
            if (e.IsDestroyed) continue;
            int hp = e.currentHP;
            // An enemy seen for the first time is only recorded. After that a drop in HP since the
            // last frame counts, whatever caused it.
            if (_enemyHP.TryGetValue(e, out int last) && hp < last) hit = true;
            _enemyHP[e] = hp;
        }
        // Destroyed enemies are collected first and removed afterwards, so the dictionary does not
        // change while its keys are walked. The list is a field so that it can be reused each
        // frame.
        _gone.Clear();
        foreach (var e in _enemyHP.Keys) if (e.IsDestroyed) _gone.Add(e);
        foreach (var e in _gone) _enemyHP.Remove(e);
        if (hit) _hitMarkerLeft = HitMarkerSeconds;
    }
}
