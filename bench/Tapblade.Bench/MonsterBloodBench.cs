using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

using Tapblade.Game;

namespace Tapblade.Bench;

/// <summary>
/// Boss hit points of a far level: the plain ordered product against the cached resume, side by side.
/// The plain loop at 10⁹ takes seconds, so each case runs a few single invocations.
/// Run with: dotnet run -c Release --project bench/Tapblade.Bench -- --filter '*MonsterBlood*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class MonsterBloodBench
{
    [Params(1e6, 1e8, 1e9)]
    public double Level;

    [GlobalSetup]
    public void WarmUp() => MonsterBloodGrowth.WarmUp();

    [Benchmark(Baseline = true)]
    public double Plain() => MonsterBloodGrowth.Plain(MonsterBloodGrowth.StartBlood, Level);

    [Benchmark]
    public double Cached() => MonsterBloodGrowth.Compute(MonsterBloodGrowth.StartBlood, Level);
}

/// <summary>
/// The first lookup of a level nothing has looked up yet, each in a fresh process (no cache): what a
/// save far into the game paid on the main thread before its cache was filled aside at load.
/// Run with: dotnet run -c Release --project bench/Tapblade.Bench -- --filter '*FirstMonsterBlood*'
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 3, warmupCount: 0, iterationCount: 1)]
public class FirstMonsterBloodBench
{
    [Params(1e6, 1e8, 1e9)]
    public double Level;

    [Benchmark]
    public double FirstLookup() => MonsterBloodGrowth.Compute(MonsterBloodGrowth.StartBlood, Level);
}
