using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The music player: on every load of the menu scene or a map scene 1 to 10 it cross-fades to a random one
/// of the first four clips. Lives under the persistent root.
/// </summary>
public class SoundManager : Component
{
    public const float FadeSeconds = 5f;

    public AudioSource? audioSource;
    public AudioClip[] audioClip = Array.Empty<AudioClip>();

    bool _subscribed;

    /// <summary>Clip picked by the last completed fade-out (tests and the host read it).</summary>
    public int currentClipIndex { get; private set; } = -1;

    protected override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) SceneManager.SceneLoaded -= OnSceneLoaded;
    }

    void OnSceneLoaded(Scene scene)
    {
        if (IsDestroyed) return;
        if (IsMusicScene(scene.Name)) OnLoadAudioClip();
    }

    /// <summary>"Buffer", "Map_001" to "Map_009" and "Map_010".</summary>
    public static bool IsMusicScene(string name)
    {
        if (name == "Buffer" || name == "Map_010") return true;
        return name.Length == 7 && name.StartsWith("Map_00", StringComparison.Ordinal) && name[6] is >= '1' and <= '9';
    }

    /// <summary>Fades the music out, switches to a random clip and fades it in.</summary>
    public void OnLoadAudioClip()
    {
        var source = audioSource;
        if (source == null) { Log.Warning("SoundManager has no audio source."); return; }
        // a fade still running from an earlier load would fight this one over the volume
        Tween.KillAll(source);
        Tween.Value(source.Volume, 0f, FadeSeconds, v => source.Volume = v).SetTarget(source).OnComplete(() =>
        {
            int count = Math.Min(4, audioClip.Length);
            if (count == 0) { Log.Warning("SoundManager has no music clips."); return; }
            int k = Rng.Range(0, count);
            currentClipIndex = k;
            source.Clip = audioClip[k];
            source.Loop = true;
            source.Play();
            source.MinDistance = 0.2f;
            source.MaxDistance = 0.1f;
            Tween.Value(source.Volume, 1f, FadeSeconds, v => source.Volume = v).SetTarget(source);
        });
    }
}
