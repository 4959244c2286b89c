using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Switches physics layers in and out of a camera's culling mask.</summary>
public static class CameraExtensions
{
    public static int LayerCullingShow(int mask, int layers) => mask | layers;
    public static int LayerCullingHide(int mask, int layers) => mask & ~layers;
    public static int LayerCullingToggle(int mask, int layers) => mask ^ layers;
    public static bool LayerCullingIncludes(int mask, int layers) => (mask & layers) > 0;
    public static int LayerCullingToggle(int mask, int layers, bool isOn) => isOn ? LayerCullingShow(mask, layers) : LayerCullingHide(mask, layers);

    public static int LayerCullingShow(int mask, string layer) => LayerCullingShow(mask, Bit(layer));
    public static int LayerCullingHide(int mask, string layer) => LayerCullingHide(mask, Bit(layer));
    public static int LayerCullingToggle(int mask, string layer) => LayerCullingToggle(mask, Bit(layer));
    public static bool LayerCullingIncludes(int mask, string layer) => LayerCullingIncludes(mask, Bit(layer));
    public static int LayerCullingToggle(int mask, string layer, bool isOn) => LayerCullingToggle(mask, Bit(layer), isOn);

    // an unnamed layer has no bit: the mask stays as it is
    static int Bit(string layer)
    {
        int l = PhysicsLayers.NameToLayer(layer);
        return l < 0 ? 0 : 1 << l;
    }
}

/// <summary>Plays the camera's shake clip on demand (animation events, UI actions).</summary>
public class CameraShake : Component
{
    public const string Trigger = "CameraShakeTrigger";
    public CameraEffectShake? CamerShakeAnimator;
    public int triggerCount;

    public void ShakeCamera()
    {
        triggerCount++;
        CamerShakeAnimator?.Shake(0.3f);
    }
}
