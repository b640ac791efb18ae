/*
 * Checks that lines logged under Log.Scope() stay apart when two threads hold a scope at the same
 * time: each list must have what its own thread, worker and task wrote, without the other's lines
 * or those of the HeadlessHost run inside it.
 */
namespace Tapblade.Engine.Tests;

public class LogScopeTests
{
    [Fact]
    public void Code_outside_any_run_logs_into_its_own_scope_with_the_threads_it_starts_and_a_run_keeps_its_own()
    {
        List<string> Lines(string tag)
        {
            using var scope = Log.Scope();
            Log.Info("main " + tag);
            var worker = new Thread(() => Log.Info("worker " + tag));
            worker.Start();
            worker.Join();
            Task.Run(() => Log.Info("task " + tag)).Wait();
            using (new Hosting.HeadlessHost())
            {
                Log.Info("run " + tag);
                Assert.True(Log.Contains("run " + tag));
            }
            return Log.Recent;
        }
        List<string>? a = null, b = null;
        var ta = new Thread(() => a = Lines("a"));
        var tb = new Thread(() => b = Lines("b"));
        ta.Start();
        tb.Start();
        ta.Join();
        tb.Join();
        // The slice drops the prefix up to and including "] ". Comparing whole lists also proves
        // that "run a" is absent.
        Assert.Equal(["main a", "worker a", "task a"], a!.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
        Assert.Equal(["main b", "worker b", "task b"], b!.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
    }
}
