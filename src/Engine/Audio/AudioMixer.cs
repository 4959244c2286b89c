using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// Mixes every audio source into one stereo stream; each world has one (<see cref="World.Audio"/>). The host
/// only plays what <see cref="Render"/> writes; without one, <see cref="Advance"/> lets the sounds run on unheard.
/// <list type="bullet">
/// <item>Gains: clip level × source volume × distance × bus volume (music or effects) × master volume; changes
/// glide over the next rendered block so a fade or a settings slider does not zipper.</item>
/// <item>A budget of <see cref="MaxVoices"/> voices with priority: music and flat sounds (the player's own, the
/// UI, feedback) first, then near before far. A new sound takes a free voice or steals the least important one,
/// which fades out over <see cref="StealFadeSeconds"/>; a sound less important than everything playing, or too
/// far to hear, is not started.</item>
/// <item>A look-ahead peak limiter on the output, so the sum never passes full scale.</item>
/// </list>
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = 44100;
    public const int MaxVoices = 24;
    public const float StealFadeSeconds = 0.005f;
    /// <summary>A sound whose distance gain is below this (−30 dB) is not started.</summary>
    public const float CullGain = 0.0316f;
    /// <summary>The limiter holds peaks at −1 dBFS.</summary>
    public const float LimitPeak = 0.891f;

    float _master = 1f, _music = 1f, _effects = 1f;

    /// <summary>Overall volume, 0 to 1, applied live.</summary>
    public float MasterVolume { get => _master; set => _master = Math.Clamp(value, 0f, 1f); }
    /// <summary>Volume of the music bus, 0 to 1, applied live.</summary>
    public float MusicVolume { get => _music; set => _music = Math.Clamp(value, 0f, 1f); }
    /// <summary>Volume of every other sound, 0 to 1, applied live.</summary>
    public float EffectsVolume { get => _effects; set => _effects = Math.Clamp(value, 0f, 1f); }

    /// <summary>What is sounding: the clip, the source that asked for it, and whether it is fading out after a steal or stop.</summary>
    public readonly record struct Sounding(AudioClip Clip, AudioSource? Source, bool Fading, float Priority);

    sealed class Voice
    {
        public AudioClip Clip = null!;
        public short[] Samples = null!;
        public AudioSource? Source;
        public bool FromSource;   // plays the source's own clip (Play), not a one-shot
        public int Version;
        public double Position, Step;
        public bool Loop;
        public bool Music;
        // per-channel gain before the bus and master volumes, now and where the next block glides to
        public float Left, Right, TargetLeft, TargetRight;
        public float Priority;
        public int FadeLeft = -1; // frames left of a fade-out; −1 = not fading
        public long SeenUpdate;
        public bool Active;
    }

    readonly Voice[] _voices;
    readonly List<(AudioClip Clip, float Volume)> _flat = new();
    readonly List<AudioSource> _sources = new();
    readonly Limiter _limiter = new();
    readonly int _stealFadeFrames = (int)(StealFadeSeconds * OutputRate);
    float _musicGain = -1, _effectsGain = -1;
    long _update;
    uint _rng = 0x2545F491u;

    public AudioMixer()
    {
        // twice the budget: a stolen voice fades out in a slot of its own while the new sound starts
        _voices = new Voice[MaxVoices * 2];
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
    }

    /// <summary>Voices counted against the budget (fading ones aside).</summary>
    public int ActiveVoices => _voices.Count(v => v.Active && v.FadeLeft < 0);

    public IEnumerable<Sounding> Voices =>
        _voices.Where(v => v.Active).Select(v => new Sounding(v.Clip, v.Source, v.FadeLeft >= 0, v.Priority)).ToArray();

    /// <summary>The deepest the limiter has cut so far, in dB (0 = never touched the sound).</summary>
    public float LimiterDeepestDb => 20f * MathF.Log10(MathF.Max(_limiter.Deepest, 1e-6f));

    /// <summary>The share of the frames rendered so far that the limiter turned down by more than 0.1 dB.</summary>
    public float LimitedShare => _limiter.Frames == 0 ? 0 : _limiter.Limited / (float)_limiter.Frames;

    /// <summary>Sounds that were asked for but not started: too far, or less important than everything playing.</summary>
    public int Culled { get; private set; }

    /// <summary>Takes this frame's state of the world's active sources, heard from the main camera.</summary>
    public void Update(World world)
    {
        world.CollectActive(_sources);
        var cam = Camera.Main;
        Update(_sources, cam?.Transform.Position ?? Vector3.Zero, cam?.Transform.Right ?? Vector3.UnitX);
    }

    /// <summary>
    /// Asks for a sound that belongs to no place in the world (a button's click): it starts with the next
    /// update, flat and ranked with the player's own sounds.
    /// </summary>
    public void PlayFlat(AudioClip? clip, float volume = 1f)
    {
        if (clip == null || clip.SampleCount == 0 || volume <= 0) return;
        _flat.Add((clip, volume));
        if (_flat.Count > 32) _flat.RemoveAt(0);
    }

    /// <summary>Takes the state of these sources: new one-shots start, playing sources follow their volume and position.</summary>
    public void Update(IReadOnlyList<AudioSource> sources, Vector3 listener, Vector3 right)
    {
        _update++;
        for (int k = 0; k < _flat.Count; k++)
        {
            var (clip, volume) = _flat[k];
            float priority = 3f + Math.Clamp(volume, 0f, 1f);
            var v = Allocate(priority);
            if (v == null) { Culled++; continue; }
            Begin(v, null, clip, fromSource: false, loop: false, PitchJitter(clip), priority);
            SetPan(v, volume, 0f, snap: true);
        }
        _flat.Clear();
        for (int n = 0; n < sources.Count; n++)
        {
            var s = sources[n];
            var pending = s.PendingOneShots;
            for (int k = 0; k < pending.Count; k++)
            {
                var (clip, volume) = pending[k];
                if (clip.SampleCount == 0) continue;
                Where(s, clip, listener, right, out float distanceGain, out float pan);
                float gain = s.Volume * volume * distanceGain;
                if (distanceGain < CullGain || gain <= 0) { Culled++; continue; }
                float priority = PriorityOf(s, clip, gain);
                var v = Allocate(priority);
                if (v == null) { Culled++; continue; }
                Begin(v, s, clip, fromSource: false, loop: false, s.Pitch * PitchJitter(clip), priority);
                SetPan(v, gain, pan, snap: true);
            }
            s.ClearOneShots();
            FollowSource(s, listener, right);
        }
        // sources disabled, hidden or destroyed since the last update fade out
        foreach (var v in _voices)
            if (v.Active && v.FromSource && v.SeenUpdate != _update && v.FadeLeft < 0) v.FadeLeft = _stealFadeFrames;
    }

    void FollowSource(AudioSource s, Vector3 listener, Vector3 right)
    {
        Voice? v = null;
        foreach (var x in _voices)
            if (x.Active && x.FromSource && x.Source == s && x.FadeLeft < 0) { v = x; break; }
        bool wanted = s.IsPlaying && s.Clip != null && s.Clip.SampleCount > 0;
        if (v != null && (!wanted || v.Clip != s.Clip || v.Version != s.PlayVersion || v.Loop != s.Loop))
        {
            v.FadeLeft = _stealFadeFrames;
            v = null;
        }
        if (!wanted) return;
        var clip = s.Clip!;
        Where(s, clip, listener, right, out float distanceGain, out float pan);
        float gain = s.Volume * distanceGain;
        if (v == null)
        {
            // a played-out clip keeps its version: it starts again only on the next Play
            if (s.PlayVersion == _endedVersion.GetValueOrDefault(s, -1)) return;
            float priority = PriorityOf(s, clip, MathF.Max(gain, 0.01f));
            v = Allocate(priority);
            if (v == null) return;
            Begin(v, s, clip, fromSource: true, s.Loop, s.Pitch, priority);
            v.Version = s.PlayVersion;
            v.Position = Math.Min(s.PlaybackTime * clip.SampleRate, clip.SampleCount - 1);
            SetPan(v, gain, pan, snap: true);
        }
        v.SeenUpdate = _update;
        v.Step = StepOf(clip, s.Pitch);
        SetPan(v, gain, pan, snap: false);
    }

    readonly Dictionary<AudioSource, int> _endedVersion = new();

    /// <summary>Music and flat sounds rank above every positioned one; among those, the louder ranks higher.</summary>
    static float PriorityOf(AudioSource s, AudioClip clip, float gain)
    {
        if (clip.Bus == AudioBus.Music) return 100f;
        if (clip.Feedback || s.SpatialBlend <= 0) return 3f + Math.Clamp(gain, 0f, 1f);
        return Math.Clamp(gain, 0f, 1f);
    }

    // a tail matters less than a fresh attack: the rank falls to half over the clip
    static float CurrentPriority(Voice v) =>
        v.Music ? v.Priority : v.Priority * (1f - 0.5f * (float)Math.Clamp(v.Position / v.Samples.Length, 0, 1));

    Voice? Allocate(float priority)
    {
        Voice? free = null, weakest = null;
        int counted = 0;
        float weakestRank = float.MaxValue;
        foreach (var v in _voices)
        {
            if (!v.Active) { free ??= v; continue; }
            if (v.FadeLeft >= 0) continue;
            counted++;
            float rank = CurrentPriority(v);
            if (rank < weakestRank) { weakestRank = rank; weakest = v; }
        }
        if (counted < MaxVoices && free != null) return free;
        if (weakest == null || weakestRank >= priority) return null;
        weakest.FadeLeft = _stealFadeFrames;
        if (free != null) return free;
        // every slot is busy fading: the quietest fader ends now
        Voice? last = null;
        foreach (var v in _voices) if (v.FadeLeft >= 0 && (last == null || v.FadeLeft < last.FadeLeft)) last = v;
        last!.Active = false;
        return last;
    }

    void Begin(Voice v, AudioSource? s, AudioClip clip, bool fromSource, bool loop, float pitch, float priority)
    {
        v.Clip = clip;
        v.Samples = clip.Samples; // makes a lazy clip's samples (and its gain) first
        v.Source = s;
        v.FromSource = fromSource;
        v.Position = 0;
        v.Step = StepOf(clip, pitch);
        v.Loop = loop;
        v.Music = clip.Bus == AudioBus.Music;
        v.FadeLeft = -1;
        v.SeenUpdate = _update;
        v.Active = true;
        v.Priority = priority;
    }

    float PitchJitter(AudioClip clip)
    {
        if (clip.PitchVariation <= 0) return 1f;
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        float r = (_rng >> 8) * (1f / 16777216f) * 2f - 1f;
        return MathF.Pow(2f, r * clip.PitchVariation / 12f);
    }

    static double StepOf(AudioClip clip, float pitch) => clip.SampleRate / (double)OutputRate * Math.Clamp(pitch, 0.05f, 4f);

    static void SetPan(Voice v, float gain, float pan, bool snap)
    {
        // equal-power pan, −1 = left, 1 = right; the clip's own level is part of the gain
        gain *= v.Clip.Gain;
        float a = (Math.Clamp(pan, -1f, 1f) + 1) * MathF.PI / 4;
        v.TargetLeft = gain * MathF.Cos(a);
        v.TargetRight = gain * MathF.Sin(a);
        if (snap) { v.Left = v.TargetLeft; v.Right = v.TargetRight; }
    }

    static void Where(AudioSource s, AudioClip clip, Vector3 listener, Vector3 right, out float gain, out float pan)
    {
        gain = 1f; pan = 0f;
        if (s.SpatialBlend <= 0 || clip.Feedback || clip.Bus == AudioBus.Music) return;
        var d = s.Transform.Position - listener;
        float dist = d.Length();
        float att = dist <= s.MinDistance ? 1f : s.MinDistance / MathF.Max(dist, 1e-3f);
        if (dist >= s.MaxDistance) att = 0;
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        gain = 1f + (att - 1f) * blend;
        float side = dist > 1e-3f ? Vector3.Dot(d / dist, right) : 0;
        pan = side * 0.7f * blend;
    }

    /// <summary>Mixes the next frames into <paramref name="stereo"/> (interleaved left, right; full scale = 1).</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        float musicTo = _master * _music, effectsTo = _master * _effects;
        if (_musicGain < 0) { _musicGain = musicTo; _effectsGain = effectsTo; }
        foreach (var v in _voices)
        {
            if (!v.Active) continue;
            float busFrom = v.Music ? _musicGain : _effectsGain, busTo = v.Music ? musicTo : effectsTo;
            Mix(v, stereo, frames, busFrom, busTo);
            if (!v.Active && v.FromSource && v.Source != null && v.FadeLeft < 0) _endedVersion[v.Source] = v.Version;
        }
        _musicGain = musicTo; _effectsGain = effectsTo;
        _limiter.Process(stereo);
        if (_endedVersion.Count > 256) _endedVersion.Clear();
    }

    /// <summary>Lets <paramref name="frames"/> of sound pass unheard (a world without a sound device).</summary>
    public void Advance(int frames)
    {
        foreach (var v in _voices)
        {
            if (!v.Active) continue;
            if (v.FadeLeft >= 0) { v.FadeLeft -= frames; if (v.FadeLeft <= 0) v.Active = false; continue; }
            v.Position += v.Step * frames;
            if (v.Position < v.Samples.Length) continue;
            if (v.Loop) v.Position %= v.Samples.Length;
            else
            {
                v.Active = false;
                if (v.FromSource && v.Source != null) _endedVersion[v.Source] = v.Version;
            }
        }
        _musicGain = _master * _music; _effectsGain = _master * _effects;
        foreach (var v in _voices) { v.Left = v.TargetLeft; v.Right = v.TargetRight; }
    }

    void Mix(Voice v, Span<float> stereo, int frames, float busFrom, float busTo)
    {
        var s = v.Samples;
        int n = s.Length;
        const float scale = 1f / 32767f;
        float l0 = v.Left * busFrom, r0 = v.Right * busFrom;
        float dl = (v.TargetLeft * busTo - l0) / frames, dr = (v.TargetRight * busTo - r0) / frames;
        float fadeStep = _stealFadeFrames > 0 ? 1f / _stealFadeFrames : 1f;
        for (int f = 0; f < frames; f++)
        {
            if (v.Position >= n)
            {
                if (!v.Loop) { v.Active = false; break; }
                v.Position -= n;
            }
            float fade = 1f;
            if (v.FadeLeft >= 0)
            {
                if (v.FadeLeft == 0) { v.Active = false; break; }
                fade = v.FadeLeft * fadeStep;
                v.FadeLeft--;
            }
            int i0 = (int)v.Position;
            float frac = (float)(v.Position - i0);
            int i1 = i0 + 1 < n ? i0 + 1 : v.Loop ? 0 : i0;
            float x = (s[i0] + (s[i1] - s[i0]) * frac) * scale * fade;
            stereo[2 * f] += x * (l0 + dl * f);
            stereo[2 * f + 1] += x * (r0 + dr * f);
            v.Position += v.Step;
        }
        v.Left = v.TargetLeft; v.Right = v.TargetRight;
    }

    /// <summary>
    /// Peak limiter with a short look-ahead: the gain needed over the next ~1.5 ms is held and smoothed by a
    /// running average of the same length, so it is already down when the peak arrives; it recovers over ~80 ms.
    /// </summary>
    sealed class Limiter
    {
        const int Ahead = 64;
        readonly float[] _delay = new float[Ahead * 2];
        readonly float[] _need = new float[Ahead];
        readonly float[] _smooth = new float[Ahead];
        int _at;
        float _release = 1f, _sum = Ahead;
        readonly float _recover = 1f - MathF.Exp(-1f / (0.08f * OutputRate));

        public Limiter() { Array.Fill(_need, 1f); Array.Fill(_smooth, 1f); }

        public float Deepest { get; private set; } = 1f;
        public long Frames { get; private set; }
        public long Limited { get; private set; }

        public void Process(Span<float> stereo)
        {
            for (int f = 0; f + 1 < stereo.Length; f += 2)
            {
                float l = stereo[f], r = stereo[f + 1];
                float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
                _need[_at] = peak > LimitPeak ? LimitPeak / peak : 1f;
                float held = 1f;
                for (int k = 0; k < Ahead; k++) held = MathF.Min(held, _need[k]);
                _release = held < _release ? held : _release + (held - _release) * _recover;
                _sum += _release - _smooth[_at];
                _smooth[_at] = _release;
                float gain = MathF.Min(1f, _sum / Ahead);
                Frames++;
                if (gain < 0.9886f) Limited++;
                if (gain < Deepest) Deepest = gain;

                // the sample written Ahead − 1 frames ago is the oldest one the held gain has seen
                _delay[2 * _at] = l; _delay[2 * _at + 1] = r;
                _at = (_at + 1) % Ahead;
                float dl = _delay[2 * _at], dr = _delay[2 * _at + 1];
                stereo[f] = Math.Clamp(dl * gain, -1f, 1f);
                stereo[f + 1] = Math.Clamp(dr * gain, -1f, 1f);
            }
        }
    }
}
