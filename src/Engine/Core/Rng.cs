namespace Bulwark.Engine;

/// <summary>The engine's random generator: seedable, so a headless run repeats exactly. Each world has its own.</summary>
public static class Rng
{
    [ThreadStatic] static System.Random? t_detached;

    static System.Random R => World.Current?.Random ?? (t_detached ??= new System.Random(1));

    /// <summary>Restarts the current world's sequence.</summary>
    public static void Seed(int seed)
    {
        if (World.Current is { } w) w.Random = new System.Random(seed);
        else t_detached = new System.Random(seed);
    }

    /// <summary>A whole number from a inclusive to b exclusive (a when b ≤ a).</summary>
    public static int Range(int a, int b) => b <= a ? a : R.Next(a, b);

    /// <summary>A real number from a to b, both inclusive.</summary>
    public static float Range(float a, float b) => a + (float)R.NextDouble() * (b - a);

    public static float Value => (float)R.NextDouble();
}
