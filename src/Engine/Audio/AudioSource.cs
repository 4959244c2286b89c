namespace Bulwark.Engine;

/// <summary>Plays clips. The host mirrors its state into real playback when a sound device is there.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    /// <summary>0 = flat 2D sound, 1 = fully positional.</summary>
    public float SpatialBlend;
    /// <summary>Heard at full level up to this distance, then 6 dB quieter per doubling of it.</summary>
    public float MinDistance = 6f;
    /// <summary>Silent from this distance on.</summary>
    public float MaxDistance = 500f;

    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the clip (advanced by the frame loop's unscaled time).</summary>
    public float PlaybackTime { get; private set; }
    /// <summary>Bumped on every Play so the host restarts playback.</summary>
    public int PlayVersion { get; private set; }

    readonly List<(AudioClip Clip, float Volume)> _oneShots = new();
    /// <summary>One-shots requested this frame; the host takes them.</summary>
    public IReadOnlyList<(AudioClip Clip, float Volume)> PendingOneShots => _oneShots;
    public void ClearOneShots() => _oneShots.Clear();

    protected override void Start() { if (PlayOnAwake) Play(); }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true; PlaybackTime = 0; PlayVersion++;
    }

    public void Stop() { IsPlaying = false; PlaybackTime = 0; }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        _oneShots.Add((clip, volumeScale));
        if (_oneShots.Count > 32) _oneShots.RemoveAt(0);
    }

    protected override void Update()
    {
        if (!IsPlaying || Clip == null) return;
        PlaybackTime += Time.UnscaledDeltaTime * Pitch;
        if (PlaybackTime >= Clip.Length)
        {
            if (Loop) PlaybackTime %= MathF.Max(Clip.Length, 1e-3f);
            else { IsPlaying = false; PlaybackTime = 0; }
        }
    }

    protected override void OnDisable() { IsPlaying = false; }
}
