using System.Globalization;
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.StoreCrashChild;

/// <summary>
/// Commits recognisable states 1, 2, 3 ... to a secure store until it is killed. Each state is a
/// counter plus <see cref="DocCount"/> documents derived from it, so a reader can tell a whole
/// state from a mix of two. After a commit is on disk it prints "committed N;".
/// Usage: Tapblade.StoreCrashChild DATA_DIR
/// </summary>
public static class Program
{
    public const string Secret = "crash-test-secret";
    public const string DeviceId = "0123456789abcdef0123456789abcdef";
    public const string CounterKey = "COUNTER";
    public const int DocCount = 30;
    public const int DocSize = 3 * 1024;

    public static string DocKey(int k) => "DOC" + k.ToString(CultureInfo.InvariantCulture);

    /// <summary>Document <paramref name="k"/> of state <paramref name="n"/>: about 3 KB, unique to (n, k).</summary>
    public static string Doc(long n, int k)
    {
        var head = $"{{\"state\":{n},\"doc\":{k},\"fill\":\"";
        var fill = new string((char)('a' + (int)((n + k) % 26)), DocSize - head.Length - 2);
        return head + fill + "\"}";
    }

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Tapblade.StoreCrashChild DATA_DIR");
            return 2;
        }
        Log.ToConsole = false;
        using var store = new FileSecureStore(args[0], Secret, DeviceId);
        var n = long.Parse(store.GetString(CounterKey, "0"), CultureInfo.InvariantCulture);
        Console.Out.Write("ready;\n");
        Console.Out.Flush();
        while (true)
        {
            n++;
            // Set one key at a time, as the game does: only Save makes the set visible on disk.
            store.SetString(CounterKey, n.ToString(CultureInfo.InvariantCulture));
            for (var k = 0; k < DocCount; k++) store.SetString(DocKey(k), Doc(n, k));
            store.Save();
            // Every other state is flushed and reported; the others may be overtaken by the next
            // Save before the writer gets to them (only the newest queued state is written).
            if (n % 2 == 0)
            {
                store.Flush();
                Console.Out.Write($"committed {n};\n");
                Console.Out.Flush();
            }
        }
    }
}
