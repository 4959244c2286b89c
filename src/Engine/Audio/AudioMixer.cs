using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// Mixes every audio source into one stereo stream: a voice per playing source and per one-shot, with
/// distance gain and pan from the listener. The host only plays what <see cref="Render"/> writes.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = 44100;
    const int VoicesPerClip = 4;

    sealed class Voice
    {
        public AudioClip Clip = null!;
        public short[] Samples = null!;
        public double Position;
        public double Step;
        public float Left, Right;
        public bool Loop;
        public AudioSource? Owner;
        public int Version;
        public bool Active;
        public long SeenUpdate;
    }

    readonly Dictionary<AudioClip, Voice[]> _oneShots = new();
    readonly Dictionary<AudioClip, int> _nextVoice = new();
    readonly Dictionary<AudioSource, Voice> _sourceVoices = new();
    readonly List<AudioSource> _sources = new();
    readonly List<AudioSource> _gone = new();
    long _update;

    /// <summary>Voices sounding now (one-shots and playing sources).</summary>
    public int ActiveVoices => _oneShots.Values.Sum(v => v.Count(x => x.Active)) + _sourceVoices.Count;

    /// <summary>Takes this frame's state of the world's active sources, heard from the main camera.</summary>
    public void Update(World world)
    {
        world.CollectActive(_sources);
        var cam = Camera.Main;
        Update(_sources, cam?.Transform.Position ?? Vector3.Zero, cam?.Transform.Right ?? Vector3.UnitX);
    }

    /// <summary>Takes the state of these sources: new one-shots start, playing sources follow their volume and position.</summary>
    public void Update(IReadOnlyList<AudioSource> sources, Vector3 listener, Vector3 right)
    {
        _update++;
        foreach (var s in sources)
        {
            Spatial(s, listener, right, out float gain, out float pan);
            foreach (var (clip, volume) in s.PendingOneShots)
            {
                var voice = NextOneShotVoice(clip);
                Start(voice, clip, loop: false, s.Pitch);
                Pan(voice, Math.Clamp(s.Volume * volume * gain, 0f, 1f), pan);
            }
            s.ClearOneShots();

            _sourceVoices.TryGetValue(s, out var v);
            bool wanted = s.IsPlaying && s.Clip != null;
            if (v != null && (!wanted || v.Clip != s.Clip || v.Version != s.PlayVersion || v.Loop != s.Loop || !v.Active))
            {
                _sourceVoices.Remove(s);
                v = null;
            }
            if (wanted && v == null && s.PlayVersion != LastVersion(s))
            {
                v = new Voice { Owner = s, Version = s.PlayVersion };
                Start(v, s.Clip!, s.Loop, s.Pitch);
                v.Position = s.PlaybackTime * s.Clip!.SampleRate;
                _sourceVoices[s] = v;
                _versions[s] = s.PlayVersion;
            }
            if (v == null) continue;
            v.SeenUpdate = _update;
            v.Step = Step(v.Clip, s.Pitch);
            Pan(v, Math.Clamp(s.Volume * gain, 0f, 1f), pan);
        }
        // sources that were disabled, hidden or destroyed stop
        _gone.Clear();
        foreach (var (s, v) in _sourceVoices) if (v.SeenUpdate != _update) _gone.Add(s);
        foreach (var s in _gone) _sourceVoices.Remove(s);
    }

    // a source that played to its end keeps its version until played again
    readonly Dictionary<AudioSource, int> _versions = new();
    int LastVersion(AudioSource s) => _versions.TryGetValue(s, out int v) ? v : -1;

    Voice NextOneShotVoice(AudioClip clip)
    {
        if (!_oneShots.TryGetValue(clip, out var voices))
        {
            voices = new Voice[VoicesPerClip];
            for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
            _oneShots[clip] = voices;
        }
        _nextVoice.TryGetValue(clip, out int next);
        _nextVoice[clip] = (next + 1) % voices.Length;
        return voices[next];
    }

    static double Step(AudioClip clip, float pitch) => clip.SampleRate / (double)OutputRate * MathF.Max(0.05f, pitch);

    static void Start(Voice v, AudioClip clip, bool loop, float pitch)
    {
        v.Clip = clip;
        v.Samples = clip.Samples;
        v.Position = 0;
        v.Step = Step(clip, pitch);
        v.Loop = loop;
        v.Active = true;
    }

    static void Pan(Voice v, float gain, float pan)
    {
        // equal-power pan, pan −1 = left, 1 = right
        float a = (pan + 1) * MathF.PI / 4;
        v.Left = gain * MathF.Cos(a);
        v.Right = gain * MathF.Sin(a);
    }

    static void Spatial(AudioSource s, Vector3 listener, Vector3 right, out float gain, out float pan)
    {
        gain = 1f; pan = 0f;
        if (s.SpatialBlend <= 0) return;
        var d = s.Transform.Position - listener;
        float dist = d.Length();
        float att = dist <= s.MinDistance ? 1f : s.MinDistance / MathF.Max(dist, 1e-3f);
        if (dist >= s.MaxDistance) att = 0;
        gain = MathUtil.LerpUnclamped(1f, att, s.SpatialBlend);
        float side = dist > 1e-3f ? Vector3.Dot(d / dist, right) : 0;
        pan = side * 0.8f * s.SpatialBlend;
    }

    /// <summary>Mixes the next frames into <paramref name="stereo"/> (interleaved left, right; full scale = 1).</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        foreach (var voices in _oneShots.Values)
            foreach (var v in voices)
                if (v.Active) Mix(v, stereo);
        foreach (var v in _sourceVoices.Values) Mix(v, stereo);
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    static void Mix(Voice v, Span<float> stereo)
    {
        var s = v.Samples;
        int n = s.Length;
        const float scale = 1f / 32767f;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            if (v.Position >= n)
            {
                if (!v.Loop) { v.Active = false; return; }
                v.Position -= n;
            }
            int i0 = (int)v.Position;
            float frac = (float)(v.Position - i0);
            int i1 = i0 + 1 < n ? i0 + 1 : v.Loop ? 0 : i0;
            float x = (s[i0] + (s[i1] - s[i0]) * frac) * scale;
            stereo[i] += x * v.Left;
            stereo[i + 1] += x * v.Right;
            v.Position += v.Step;
        }
    }
}
