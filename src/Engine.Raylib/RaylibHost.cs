using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bulwark.Engine.Raylib;

public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Bulwark";
    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int MaxFrames { get; init; }
    /// <summary>Save the last frame here as PNG.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>4x multisampling: smooth edges, but it costs about half the frame rate on software OpenGL.</summary>
    public bool Msaa { get; init; }
    /// <summary>Open as a borderless window over the whole monitor.</summary>
    public bool Fullscreen { get; init; }
    /// <summary>A fixed frame-rate cap (0: none) over the world's <see cref="FrameRate.Target"/>; null follows the world.</summary>
    public int? TargetFps { get; init; }
    /// <summary>Print frame-rate and draw-call figures when the run ends.</summary>
    public bool ReportStats { get; init; }
    /// <summary>Frames before this one (loading, warm-up) are left out of the figures.</summary>
    public int StatsFromFrame { get; init; }
}

/// <summary>Where a frame's time goes, summed over the measured frames.</summary>
public sealed class FrameStats
{
    public long Frames;
    public double WallMs, UpdateMs, SceneMs, UiMs, PresentMs;
    public long Triangles, DrawCalls, Culled;
    /// <summary>Merged meshes of still pieces built again during the measured frames.</summary>
    public long MergedBuilds;
    internal long MergedBuildsStart = -1;
    /// <summary>Frames whose UI was the picture kept from an earlier frame.</summary>
    public long UiCachedFrames;
    internal long UiCachedStart = -1;
    public long AllocatedBytes;
    /// <summary>Processor time of every thread (software GL rasterises on all cores), so a busy machine skews it less.</summary>
    public double CpuMs;
    internal long WallStart, AllocStart;
    internal TimeSpan CpuStart;
    internal bool Running;
    // every measured frame's wall time, for the median and the slow tail; grown only while measuring
    double[] _frameMs = new double[1024];

    internal void AddFrame(double ms)
    {
        if (Frames > _frameMs.Length) Array.Resize(ref _frameMs, _frameMs.Length * 2);
        _frameMs[Frames - 1] = ms;
    }

    /// <summary>The frame time (ms) that this fraction of the measured frames stay under (0.5: the median).</summary>
    public double Percentile(double q)
    {
        int n = (int)Math.Min(Frames, _frameMs.Length);
        if (n == 0) return 0;
        var sorted = _frameMs[..n];
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(q * n) - 1, 0, n - 1)];
    }

    /// <summary>Forgets everything so far and measures from the next frame on.</summary>
    public void Restart()
    {
        Frames = 0; WallMs = UpdateMs = SceneMs = UiMs = PresentMs = 0;
        Triangles = DrawCalls = Culled = AllocatedBytes = MergedBuilds = 0;
        MergedBuildsStart = UiCachedStart = -1;
        UiCachedFrames = 0;
        WallStart = Stopwatch.GetTimestamp();
        AllocStart = GC.GetAllocatedBytesForCurrentThread();
        CpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        Running = true;
    }

    internal void Stop()
    {
        if (Running) CpuMs = (Process.GetCurrentProcess().TotalProcessorTime - CpuStart).TotalMilliseconds;
        Running = false;
    }

    public override string ToString()
    {
        double n = Math.Max(1, Frames);
        return $"frames={Frames} avg fps={Frames / Math.Max(1e-9, WallMs / 1000):F1} draw={(SceneMs + UiMs + PresentMs) / n:F2} ms/frame " +
               $"(scene {SceneMs / n:F2}, ui {UiMs / n:F2}, present {PresentMs / n:F2}; update {UpdateMs / n:F2}) " +
               $"cpu={CpuMs / n:F1} ms/frame triangles={Triangles / (long)n} drawcalls={DrawCalls / (long)n} culled={Culled / (long)n} alloc={AllocatedBytes / n:F0} B/frame merged-builds={MergedBuilds} ui-cached={UiCachedFrames}\n" +
               Summary();
    }

    /// <summary>Frame rate and the median and 99th-percentile frame times in milliseconds.</summary>
    public string Summary() => $"fps={Frames / Math.Max(1e-9, WallMs / 1000):F1} p50={Percentile(0.5):F2} p99={Percentile(0.99):F2}";
}

