using System.Text;

namespace Tapblade.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Where one run's log lines go: the recent lines in memory, the console, and a file in the data
/// folder. Nothing secret is ever written here (keys, tokens and passwords are logged as
/// "(hidden)" by their callers).
/// </summary>
public sealed class LogSink
{
    private readonly object _gate = new();
    private readonly List<string> _recent = new();
    private TextWriter? _file;

    /// <summary>
    /// A copy of this run's recent lines, newest last (tests read it): lines written meanwhile, by
    /// a worker or the store's writer, never disturb a reader.
    /// </summary>
    public List<string> Recent
    {
        get { lock (_gate) return new List<string>(_recent); }
    }
    public bool ToConsole { get; set; } = true;
    public int RecentLimit { get; set; } = 2000;
    public string? FilePath { get; private set; }

    /// <summary>Starts writing to <paramref name="path"/>, keeping the previous run's file as ".1".</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            CloseFileLocked();
            try
            {
                Storage.PrivateFiles.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path) && new FileInfo(path).Length > 0)
                {
                    File.Copy(path, path + ".1", overwrite: true);
                    File.Delete(path);   // made anew below, for the user alone
                }
                _file = new StreamWriter(Storage.PrivateFiles.Open(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e)
            {
                _file = null;
                FilePath = null;
                Console.Error.WriteLine($"[log] cannot open {path}: {e.Message}");
            }
        }
    }

    public void CloseFile()
    {
        lock (_gate) CloseFileLocked();
    }

    private void CloseFileLocked()
    {
        // A full disk makes the last flush fail; the log is not worth a crash on the way out.
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _file = null;
        FilePath = null;
    }

    public void ClearRecent()
    {
        lock (_gate) _recent.Clear();
    }

    public bool Contains(string fragment)
    {
        lock (_gate) return _recent.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        // Escaped here, once for every caller: paths, network answers and names reach the log raw.
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {SafeText.EscapeForLog(message)}";
        lock (_gate)
        {
            _recent.Add(line);
            if (_recent.Count > RecentLimit) _recent.RemoveRange(0, _recent.Count - RecentLimit);
            try { _file?.WriteLine(line); }
            catch (IOException e)
            {
                // Full disk: stop writing the file (its buffer could only fail again) and say so once.
                try { _file?.Dispose(); } catch (IOException) { }
                _file = null;
                try { Console.Error.WriteLine($"[log] the log file is no longer written: {e.Message}"); } catch (IOException) { }
            }
            if (ToConsole)
            {
                try
                {
                    if (level == LogLevel.Error) Console.Error.WriteLine(line);
                    else Console.WriteLine(line);
                }
                catch (IOException) { }
            }
        }
    }
}

/// <summary>
/// The game log: the sink of the current run (<see cref="EngineContext.LogSink"/>); while no run
/// is current, the sink of the innermost <see cref="Scope"/> of the calling code, else the
/// process's (tools, a store opened on its own).
/// </summary>
public static class Log
{
    private static readonly LogSink ProcessSink = new();
    private static readonly AsyncLocal<LogSink?> ScopeSink = new();

    private static LogSink Sink => EngineContext.CurrentLogSink ?? ScopeSink.Value ?? ProcessSink;

    /// <summary>
    /// A log of its own for code that runs outside any run, such as a test of a store opened on its
    /// own beside other tests: until the scope is disposed, what the calling code, its awaits and the
    /// threads and tasks it starts log without a run goes to the scope's sink (not to the console).
    /// </summary>
    public static IDisposable Scope()
    {
        var outer = ScopeSink.Value;
        ScopeSink.Value = new LogSink { ToConsole = false };
        return new ScopeEnd(outer);
    }

    private sealed class ScopeEnd(LogSink? outer) : IDisposable
    {
        public void Dispose() => ScopeSink.Value = outer;
    }

    public static List<string> Recent => Sink.Recent;
    public static bool ToConsole { get => Sink.ToConsole; set => Sink.ToConsole = value; }
    public static int RecentLimit { get => Sink.RecentLimit; set => Sink.RecentLimit = value; }
    public static string? FilePath => Sink.FilePath;

    public static void Info(string message) => Sink.Write(LogLevel.Info, message);
    public static void Warn(string message) => Sink.Write(LogLevel.Warning, message);
    public static void Error(string message) => Sink.Write(LogLevel.Error, message);

    public static void OpenFile(string path) => Sink.OpenFile(path);
    public static void CloseFile() => Sink.CloseFile();
    public static void ClearRecent() => Sink.ClearRecent();
    public static bool Contains(string fragment) => Sink.Contains(fragment);
}
