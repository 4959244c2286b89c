using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>What the player's and the enemies' hand grenades share: their settings and how they come to rest.</summary>
public abstract class ThrownGrenade : Component
{
    public float timeFly = 2f;
    public float jumpPower = 5f;
    public int numberJump = 2;
    public float countDown = 6f;
    public float radius = 5f;
    public Template? explosionEffect;
    public int layerMask = PhysicsLayers.AllLayers;
    public AudioSource? audioSource;
    public AudioClip? explosionSFX;
    public CameraEffectShake? cameraShake;

    /// <summary>Once low enough it lies on the ground and no longer falls.</summary>
    protected void SettleOnGround(Rigidbody? body)
    {
        if (Transform.Position.Y > 0.5f) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, 0, p.Z);
        if (body != null) body.IsKinematic = true;
    }
}
