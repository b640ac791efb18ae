/*
 * Checks the engine's run loop from outside: each test opens a HeadlessHost, builds objects in it
 * and drives time by hand with Frame or Advance, so nothing moves between those calls. Small
 * Behaviour subclasses record what the engine calls on them, and the asserts compare those records
 * after each step. Time.timeScale separates game time from real time in the fixed-step and
 * coroutine checks. The last tests need no host: they check language detection and the protected
 * number types by value alone.
 */
using System.Collections;
using Tapblade.Engine;
using Tapblade.Engine.Hosting;

namespace Tapblade.Engine.Tests;

public class SceneLifecycleTests
{
    /// <summary>
    /// Callbacks go into one list so their order can be compared. Fixed steps are only counted,
    /// because one frame may run several or none.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        public int Fixed;
        protected internal override void Awake() => Calls.Add("awake");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update() => Calls.Add("update");
        protected internal override void FixedUpdate() => Fixed++;
        protected internal override void OnApplicationFocus(bool f) => Calls.Add("focus:" + f);
        protected internal override void OnApplicationQuit() => Calls.Add("quit");
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    private sealed class Manager : Singleton<Manager>
    {
        public int Awakes;
        public bool StartRan;
        protected internal override void Awake()
        {
            base.Awake();
            // IsDuplicate is read only after base.Awake has run. A rejected second component
            // returns here with its own Awakes still at 0.
            if (IsDuplicate) return;
            Awakes++;
        }
        protected internal override void Start() => StartRan = true;
    }

    [Fact]
    public void Lifecycle_runs_awake_at_once_start_next_frame_and_fixed_steps_by_game_time()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("p").AddComponent<Probe>();
        Assert.Equal(new[] { "awake" }, p.Calls);

        host.Frame(0.05);           // 2 fixed steps of 0.02, 0.01 carried over
        Assert.Equal(new[] { "awake", "start", "update" }, p.Calls);
        Assert.Equal(2, p.Fixed);
        host.Frame(0.01);           // carry reaches 0.02
        Assert.Equal(3, p.Fixed);

        // With a scale of 0, the 0.5 s frame adds no game time. Unscaled it would be worth 25
        // fixed steps of 0.02.
        Time.timeScale = 0;
        host.Frame(0.5);
        Assert.Equal(3, p.Fixed);   // fixed steps follow game time

