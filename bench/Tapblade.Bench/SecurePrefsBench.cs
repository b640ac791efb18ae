using BenchmarkDotNet.Attributes;
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Bench;

/// <summary>
/// The periodic save: 30 documents of 3 KB set, then one commit. "Background" is what the main
/// thread pays (the goal: well under a frame); "BackgroundThenFlush" adds the wait for the writer,
/// i.e. the full disk write; "Synchronous" does the whole write on the calling thread.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SecurePrefsBench
{
    private const int Docs = 30;
    private readonly string[] _keys = Enumerable.Range(0, Docs).Select(i => "DOC" + i).ToArray();
    private readonly string[][] _values = new string[2][];
    private string _dir = "";
    private FileSecureStore _background = null!;
    private FileSecureStore _sync = null!;
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "tapblade-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        for (var v = 0; v < 2; v++)
            _values[v] = Enumerable.Range(0, Docs).Select(i => "{\"doc\":" + i + ",\"v\":" + v + ",\"fill\":\"" + new string((char)('a' + v), 3 * 1024 - 30) + "\"}").ToArray();
        _background = new FileSecureStore(Path.Combine(_dir, "bg"), "bench-secret", "0123456789abcdef0123456789abcdef");
        _sync = new FileSecureStore(Path.Combine(_dir, "sync"), "bench-secret", "0123456789abcdef0123456789abcdef", backgroundWrites: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _background.Dispose();
        _sync.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void SetAll(FileSecureStore s)
    {
        var values = _values[_turn ^= 1];
        for (var i = 0; i < Docs; i++) s.SetString(_keys[i], values[i]);
    }

    [Benchmark(Baseline = true)]
    public void Background()
    {
        SetAll(_background);
        _background.Save();
    }

    [Benchmark]
    public void BackgroundThenFlush()
    {
        SetAll(_background);
        _background.Save();
        _background.Flush();
    }

    [Benchmark]
    public void Synchronous()
    {
        SetAll(_sync);
        _sync.Save();
    }
}
