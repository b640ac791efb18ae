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
}
