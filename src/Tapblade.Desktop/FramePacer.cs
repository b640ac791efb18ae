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
    /// Waits for the next frame at <paramref name="rate"/>; with <paramref name="wake"/>, the wait is
    /// cut into slices of a 60th of a second and ends early when it answers true (asked after each slice).
    /// </summary>
    public void Wait(double rate, Func<bool>? wake)
    {
        var period = 1.0 / rate;
        _next += period;
        while (true)
        {
            var wait = _next - Now;
            if (wait <= 0)
            {
                if (wait < -period) _next = Now;
                return;
            }
            if (wake == null) { Thread.Sleep(TimeSpan.FromSeconds(wait)); return; }
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, WakeSlice)));
            if (wake()) { _next = Now; return; }
        }
    }

    private const double WakeSlice = 1.0 / 60;
}
