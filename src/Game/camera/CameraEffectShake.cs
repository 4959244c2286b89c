using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Shakes the main camera for a while (explosions).</summary>
public class CameraEffectShake : Component
{
    public const string ShakeSequence = "Shake";
    public bool isShaking;

    public void Shake(float duration) => StartSequence(ShakeSequence, ShakeBody(duration));

    IEnumerator<Wait> ShakeBody(float duration)
    {
        Vector3 origin = Transform.LocalPosition;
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
}
