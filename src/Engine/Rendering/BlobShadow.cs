using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// A soft dark disc on the ground under a body: the cheap stand-in for a sun shadow (not drawn while the sun
/// casts a shadow map). It lies flat on the ground
/// under <see cref="Follow"/> (a hip bone, so a crouch or a fall carries it), turned with its object's heading,
/// and fades and spreads as the object (the feet) rises above the ground. The ground is found with a ray cast
/// down, again only once the body has moved a few centimetres.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>The point it sits under; its own object when unset.</summary>
    public Transform? Follow;
    /// <summary>Half-widths across and along the heading, in metres.</summary>
    public Vector2 Size = new(0.45f, 0.5f);
    /// <summary>Darkness at the centre, 0..1.</summary>
    public float Strength = 0.55f;
    /// <summary>What the shadow lies on.</summary>
    public int GroundMask = PhysicsLayers.DefaultRaycastLayers;
    /// <summary>Above this height over the ground the shadow is gone.</summary>
    public float FadeHeight = 6f;

    const float Lift = 0.025f, RayStart = 0.4f, ReprobeDistance = 0.08f;
    SceneObject? _disc;
    MeshRenderer? _renderer;
    bool _probed, _onGround;
    Vector3 _probedFrom;
    float _groundY;

    /// <summary>Stepped rings darker inwards: the flat-shaded renderer draws each facet in one colour.</summary>
    public static Mesh DiscMesh => s_disc.Value;
    static readonly Lazy<Mesh> s_disc = new(BuildDisc);

    static Mesh BuildDisc()
    {
        // 126 triangles: soft enough at fighting distance, cheap enough for a map's worth of props
        const int segments = 14;
        float[] radii = [0.36f, 0.56f, 0.74f, 0.88f, 1f];
        float[] alpha = [1f, 0.8f, 0.58f, 0.36f, 0.16f];
        var b = new MeshBuilder();
        Vector3 At(float r, int i)
        {
            float a = i * MathF.Tau / segments;
            return new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        }
        for (int i = 0; i < segments; i++)
        {
            // wound so the facets face up
            b.Triangle(Vector3.Zero, At(radii[0], i + 1), At(radii[0], i), new Color(0, 0, 0, alpha[0]));
            for (int k = 1; k < radii.Length; k++)
            {
                var c = new Color(0, 0, 0, alpha[k]);
                Vector3 i0 = At(radii[k - 1], i), i1 = At(radii[k - 1], i + 1), o0 = At(radii[k], i), o1 = At(radii[k], i + 1);
                b.Triangle(i0, i1, o1, c);
                b.Triangle(i0, o1, o0, c);
            }
        }
        return b.Build("BlobShadow");
    }

    protected override void Start()
    {
        _disc = new SceneObject("BlobShadowDisc", GameObject) { Layer = GameObject.Layer };
        _renderer = MeshRenderer.Create(_disc, DiscMesh, new Color(1, 1, 1, Strength));
        _renderer.ShadowStandIn = true;
        Place();
    }

    protected override void OnEnable() { if (_disc != null) _disc.SetActive(true); }
    protected override void OnDisable() { if (_disc != null && !_disc.IsDestroyed) _disc.SetActive(false); }

    protected override void LateUpdate() => Place();

    void Place()
    {
        if (_disc == null || _renderer == null) return;
        // under the hips, measured from the feet (the object's own height)
        var follow = (Follow ?? Transform).Position;
        var from = new Vector3(follow.X, Transform.Position.Y, follow.Z);
        // the ground is still: a body swaying on the spot keeps the height it found
        if (!_probed || Vector3.DistanceSquared(from, _probedFrom) > ReprobeDistance * ReprobeDistance)
        {
            _probed = true;
            _probedFrom = from;
            _onGround = Physics.Raycast(from + Vector3.UnitY * RayStart, -Vector3.UnitY, out var hit, FadeHeight + RayStart, GroundMask, QueryTriggerInteraction.Ignore);
            _groundY = hit.Point.Y;
        }
        float height = MathF.Max(0, from.Y - _groundY);
        float fade = 1f - height / FadeHeight;
        _renderer.Enabled = _onGround && fade > 0.02f;
        if (!_renderer.Enabled) return;
        _renderer.Tint = new Color(1, 1, 1, MathF.Min(0.99f, Strength * fade));
        float spread = 1f + height * 0.15f;
        var t = _disc.Transform;
        t.Position = new Vector3(from.X, _groundY + Lift, from.Z);
        var fwd = Transform.Forward;
        float yaw = MathF.Atan2(fwd.X, fwd.Z);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var parentScale = Transform.LossyScale;
        t.LocalScale = new Vector3(Size.X * spread / MathF.Max(1e-3f, parentScale.X), 1f / MathF.Max(1e-3f, parentScale.Y), Size.Y * spread / MathF.Max(1e-3f, parentScale.Z));
    }
}
