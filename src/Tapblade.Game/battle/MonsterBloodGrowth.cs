namespace Tapblade.Game;

/// <summary>
/// Boss hit points by level. The value is defined by an ordered product, one factor per level, so a
/// level far into the game means up to a billion multiplications. We keep the running product at
/// every <see cref="Stride"/> levels of each band the first time we pass there, and later calls
/// resume from the nearest checkpoint: the multiplications and their order are those of the plain
/// loop, so the double is the same to the last bit.
/// </summary>
public static class MonsterBloodGrowth
{
    public const double StartBlood = 25;

    // Checkpoint values fixed by the balance design, one per band start.
    public const double bloodYi = 2.602e119;
    public const double bloodShi = 3.92e154;
    public const double bloodEr = 2.032e176;
    public const double bloodSan = 1.054e198;
    public const double bloodSi = 5.462e219;
    public const double bloodWu = 2.832e241;
    public const double bloodLiu = 1.468e263;
    public const double bloodQi = 7.611e284;
    public const double bloodBa = 3.946e306;

    /// <summary>Levels between two cached products (a resume costs at most this many multiplications).</summary>
    public const int Stride = 1 << 16;

    private static readonly double[] BandStartValue = [bloodShi, bloodEr, bloodSan, bloodSi, bloodWu, bloodLiu, bloodQi, bloodBa];

    /// <summary>Growth factor from level x to x + 1.</summary>
    public static double F(double x) =>
        x < 15 ? 1.2
        : x < 1000 ? 1.04
        : x < 10000 ? 1.002
        : x < 200000 ? 1.0002
        : x < 50000000 ? 1.000003
        : x < 180000000 ? 1.0000005
        : 1.00000005;

    /// <summary>The reference: one multiplication per level, exactly as the rules say.</summary>
    public static double Plain(double start, double level)
    {
        double m;
        long x;
        if (!(level > 100000000))
        {
            m = start;
            x = 1;
            for (; x < level; x++) m *= F(x);
            return m;
        }
        if (level <= 1000000000)
        {
            m = bloodYi;
            for (x = 100000000; x < level; x++) m *= F(x);
            return m;
        }
        var band = BandOf(level);
        m = BandStartValue[band];
        for (x = 1000000000L * (band + 1); x < level; x++) m *= 1.00000005;
        return m;
    }

    /// <summary>The same value as <see cref="Plain"/>, resumed from cached products where it can be.</summary>
    public static double Compute(double start, double level)
    {
        if (!(level > 100000000))
        {
            // The cache of the first band holds products from 25; any other start runs the plain loop.
            if (start != StartBlood) return Plain(start, level);
            return FirstBand.ValueAt(Iterations(level, 1));
        }
        if (level <= 1000000000) return SecondBand.ValueAt(Iterations(level, 100000000));
        var band = BandOf(level);
        return UpperBands[band].ValueAt(Iterations(level, 1000000000L * (band + 1)));
    }

    /// <summary>Fills every band's cache (on all cores); afterwards every level costs at most one stride.</summary>
    public static void WarmUp()
    {
        var all = new List<Band> { FirstBand, SecondBand };
        all.AddRange(UpperBands);
        Parallel.ForEach(all, b => b.ValueAt(b.MaxIterations));
    }

    /// <summary>From this level on a first lookup costs more than a frame (tens of milliseconds and up).</summary>
    public const double WarmFrom = 1000000;

    /// <summary>
    /// Fills, on a worker thread, the cached products every level up to <paramref name="level"/> needs:
    /// the bands below it whole and its own band up to it. A save far into the game then never makes the
    /// main thread multiply for seconds at its first lookup (a rebirth, a repair); a lookup meanwhile waits
    /// at most for the stride being filled. Returns the work, or null below <see cref="WarmFrom"/>.
    /// </summary>
    public static Task? WarmUpInBackground(double level)
    {
        if (!(level >= WarmFrom)) return null;
        return Task.Run(() =>
        {
            FirstBand.ValueAt(Iterations(Math.Min(level, 100000000), 1));
            if (level > 100000000) SecondBand.ValueAt(Iterations(Math.Min(level, 1000000000), 100000000));
            if (level > 1000000000)
                for (var b = 0; b <= BandOf(level); b++)
                    UpperBands[b].ValueAt(b < BandOf(level) ? UpperBands[b].MaxIterations : Iterations(level, 1000000000L * (b + 1)));
        });
    }

    // Index 0 … 7 of the bands from 10⁹ on: (1e9, 2e9) uses bloodShi, [2e9, 3e9) bloodEr, …, [8e9, ∞) bloodBa.
    private static int BandOf(double level)
    {
        if (level < 2000000000) return 0;
        if (level >= 8000000000) return 7;
        return (int)Math.Floor(level / 1000000000) - 1;
    }

    // Multiplications of the loop "for x = from; x < level": ceil(level) − from, never negative.
    private static long Iterations(double level, long from)
    {
        var c = Math.Ceiling(level);
        if (c >= 9.0e18) return long.MaxValue;
        var n = (long)c - from;
        return n < 0 ? 0 : n;
    }

    private static readonly Band FirstBand = new(StartBlood, 1, 100000000 - 1);
    private static readonly Band SecondBand = new(bloodYi, 100000000, 1000000000 - 100000000);
    private static readonly Band[] UpperBands = Enumerable.Range(0, 8)
        .Select(i => new Band(BandStartValue[i], 1000000000L * (i + 1), i == 7 ? long.MaxValue : 1000000000))
        .ToArray();

    /// <summary>One band: a start value, its first level and the running product every stride.</summary>
    private sealed class Band(double startValue, long firstLevel, long maxIterations)
    {
        private readonly List<double> _checkpoints = [startValue];
        private readonly object _gate = new();

        /// <summary>Most multiplications a level of this band can need (the open last band stops at overflow).</summary>
        public long MaxIterations { get; } = maxIterations;

        public double ValueAt(long n)
        {
            if (n > MaxIterations) n = MaxIterations;
            long k = n / Stride;
            double m;
            lock (_gate)
            {
                while (_checkpoints.Count - 1 < k)
                {
                    var last = _checkpoints[^1];
                    // Past infinity the product never changes: the open band needs no more checkpoints.
                    if (double.IsInfinity(last)) return last;
                    long done = (long)(_checkpoints.Count - 1) * Stride;
                    _checkpoints.Add(Multiply(last, firstLevel + done, Stride));
                }
                m = _checkpoints[(int)k];
            }
            if (double.IsInfinity(m)) return m;
            return Multiply(m, firstLevel + k * Stride, n - k * Stride);
        }

        // count factors F(x) for x = from, from + 1, …, split into runs of one factor (same order, same products).
        private static double Multiply(double m, long from, long count)
        {
            long x = from;
            long end = from + count;
            while (x < end)
            {
                var f = F(x);
                long runEnd = Math.Min(end, NextThreshold(x));
                for (; x < runEnd; x++) m *= f;
            }
            return m;
        }

        private static long NextThreshold(long x) =>
            x < 15 ? 15
            : x < 1000 ? 1000
            : x < 10000 ? 10000
            : x < 200000 ? 200000
            : x < 50000000 ? 50000000
            : x < 180000000 ? 180000000
            : long.MaxValue;
    }
}
