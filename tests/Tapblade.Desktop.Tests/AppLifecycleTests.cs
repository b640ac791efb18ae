/*
 * Checks how AppLifecycle turns the window's state into the engine's focus, pause and quit
 * callbacks. A Recorder behaviour in a headless run notes each callback in order, and the tests
 * compare that list after driving Update with the minimised flag or calling Quit.
 */
using Tapblade.Engine;
using Tapblade.Engine.Hosting;

namespace Tapblade.Desktop.Tests;

public class AppLifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void OnApplicationFocus(bool focus) => Calls.Add("focus:" + focus);
        protected override void OnApplicationPause(bool pause) => Calls.Add("pause:" + pause);
        protected override void OnApplicationQuit() => Calls.Add("quit");
    }

    [Fact]
    public void Minimising_pauses_and_restoring_resumes_as_on_a_phone()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Recorder>();
        var life = new AppLifecycle(host.Context);

        Assert.True(life.Update(false));
        Assert.False(life.Update(true));
        // Staying minimised sends nothing more: the four updates leave just the four entries
        // compared below.
        Assert.False(life.Update(true));
        Assert.True(life.Update(false));
        Assert.Equal(new[] { "focus:False", "pause:True", "pause:False", "focus:True" }, r.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ending_the_run_loses_focus_before_quitting_and_quits_once(bool minimisedFirst)
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Recorder>();
        var life = new AppLifecycle(host.Context);
        if (minimisedFirst) life.Update(true);
        // Minimising has already recorded its own callbacks; clearing them leaves only what Quit
        // sends.
        r.Calls.Clear();

        life.Quit();
        life.Quit();
        Assert.False(life.Update(false)); // no frames after quitting
        // A minimised window has already lost focus, so quitting from there must not send
        // focus:False again.
        Assert.Equal(minimisedFirst ? new[] { "quit" } : new[] { "focus:False", "quit" }, r.Calls);
    }
}
