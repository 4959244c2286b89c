namespace Bulwark.Engine;

/// <summary>
/// A picture: RGBA pixels made in code. The host uploads it as a texture the first time it is drawn.
/// A picture with a painter is painted the first time its size or pixels are read (on whichever thread asks
/// first; others wait for it), so building a screen does not pay for pictures nobody has looked at yet.
/// </summary>
public sealed class Sprite
{
    int _width, _height;
    byte[] _pixels = Array.Empty<byte>();
    // set until painted; cleared (with a full fence) once the fields above are filled
    volatile Func<Sprite?>? _paint;
    readonly object? _painting;

    public Sprite(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        _width = width;
        _height = height;
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
    }

    /// <summary>A picture painted on first use by <paramref name="paint"/>. A painter that gives nothing
    /// leaves one clear pixel, so a screen that holds the picture still draws.</summary>
    public Sprite(Func<Sprite?> paint)
    {
        _paint = paint ?? throw new ArgumentNullException(nameof(paint));
        _painting = new object();
    }

    public int Width { get { EnsurePainted(); return _width; } }
    public int Height { get { EnsurePainted(); return _height; } }
    /// <summary>Row-major RGBA, top row first.</summary>
    public byte[] Pixels { get { EnsurePainted(); return _pixels; } }
    public string Path { get; internal set; } = "";
    /// <summary>Bumped whenever the pixels change so the host re-uploads.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    /// <summary>False while a picture made on first use has not been painted yet.</summary>
    public bool IsPainted => _paint == null;

    /// <summary>Paints the picture now if it is made on first use and not painted yet.</summary>
    public void EnsurePainted()
    {
        if (_paint == null) return;
        lock (_painting!)
        {
            var paint = _paint;
            if (paint == null) return;
            Sprite? made = null;
            try { made = paint(); }
            finally
            {
                // a painter that fails is not retried on every read: the picture stays one clear pixel
                if (made != null) { _width = made.Width; _height = made.Height; _pixels = made.Pixels; }
                else { _width = 1; _height = 1; _pixels = new byte[4]; }
                _paint = null;
            }
        }
    }

    /// <summary>Host-side handle (a texture id); the engine never reads it.</summary>
    public object? HostHandle { get; set; }
    public int HostVersion { get; set; } = -1;
}
