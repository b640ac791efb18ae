/*
 * Exercises StartSteps, a queue that runs sequences of steps, each a function that answers whether
 * to go on, with an optional action at the end. Without a pace a sequence runs inside the call to
 * Run; after Pace it advances only through HeadlessHost.Frame. StartSteps.Instance is shared, so a
 * test creates its host first, then sets the pace, then queues, then counts frames.
 */
using Tapblade.Engine;
using Tapblade.Engine.Hosting;

namespace Tapblade.Game.Tests.frame;

public class StartStepsTests
{
    /// <summary>The sequence "a", then "b" that answers as told, then "c", and "done" at its end; what ran, in order.</summary>
    private static List<string> Queue(Func<bool> b)
    {
        var ran = new List<string>();
        StartSteps.Instance.Run(
            [() => { ran.Add("a"); return true; }, () => { ran.Add("b"); return b(); }, () => { ran.Add("c"); return true; }],
            () => ran.Add("done"));
        // The list is live: unpaced it is already full here, while paced it is still empty and
        // fills as the caller runs frames.
        return ran;
    }

    [Fact]
    public void Without_a_budget_the_steps_run_at_once_and_on_a_zero_budget_one_a_frame()
    {
        using (new HeadlessHost())
        {
            // Busy is false right after the call, so nothing is left over for a later frame.
            Assert.Equal(["a", "b", "c", "done"], Queue(() => true));
            Assert.False(StartSteps.Instance.Busy);
        }

        using var host = new HeadlessHost();
        // A budget of zero still lets one step through in each frame, so a sequence always moves
        // on.
        StartSteps.Pace(0, null);
        var ran = Queue(() => true);
        var later = new List<string>();
        StartSteps.Instance.Run([() => { later.Add("x"); return true; }], null);
        Assert.Empty(ran);
        var seen = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            host.Frame(1.0 / 60);
            // One snapshot per frame, with the first sequence left of the bar and the second right
            // of it. Frame 2 gives "ab|"; x waits for frame 4 although it was queued before frame
            // 1.
            seen.Add(string.Join("", ran) + "|" + string.Join("", later));
        }
        // The end step runs in the frame of the last step; the next sequence only after it.
        Assert.Equal(["a|", "ab|", "abcdone|", "abcdone|x", "abcdone|x", "abcdone|x"], seen);
    }

    [Fact]
    public void What_a_click_sets_off_runs_at_once_unpaced_and_paced_in_the_frame_after_the_clicks_own()
    {
        using (new HeadlessHost())
        {
            var now = false;
            StartSteps.NextFrame(() => now = true);
            Assert.True(now);
        }

        using var host = new HeadlessHost();
        StartSteps.Pace(0, null);
        // Runs one frame first, so that the call below falls between two frames as a real click
        // would.
        host.Frame(1.0 / 60);
        var ran = false;
        StartSteps.NextFrame(() => ran = true);   // as a click, between two frames
        host.Frame(1.0 / 60);                     // the frame that draws the click's own change
        Assert.False(ran);
        host.Frame(1.0 / 60);
        Assert.True(ran);
    }

    [Fact]
    public void While_the_host_holds_them_no_step_runs()
    {
        using var host = new HeadlessHost();
        // The pace keeps the function, not its answer, so changing this variable takes effect at
        // the next frame.
        var held = true;
        StartSteps.Pace(0, null, () => held);
        var ran = Queue(() => true);
        for (var i = 0; i < 3; i++) host.Frame(1.0 / 60);
        Assert.Empty(ran);
        Assert.Equal(0, StartSteps.Instance.StepsLastFrame);
        held = false;
        host.Frame(1.0 / 60);
        Assert.Equal(["a"], ran);
        held = true;
        host.Frame(1.0 / 60);
        Assert.Equal(["a"], ran);
        // The frame above was the first of this hold, so the loop starts at 1 and brings it to
        // exactly MaxHeldFrames without a step. The three frames held earlier do not count towards
        // it, because a release lay between.
        for (var i = 1; i < StartSteps.MaxHeldFrames; i++) host.Frame(1.0 / 60);
        Assert.Equal(["a"], ran);
        host.Frame(1.0 / 60);                                    // a hold that never ends lets them go on
        Assert.Equal(["a", "b"], ran);
        held = false;
        host.Frame(1.0 / 60);
        Assert.Equal(["a", "b", "c", "done"], ran);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_step_that_answers_false_or_throws_ends_its_sequence_but_not_the_next(bool throws)
    {
        using var host = new HeadlessHost();
        StartSteps.Pace(0, null);
        var failures = new List<string>();
        host.Context.ScriptFailed += (step, _) => failures.Add(step);
        // The step either throws or answers false; both must stop the sequence before "c" and
        // "done".
        var ran = Queue(() => throws ? throw new InvalidOperationException("bad document") : false);
        var next = false;
        // An assignment yields its value, so this step sets the flag and answers true at once.
        StartSteps.Instance.Run([() => next = true], null);
        for (var i = 0; i < 5; i++) host.Frame(1.0 / 60);

        Assert.Equal(["a", "b"], ran);
        Assert.True(next);
        Assert.False(StartSteps.Instance.Busy);
        // Answering false is a quiet end. A throw is reported once, under the name of the update
        // that ran the step.
        Assert.Equal(throws ? ["Update of StartSteps"] : [], failures);
    }
}
