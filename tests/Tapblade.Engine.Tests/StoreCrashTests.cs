/*
 * Checks that the file store survives a process being killed while it writes. Each round starts a
 * child process on the same directory, kills it after a random delay and reads from its output the
 * highest commit it reported. The store is then reopened here and must hold one complete state, no
 * older than that commit or than the state seen in the round before. The directory is kept between
 * rounds, so each child starts from what the last one left.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tapblade.Engine.Storage;
using Child = Tapblade.StoreCrashChild.Program;

namespace Tapblade.Engine.Tests;

public sealed partial class StoreCrashTests : IDisposable
{
    private readonly TempDir _dir = new();

    // The stores here are opened outside any run: this test's log lines go to a log of its own,
    // not among those of the tests beside it.
    private readonly IDisposable _log = Log.Scope();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The semicolon is part of the match so that a line cut off by the kill is not misread:
    /// "committed 12" left over from "committed 123;" does not count.
    /// </summary>
    [GeneratedRegex(@"committed (\d+);")]
    private static partial Regex CommittedLine();

    [Fact]
    public void A_store_killed_in_the_middle_of_commits_always_reopens_to_one_committed_state()
    {
        // The fixed seed gives the same sequence of delays in each test run, though where a kill
        // lands still depends on the machine.
        var rng = new System.Random(20261223);
        long lastReported = 0, lastSeen = 0;
        var budget = Stopwatch.StartNew();
        for (var round = 0; round < 20 && budget.Elapsed < TimeSpan.FromSeconds(18); round++)
        {
            var reported = RunAndKill(TimeSpan.FromMilliseconds(rng.Next(0, 150)));
            // A child killed early may report nothing and return 0, so the highest commit of all
            // rounds is kept.
            lastReported = Math.Max(lastReported, reported);

            using var store = new FileSecureStore(_dir.Path, Child.Secret, Child.DeviceId);
            Assert.False(Log.Contains("unreadable"), $"round {round}: a file was torn: {string.Join(" | ", Log.Recent)}");
            if (lastReported == 0 && !store.HasKey(Child.CounterKey)) continue;    // killed before its first commit

            var n = long.Parse(store.GetString(Child.CounterKey, "-1"), CultureInfo.InvariantCulture);
            // The state may be newer than the report, since a child can die after a commit and
            // before its line is out. It may not be older.
            Assert.True(n >= lastReported, $"round {round}: state {n} is older than the reported commit {lastReported}");
            Assert.True(n >= lastSeen, $"round {round}: state went back from {lastSeen} to {n}");
            // Every document is compared with the content belonging to counter n, so a mix of two
            // commits fails even when each file is readable.
            for (var k = 0; k < Child.DocCount; k++)
                Assert.True(store.GetString(Child.DocKey(k)) == Child.Doc(n, k), $"round {round}: document {k} is not from state {n}");
            lastSeen = n;
        }
        // Without this the test would pass if each round ended at the continue above.
        Assert.True(lastReported > 0, "the child never committed anything");
    }

    /// <summary>Starts the child, lets it commit for about <paramref name="runFor"/>, kills it; returns its last reported commit.</summary>
    private long RunAndKill(TimeSpan runFor)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tapblade.StoreCrashChild.dll");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(_dir.Path);

        var output = new System.Text.StringBuilder();
        var ready = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // Output arrives on other threads, so the builder is only touched under this lock.
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("ready;")) ready.Set();
        };
        p.Start();
        p.BeginOutputReadLine();
        // Errors are read while the child runs; otherwise a full pipe could block it.
        var errors = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(15)), "child did not start: " + (p.HasExited ? errors.Result : ""));
            Thread.Sleep(runFor);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            // Waiting without a timeout also waits for the redirected output to end, so the last
            // reported commit is in the builder before it is searched.
            p.WaitForExit();
        }
        Assert.True(errors.Result.Length == 0, "child failed: " + errors.Result);
        lock (output)
            return CommittedLine().Matches(output.ToString()).Select(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();
    }

    private static string DotnetHost()
    {
        // The host named by the SDK comes first if that file exists, then this process if it is
        // dotnet itself, and last a lookup by name on the path.
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
