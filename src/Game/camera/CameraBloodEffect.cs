using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// A full-screen lens overlay: drops (rain, blood) that bend the picture by their amount and, with the overlay
/// level, stain it toward the overlay colour. The host's "blood-lens" shader draws it; this hands it the numbers.
/// </summary>
public class CameraBloodEffect : Component
{
    public const string ShaderName = PostEffect.BloodLens;

    public Sprite? _bloodTexture;
    public Sprite? _bloodNormalMap;
    public float _bloodAmount;
    public float _minBloodAmount;
    public float _distortion = 1f;
    public float _levelOverlay;
    public bool _autoFade = true;
    public float _fadeSpeed = 0.05f;
    public string? _shader = ShaderName;
    public PostEffect? _material;

    public float bloodAmount { get => _bloodAmount; set => _bloodAmount = value; }
    public float minBloodAmount { get => _minBloodAmount; set => _minBloodAmount = value; }
    public bool autoFade { get => _autoFade; set => _autoFade = value; }
    public float fadeSpeed { get => _fadeSpeed; set => _fadeSpeed = value; }
    public float levelOverlay { get => _levelOverlay; set => _levelOverlay = value; }
    public float distortion { get => _distortion; set => _distortion = value; }

    /// <summary>What the overlay level tints toward.</summary>
    public Color overlayColor = new(0.55f, 0.02f, 0.02f);

    protected override void Update()
    {
        if (_autoFade) _bloodAmount = MathF.Max(_bloodAmount - _fadeSpeed * Time.DeltaTime, _minBloodAmount);
    }

    // after the frame's updates, before the host draws: hand the numbers to the lens shader
    protected override void LateUpdate()
    {
        if (string.IsNullOrEmpty(_shader)) return;
        // its own effect: the camera may carry others (a vignette, a flash)
        _material ??= PostEffect.Add(GameObject, _shader, 0f);
        if (_bloodTexture != null) _material.SetTexture(PostEffect.LensDrops, _bloodTexture);
        if (_bloodNormalMap != null) _material.SetTexture(PostEffect.LensNormals, _bloodNormalMap);
        _material.SetFloat(PostEffect.LensDistortion, _distortion);
        _material.SetFloat(PostEffect.LensAmount, _bloodAmount);
        _material.SetFloat(PostEffect.LensOverlay, _levelOverlay);
        _material.SetColor("color", overlayColor);
        // a dry lens costs no render pass
        _material.Intensity = Math.Clamp(_bloodAmount, 0f, 1f);
    }
}
