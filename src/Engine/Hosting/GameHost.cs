namespace Bulwark.Engine;

/// <summary>
/// The frame loop every host shares. A frame: the host's frame start (window size, input), UI events from this
/// frame's touches, one world step, the world's mix following its sources, the host playing it, drawing, the
/// screenshot on the last frame, presenting, then this frame's input is dropped. A host supplies only its
/// window, frame time, drawing, sound output and input.
/// </summary>
public abstract class GameHost
{
    long _lastFrame = -1;

    protected GameHost(World world) => World = world;

    public World World { get; }
    public long FramesRun { get; private set; }

    /// <summary>Saved as PNG on the last frame of the run, when the host draws.</summary>
    public string? ScreenshotPath { get; init; }
    public bool ScreenshotSaved { get; private set; }

    /// <summary>
    /// Called once the host is open (its window is up), before the first frame; false ends the run with exit
    /// code 1. A launcher sets the game up here, so opening the window overlaps what it started on workers.
    /// </summary>
    public Func<bool>? Opened { get; init; }

    /// <summary>
    /// A full, compacting collection in the frame after a scene has been built: the loading screen hides the
    /// pause, and the garbage of building it (and of the pictures painted meanwhile) is not carried into play.
    /// </summary>
    public bool CollectAfterSceneLoad { get; init; }

    Scene? _lastScene;

    /// <summary>0 while all went well; 1 when the window did not open, <see cref="Opened"/> said no, or the
    /// screenshot could not be saved.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Ends the run after the frame with this number (counted from 0); the screenshot is taken there.</summary>
    public void StopAfterFrame(long frame) => _lastFrame = frame;

    /// <summary>
    /// Runs <paramref name="frames"/> more frames (0 or less: until the last frame set by
    /// <see cref="StopAfterFrame"/>, the window closes or <paramref name="stop"/> says so); returns the exit code.
    /// </summary>
    public int Run(int frames = 0, Func<bool>? stop = null)
    {
        if (frames > 0) _lastFrame = FramesRun + frames - 1;
        if (!Open())
        {
            ExitCode = 1;
            return ExitCode;
        }
        try
        {
            if (Opened != null && !Opened())
            {
                ExitCode = 1;
                return ExitCode;
            }
            while (!ShouldClose && !(stop?.Invoke() ?? false))
            {
                if (RunFrame()) break;
            }
        }
        finally { Close(); }
        return ExitCode;
    }

    /// <summary>One frame. Simulate touches and keys before calling it; they last for this frame.</summary>
    public void Frame() => RunFrame();

    bool RunFrame()
    {
        BeginFrame();
        float dt = FrameDelta();
        UIEventSystem.Process();
        World.Step(dt);
        if (CollectAfterSceneLoad) CollectIfSceneChanged();
        World.Audio.Update(World);
        PlayAudio(dt);
        bool last = FramesRun == _lastFrame;
        Draw();
        if (last && ScreenshotPath != null)
        {
            if (SaveScreenshot(ScreenshotPath)) ScreenshotSaved = true;
            else ExitCode = 1;
        }
        Present();
        Input.BeginFrame();
        FramesRun++;
        return last;
    }

    void CollectIfSceneChanged()
    {
        var scene = World.Scenes.ActiveScene;
        if (ReferenceEquals(scene, _lastScene)) return;
        bool first = _lastScene == null;
        _lastScene = scene;
        if (first) return;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>Opens what the host needs (a window); false when it cannot.</summary>
    protected virtual bool Open() => true;
    protected virtual bool ShouldClose => false;
    protected virtual void Close() { }

    /// <summary>Before the frame's UI events: read the window size and this frame's input.</summary>
    protected virtual void BeginFrame() { }

    /// <summary>Seconds the world steps this frame.</summary>
    protected abstract float FrameDelta();

    /// <summary>Plays the world's mix (<see cref="World.Audio"/>) for a frame of <paramref name="dt"/> seconds.</summary>
    protected abstract void PlayAudio(float dt);
    protected virtual void Draw() { }
    protected virtual bool SaveScreenshot(string path) => false;
    protected virtual void Present() { }
}
