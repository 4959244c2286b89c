using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Mirrors AudioSource state into raylib playback: looping sources stream as music, others play as sounds;
/// one-shots play on a few voices per clip. Positional sources fade with distance from the main camera and pan.
/// Without a sound device it only drains the one-shot requests.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    sealed class ClipData
    {
        public Sound Sound;
        public readonly Sound[] Voices = new Sound[4];
        public int NextVoice;
        // the music decoder reads the file image while it plays, so it lives in native memory
        public byte* Wav;
        public int WavLength;
    }

    sealed class Playing
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public int Version;
        public bool IsMusic;
        public Music Music;
        public Sound Sound;
        public long SeenFrame;
    }

    readonly bool _ready;
    readonly List<AudioSource> _sources = new();
    readonly Dictionary<AudioSource, Playing> _playing = new();
    readonly List<AudioSource> _gone = new();
    readonly List<ClipData> _clips = new();
    long _frame;

    public AudioPlayer()
    {
        InitAudioDevice();
        _ready = IsAudioDeviceReady();
        if (!_ready) Log.Warning("No sound device: running silent.");
    }

    public bool Ready => _ready;

    public void Update(World world)
    {
        _frame++;
        world.CollectActive(_sources);
        if (!_ready)
        {
            foreach (var s in _sources) s.ClearOneShots();
            return;
        }
        var cam = Camera.Main;
        Vector3 listener = cam?.Transform.Position ?? Vector3.Zero;
        Vector3 right = cam?.Transform.Right ?? Vector3.UnitX;

        foreach (var s in _sources)
        {
            Spatial(s, listener, right, out float gain, out float pan);
            foreach (var (clip, volume) in s.PendingOneShots)
            {
                var data = DataOf(clip);
                var voice = data.Voices[data.NextVoice];
                data.NextVoice = (data.NextVoice + 1) % data.Voices.Length;
                SetSoundVolume(voice, Math.Clamp(s.Volume * volume * gain, 0f, 1f));
                SetSoundPitch(voice, MathF.Max(0.05f, s.Pitch));
                SetSoundPan(voice, pan);
                PlaySound(voice);
            }
            s.ClearOneShots();

            _playing.TryGetValue(s, out var p);
            bool wanted = s.IsPlaying && s.Clip != null;
            if (p != null && (!wanted || p.Clip != s.Clip || p.Version != s.PlayVersion || p.IsMusic != s.Loop))
            {
                StopPlaying(p);
                _playing.Remove(s);
                p = null;
            }
            if (wanted && p == null)
            {
                p = Start(s);
                _playing[s] = p;
            }
            if (p == null) continue;
            p.SeenFrame = _frame;
            float vol = Math.Clamp(s.Volume * gain, 0f, 1f);
            if (p.IsMusic)
            {
                SetMusicVolume(p.Music, vol);
                SetMusicPitch(p.Music, MathF.Max(0.05f, s.Pitch));
                SetMusicPan(p.Music, pan);
                UpdateMusicStream(p.Music);
            }
            else
            {
                SetSoundVolume(p.Sound, vol);
                SetSoundPitch(p.Sound, MathF.Max(0.05f, s.Pitch));
                SetSoundPan(p.Sound, pan);
            }
        }

        // sources that were disabled, hidden or destroyed stop
        _gone.Clear();
        foreach (var (s, p) in _playing) if (p.SeenFrame != _frame) _gone.Add(s);
        foreach (var s in _gone) { StopPlaying(_playing[s]); _playing.Remove(s); }
    }

    static void Spatial(AudioSource s, Vector3 listener, Vector3 right, out float gain, out float pan)
    {
        gain = 1f; pan = 0.5f;
        if (s.SpatialBlend <= 0) return;
        var d = s.Transform.Position - listener;
        float dist = d.Length();
        float att = dist <= s.MinDistance ? 1f : s.MinDistance / MathF.Max(dist, 1e-3f);
        if (dist >= s.MaxDistance) att = 0;
        gain = MathUtil.LerpUnclamped(1f, att, s.SpatialBlend);
        float side = dist > 1e-3f ? Vector3.Dot(d / dist, right) : 0;
        // raylib pans 1 = left, 0 = right
        pan = 0.5f - side * 0.4f * s.SpatialBlend;
    }

    Playing Start(AudioSource s)
    {
        var clip = s.Clip!;
        var p = new Playing { Source = s, Clip = clip, Version = s.PlayVersion, IsMusic = s.Loop };
        var data = DataOf(clip);
        if (s.Loop)
        {
            if (data.Wav == null)
            {
                var bytes = Wav(clip);
                data.Wav = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>(data.Wav, bytes.Length));
                data.WavLength = bytes.Length;
            }
            fixed (byte* ext = ".wav\0"u8)
                p.Music = LoadMusicStreamFromMemory((sbyte*)ext, data.Wav, data.WavLength);
            p.Music.Looping = true;
            PlayMusicStream(p.Music);
            if (s.PlaybackTime > 0) SeekMusicStream(p.Music, s.PlaybackTime);
        }
        else
        {
            p.Sound = LoadSoundAlias(data.Sound);
            PlaySound(p.Sound);
        }
        return p;
    }

    static void StopPlaying(Playing p)
    {
        if (p.IsMusic) { StopMusicStream(p.Music); UnloadMusicStream(p.Music); }
        else { StopSound(p.Sound); UnloadSoundAlias(p.Sound); }
    }

    ClipData DataOf(AudioClip clip)
    {
        if (clip.HostHandle is ClipData d) return d;
        d = new ClipData();
        fixed (short* pcm = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
            d.Sound = LoadSoundFromWave(wave);
        }
        for (int i = 0; i < d.Voices.Length; i++) d.Voices[i] = LoadSoundAlias(d.Sound);
        clip.HostHandle = d;
        _clips.Add(d);
        return d;
    }

    /// <summary>The clip as a 16-bit mono WAV file in memory (music streams decode from a file image).</summary>
    static byte[] Wav(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in clip.Samples) w.Write(s);
        return bytes;
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var p in _playing.Values) StopPlaying(p);
        _playing.Clear();
        foreach (var d in _clips)
        {
            foreach (var v in d.Voices) UnloadSoundAlias(v);
            UnloadSound(d.Sound);
            if (d.Wav != null) System.Runtime.InteropServices.NativeMemory.Free(d.Wav);
        }
        _clips.Clear();
        CloseAudioDevice();
    }
}
