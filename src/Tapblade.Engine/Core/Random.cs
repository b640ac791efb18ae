namespace Tapblade.Engine;

/// <summary>The engine's random numbers: seedable per run, so a test can replay a fight.</summary>
public static class Random
{
    private static System.Random R => EngineContext.Current.Rng;

    /// <summary>An integer from <paramref name="min"/> (inclusive) to <paramref name="max"/> (exclusive); min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        var v = min + (float)R.NextDouble() * (max - min);
        return v > max ? max : v;
    }

    public static float value => (float)R.NextDouble();

    public static void InitState(int seed) => EngineContext.Current.Rng = new System.Random(seed);

    /// <summary>
    /// A source of its own, seeded by one draw from the run's: for a simulation whose draws must
    /// not shift the run's other draws, and that replays with the run's seed.
    /// </summary>
    public static RandomStream NewStream() => new(Range(0, int.MaxValue));
}

/// <summary>A seeded stream of random numbers apart from the run's (<see cref="Random.NewStream"/>).</summary>
public sealed class RandomStream(int seed)
{
    private readonly System.Random _r = new(seed);

    /// <summary>An integer from <paramref name="min"/> (inclusive) to <paramref name="max"/> (exclusive).</summary>
    public int Next(int min, int max) => _r.Next(min, max);
}
