namespace TallyDash.Platform;

/// <summary>
/// The one seedable random source. Whole numbers: inclusive lower, exclusive upper bound.
/// Floats: both bounds included.
/// </summary>
public sealed class GameRandom
{
    System.Random rng;

    public GameRandom(int? seed = null) { rng = seed is int s ? new System.Random(s) : new System.Random(); }

    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>A whole number from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends possible.</summary>
    public float Range(float min, float max)
    {
        // NextDouble never returns 1; scaling by (2^53)/(2^53 - 1) lets the upper end be drawn too.
        double u = rng.NextInt64(0, (1L << 53) + 1) / (double)(1L << 53);
        return (float)(min + (max - min) * u);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);
}