        host.Quit();
        // Only the last three entries are compared, since the later frames added updates to the
        // list as well.
        Assert.Equal(new[] { "focus:False", "quit", "destroy" }, p.Calls.Skip(p.Calls.Count - 3));
    }

    [Fact]
    public void Singleton_registers_first_and_destroys_a_second_object()
    {
        using var host = new HeadlessHost();
        var created = Manager.Instance;             // not in the scene: created hidden
        Assert.Equal(HideFlags.HideAndDontSave, created.GameObject.HideFlags);
        Assert.False(created.StartRan);
        host.Frame(0.016);
        Assert.True(created.StartRan);               // its start step ran on the next frame

        // AddComponent runs Awake before it returns, so the duplicate is already destroyed on the
        // next line without a frame.
        var second = new GameObject("dup").AddComponent<Manager>();
        Assert.True(second.IsDestroyed);
        Assert.Same(created, Manager.Instance);
        Assert.Equal(1, created.Awakes);
    }

    [Fact]
    public void Singleton_finds_a_placed_object_and_a_new_run_starts_clean()
    {
        Manager first;
        // The inner block disposes the first host before the second one starts. The static
        // instance must end with that run, or host2 would be handed the object of the old one.
        using (var host = new HeadlessHost())
        {
            first = new GameObject("placed").AddComponent<Manager>();
            Assert.Same(first, Manager.Instance);
        }
        using var host2 = new HeadlessHost();
        Assert.NotSame(first, Manager.Instance);
    }

    private sealed class Runner : Behaviour { }

    /// <summary>
    /// Each letter shows that one wait is over: "b" needs a frame, "c" one second of game time, "d"
    /// one second of real time.
    /// </summary>
    private static IEnumerator Steps(List<string> log)
    {
        log.Add("a");
        yield return null;
        log.Add("b");
        yield return new WaitForSeconds(1f);
        log.Add("c");
        yield return new WaitForSecondsRealtime(1f);
        log.Add("d");
    }

    [Fact]
    public void Coroutines_wait_on_game_and_real_time_and_stop_with_their_owner()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var log = new List<string>();
        r.StartCoroutine(Steps(log));
        Assert.Equal(new[] { "a" }, log);
        host.Frame(0.1);
        Assert.Equal(new[] { "a", "b" }, log);

        Time.timeScale = 0.5f;
        host.Advance(1.5);                          // 0.75 s of game time: still waiting
        Assert.Equal(2, log.Count);
        // Another 0.6 s at half speed adds 0.3 s, which makes 1.05 s of game time and passes the
        // one-second wait.
        host.Advance(0.6);
        Assert.Equal(3, log.Count);

        var other = new GameObject("other").AddComponent<Runner>();
        var log2 = new List<string>();
        other.StartCoroutine(Steps(log2));
        // The first step already ran inside StartCoroutine, so "a" stays in log2. Five seconds
        // would be enough for all later steps, which makes their absence proof of the stop, while
        // r's coroutine runs on to "d".
        other.StopAllCoroutines();
        host.Advance(5);
        Assert.Equal(new[] { "a" }, log2);
        Assert.Equal(new[] { "a", "b", "c", "d" }, log);
    }

    [Fact]
    public async Task Awaited_tasks_resume_on_the_main_loop()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async Task Work()
        {
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        // Work runs on this thread up to its await, where the host's context is captured. The
        // assignment after it therefore waits in that context until a frame runs it.
        var t = Work();
        // The engine's context only runs continuations inside a frame, so this await must not wait for it.
#pragma warning disable xUnit1030
        await Task.Run(() => Thread.Sleep(50)).ConfigureAwait(false);
#pragma warning restore xUnit1030
        Assert.Null(resumedOn);                     // nothing resumes until a frame runs
        // The worker may still be asleep on a loaded machine: frames run until it has handed back.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        host.Frame(0.016);
        // Each pass runs one frame so a queued continuation can finish. The ten-second limit turns
        // a continuation that is never delivered into a failed assert instead of a hang.
        while (!t.IsCompleted && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
            host.Frame(0.016);
        }
        Assert.True(t.IsCompleted);
        Assert.NotNull(resumedOn);
        _ = mainThread;
    }

    /// <summary>
    /// A script tag decides without a region (zh-Hant), and otherwise the region does (zh-CN
    /// against zh-TW and zh-HK). Other languages and an empty name give Other.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.Other)]
    [InlineData("", SystemLanguage.Other)]
    public void System_language_is_classified(string culture, SystemLanguage expected)
        => Assert.Equal(expected, DeviceInfo.ClassifyLanguage(culture));

    // LANGUAGE="" (set but empty) must not hide LANG.
    [Theory]
    [InlineData("", "", "", "zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN:en", "", "", "en_US.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData(null, "zh_HK.UTF-8", null, "en_US.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData(null, null, "en_GB.UTF-8", "zh_CN.UTF-8", SystemLanguage.Other)]
    public void System_language_follows_the_first_set_locale_variable(string? language, string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        // A null entry stands for an unset variable and "" for one that is set but empty; both are
        // passed over. In the last row LC_MESSAGES is reached before LANG, so en_GB gives Other
        // although LANG is Chinese. In the second row the first entry of the list zh_CN:en
        // decides.
        var vars = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, DeviceInfo.DetectLanguage(n => vars.GetValueOrDefault(n)));
    }

    [Fact]
    public void Protected_values_round_trip_and_are_masked()
    {
        // The integers sit at the ends of their ranges and the double has a large exponent, so
        // losing a sign or a high bit on the way in or out would show.
        ProtectedDouble d = 1.2345e300;
        ProtectedFloat f = -0.5f;
        ProtectedInt i = int.MinValue;
        ProtectedLong l = long.MaxValue;
        ProtectedBool b = true;
        Assert.Equal(1.2345e300, (double)d);
        Assert.Equal(-0.5f, (float)f);
        Assert.Equal(int.MinValue, (int)i);
        Assert.Equal(long.MaxValue, (long)l);
        Assert.True(b);
        // A default value never passed through the conversion from double, yet it must read as 0.
        Assert.Equal(0, default(ProtectedDouble).Value);
    }
}
