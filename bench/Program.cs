/*
 * Picks one benchmark by the first command-line word and hands back its result as the process exit
 * code. The engine and pool benches build a headless world, fill it and pass it to the shared
 * Measure, which warms it up before timing and counting allocations; they return 1 when a measured
 * frame allocates. The asset bench instead times each generated sound and picture once and can
 * export them, through a small PNG writer and a software drawing of the loading screen. The audio
 * bench steps no world and drives a mixer of its own directly.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game;

namespace Bulwark.Bench;

/// <summary>
/// Measures the engine. Commands:
///   engine [frames]    frame loop with 2,000 objects: ns per frame and bytes allocated per steady-state frame
///   pool [frames]      handing out and returning pooled instances every frame
///   assets [dir]       time to make every sound, loading-screen picture and mission thumbnail; with a folder, also writes them
///                      there as WAV and PNG files to listen to and look at
///   soldier [seconds]  a firefight frame: the soldier firing a machine gun into cover (frame time, allocations)
///   mission [seconds] [id] [idle]  a whole mission frame: the autopilot soldier against every wave, or with "idle"
///                      a soldier that does nothing while the enemies keep changing cover (frame time, allocations);
///                      with "wav FILE" also the fight's sound as the player hears it, and its measures
///   enemies [count]    a squad of enemy soldiers fighting from cover, and their animation alone (allocations)
///   audio [seconds]    the mixer with every voice of its budget busy: time to mix a second of sound, allocations
/// Run with: dotnet run -c Release --project bench -- engine
/// </summary>
public static class Program
{
    /// <summary>
    /// Some benches get the whole args array, so for them index 0 is still the command word and
    /// their own options start at 1. The others get a parsed value or a default; int.Parse throws
    /// on text that is not a number. An unknown command prints the usage and returns 2, which keeps
    /// it apart from the 1 of a failed bench.
    /// </summary>
    public static int Main(string[] args)
    {
        string command = args.Length > 0 ? args[0] : "engine";
        Log.ConsoleLevel = LogLevel.Error;
        switch (command)
        {
            case "engine": return EngineBench.Run(args.Length > 1 ? int.Parse(args[1]) : 3000);
            case "pool": return PoolBench.Run(args.Length > 1 ? int.Parse(args[1]) : 3000);
            case "assets": return AssetBench.Run(args.Length > 1 ? args[1] : null);
            case "soldier": return SoldierBench.Run(args);
            case "mission": return MissionBench.Run(args);
            case "enemies": return EnemyBench.Run(args);
            case "audio": return AudioBench.Run(args.Length > 1 ? int.Parse(args[1]) : 60);
            default:
                Console.Error.WriteLine("usage: bench [engine [frames] | pool [frames] | assets [dir] | soldier [seconds] | mission [seconds] [id] [idle] [wav FILE] | enemies [count] | audio [seconds]]");
                return 2;
        }
    }

    /// <summary>Runs frames and reports time and allocations; returns the bytes allocated per frame.</summary>
    internal static double Measure(string title, World world, int frames, Action? perFrame = null)
    {
        const float dt = 1f / 60f;
        // 300 steps are 5 simulated seconds. The callback runs here too, so state it builds up,
        // such as the pool bench's queue, has reached its steady size before counting starts.
        for (int i = 0; i < 300; i++) { perFrame?.Invoke(); world.Step(dt); } // warm-up: JIT, list growth
        // Collecting now clears the warm-up's garbage, so the gen0 count taken next rises only
        // through collections during the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        var clock = new Stopwatch();
        // This counter covers the calling thread only; allocations made on other threads do not
        // show. It is read after the Stopwatch is created, so that object is not charged to the
        // frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        clock.Start();
        for (int i = 0; i < frames; i++) { perFrame?.Invoke(); world.Step(dt); }
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1e6 are nanoseconds: 3,000 frames in 1,500 ms give 500,000 ns per
        // frame, or 2,000 frames/s. The frame count must be above zero, since dividing by zero
        // here gives infinity or NaN, and neither equals the 0 that callers test for.
        double nsPerFrame = clock.Elapsed.TotalMilliseconds * 1e6 / frames;
        double bytesPerFrame = allocated / (double)frames;
        Console.WriteLine($"{title}");
        Console.WriteLine($"  frames            {frames}");
        Console.WriteLine($"  time per frame    {nsPerFrame:N0} ns ({1e9 / nsPerFrame:N0} frames/s)");
        Console.WriteLine($"  allocated/frame   {bytesPerFrame:N1} B ({allocated:N0} B total)");
        Console.WriteLine($"  gen0 collections  {GC.CollectionCount(0) - gen0}");
        return bytesPerFrame;
    }
}

/// <summary>
/// Measures a loaded world first and then one with empty hooks, so the gap between the two shows
/// what the components' own work costs.
/// </summary>
static class EngineBench
{
    sealed class Spinner : Component
    {
        public float speed;
        protected override void Update()
        {
            var t = Transform;
            // The angle is in radians and scaled by the frame's time, so speed is the yaw rate in
            // radians per second, whatever the step length.
            t.LocalRotation *= Quaternion.CreateFromYawPitchRoll(speed * Time.DeltaTime, 0, 0);
            var p = t.LocalPosition;
            p.Y = MathF.Sin(Time.TimeSinceStart * speed) * 0.5f;
            t.LocalPosition = p;
        }
    }

    /// <summary>
    /// Reads the world position each frame, after Spinner has moved the object in Update, so
    /// parented objects need their parent's transform as well.
    /// </summary>
    sealed class Follower : Component
    {
        public Vector3 target = new(10, 0, 10);
        public float distance;
        protected override void LateUpdate()
        {
            distance = Vector3.Distance(Transform.Position, target);
            // Flips between (10, 0, 10) and (-10, 0, -10). An object near the origin is about 14
            // away from both and does not flip; one at (49, 0, 39) is over 20 from both and flips
            // every frame.
            if (distance > 20) target = -target;
        }
    }

    sealed class Empty : Component
    {
        protected override void Update() { }
        protected override void LateUpdate() { }
    }

    /// <summary>
    /// Keeps one sequence and one tween alive per object, so each measured frame pays for both
    /// schedulers.
    /// </summary>
    sealed class Pulse : Component
    {
        public int beats;
        public float value;
        readonly Action<float> _set;
        /// <summary>
        /// The lambda captures this, which a field initializer may not do, so it is made in the
        /// constructor. Storing it means one delegate per component, created before the measured
        /// frames.
        /// </summary>
        public Pulse() { _set = v => value = v; }

        protected override void Start()
        {
            StartSequence("pulse", Beat());
            // The huge duration keeps the tween from finishing during a run, so the number of live
            // tweens stays constant.
            Tween.Value(0, 1, 1e9f, _set).SetTarget(this);
        }

        /// <summary>
        /// Each round waits a quarter of a second and then one more frame, which exercises both
        /// kinds of wait. The iterator object is created once, in Start, and loops without end, so
        /// no new one is needed per beat.
        /// </summary>
        IEnumerator<Wait> Beat()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                beats++;
                yield return Wait.Frame;
            }
        }
    }

    public static int Run(int frames)
    {
        using var world = World.CreateHeadless(1);
        SceneManager.Register(new SceneDefinition("Bench", 0, _ => { }));
        SceneManager.LoadScene("Bench");
        var parent = new SceneObject("Root");
        for (int i = 0; i < 2000; i++)
        {
            // Every tenth object is a root and the other 1,800 hang under one parent, so both
            // transform paths are covered.
            var o = new SceneObject("Obj" + i, i % 10 == 0 ? null : parent);
            // Lays out 50 columns by 40 rows; the integer division makes i = 1999 land on x = 49,
            // z = 39.
            o.Transform.LocalPosition = new Vector3(i % 50, 0, i / 50);
            o.AddComponent<Spinner>().speed = 0.5f + i % 7;
            o.AddComponent<Follower>();
            o.AddComponent<Pulse>();
        }
        Console.WriteLine($"objects {world.ObjectCount}, components {world.ComponentCount}");
        double bytes = Program.Measure("engine frame loop: 2,000 objects x (Update, LateUpdate, sequence, tween)", world, frames);
        // An exact comparison works because the mean is zero only if the whole run allocated
        // nothing; a single allocation makes it positive.
        Console.WriteLine(bytes == 0 ? "  steady state allocates nothing" : "  STEADY STATE ALLOCATES");

        // the same loop with empty hooks: what the engine itself costs per component
        using var bare = World.CreateHeadless(1);
        SceneManager.Register(new SceneDefinition("Bench", 0, _ => { }));
        SceneManager.LoadScene("Bench");
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("Obj" + i);
            // Three per object make 6,000 components, the same number as in the loaded world.
            o.AddComponent<Empty>(); o.AddComponent<Empty>(); o.AddComponent<Empty>();
        }
        double bareBytes = Program.Measure("engine overhead: 2,000 objects x 3 components with empty hooks", bare, frames);
        // Both worlds have to be free of allocations for exit code 0, so a script can use the
        // bench as a check.
        return bytes == 0 && bareBytes == 0 ? 0 : 1;
    }
}

static class PoolBench
{
    sealed class Bullet : Component, IPoolListener
    {
        public int spawned;
        public void OnSpawned() => spawned++;
        public void OnDespawned() { }
    }

    public static int Run(int frames)
    {
        using var world = World.CreateHeadless(1);
        SceneManager.Register(new SceneDefinition("Bench", 0, _ => { }));
        SceneManager.LoadScene("Bench");
        // The template has a child object as well as the component, so each hand-out and return
        // deals with a small hierarchy and not a lone object.
        Resources.RegisterTemplate("Weapons/Bullet", () =>
        {
            var o = new SceneObject("b");
            o.AddComponent<Bullet>();
            new SceneObject("trail", o);
            return o;
        });
        var pool = new Pool(Resources.LoadTemplate("Weapons/Bullet")!, 30);
        PoolManager.AddNewPool(pool);
        var inFlight = new Queue<SceneObject>();
        double bytes = Program.Measure("pool: 10 hand-outs and 10 returns per frame (pool of 30)", world, frames, () =>
        {
            for (int i = 0; i < 10; i++)
            {
                inFlight.Enqueue(pool.GetObjectInstance()!);
                // Returns the oldest instance once more than 20 are out. The queue fills to 10 and
                // then 20 in the first two frames; from the third, each hand-out is followed by a
                // return, so at most 21 of the pool's 30 are out and the pool does not run dry.
                if (inFlight.Count > 20) pool.OnInactive(inFlight.Dequeue());
            }
        });
        return bytes == 0 ? 0 : 1;
    }
}

static class AssetBench
{
    /// <summary>
    /// Without a folder only the timings are printed. The registrations have to come before the
    /// loads below, which find the assets by path.
    /// </summary>
    public static int Run(string? dir)
    {
        using var world = World.CreateHeadless(1);
        if (dir != null) Directory.CreateDirectory(dir);
        GameSounds.RegisterAll();
        LoadingScreenArt.RegisterAll();
        foreach (var path in GameSounds.Effects.Concat(GameSounds.Music))
        {
            // The printed time spans the load and the read of Samples. The WAV is written after
            // the clock has been read, so disk time is left out.
            var clock = Stopwatch.StartNew();
            var clip = Resources.LoadClip(path)!;
            var samples = clip.Samples;
            Console.WriteLine($"{path,-28} {clip.Length,6:F2} s  made in {clock.ElapsedMilliseconds,5} ms");
            if (dir != null) AudioAnalysis.WriteWav(Path.Combine(dir, clip.Name + ".wav"), AudioAnalysis.ToFloats(clip, clip.Gain), clip.SampleRate, 1);
        }
        var pictures = Enumerable.Range(1, 9).Select(i => LoadingScreenArt.BackgroundPrefix + i)
            .Append(LoadingScreenArt.CompanyLogo).Append(LoadingScreenArt.BootBackground);
        foreach (var path in pictures)
        {
            var clock = Stopwatch.StartNew();
            var sprite = Resources.LoadSprite(path)!;
            Console.WriteLine($"{path,-28} {sprite.Width}x{sprite.Height}  painted in {clock.ElapsedMilliseconds,5} ms");
            // Slashes in the asset path become underscores; otherwise they would name subfolders
            // that nobody created.
            if (dir != null) WritePng(Path.Combine(dir, path.Replace('/', '_') + ".png"), sprite);
        }
        foreach (var map in ConfigMaps.Maps)
        {
            var clock = Stopwatch.StartNew();
            var sprite = MapThumbnails.Render(map.LayoutName, 256, 144)!;
            Console.WriteLine($"{"thumbnail " + map.LayoutName,-28} {sprite.Width}x{sprite.Height}  drawn in {clock.ElapsedMilliseconds,5} ms");
            if (dir != null) WritePng(Path.Combine(dir, "thumbnail_" + map.LayoutName + ".png"), sprite);
        }
        if (dir != null) WriteLoadingScreenPreviews(dir);
        return 0;
    }

    // a rough software drawing of the loading screen's widget tree (text drawn as its box) to check the layout
    static void WriteLoadingScreenPreviews(string dir)
    {
        // The order matters: the scenes are registered and Boot loaded before the persistent root
        // is built, and one step runs before the first picture. The second picture is taken two
        // simulated seconds after the load of Buffer was asked for.
        using var world = World.CreateHeadless(3);
        SceneManager.Register(new SceneDefinition("Boot", 0, _ => { }));
        SceneManager.Register(new SceneDefinition("Buffer", 2, _ => { }));
        SceneManager.LoadScene("Boot");
        var root = CoreServices.CreatePersistentRoot();
        world.Step(1 / 60f);
        var canvas = root.GetComponentInChildren<Canvas>()!.GameObject;
        WritePng(Path.Combine(dir, "preview_boot_logo.png"), DrawUi(canvas));
        LoadSceneManager.instance.LoadSceneByName("Buffer", null);
        world.RunFor(2f);
        WritePng(Path.Combine(dir, "preview_loading.png"), DrawUi(canvas));
    }

    static Sprite DrawUi(SceneObject canvas)
    {
        // Widget rectangles are used as pixel positions without scaling, so the picture is right
        // for a 1280 by 720 layout.
        var p = new Painter(1280, 720);
        p.Clear(Color.Black);
        void Draw(SceneObject o)
        {
            // Returning here skips the whole subtree, while an active object without a rectangle
            // still has its children visited.
            if (!o.ActiveInHierarchy) return;
            var rect = o.GetComponent<UIRect>()?.WorldRect;
            if (rect is { } r)
            {
                if (o.GetComponent<Image>() is { } img)
                {
                    if (img.Sprite != null) Blit(p, img.Sprite, r, img.PreserveAspect);
                    else
                    {
                        // The outline is a larger filled shape under the panel. A width of 2 turns
                        // a 100 by 40 panel into 104 by 44, and the radius grows by the same 2 so
                        // the border stays even around the corners.
                        if (img.Outline is { } oc) p.Fill(Painter.RoundedRect(r.X - img.OutlineWidth, r.Y - img.OutlineWidth, r.W + 2 * img.OutlineWidth, r.H + 2 * img.OutlineWidth, img.CornerRadius + img.OutlineWidth), oc);
                        // an outlined panel is drawn opaque here so the outline's fill does not show through
                        p.Fill(Painter.RoundedRect(r.X, r.Y, r.W, r.H, img.CornerRadius), img.Outline != null ? img.Color.WithAlpha(1f) : img.Color);
                    }
                }
                if (o.GetComponent<Text>() is { } text)
                {
                    // the glyph run: about 0.6 of the font size per character, placed by the alignment
                    float w = MathF.Min(r.W, text.Value.Length * text.FontSize * 0.6f * r.H / MathF.Max(r.H, 1));
                    // With a box 300 wide and a run of 120, left starts at 0, right at 180 and
                    // centred at 90 from the box's edge. The run was capped to the box width, so
                    // it does not stick out.
                    float x = text.Align switch { TextAlign.Left => r.X, TextAlign.Right => r.X + r.W - w, _ => r.X + (r.W - w) / 2 };
                    float h = MathF.Min(r.H, text.FontSize * 0.7f);
                    p.Rect(x, r.Y + (r.H - h) / 2, w, h, text.Color.WithAlpha(0.8f));
                }
            }
            // Children are drawn after their parent and in list order, so they cover it, and later
            // siblings cover earlier ones.
            foreach (var child in o.Transform.Children) Draw(child.GameObject);
        }
        Draw(canvas);
        return p.ToSprite();
    }

    static void Blit(Painter p, Sprite s, RectF r, bool preserveAspect)
    {
        if (preserveAspect)
        {
            // The smaller ratio fits the whole sprite, and the rest is split into equal margins: a
            // 200 by 100 sprite in a 100 by 100 box gets k = 0.5 and is drawn 100 by 50, 25 down.
            float k = MathF.Min(r.W / s.Width, r.H / s.Height);
            r = new RectF(r.X + (r.W - s.Width * k) / 2, r.Y + (r.H - s.Height * k) / 2, s.Width * k, s.Height * k);
        }
        // Both loops are cut to the canvas, so a rectangle partly or fully outside it draws only
        // what is visible, or nothing.
        for (int y = Math.Max(0, (int)r.Y); y < Math.Min(p.Height, (int)(r.Y + r.H)); y++)
            for (int x = Math.Max(0, (int)r.X); x < Math.Min(p.Width, (int)(r.X + r.W)); x++)
            {
                // Nearest-pixel sampling. The start is truncated, so with r.X = 10.5 the first x
                // is 10 and the offset is negative; the clamp keeps such edge pixels inside the
                // sprite.
                int sx = Math.Clamp((int)((x - r.X) / r.W * s.Width), 0, s.Width - 1), sy = Math.Clamp((int)((y - r.Y) / r.H * s.Height), 0, s.Height - 1);
                int i = (sy * s.Width + sx) * 4;
                p.Blend(x, y, new Color(s.Pixels[i] / 255f, s.Pixels[i + 1] / 255f, s.Pixels[i + 2] / 255f, s.Pixels[i + 3] / 255f));
            }
    }

    /// <summary>
    /// Writes the signature and then the three chunks a plain PNG needs, in the order the format
    /// demands: header, one block of image data, end. An existing file is overwritten.
    /// </summary>
    static void WritePng(string file, Sprite sprite)
    {
        using var fs = File.Create(file);
        fs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        WriteBE(header, 0, sprite.Width); WriteBE(header, 4, sprite.Height);
        header[8] = 8; header[9] = 6; // 8-bit RGBA
        Chunk(fs, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor is closed at the end of this statement, before raw is read; until then
        // its last block and checksum may be missing. leaveOpen keeps raw usable for that.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < sprite.Height; y++)
            {
                // Each PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
                z.WriteByte(0);
                z.Write(sprite.Pixels, y * sprite.Width * 4, sprite.Width * 4);
            }
        Chunk(fs, "IDAT", raw.ToArray());
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// The length counts the data alone, but the checksum covers type and data, which is why the
    /// two are joined first. An empty IEND therefore has length 0 and still a checksum over its
    /// four letters.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; WriteBE(len, 0, data.Length); s.Write(len);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4]; WriteBE(crc, 0, (int)Crc32(typed)); s.Write(crc);
    }

    /// <summary>
    /// PNG stores integers with the high byte first, whatever the machine's order: 1280 becomes 0,
    /// 0, 5, 0.
    /// </summary>
    static void WriteBE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    /// <summary>
    /// The CRC-32 that PNG requires, worked out bit by bit without a table: it starts with all bits
    /// set, shifts right and inverts at the end. Changing any of these makes readers reject the
    /// chunks.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}

static class AudioBench
{
    public static int Run(int seconds)
    {
        using var world = World.CreateHeadless(1);
        GameSounds.RegisterAll();
        var shot = Resources.LoadClip(GameSounds.ShotMachine)!;
        var music = Resources.LoadClip(GameSounds.MusicTense)!;
        var sources = new List<AudioSource>();
        // One source per voice plus the looping music added below asks for one voice more than the
        // budget holds.
        for (int i = 0; i < AudioMixer.MaxVoices; i++)
        {
            var o = new SceneObject("Gun" + i);
            o.Transform.Position = new Vector3(i - 12, 0, 4 + i);
            // The first source is not spatial, so the mixer handles flat and positioned sounds in
            // the same run.
            sources.Add(o.AddComponent<AudioSource>(a => a.SpatialBlend = i == 0 ? 0 : 1));
        }
        var song = new SceneObject("Music").AddComponent<AudioSource>(a => { a.Clip = music; a.Loop = true; });
        song.Play();
        sources.Add(song);
        var mixer = new AudioMixer();
        // 735 sample pairs, left and right; 60 such blocks make 44,100 pairs, the second of sound
        // that the per-second figures rest on.
        var buffer = new float[735 * 2]; // one frame at 60 frames/s
        void Frame(int n)
        {
            // every gun fires every fifth frame, so the budget stays full and voices are stolen all the time
            if (n % 5 == 0) foreach (var s in sources) if (s != song) s.PlayOneShot(shot);
            mixer.Update(sources, Vector3.Zero, Vector3.UnitX);
            mixer.Render(buffer);
        }
        // Ten seconds of warm-up. As 600 is a multiple of 5, the measured loop can restart at 0
        // without breaking the firing rhythm.
        for (int i = 0; i < 600; i++) Frame(i);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        int frames = seconds * 60;
        for (int i = 0; i < frames; i++) Frame(i);
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"mixer, {AudioMixer.MaxVoices} voices busy, {seconds} s of sound");
        // A second has 1,000 ms, so dividing by 10 turns milliseconds per second into percent: 5
        // ms is 0.50 %.
        Console.WriteLine($"  time per second   {clock.Elapsed.TotalMilliseconds / seconds:F2} ms ({clock.Elapsed.TotalMilliseconds / seconds / 10:F2} % of one core)");
        Console.WriteLine($"  allocated/frame   {allocated / (double)frames:N1} B");
        Console.WriteLine($"  sounds not started {mixer.Culled}");
        return 0;
    }
}
