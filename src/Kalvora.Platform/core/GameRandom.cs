namespace Kalvora.Platform.Core;

/// <summary>Seedable random numbers: uniform integers in a half-open range and uniform floats.</summary>
public static class GameRandom
{
    static Random s_random = new();
    static int? s_seed;

    /// <summary>Restarts the sequence; every generator made afterwards derives from this seed.</summary>
    public static void Seed(int seed) { s_seed = seed; s_random = new Random(seed); }
    public static int? CurrentSeed => s_seed;

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : s_random.Next(min, maxExclusive);
    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);
    public static float Value => (float)s_random.NextDouble();

    /// <summary>A generator of its own: seeded from the master sequence when a seed was given.</summary>
    public static Random NewGenerator() => s_seed.HasValue ? new Random(s_random.Next()) : new Random();
}
