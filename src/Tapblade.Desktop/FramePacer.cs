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

    public void Wait(double rate)
    {
        var period = 1.0 / rate;
        _next += period;
        var wait = _next - Now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -period) _next = Now;
    }
}
