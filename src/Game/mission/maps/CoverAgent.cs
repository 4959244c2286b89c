using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Steers an enemy over the flat map floor toward a cover spot, straight and steady. While a path mover on the same object is
/// moving, the mover drives and the agent only measures the remaining distance.
/// </summary>
public class CoverAgent : Component
{
    public float speed = 3f;
    public Vector3 destination;
    public bool isStopped = true;
    public bool hasDestination;
    PathMover? _mover;

    protected override void Awake() => _mover = GameObject.GetComponent<PathMover>();

    public void SetDestination(Vector3 target)
    {
        destination = target;
        hasDestination = true;
        isStopped = false;
    }

    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        destination = position;
        hasDestination = false;
    }

    public void Stop() => isStopped = true;
    public void Resume() => isStopped = false;

    public float remainingDistance
    {
        get
        {
            if (!hasDestination) return 0f;
            var d = destination - Transform.Position;
            d.Y = 0;
            return d.Length();
        }
    }

    /// <summary>The velocity the agent wants this step (zero when stopped or arrived).</summary>
    public Vector3 desiredVelocity
    {
        get
        {
            if (_mover != null && _mover.IsMoving) return Transform.Forward * _mover.Speed;
            if (isStopped || !hasDestination) return Vector3.Zero;
            var d = destination - Transform.Position;
            d.Y = 0;
            float len = d.Length();
            return len < 1e-3f ? Vector3.Zero : d / len * speed;
        }
    }

    protected override void FixedUpdate()
    {
        if (isStopped || !hasDestination) return;
        if (_mover != null && _mover.IsMoving) return;
        var to = destination - Transform.Position;
        float len = to.Length();
        float step = speed * Time.DeltaTime;
        if (len <= step) Transform.Position = destination;
        else Transform.Position += to / len * step;
    }
}
