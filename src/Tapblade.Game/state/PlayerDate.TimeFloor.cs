using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

// The floor under the clock: the earliest the real time can be, kept in the store ("TIMEFLOOR"). It is
// the latest of the day this build was made, the latest time any source answered and every stamp
// written while the time was known, each plus the play time counted since (which only ever runs
// forward). Without a source the device clock stands in, but never below the floor and never more
// than the longest paid absence above it, so a clock set back replays nothing and a clock set ahead
// pays at most one absence; only a source's answer moves the floor beyond what was played.
public sealed partial class PlayerDate
{
    public const string TIMEFLOOR = "TIMEFLOOR";

    /// <summary>The stored floor (UTC ticks).</summary>
    public sealed class TimeFloor
    {
        public long floorTicks { get; set; }
    }

    private long _floorTicks;

    /// <summary>The floor as stored at start-up, raised by the build day (UTC ticks).</summary>
    internal long FloorTicks => _floorTicks;

    /// <summary>
    /// Reads the floor (start-up, after the stamp). A save of an older build has none yet: the latest
    /// time it knew is its stamp.
    /// </summary>
    internal void ReadTimeFloor()
    {
        var stored = TryReadDoc(TIMEFLOOR, out TimeFloor floor) ? floor.floorTicks : RealStampTicks();
        var build = EngineContext.Current.BuildDate is DateTime day ? day.Ticks : 0;
        _floorTicks = Math.Clamp(Math.Max(stored, build), 0, DateTime.MaxValue.Ticks);
    }

    /// <summary>The floor now: the stored one, or the known time counted on by play, whichever is later.</summary>
    internal long CurrentFloorTicks() => Math.Max(_floorTicks, TimeManager.Instance.TrustedTicks());

    /// <summary>Keeps the floor in the store when the known time has passed it (with every stamp written).</summary>
    private void SaveTimeFloor()
    {
        var now = CurrentFloorTicks();
        if (now <= _floorTicks && SecurePrefs.HasKey(TIMEFLOOR)) return;
        _floorTicks = now;
        WriteDoc(TIMEFLOOR, new TimeFloor { floorTicks = now });
    }

    /// <summary>
    /// "Now" for a time (a source's when <paramref name="fromSource"/>, else the device clock) and the
    /// time known for certain, both in UTC ticks. Neither is earlier than the floor; "now" is not
    /// earlier than the stamp either, and a device clock stands in at most the paid cap above the floor.
    /// </summary>
    internal (long Now, long Known) DecideNow(DateTime time, bool fromSource)
    {
        var floor = CurrentFloorTicks();
        var stamp = RealStampTicks();
        if (fromSource) return (Math.Max(time.Ticks, stamp), Math.Max(time.Ticks, floor));
        var lead = floor > DateTime.MaxValue.Ticks - OfflineCap.Ticks ? DateTime.MaxValue.Ticks : floor + OfflineCap.Ticks;
        var standIn = Math.Clamp(time.Ticks, floor, lead);
        if (time.Ticks > lead) Log.Warn("The device clock is far ahead of the last known time; it counts only up to the longest paid absence until a time source answers");
        return (Math.Max(standIn, stamp), floor);
    }
}
