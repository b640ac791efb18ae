using System.Text;

namespace Tapblade.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game log: console and a file in the data folder. Nothing secret is ever written here
/// (keys, tokens and passwords are logged as "(hidden)" by their callers).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static TextWriter? _file;
    private static string? _filePath;

    /// <summary>Every line of the current run, newest last (tests read it).</summary>
    public static List<string> Recent { get; } = new();
    public static bool ToConsole { get; set; } = true;
    public static int RecentLimit { get; set; } = 2000;

    public static string? FilePath => _filePath;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Starts writing to <paramref name="path"/>, keeping the previous run's file as ".1".</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path) && new FileInfo(path).Length > 0)
                    File.Copy(path, path + ".1", overwrite: true);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
                _filePath = path;
            }
            catch (Exception e)
            {
                _file = null;
                _filePath = null;
                Console.Error.WriteLine($"[log] cannot open {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        // A full disk makes the last flush fail; the log is not worth a crash on the way out.
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _file = null;
        _filePath = null;
    }

    public static void ClearRecent()
    {
        lock (Gate) Recent.Clear();
    }

    public static bool Contains(string fragment)
    {
        lock (Gate) return Recent.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    private static void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}";
        lock (Gate)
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
