namespace Bulwark.Engine;

/// <summary>
/// Where a wet-lens drop map can wet the picture, tile by tile: for each tile the highest drop alpha that a
/// filtered read anywhere inside it can see (its texels and a one-texel border). A lens of some amount bends only
/// pixels whose drop alpha is above 1 - amount, so a host shades just the tiles above that edge and leaves the rest
/// of the picture as it was drawn.
/// </summary>
public sealed class LensDropTiles
{
    readonly byte[] _max;

    /// <summary>Tiles across and down, laid over the whole picture like the drop map.</summary>
    public int Columns { get; }
    public int Rows { get; }

    public LensDropTiles(Sprite drops, int columns, int rows)
    {
        Columns = Math.Clamp(columns, 1, drops.Width);
        Rows = Math.Clamp(rows, 1, drops.Height);
        _max = new byte[Columns * Rows];
        var px = drops.Pixels;
        for (int ty = 0; ty < Rows; ty++)
        {
            int y0 = Math.Max(0, ty * drops.Height / Rows - 1), y1 = Math.Min(drops.Height, (ty + 1) * drops.Height / Rows + 1);
            for (int tx = 0; tx < Columns; tx++)
            {
                int x0 = Math.Max(0, tx * drops.Width / Columns - 1), x1 = Math.Min(drops.Width, (tx + 1) * drops.Width / Columns + 1);
                byte m = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                        m = Math.Max(m, px[(y * drops.Width + x) * 4 + 3]);
                _max[ty * Columns + tx] = m;
            }
        }
    }

    /// <summary>The highest alpha (0 to 1) a read inside this tile can return.</summary>
    public float MaxAlpha(int column, int row) => _max[row * Columns + column] / 255f;

    /// <summary>
    /// The tiles a lens this wet can change, as runs of neighbouring tiles along a row (top row first), into
    /// <paramref name="runs"/>; returns how many tiles they hold.
    /// </summary>
    public int WetRuns(float amount, List<(int Row, int First, int Count)> runs)
    {
        runs.Clear();
        if (amount <= 0) return 0;
        // filtering never reads above a tile's highest texel, but may round a hair past it; nothing filters up from 0
        float edge = 1f - amount - 1e-4f;
        int tiles = 0;
        for (int row = 0; row < Rows; row++)
        {
            int start = -1;
            for (int col = 0; col <= Columns; col++)
            {
                bool wet = col < Columns && _max[row * Columns + col] > 0 && _max[row * Columns + col] / 255f > edge;
                if (wet && start < 0) start = col;
                else if (!wet && start >= 0)
                {
                    runs.Add((row, start, col - start));
                    tiles += col - start;
                    start = -1;
                }
            }
        }
        return tiles;
    }
}
