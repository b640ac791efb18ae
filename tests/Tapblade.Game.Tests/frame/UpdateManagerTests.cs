/*
 * Pins down the order in which UpdateManager calls its views in a frame, and what adding, removing
 * or throwing during the pass does to that order. Tests register View stubs that write name@frame
 * to a shared log, step the headless host, and compare the whole log, so a missing, extra or
 * misplaced update fails.
 */
using Tapblade.Engine;
using Tapblade.Engine.Hosting;

namespace Tapblade.Game.Tests.frame;

public sealed class UpdateManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The log entry is written before the optional action runs, so a view that throws still shows
    /// that it was reached.
    /// </summary>
    private sealed class View(string name, List<string> log, Action? during = null) : IUpdateOnView
    {
        public void UpdateView()
        {
            log.Add(name + "@" + Time.frameCount);
            during?.Invoke();
        }
    }

    [Fact]
    public void Views_update_in_the_order_they_were_added_and_survive_the_start_step()
    {
        var um = UpdateManager.Instance;
        um.AddUpdateView(new View("a", _log));
        um.AddUpdateView(new View("b", _log));
        _host.Frame(0.016);                       // the manager's start step runs in this frame
        _host.Frame(0.016);
        Assert.Equal(new[] { "a@1", "b@1", "a@2", "b@2" }, _log);
    }

    [Fact]
    public void Removing_a_view_in_its_own_update_makes_the_next_one_wait_a_frame()
    {
        var um = UpdateManager.Instance;
        // Declared before it is assigned because the lambda captures the variable and reads it
        // only when the update runs.
        View? a = null;
        a = new View("a", _log, () => um.RemoveUpdateView(a!));
        um.AddUpdateView(a);
        um.AddUpdateView(new View("b", _log));
        um.AddUpdateView(new View("c", _log));
        _host.Frame(0.016);
        _host.Frame(0.016);
        // When a leaves, b moves up into the place the pass has already visited, so frame 1 goes
        // on with c; in frame 2 b is first.
        Assert.Equal(new[] { "a@1", "c@1", "b@2", "c@2" }, _log);
    }

    [Fact]
    public void A_view_added_during_the_pass_is_updated_in_the_same_frame()
    {
        var um = UpdateManager.Instance;
        var added = false;
        um.AddUpdateView(new View("a", _log, () =>
        {
            // Limits the addition to the first update of a, however many frames run.
            if (added) return;
            added = true;
            um.AddUpdateView(new View("late", _log));
        }));
        _host.Frame(0.016);
        Assert.Equal(new[] { "a@1", "late@1" }, _log);
    }

    [Fact]
    public void Removing_a_view_that_was_never_added_leaves_the_others_updated()
    {
        var um = UpdateManager.Instance;
        um.AddUpdateView(new View("a", _log));
        um.AddUpdateView(new View("b", _log));
        // A different object from both registered views, so the removal finds no match and must
        // not drop a neighbour.
        um.RemoveUpdateView(new View("stranger", _log));
        _host.Frame(0.016);
        Assert.Equal(new[] { "a@1", "b@1" }, _log);
    }

    [Fact]
    public void A_failing_view_ends_the_frame_pass_but_the_next_frame_starts_from_the_first()
    {
        var um = UpdateManager.Instance;
        var fail = true;
        um.AddUpdateView(new View("a", _log, () => { if (fail) throw new InvalidOperationException("view"); }));
        um.AddUpdateView(new View("b", _log));
        _host.Frame(0.016);
        fail = false;
        _host.Frame(0.016);
        // In frame 1 a throws and b is not reached, yet the exception does not leave Frame; frame
        // 2 begins at a again.
        Assert.Equal(new[] { "a@1", "a@2", "b@2" }, _log);
    }
}
