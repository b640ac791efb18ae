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

    /// <summary>
    /// Calls <paramref name="onSignal"/> when the process gets SIGUSR1 (Linux): a test that drove the
    /// window asks for the screenshot now instead of guessing a time for it.
    /// </summary>
    public void OnUser1(Action onSignal)
    {
        if (!OperatingSystem.IsLinux()) return;
        // SIGUSR1 is 10 on the Linux architectures the game ships for (x64, arm64).
        try { _signals.Add(PosixSignalRegistration.Create((PosixSignal)10, c => { c.Cancel = true; onSignal(); })); }
        catch (PlatformNotSupportedException) { }
    }

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        _signals.Clear();
    }
}
