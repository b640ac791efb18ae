/*
 * Checks the static EventManager, which keeps handlers under string names and calls them during
 * DispatchEvent. The handlers outlive a single test object, so each test opens a HeadlessHost,
 * whose start empties the bus, and closes it in Dispose. Listener writes each call down as text,
 * which lets one comparison cover order and arguments together. The tests go from plain delivery
 * through removal to the harder rules: handlers that throw, that have another signature, or that
 * change the bus while it is dispatching.
 */
using Tapblade.Engine.Hosting;

namespace Tapblade.Game.Tests.frame;

public sealed class EventManagerTests : IDisposable
{
    /// <summary>
    /// Created before each test body, because xUnit builds a new instance of the class for every
    /// test.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Its handlers are instance methods, so two Listener objects give different delegates for the
    /// same method, while one object gives equal ones each time. Removal depends on that. Tag tells
    /// the calls of two listeners apart.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<string> Calls = new();
        public string Tag = "";
        public void OnRefresh() => Calls.Add(Tag + "refresh");
        public void OnBag(int id) => Calls.Add(Tag + "bag:" + id);
        public void OnShow(bool shown) => Calls.Add(Tag + "show:" + shown);
        public void OnTime(string text) => Calls.Add(Tag + "time:" + text);
        public void OnTip(int id, bool show) => Calls.Add(Tag + $"tip:{id}:{show}");
        public void OnThree(int a, string b, double c) => Calls.Add(Tag + $"three:{a}:{b}:{c}");
    }

    [Fact]
    public void Every_form_reaches_its_handlers_with_the_arguments()
    {
        var l = new Listener();
        EventManager.AddEvent(EventID.REFRESHMAINVIEW, l.OnRefresh);
        EventManager.AddEvent(EventID.REFRESHBAGVIEW, l.OnBag);
        EventManager.AddEvent(EventID.SHOWAD, l.OnShow);
        EventManager.AddEvent(EventID.SHOWSPEESADTTIME, l.OnTime);
        EventManager.AddEvent(EventID.TIPSHOW, l.OnTip);
        // A name need not be an EventID constant; any string works as long as both sides spell it
        // the same.
        EventManager.AddEvent<int, string, double>("THREE", l.OnThree);

        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        EventManager.DispatchEvent(EventID.REFRESHBAGVIEW, 10004);
        EventManager.DispatchEvent(EventID.SHOWAD, true);
        EventManager.DispatchEvent(EventID.SHOWSPEESADTTIME, "00:00:00");
        EventManager.DispatchEvent(EventID.TIPSHOW, 1, false);
        EventManager.DispatchEvent("THREE", 7, "x", 0.5);

        Assert.Equal(new[] { "refresh", "bag:10004", "show:True", "time:00:00:00", "tip:1:False", "three:7:x:0.5" }, l.Calls);
    }

    [Fact]
    public void Names_are_exact_and_a_name_without_handlers_does_nothing()
    {
        var l = new Listener();
        EventManager.DispatchEvent(EventID.REFRESHTASKVIEW);
        // The listener is registered under language_refresh, and the dispatch in capitals must not
        // reach it, so names differ by case.
        EventManager.AddEvent(EventID.language_refresh, l.OnRefresh);
        EventManager.DispatchEvent("LANGUAGE_REFRESH");
        Assert.Empty(l.Calls);
    }

    [Fact]
    public void Handlers_run_in_registration_order_and_a_double_add_removed_once_leaves_one_call()
    {
        var a = new Listener { Tag = "a" };
        var b = new Listener { Tag = "b" };
        var log = new List<string>();
        EventManager.AddEvent(EventID.REFRESHBOXVIEW, b.OnRefresh);
        EventManager.AddEvent(EventID.REFRESHBOXVIEW, a.OnRefresh);
        // A second add of the same handler is a separate entry, so one dispatch calls it twice.
        EventManager.AddEvent(EventID.REFRESHBOXVIEW, a.OnRefresh);
        EventManager.AddEvent(EventID.REFRESHBOXVIEW, () => log.Add("lambda"));
        EventManager.DispatchEvent(EventID.REFRESHBOXVIEW);
        Assert.Equal(new[] { "brefresh" }, b.Calls);
        Assert.Equal(new[] { "arefresh", "arefresh" }, a.Calls);
        Assert.Single(log);

        // A freshly made callable for the same object and method removes the registered one.
        EventManager.RemoveEvent(EventID.REFRESHBOXVIEW, new Action(a.OnRefresh));
        // Cleared so that the list shows the second dispatch alone, where one of the two equal
        // entries is left.
        a.Calls.Clear();
        EventManager.DispatchEvent(EventID.REFRESHBOXVIEW);
        Assert.Equal(new[] { "arefresh" }, a.Calls);
    }

    [Fact]
    public void Removing_the_last_handler_makes_the_name_absent()
    {
        var l = new Listener();
        var other = new Listener();
        EventManager.AddEvent(EventID.WEAPONUPREFRESHCOSTCOIN, l.OnBag);
        EventManager.RemoveEvent(EventID.WEAPONUPREFRESHCOSTCOIN, other.OnBag);  // another object: nothing removed
        Assert.True(EventManager.HasEvent(EventID.WEAPONUPREFRESHCOSTCOIN));
        EventManager.RemoveEvent(EventID.WEAPONUPREFRESHCOSTCOIN, l.OnBag);
        Assert.False(EventManager.HasEvent(EventID.WEAPONUPREFRESHCOSTCOIN));
        // With its last handler gone the name behaves like one that was never used: the dispatch
        // is silent and does not throw.
        EventManager.DispatchEvent(EventID.WEAPONUPREFRESHCOSTCOIN, 10);
        EventManager.RemoveEvent(EventID.REFRESHOFFLINEMAINVIEW, l.OnRefresh);   // never added: nothing happens
        Assert.Empty(l.Calls);
    }

    [Fact]
    public void A_failing_handler_ends_the_dispatch_and_the_bus_stays_intact()
    {
        var l = new Listener();
        var fail = true;
        // The lambda reads the captured variable at each call, so the same registered handler
        // throws in the first dispatch and passes in the second.
        EventManager.AddEvent(EventID.REFRESHMAINVIEW, () => { if (fail) throw new InvalidOperationException("boom"); });
        EventManager.AddEvent(EventID.REFRESHMAINVIEW, l.OnRefresh);

        // The handler's own exception reaches the dispatching code unwrapped, and handlers after
        // it are not called. One that may fail can therefore silence those registered later.
        var e = Assert.Throws<InvalidOperationException>(() => EventManager.DispatchEvent(EventID.REFRESHMAINVIEW));
        Assert.Equal("boom", e.Message);
        Assert.Empty(l.Calls);

        fail = false;
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        // The single entry comes from the second dispatch and shows that both handlers are still
        // registered after the failure.
        Assert.Equal(new[] { "refresh" }, l.Calls);
    }

    [Fact]
    public void A_handler_of_another_signature_fails_the_dispatch()
    {
        var l = new Listener();
        EventManager.AddEvent(EventID.REFRESHBAGVIEW, l.OnBag);
        // Registration accepts a bool handler next to an int one. The mismatch shows when an int
        // is dispatched, after OnBag, which comes first, has already run.
        EventManager.AddEvent(EventID.REFRESHBAGVIEW, l.OnShow);
        Assert.ThrowsAny<Exception>(() => EventManager.DispatchEvent(EventID.REFRESHBAGVIEW, 3));
        Assert.Equal(new[] { "bag:3" }, l.Calls);
        // The number of arguments has to match too: no handler under this name can take a call
        // without any.
        Assert.ThrowsAny<Exception>(() => EventManager.DispatchEvent(EventID.REFRESHBAGVIEW));
    }

    /// <summary>
    /// The rule covers adding and removing, and a handler that removes itself is no exception.
    /// </summary>
    public static TheoryData<string> Changes => new() { "add-same", "remove-self", "remove-other" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changing_the_list_of_the_name_being_dispatched_fails(string change)
    {
        var l = new Listener();
        // Declared before it is assigned so that the lambda can refer to its own delegate, the one
        // it has to pass to RemoveEvent.
        Action? self = null;
        self = () =>
        {
            switch (change)
            {
                case "add-same": EventManager.AddEvent(EventID.REFRESHPETVIEW, l.OnRefresh); break;
                case "remove-self": EventManager.RemoveEvent(EventID.REFRESHPETVIEW, self!); break;
                case "remove-other": EventManager.RemoveEvent(EventID.REFRESHPETVIEW, l.OnRefresh); break;
            }
        };
        EventManager.AddEvent(EventID.REFRESHPETVIEW, self);
        // Only this case needs the second handler in the list: removing one that was never added
        // does nothing, so the dispatch would not fail.
        if (change == "remove-other") EventManager.AddEvent(EventID.REFRESHPETVIEW, l.OnRefresh);
        Assert.Throws<InvalidOperationException>(() => EventManager.DispatchEvent(EventID.REFRESHPETVIEW));
    }

    [Fact]
    public void Handlers_may_change_other_names_and_dispatch_again_while_dispatching()
    {
        var l = new Listener();
        // The outer handler touches the list of another name, which is allowed. The inner dispatch
        // finishes before the outer one returns, so the new listener is reached at once.
        EventManager.AddEvent(EventID.REFRESHCHONGMAINVIEW, () =>
        {
            EventManager.AddEvent(EventID.REFRESHMAINVIEW, l.OnRefresh);
            EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        });
        EventManager.DispatchEvent(EventID.REFRESHCHONGMAINVIEW);
        Assert.Equal(new[] { "refresh" }, l.Calls);
    }

    [Fact]
    public void A_new_run_starts_with_an_empty_bus()
    {
        var l = new Listener();
        EventManager.AddEvent(EventID.REFRESHMAINVIEW, l.OnRefresh);
        // A second host started inside the test stands for the new run. The handler added before
        // it must be gone as soon as it exists.
        using (new HeadlessHost())
        {
            Assert.False(EventManager.HasEvent(EventID.REFRESHMAINVIEW));
            EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
        }
        Assert.Empty(l.Calls);
    }

    [Fact]
    public void Every_event_id_is_its_own_name()
    {
        // IsLiteral picks out the const fields, whose values can be read without an instance.
        var fields = typeof(EventID).GetFields().Where(f => f.IsLiteral).ToList();
        // The number has to be changed along with EventID whenever an id is added or removed.
        Assert.Equal(21, fields.Count);
        // The match is by exact case, so language_refresh keeps its lower-case value.
        Assert.All(fields, f => Assert.Equal(f.Name, (string)f.GetRawConstantValue()!));
    }
}
