using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Shakes the main camera for a while (explosions).</summary>
public class CameraEffectShake : Component
{
    public const string ShakeSequence = "Shake";
    public bool isShaking;

    // where the camera rests; a shake started during another keeps it, the camera being off it by the shake
    Vector3 _rest;

    public void Shake(float duration)
    {
        if (!isShaking) _rest = Transform.LocalPosition;
        StartSequence(ShakeSequence, ShakeBody(duration));
    }

    IEnumerator<Wait> ShakeBody(float duration)
    {
        Vector3 origin = _rest;
        isShaking = true;
        float t = 0;
        while (t < duration)
        {
            Transform.LocalPosition = origin + new Vector3(Rng.Range(0f, 0.2f), Rng.Range(0f, 0.2f), 0);
            yield return Wait.Frame;
            t += Time.DeltaTime;
        }
        Transform.LocalPosition = origin;
        isShaking = false;
    }

    // hiding the camera stops its sequences: put it back at rest so the next shake starts from there
    protected override void OnDisable()
    {
        if (!isShaking) return;
        Transform.LocalPosition = _rest;
        isShaking = false;
    }
}
