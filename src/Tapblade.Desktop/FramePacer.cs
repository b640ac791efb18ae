using System.Diagnostics;

namespace Tapblade.Desktop;

/// <summary>
/// Sleeps until the next frame is due. A frame that ran late does not cause a burst of catch-up
/// frames. The game window and the empty reference window pace themselves alike.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;

    /// <summary>Seconds since the pacer was made.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    public void Wait(double rate) => Wait(rate, null);

    /// <summary>
    /// Waits for the next frame at <paramref name="rate"/>; with <paramref name="wake"/>, the wait ends
    /// early when it answers true. It is asked first, then whenever <paramref name="events"/> says the
    /// window system sent something; without <paramref name="events"/>, after each slice of a 60th of a
    /// second.
    /// </summary>
    public void Wait(double rate, Func<bool>? wake, WindowEvents? events = null)
    {
        var period = 1.0 / rate;
        _next += period;
        if (wake != null && events != null && wake()) { _next = Now; return; }
        while (true)
        {
            var wait = _next - Now;
            if (wait <= 0)
            {
                if (wait < -period) _next = Now;
                return;
            }
            if (wake == null) { Thread.Sleep(TimeSpan.FromSeconds(wait)); return; }
            if (events != null)
            {
                if (!events.Wait(wait)) continue;
                if (wake()) { _next = Now; return; }
                // Something arrived that is not input: should it keep the connection readable, poll
                // in slices for the rest of this wait rather than spin.
                events = null;
                continue;
            }
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, WakeSlice)));
            if (wake()) { _next = Now; return; }
        }
    }

    private const double WakeSlice = 1.0 / 60;
}
