using System.Diagnostics;
using System.Text.Json.Nodes;
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// The real program on a real data folder, treated as a desktop treats it: killed at random
/// moments, every file damaged in turn, started twice, on a full disk and on a read-only folder.
/// Whatever was committed is still there afterwards, except what a named damage made unreadable,
/// and that is kept aside.
/// </summary>
public sealed class SaveDamageWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-damage-");
    private readonly List<string> _mounts = new();

    public void Dispose()
    {
        WindowTests.EndLeftovers(_dir.FullName);
        foreach (var m in Enumerable.Reverse(_mounts)) Sh("umount", "-l", m);
        try { _dir.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed record State(long Commit, double Level, double Coins);

    /// <summary>The committed state, read from a copy of the save files (so reading changes nothing).</summary>
    private State Committed(string data)
    {
        var scratch = Path.Combine(_dir.FullName, "scratch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        foreach (var f in Directory.GetFiles(data).Where(f => Path.GetFileName(f).StartsWith("secure.dat") || Path.GetFileName(f).StartsWith("device-id")))
            File.Copy(f, Path.Combine(scratch, Path.GetFileName(f)));
        var settings = Settings.Load(DataPaths.DefaultAssets(), data);
        using var store = FileSecureStore.Open(scratch, settings);
        Assert.True(store.Start == StoreStart.Opened, $"the committed save does not open as it is: {store.Start}");
        var player = JsonNode.Parse(store.GetString("PLAYER"))!;
        var state = new State(store.LoadedCommit, player["level"]!.GetValue<double>(), player["coinNum"]!.GetValue<double>());
        store.Dispose();
        Directory.Delete(scratch, true);
        return state;
    }

    private static string Log(string data) => GameWindowTests.ReadLog(data);

    /// <summary>Runs the program until the battle screen is up, then closes it as a player would (the quit path).</summary>
    private static (int Code, string Out, string Err) RunAndQuit(string display, string data) =>
        WindowTests.RunUntil(display, "Battle screen entered", 60, "--data-dir", data);

    private static Process StartToBattle(string display, string data)
    {
        var log = Path.Combine(data, "logs", "tapblade.log");
        if (File.Exists(log)) File.Delete(log);
        var p = WindowTests.StartProgram(display, data);
        Assert.True(GameWindowTests.WaitForLog(data, "Battle screen entered", 40), File.Exists(log) ? Log(data) : "no log");
        return p;
    }

    private static string[] Kept(string data) =>
        KeptAside.Events(data).SelectMany(Directory.GetFiles).Select(f => Path.GetRelativePath(data, f)).ToArray();

    [WindowFact(NeedsXdotool = true)]
    public void Kills_damage_a_second_copy_a_full_disk_and_a_read_only_folder_lose_nothing_committed()
    {
        var display = TestDisplay.Get();
        var data = Path.Combine(_dir.FullName, "data");
        using (var first = WindowTests.StartProgram(display, data))
        {
            WindowTests.WaitForLoop(data);
            GameWindowTests.FirstStart(display, data, "Ann");
            WindowTests.Terminate(first);
            Assert.Equal(0, first.ExitCode);
        }
        var last = Committed(data);

        // Kills at random moments of the battle: the folder always reopens to a committed state
        // that is not older than the one before.
        var rng = new System.Random(1224);
        for (var round = 0; round < 3; round++)
        {
            using var p = StartToBattle(display, data);
            Thread.Sleep(rng.Next(0, 2500));
            p.Kill();
            p.WaitForExit();
            var now = Committed(data);
            Assert.True(now.Commit >= last.Commit && now.Level >= last.Level && now.Coins >= last.Coins, $"round {round}: {last} then {now}");
            Assert.Empty(Kept(data));
            last = now;
        }

        // A second copy on the same folder says so, exits 4 and leaves the folder as it was.
        using (var running = StartToBattle(display, data))
        {
            var logBefore = Log(data);
            // It says so in a window of its own, which the screenshot closes here.
            var second = WindowTests.RunProgram(display, "--data-dir", data, "--screenshot", Path.Combine(_dir.FullName, "second.png"), "--screenshot-after", "1");
            Assert.Equal(4, second.Code);
            Assert.Contains("already running", second.Err);
            Assert.StartsWith(logBefore, Log(data));                                  // the first copy's log, not rotated
            WindowTests.Terminate(running);
            Assert.Equal(0, running.ExitCode);
        }
        last = Committed(data);

        // Every file of the folder damaged in turn: the game still starts and ends normally, the
        // log names the file, and a damaged save or id is kept aside.
        var damages = new (string File, string Content, bool KeptAside)[]
        {
            ("secure.dat", "cut short", true),
            ("secure.dat.bak", "", true),
            ("device-id", "0123 not an id", false),
            ("device-id.bak", "{}", false),
            ("prefs.json", "{\"USERID\":\"\\ud800\",\"GAME_IS_FIRST\":{}}", true),
            ("window.json", "[[[", false),
            ("config.json", "{\"serviceEndDate\":\"\\ud800\",\"secureStoreSecret\":\"\\ud800\",\"dataAssetKey\":7}", false),
        };
        foreach (var (file, content, keptAside) in damages)
        {
            foreach (var d in KeptAside.Events(data)) Directory.Delete(d, true);
            File.WriteAllText(Path.Combine(data, file), content);
            var run = RunAndQuit(display, data);
            var log = Log(data);
            Assert.True(run.Code == 0, $"{file}: exit {run.Code}\n{run.Err}\n{log}");
            Assert.DoesNotContain("Unhandled", run.Err);
            Assert.True(log.Contains(file), $"{file} is not named in the log:\n{log}");
            if (keptAside) Assert.Contains(Kept(data), k => k.EndsWith(file));
            if (file == "config.json") File.Delete(Path.Combine(data, file));
            var now = Committed(data);
            // Only the damaged live file is lost, and it held at most one commit more than its backup.
            Assert.True(now.Level >= last.Level && now.Commit >= last.Commit - 1, $"{file}: {last} then {now}");
            last = now;
        }
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));

        if (!CanMount(out var why))
        {
            Console.WriteLine($"Full disk and read-only folder not tried: {why}");
            return;
        }

        // A full disk: saving fails safely, quitting does not crash, no empty ".tmp" is left, and
        // once there is room again the game saves by itself.
        var full = Mount(Path.Combine(_dir.FullName, "full"), $"size={DirSize(data) + 96 * 1024}");
        CopyDir(data, full);
        FillUp(full);
        var onFull = RunAndQuit(display, full);
        Assert.True(onFull.Code == 0, $"full disk: exit {onFull.Code}\n{onFull.Err}");
        Assert.DoesNotContain("Unhandled", onFull.Err + onFull.Out);
        Assert.Contains("the disk is full", onFull.Out + onFull.Err);
        Assert.Empty(Directory.GetFiles(full, "*.tmp", SearchOption.AllDirectories));
        File.Delete(Path.Combine(full, "filler"));
        Assert.Equal(0, RunAndQuit(display, full).Code);
        Assert.True(Committed(full).Level >= last.Level);

        // A read-only folder: the game plays, says it cannot save, and ends normally.
        var ro = Mount(Path.Combine(_dir.FullName, "ro"), null, bindFrom: data);
        var onRo = RunAndQuit(display, ro);
        Assert.True(onRo.Code == 0, $"read-only: exit {onRo.Code}\n{onRo.Err}");
        Assert.Contains("cannot be written", onRo.Out + onRo.Err);
        Assert.True(Committed(data).Commit == Committed(ro).Commit);
    }

    private static bool CanMount(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "not Linux"; return false; }
        var probe = Path.Combine(Path.GetTempPath(), "tb-mount-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        var ok = Sh("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe) == 0;
        if (ok) Sh("umount", probe);
        Directory.Delete(probe);
        if (!ok) why = "mounting a small file system needs root";
        return ok;
    }

    private string Mount(string at, string? size, string? bindFrom = null)
    {
        Directory.CreateDirectory(at);
        if (bindFrom == null) Assert.Equal(0, Sh("mount", "-t", "tmpfs", "-o", size!, "tmpfs", at));
        else
        {
            Assert.Equal(0, Sh("mount", "--bind", bindFrom, at));
            _mounts.Add(at);
            Assert.Equal(0, Sh("mount", "-o", "remount,ro,bind", at));
            return at;
        }
        _mounts.Add(at);
        return at;
    }

    private static long DirSize(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Sum(f => (new FileInfo(f).Length + 4095) / 4096 * 4096);

    private static void CopyDir(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    /// <summary>Fills the file system up to the last block.</summary>
    private static void FillUp(string dir)
    {
        using var fs = new FileStream(Path.Combine(dir, "filler"), FileMode.Create);
        var block = new byte[4096];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
        try { fs.Flush(); } catch (IOException) { }
    }

    private static int Sh(string cmd, params string[] args)
    {
        var psi = new ProcessStartInfo(cmd) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}
