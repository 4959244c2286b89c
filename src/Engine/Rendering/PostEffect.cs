namespace Bulwark.Engine;

/// <summary>
/// A full-screen effect on the camera's object, drawn by the host over the finished 3D picture (the UI stays
/// untouched). Several effects on one camera combine. Built-in shaders and their parameters:
/// "vignette" (intensity: darkened edges);
/// "blood-lens" (a wet lens: <see cref="LensAmount"/> or else intensity says how wet, from 0 to 1;
///   texture <see cref="LensDrops"/>: its alpha is where drops lie, the higher the earlier a drop appears as the
///   amount rises; texture <see cref="LensNormals"/>: the drops' surface normals, xyz packed into rgb, which bend
///   the picture; <see cref="LensDistortion"/> scales that bending; <see cref="LensOverlay"/> from 0 (clear water)
///   to 1 (an opaque stain of "color" on the drops and a darkened rim). Without textures only the rim shows);
/// "grayscale" (intensity: draining of colour), "flash" (intensity, color: a flat screen flash).
/// </summary>
public sealed class PostEffect : Component
{
    public const string Vignette = "vignette";
    public const string BloodLens = "blood-lens";
    public const string Grayscale = "grayscale";
    public const string Flash = "flash";
    public static readonly IReadOnlyList<string> BuiltInShaders = new[] { Vignette, BloodLens, Grayscale, Flash };

    public const string LensDrops = "_BloodTex";
    public const string LensNormals = "_BloodBump";
    public const string LensAmount = "_BloodAmount";
    public const string LensDistortion = "_Distortion";
    public const string LensOverlay = "_LevelOverlay";

    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Color> _colors = new();
    readonly Dictionary<string, Sprite> _textures = new();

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

    /// <summary>Hands a picture to the shader under a name; null takes it away.</summary>
    public void SetTexture(string name, Sprite? sprite)
    {
        if (sprite == null) _textures.Remove(name);
        else _textures[name] = sprite;
    }

    public Sprite? GetTexture(string name) => _textures.TryGetValue(name, out var s) ? s : null;

    public bool HasParameter(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public static bool IsBuiltIn(string id) => BuiltInShaders.Contains(id);

    public static PostEffect Add(SceneObject camera, string shaderId, float intensity = 1f)
    {
        var e = camera.AddComponent<PostEffect>();
        e.ShaderId = shaderId;
        e.Intensity = intensity;
        return e;
    }
}
