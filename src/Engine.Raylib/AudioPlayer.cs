using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Plays the engine's mix: the <see cref="AudioMixer"/> decides voices, gains and limiting, this only pushes
/// its stereo output into one raylib stream. Without a sound device the mix runs on unheard.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    // 2048 frames (46 ms) per half of raylib's double buffer: one refill covers a slow frame or two
    const int BufferFrames = 2048;

    readonly bool _ready;
    readonly AudioStream _stream;
    readonly float[] _buffer = new float[BufferFrames * 2];

    public AudioPlayer()
    {
        InitAudioDevice();
        _ready = IsAudioDeviceReady();
        if (!_ready) { Log.Warning("No sound device: running silent."); return; }
        SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = LoadAudioStream(AudioMixer.OutputRate, 32, 2);
        PlayAudioStream(_stream);
    }

    public bool Ready => _ready;

    public void Play(AudioMixer mixer, float dt)
    {
        if (!_ready) { mixer.Advance((int)(dt * AudioMixer.OutputRate)); return; }
        // at most both halves of the double buffer per frame: a device that drains faster than real time
        // (a null sink) must not make the mix run ahead of the game
        for (int i = 0; i < 2 && IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Render(_buffer);
            fixed (float* data = _buffer) UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
        CloseAudioDevice();
    }
}
