namespace Bulwark.Engine;

/// <summary>A picture: RGBA pixels made in code. The host uploads it as a texture the first time it is drawn.</summary>
public sealed class Sprite
{
    public Sprite(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA, top row first.</summary>
    public byte[] Pixels { get; }
    public string Path { get; internal set; } = "";
    /// <summary>Bumped whenever the pixels change so the host re-uploads.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    /// <summary>Host-side handle (a texture id); the engine never reads it.</summary>
    public object? HostHandle { get; set; }
    public int HostVersion { get; set; } = -1;
}
