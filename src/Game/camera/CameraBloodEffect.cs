using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>A full-screen lens overlay (rain drops, blood) that distorts and darkens the picture by its amount.</summary>
public class CameraBloodEffect : Component
{
    public const string ShaderName = "blood-lens";

    public Sprite? _bloodTexture;
    public Sprite? _bloodNormalMap;
    public float _bloodAmount;
    public float _minBloodAmount;
    public float _distortion = 1f;
    public float _levelOverlay;
    public bool _autoFade = true;
    public float _fadeSpeed = 0.05f;
    public string? _shader = ShaderName;

    public float bloodAmount { get => _bloodAmount; set => _bloodAmount = value; }
    public float minBloodAmount { get => _minBloodAmount; set => _minBloodAmount = value; }
    public bool autoFade { get => _autoFade; set => _autoFade = value; }
    public float fadeSpeed { get => _fadeSpeed; set => _fadeSpeed = value; }
    public float levelOverlay { get => _levelOverlay; set => _levelOverlay = value; }
    public float distortion { get => _distortion; set => _distortion = value; }

    /// <summary>The rain tint, and the blood tint it moves to as the overlay level rises.</summary>
    public Color rainColor = new(0.32f, 0.38f, 0.48f);
    public Color bloodColor = new(0.55f, 0.02f, 0.02f);

    PostEffect? _material;

    protected override void Update()
    {
        if (_autoFade) _bloodAmount = MathF.Max(_bloodAmount - _fadeSpeed * Time.DeltaTime, _minBloodAmount);
    }

    // after the frame's updates: hand the numbers to the host's lens shader
    protected override void LateUpdate()
    {
        if (string.IsNullOrEmpty(_shader)) return;
        _material ??= GameObject.GetComponent<PostEffect>() ?? PostEffect.Add(GameObject, _shader, 0f);
        _material.Intensity = Math.Clamp(_bloodAmount * 3f * (0.5f + 0.5f * _distortion), 0f, 1f);
        _material.SetFloat("distortion", _distortion);
        _material.SetFloat("levelOverlay", _levelOverlay);
        _material.SetColor("color", Color.Lerp(rainColor, bloodColor, _levelOverlay));
    }
}
