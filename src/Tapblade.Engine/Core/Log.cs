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
    private TextWriter? _file;

    /// <summary>Every line of this run, newest last (tests read it).</summary>
    public List<string> Recent { get; } = new();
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
        lock (_gate) Recent.Clear();
    }

    public bool Contains(string fragment)
    {
        lock (_gate) return Recent.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        // Escaped here, once for every caller: paths, network answers and names reach the log raw.
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {SafeText.EscapeForLog(message)}";
        lock (_gate)
        {
            Recent.Add(line);
            if (Recent.Count > RecentLimit) Recent.RemoveRange(0, Recent.Count - RecentLimit);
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
/// The game log: the sink of the current run (<see cref="EngineContext.LogSink"/>), or of the
/// process while no run exists (tools, a store opened on its own).
/// </summary>
public static class Log
{
    private static readonly LogSink ProcessSink = new();

    private static LogSink Sink => EngineContext.CurrentLogSink ?? ProcessSink;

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
