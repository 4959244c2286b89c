namespace Bulwark.Engine;

/// <summary>
/// The parts of a picture worth drawing: rectangles of whole tiles, in pixels, that hold every pixel that is not
/// fully transparent, grown by one pixel so bilinear filtering at their edges reads nothing that was left out.
/// Drawing only these (each mapped to its share of the destination) gives the same picture; a mostly empty
/// full-screen overlay then costs a fraction of a full-screen fill, which matters on software OpenGL.
/// </summary>
public static class SpriteCover
{
    public readonly record struct Rect(int X, int Y, int Width, int Height);

    /// <summary>Rows of tiles, neighbouring non-empty tiles of a row merged into one rectangle.</summary>
    public static List<Rect> Build(Sprite sprite, int tile = 16)
    {
        if (tile < 1) throw new ArgumentOutOfRangeException(nameof(tile));
        int w = sprite.Width, h = sprite.Height;
        int tw = (w + tile - 1) / tile, th = (h + tile - 1) / tile;
        var used = new bool[tw * th];
        var px = sprite.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (px[(y * w + x) * 4 + 3] == 0) continue;
                // this pixel is read by the tiles it touches, within one pixel
                int tx0 = Math.Max(0, (x - 1) / tile), tx1 = Math.Min(tw - 1, (x + 1) / tile);
                int ty0 = Math.Max(0, (y - 1) / tile), ty1 = Math.Min(th - 1, (y + 1) / tile);
                for (int ty = ty0; ty <= ty1; ty++)
                    for (int tx = tx0; tx <= tx1; tx++) used[ty * tw + tx] = true;
            }

        var rects = new List<Rect>();
        for (int ty = 0; ty < th; ty++)
        {
            int y0 = ty * tile, rh = Math.Min(tile, h - y0);
            for (int tx = 0; tx < tw; tx++)
            {
                if (!used[ty * tw + tx]) continue;
                int start = tx;
                while (tx + 1 < tw && used[ty * tw + tx + 1]) tx++;
                int x0 = start * tile, x1 = Math.Min(w, (tx + 1) * tile);
                rects.Add(new Rect(x0, y0, x1 - x0, rh));
            }
        }
        return rects;
    }

    /// <summary>Share of the picture's area the rectangles cover (1: draw it whole).</summary>
    public static float Coverage(List<Rect> rects, Sprite sprite)
    {
        long area = 0;
        foreach (var r in rects) area += (long)r.Width * r.Height;
        return area / (float)((long)sprite.Width * sprite.Height);
    }
}
