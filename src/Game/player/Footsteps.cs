using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Footsteps while the soldier walks: one step sound per stride of ground covered, so the steps follow the
/// walking speed and stop the moment the soldier stands.
/// </summary>
public class Footsteps : Component
{
    public AudioSource? audioSource;
    public AudioClip? stepSFX;
    /// <summary>Ground covered per step, in metres.</summary>
    public float stride = 0.9f;

    Vector3 _last;
    float _covered;
    bool _placed;

    protected override void OnEnable() => _placed = false;

    protected override void Update()
    {
        var p = Transform.Position;
        if (!_placed) { _last = p; _placed = true; return; }
        var d = p - _last;
        _last = p;
        float moved = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        // a jump to a new spot (set-up, respawn) is no walk
        if (moved > stride * 2 || moved < 1e-4f) { _covered = stride * 0.5f; return; }
        _covered += moved;
        if (_covered < stride) return;
        _covered -= stride;
        audioSource?.PlayOneShot(stepSFX);
    }
}
