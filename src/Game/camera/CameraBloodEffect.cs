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

    protected override void Update()
    {
        if (_autoFade) _bloodAmount = MathF.Max(_bloodAmount - _fadeSpeed * Time.DeltaTime, _minBloodAmount);
    }
}
