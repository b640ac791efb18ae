using System.Runtime.InteropServices;

namespace Tapblade.Desktop;

/// <summary>Ctrl+C and a polite kill end a run through its own quit path instead of killing it.</summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _signals = new();
    private volatile bool _requested;

    public QuitSignals(Action? onQuit = null)
    {
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { _signals.Add(PosixSignalRegistration.Create(sig, c => { c.Cancel = true; _requested = true; onQuit?.Invoke(); })); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public bool Requested => _requested;

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        _signals.Clear();
    }
}
