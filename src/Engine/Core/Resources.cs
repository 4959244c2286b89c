namespace Bulwark.Engine;

/// <summary>An object template: a builder registered under a resource path that makes a tree of scene objects.</summary>
public sealed class Template
{
    public Template(string path, Func<SceneObject> build)
    {
        Path = path;
        Name = path[(path.LastIndexOf('/') + 1)..];
        Build = build;
    }

    public string Path { get; }
    /// <summary>The template object's name: the last part of its path. Instances carry it too.</summary>
    public string Name { get; }
    internal Func<SceneObject> Build { get; }

    /// <summary>Creates an instance; creation hooks run once the whole tree is built.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var world = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        SceneObject root;
        world.BeginConstruction();
        try
        {
            root = Build();
            root.Name = Name;
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
        }
        finally { world.EndConstruction(); }
        return root;
    }
}

internal sealed class ResourceState
{
    public readonly Dictionary<string, Template> Templates = new();
    // pictures are also looked up from painters running on workers: both maps are guarded by SpriteLock
    public readonly object SpriteLock = new();
    public readonly Dictionary<string, Func<Sprite?>> SpriteFactories = new();
    public readonly HashSet<string> FrameLoopSprites = new();
    public readonly Dictionary<string, Sprite?> Sprites = new();
    public SpritePainter? Painter;
    public readonly Dictionary<string, Func<AudioClip?>> ClipFactories = new();
    public readonly Dictionary<string, AudioClip?> Clips = new();
    public readonly Dictionary<string, string> Texts = new();
    public string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
}

/// <summary>Templates, pictures, sounds and texts by resource path. An unknown path gives nothing.</summary>
public static class Resources
{
    static ResourceState State => (World.Current ?? throw new InvalidOperationException("No engine world is running.")).Resources;

    /// <summary>Folder holding content files (the tables). Defaults to "content" beside the program.</summary>
    public static string ContentRoot { get => State.ContentRoot; set => State.ContentRoot = value; }

    public static void RegisterTemplate(string path, Func<SceneObject> build) => State.Templates[path] = new Template(path, build);
    public static Template? LoadTemplate(string path) => State.Templates.GetValueOrDefault(path);
    public static bool HasTemplate(string path) => State.Templates.ContainsKey(path);
    public static IEnumerable<string> TemplatePaths => State.Templates.Keys;

    /// <summary>Creates an instance of the template at the path, or returns null (and logs) for an unknown path.</summary>
    public static SceneObject? Instantiate(string path, Transform? parent = null)
    {
        var t = LoadTemplate(path);
        if (t == null) { Log.Warning($"No template at '{path}'."); return null; }
        return t.Instantiate(parent);
    }

    /// <summary>Registers a picture painted on first use: the picture <see cref="LoadSprite"/> hands out is
    /// painted when its size or pixels are first read (or ahead on workers, see <see cref="PaintAhead"/>).</summary>
    /// <param name="onFrameLoop">The painter builds scene objects in the world, so it may run only on the frame
    /// loop's thread: painted ahead, it is painted there, one such picture a frame, never on a worker.</param>
    public static void RegisterSprite(string path, Func<Sprite?> make, bool onFrameLoop = false)
    {
        var s = State;
        lock (s.SpriteLock)
        {
            s.SpriteFactories[path] = make;
            s.Sprites.Remove(path);
            if (onFrameLoop) s.FrameLoopSprites.Add(path); else s.FrameLoopSprites.Remove(path);
        }
    }

    public static void RegisterSprite(string path, Sprite sprite)
    {
        var s = State;
        lock (s.SpriteLock) s.Sprites[path] = sprite;
    }

    /// <summary>The picture at the path (one object per path and world), or null for an unknown path.</summary>
    public static Sprite? LoadSprite(string path)
    {
        var s = State;
        Sprite sprite;
        bool onFrameLoop;
        lock (s.SpriteLock)
        {
            if (s.Sprites.TryGetValue(path, out var cached)) return cached;
            if (!s.SpriteFactories.TryGetValue(path, out var make)) return null;
            sprite = new Sprite(make) { Path = path };
            s.Sprites[path] = sprite;
            onFrameLoop = s.FrameLoopSprites.Contains(path);
        }
        if (onFrameLoop) s.Painter?.AddOnFrameLoop(sprite);
        else s.Painter?.Add(sprite);
        return sprite;
    }

    /// <summary>
    /// From now on, pictures handed out by <see cref="LoadSprite"/> are painted on background workers as soon
    /// as they are handed out, in that order, so a screen built now is ready when it is first shown. A window
    /// host's game turns this on at start; headless runs paint only what something reads.
    /// </summary>
    public static void PaintAhead()
    {
        var s = State;
        lock (s.SpriteLock) s.Painter ??= new SpritePainter(Math.Clamp(Environment.ProcessorCount / 4, 1, 3));
    }

    /// <summary>Waits until every picture queued for painting ahead is painted (or the time is up).</summary>
    public static bool WaitForPaintAhead(TimeSpan timeout) => State.Painter?.WaitIdle(timeout) ?? true;

    public static void RegisterClip(string path, Func<AudioClip?> make) { State.ClipFactories[path] = make; State.Clips.Remove(path); }

    public static AudioClip? LoadClip(string path)
    {
        var s = State;
        if (s.Clips.TryGetValue(path, out var cached)) return cached;
        if (!s.ClipFactories.TryGetValue(path, out var make)) return null;
        var clip = make();
        s.Clips[path] = clip;
        return clip;
    }

    public static void RegisterText(string path, string text) => State.Texts[path] = text;

    /// <summary>A text asset: registered in code, or a file under the content folder (.csv, .json or .txt).</summary>
    public static string? LoadText(string path)
    {
        var s = State;
        if (s.Texts.TryGetValue(path, out var text)) return text;
        if (path.Contains("..") || Path.IsPathRooted(path)) return null;
        foreach (var ext in new[] { ".csv", ".json", ".txt", "" })
        {
            string file = Path.Combine(s.ContentRoot, path + ext);
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        return null;
    }
}
