using System.Diagnostics;
using Tapblade.Engine;

namespace Tapblade.Desktop.Rendering;

/// <summary>
/// Keeps what the program holds close to what it uses while it is left open for hours. The garbage
/// collector sizes its young generation by the processor's cache (16 MB and more on a large one),
/// and all of it stays resident; a frame allocates only a few kilobytes, so the game collects the
/// young generation itself at the end of a frame once <see cref="YoungBudget"/> was allocated since
/// the last collection (a fraction of a millisecond with this little alive). Every
/// <see cref="TrimSeconds"/> the native heaps give their free pages back, and a worker lets go of
/// the program's pages that the last minute did not need (<see cref="ResidentPages"/>; the first
/// time, a minute in, most of what only the start ran): the frame does not wait for it.
/// </summary>
public sealed class MemoryKeeper
{
    public const long YoungBudget = 4L << 20;
    public const double TrimSeconds = 60;

    private long _since = GC.GetTotalAllocatedBytes();
    private int _collections = GC.CollectionCount(0);
    private double _trimAt = TrimSeconds;
    private int _timedCount;
    private Task? _lettingGo;

    /// <summary>After a frame was shown; <paramref name="now"/> in seconds.</summary>
    public void AfterFrame(double now)
    {
        var allocated = GC.GetTotalAllocatedBytes();
        var collections = GC.CollectionCount(0);
        // A collection the runtime made on its own starts the count again.
        if (collections != _collections) { _collections = collections; _since = allocated; }
        if (allocated - _since >= YoungBudget)
        {
            var sw = Stopwatch.StartNew();
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            _collections = GC.CollectionCount(0);
            _since = GC.GetTotalAllocatedBytes();
            if (_timedCount++ < 3) Log.Info($"Young collection at the end of a frame: {sw.Elapsed.TotalMilliseconds:F2} ms");
        }
        if (now >= _trimAt)
        {
            _trimAt = now + TrimSeconds;
            var sw = Stopwatch.StartNew();
            NativeHeap.Trim();
            Log.Info($"Native heaps trimmed in {sw.Elapsed.TotalMilliseconds:F1} ms");
            if (_lettingGo is not { IsCompleted: false }) _lettingGo = Task.Run(LetGo);
        }
    }

    private static void LetGo()
    {
        var sw = Stopwatch.StartNew();
        var bytes = ResidentPages.LetGo();
        Log.Info($"Program pages let go: {bytes / 1048576.0:F1} MB in {sw.Elapsed.TotalMilliseconds:F1} ms");
    }
}