/// <summary>
/// The window host: opens a resizable window, and each frame fills Input from mouse and keyboard (the mouse is
/// touch 0, in canvas reference pixels), steps the world with the real frame time, plays audio, then draws the
/// scene from Camera.Main, its post effects and the UI on top. The frame order is <see cref="GameHost"/>'s.
/// Only call it when a display is there: raylib ends the process when it cannot open a window.
/// </summary>
public sealed class RaylibHost : GameHost
{
    static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();

    readonly RaylibHostOptions _options;
    readonly HashSet<KeyboardKey> _queuedKeys = new();
    RawMouseButtons? _rawMouse;
    bool _cursorCaptured;
    SceneRenderer? _scene;
    UIRenderer? _ui;
    AudioPlayer? _audio;
    long _frameStart, _drawStart, _uiStart, _lastPresent;
    int _frameRate = int.MinValue;

    public RaylibHost(World world, RaylibHostOptions? options = null) : base(world)
    {
        _options = options ?? new RaylibHostOptions();
        ScreenshotPath = _options.ScreenshotPath;
        CollectAfterSceneLoad = true;
        if (_options.MaxFrames > 0) StopAfterFrame(_options.MaxFrames - 1);
    }

    public FrameStats Stats { get; } = new();

    /// <summary>What the window holds for drawing: textures of pictures, and meshes.</summary>
    public string MemoryReport()
    {
        if (_scene == null || _ui == null) return "window closed";
        var (textures, textureBytes) = _ui.TextureUse;
        var (meshes, meshBytes) = _scene.MeshUse;
        return $"{textures} pictures {textureBytes / (1 << 20)} MB, {meshes} meshes {meshBytes / 1024} KB";
    }

    SceneRenderer Scene => _scene!;

