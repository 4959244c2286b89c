namespace Bulwark.Engine;

/// <summary>The engine's random generator: seedable, so a headless run repeats exactly.</summary>
public static class Rng
{
    static System.Random _random = new(1);

    public static void Seed(int seed) => _random = new System.Random(seed);

    /// <summary>A whole number from a inclusive to b exclusive (a when b ≤ a).</summary>
    public static int Range(int a, int b) => b <= a ? a : _random.Next(a, b);

    /// <summary>A real number from a to b, both inclusive.</summary>
    public static float Range(float a, float b) => a + (float)_random.NextDouble() * (b - a);

    public static float Value => (float)_random.NextDouble();
}
