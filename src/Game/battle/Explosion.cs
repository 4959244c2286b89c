using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// What every blast does alike: its sound, its effect where it went off, a short shake of the main camera, and finding the
/// colliders it reaches. Who inside is hurt, and how much, is the exploding thing's own rule.
/// </summary>
public static class Explosion
{
    public const float ShakeSeconds = 0.5f;

    /// <summary>The main camera's shake, kept by a grenade or rocket when it is set up.</summary>
    public static CameraEffectShake? MainCameraShake() =>
        SceneObject.FindWithTag("MainCamera")?.GetComponent<CameraEffectShake>();

    /// <summary>Burns a fuse down by this frame's time; when it is out, sets it back to <paramref name="reset"/> and says so.</summary>
    public static bool FuseBurntOut(ref float fuse, float reset)
    {
        fuse -= Time.DeltaTime;
        if (fuse > 0) return false;
        fuse = reset;
        return true;
    }

    /// <summary>Sound, effect at <paramref name="at"/>'s position and rotation, camera shake (restarted); no damage.</summary>
    public static void Burst(Transform at, Template? effect, AudioSource? audio, AudioClip? clip, CameraEffectShake? shake)
    {
        audio?.PlayOneShot(clip);
        if (effect != null)
        {
            var fx = effect.Instantiate();
            fx.Transform.Position = at.Position;
            fx.Transform.Rotation = at.Rotation;
        }
        // the camera may have gone with its scene while the grenade lay there
        if (shake != null && !shake.IsDestroyed) shake.Shake(ShakeSeconds);
    }

    /// <summary>A burst that reaches out: refills <paramref name="inside"/> with every collider within <paramref name="radius"/>
    /// of <paramref name="at"/> on <paramref name="mask"/> (one entry per collider) and returns their count.</summary>
    public static int Blast(Transform at, float radius, int mask, List<Collider> inside, Template? effect, AudioSource? audio, AudioClip? clip,
        CameraEffectShake? shake, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        Burst(at, effect, audio, clip, shake);
        return Physics.OverlapSphere(at.Position, radius, inside, mask, triggers);
    }
}