    protected override bool Open()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(_options.Width, _options.Height, _options.Title);
        if (!IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return false;
        }
        SetWindowMinSize(640, 360);
        Display.Init(_options.Fullscreen, _options.Width, _options.Height, _options.Msaa);
        ApplyDisplay();
        SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause)
        ApplyFrameRate();

        _scene = new SceneRenderer();
        _ui = new UIRenderer();
        _audio = new AudioPlayer();
        _rawMouse = RawMouseButtons.TryOpen();
        if (!_ui.HasTrueTypeFont) Log.Warning("No TrueType font found: using raylib's own.");
        return true;
    }

    protected override bool ShouldClose => WindowShouldClose();

    /// <summary>The cap or vertical sync the options or the world's setting ask for, when it changed.</summary>
    void ApplyFrameRate()
    {
        int want = _options.TargetFps ?? FrameRate.Target;
        if (want == _frameRate) return;
        _frameRate = want;
        if (want == FrameRate.VerticalSync) SetWindowState(ConfigFlags.VSyncHint);
        else ClearWindowState(ConfigFlags.VSyncHint);
        SetTargetFPS(want == FrameRate.VerticalSync ? 0 : want);
    }

    protected override void Close()
    {
        Stats.Stop();
        if (_options.ReportStats && Stats.Frames > 0) Console.WriteLine(Stats);
        _audio?.Dispose();
        _rawMouse?.Dispose();
        _ui?.Dispose();
        _scene?.Dispose();
        CloseWindow();
    }

    protected override void BeginFrame()
    {
        if (FramesRun == _options.StatsFromFrame) Stats.Restart();
        _frameStart = Stopwatch.GetTimestamp();
        ApplyFrameRate();
        int w = Math.Max(1, GetScreenWidth()), h = Math.Max(1, GetScreenHeight());
        float scale = h / Canvas.ReferenceSize.Y;
        Canvas.CurrentSize = new Vector2(w / scale, Canvas.ReferenceSize.Y);
        ReadInput(scale);
        if (Input.GetKeyDown(Key.F11)) Display.SetFullscreen(!Display.Fullscreen);
        ApplyDisplay();
    }

    // fullscreen is a borderless window over the monitor: no video mode change, so it is quick and safe
    static void ApplyDisplay()
    {
        if (!Display.TakePending()) return;
        if (Display.Fullscreen != IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
        if (Display.Fullscreen) return;
        var (w, h) = Display.WindowSize;
        SetWindowSize(w, h);
        int monitor = GetCurrentMonitor();
        SetWindowPosition(Math.Max(0, (GetMonitorWidth(monitor) - w) / 2), Math.Max(0, (GetMonitorHeight(monitor) - h) / 2));
    }

    protected override float FrameDelta()
    {
        float dt = Math.Clamp(GetFrameTime(), 0f, 0.1f);
        return FramesRun == 0 || dt <= 0 ? 1f / 60f : dt;
    }

    protected override void PlayAudio(float dt) => _audio!.Play(World.Audio, dt);

    protected override void Draw()
    {
        _drawStart = Stopwatch.GetTimestamp();
        BeginDrawing();
        Scene.Draw(World, Camera.Main, GetRenderWidth(), GetRenderHeight());
        _uiStart = Stopwatch.GetTimestamp();
        _ui!.Draw(GetRenderHeight() / Canvas.ReferenceSize.Y);
    }

    protected override void Present()
    {
        long presentStart = Stopwatch.GetTimestamp();
        EndDrawing();
        long end = Stopwatch.GetTimestamp();
        long previous = _lastPresent;
        _lastPresent = end;
        if (!Stats.Running) return;
        Stats.Frames++;
        // present to present: the whole frame, the wait for the frame cap included
        Stats.AddFrame(Stopwatch.GetElapsedTime(previous > Stats.WallStart ? previous : Stats.WallStart, end).TotalMilliseconds);
        Stats.UpdateMs += Stopwatch.GetElapsedTime(_frameStart, _drawStart).TotalMilliseconds;
        Stats.SceneMs += Stopwatch.GetElapsedTime(_drawStart, _uiStart).TotalMilliseconds;
        Stats.UiMs += Stopwatch.GetElapsedTime(_uiStart, presentStart).TotalMilliseconds;
        Stats.PresentMs += Stopwatch.GetElapsedTime(presentStart, end).TotalMilliseconds;
        Stats.Triangles += Scene.Triangles;
        Stats.DrawCalls += Scene.DrawCalls;
        Stats.Culled += Scene.Culled;
        if (Stats.MergedBuildsStart < 0) Stats.MergedBuildsStart = Scene.MergedBuilds;
        Stats.MergedBuilds = Scene.MergedBuilds - Stats.MergedBuildsStart;
        if (Stats.UiCachedStart < 0) Stats.UiCachedStart = _ui!.CachedFrames;
        Stats.UiCachedFrames = _ui!.CachedFrames - Stats.UiCachedStart;
        Stats.WallMs = Stopwatch.GetElapsedTime(Stats.WallStart).TotalMilliseconds;
        Stats.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - Stats.AllocStart;
    }

    protected override bool SaveScreenshot(string path)
    {
        // read the finished frame before it is presented (TakeScreenshot would drop the folder)
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool ok = ExportImage(image, full);
            if (ok) Console.WriteLine($"Screenshot saved: {full}");
            else Log.Error($"Could not save the screenshot to {full}");
            return ok;
        }
        finally { UnloadImage(image); }
    }

    void ReadInput(float scale)
    {
        if (Input.CursorCaptured != _cursorCaptured)
        {
            _cursorCaptured = Input.CursorCaptured;
            if (_cursorCaptured) DisableCursor(); else EnableCursor();
        }
        // a captured cursor stands on the crosshair, so the UI and the shoot button see it there
        var mouse = _cursorCaptured ? Canvas.CurrentSize / 2 : GetMousePosition() / scale;
        Input.SetMouse(mouse, GetMouseDelta(), GetMouseWheelMove());
        ReadMouseButtons(mouse);
        ReadKeys();
        ReadGamepad();
        Input.AddMouseTouch();
    }

    void ReadMouseButtons(Vector2 mouse)
    {
        if (_rawMouse != null)
        {
            var window = new Vector2(GetScreenWidth(), GetScreenHeight());
            var at = GetMousePosition();
            bool inside = _cursorCaptured || (IsWindowFocused() && at.X >= 0 && at.Y >= 0 && at.X < window.X && at.Y < window.Y);
            _rawMouse.Drain((button, down) =>
            {
                // presses count only over the focused window; a release always ends a held button
                if (down && inside && !Input.GetMouseButton(button))
                    Input.Push(new InputEvent(InputEventKind.ButtonDown, button, Position: mouse));
                else if (!down && Input.GetMouseButton(button))
                    Input.Push(new InputEvent(InputEventKind.ButtonUp, button, Position: mouse));
            });
            return;
        }
        foreach (var (from, to) in MouseMap)
        {
            bool down = IsMouseButtonDown(from), held = Input.GetMouseButton(to);
            if (down && !held) Input.Push(new InputEvent(InputEventKind.ButtonDown, to, Position: mouse));
            else if (!down && held) Input.Push(new InputEvent(InputEventKind.ButtonUp, to, Position: mouse));
        }
    }

    void ReadKeys()
    {
        // raylib queues every key press, also one released again before this frame
        _queuedKeys.Clear();
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed()) _queuedKeys.Add((KeyboardKey)k);
        foreach (var (from, to) in KeyMap)
        {
            bool down = IsKeyDown(from), wasHeld = Input.GetKey(to);
            bool pressed = _queuedKeys.Contains(from) || (down && !wasHeld);
            if (pressed && wasHeld) Input.Push(new InputEvent(InputEventKind.KeyUp, Key: to));
            if (pressed) Input.Push(new InputEvent(InputEventKind.KeyDown, Key: to));
            if (!down && Input.GetKey(to)) Input.Push(new InputEvent(InputEventKind.KeyUp, Key: to));
        }
    }

    void ReadGamepad()
    {
        if (!IsGamepadAvailable(0))
        {
            if (Input.Gamepad.Connected) Input.Gamepad = default;
            return;
        }
        static float Trigger(float v) => Math.Clamp((v + 1f) / 2f, 0f, 1f); // raylib: -1 at rest, 1 pulled
        Input.Gamepad = new GamepadAxes(true,
            new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), GetGamepadAxisMovement(0, GamepadAxis.LeftY)),
            new Vector2(GetGamepadAxisMovement(0, GamepadAxis.RightX), GetGamepadAxisMovement(0, GamepadAxis.RightY)),
            Trigger(GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)), Trigger(GetGamepadAxisMovement(0, GamepadAxis.RightTrigger)));
        foreach (var (from, to) in PadMap)
        {
            if (IsGamepadButtonPressed(0, from)) Input.Push(new InputEvent(InputEventKind.PadDown, Pad: to));
            if (IsGamepadButtonReleased(0, from)) Input.Push(new InputEvent(InputEventKind.PadUp, Pad: to));
        }
    }

    static readonly (Raylib_cs.MouseButton, MouseButton)[] MouseMap =
        [(Raylib_cs.MouseButton.Left, MouseButton.Left), (Raylib_cs.MouseButton.Right, MouseButton.Right), (Raylib_cs.MouseButton.Middle, MouseButton.Middle)];

    static readonly (Raylib_cs.GamepadButton, Engine.GamepadButton)[] PadMap =
    [
        (Raylib_cs.GamepadButton.RightFaceDown, Engine.GamepadButton.South), (Raylib_cs.GamepadButton.RightFaceRight, Engine.GamepadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, Engine.GamepadButton.West), (Raylib_cs.GamepadButton.RightFaceUp, Engine.GamepadButton.North),
        (Raylib_cs.GamepadButton.LeftTrigger1, Engine.GamepadButton.LeftShoulder), (Raylib_cs.GamepadButton.RightTrigger1, Engine.GamepadButton.RightShoulder),
        (Raylib_cs.GamepadButton.MiddleRight, Engine.GamepadButton.Start), (Raylib_cs.GamepadButton.MiddleLeft, Engine.GamepadButton.Back),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Engine.GamepadButton.DpadLeft), (Raylib_cs.GamepadButton.LeftFaceRight, Engine.GamepadButton.DpadRight),
        (Raylib_cs.GamepadButton.LeftFaceUp, Engine.GamepadButton.DpadUp), (Raylib_cs.GamepadButton.LeftFaceDown, Engine.GamepadButton.DpadDown),
    ];

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.F1, Key.F1), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Num0 + i));
        return list.ToArray();
    }
}
