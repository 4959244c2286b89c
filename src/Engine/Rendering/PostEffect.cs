namespace Bulwark.Engine;

/// <summary>
/// A full-screen effect on the camera's object, drawn by the host over the finished 3D picture (the UI stays
/// untouched). Several effects on one camera combine. Built-in shaders and their parameters:
/// "vignette" (intensity: darkened edges), "blood-lens" (intensity, color: a red rim that pulses when hurt),
/// "grayscale" (intensity: draining of colour), "flash" (intensity, color: a flat screen flash).
/// </summary>
public sealed class PostEffect : Component
{
    public const string Vignette = "vignette";
    public const string BloodLens = "blood-lens";
    public const string Grayscale = "grayscale";
    public const string Flash = "flash";
    public static readonly IReadOnlyList<string> BuiltInShaders = new[] { Vignette, BloodLens, Grayscale, Flash };

    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Color> _colors = new();

    public string ShaderId = Vignette;

    /// <summary>The "intensity" parameter; 0 switches the effect off.</summary>
    public float Intensity
    {
        get => GetFloat("intensity", 1f);
        set => SetFloat("intensity", value);
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name, float defaultValue = 0f) => _floats.TryGetValue(name, out var v) ? v : defaultValue;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name, Color defaultValue) => _colors.TryGetValue(name, out var v) ? v : defaultValue;
    public bool HasParameter(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name);

    public static bool IsBuiltIn(string id) => BuiltInShaders.Contains(id);

    public static PostEffect Add(SceneObject camera, string shaderId, float intensity = 1f)
    {
        var e = camera.AddComponent<PostEffect>();
        e.ShaderId = shaderId;
        e.Intensity = intensity;
        return e;
    }
}
