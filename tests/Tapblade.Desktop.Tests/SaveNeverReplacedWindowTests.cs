/*
 * Runs the real program in a separate process against folders prepared to be unusable, and judges
 * it by exit code, captured output and what is left on disk. The broken-assets and recovery tests
 * snapshot a data folder, run the program until its screenshot ends it, then snapshot again and
 * compare. The lock test keeps a first copy running while further copies start on the same folder,
 * then puts a directory in the lock file's place. The kill test ends a running copy abruptly and
 * searches for temporary files.
 */
using System.Diagnostics;
using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// The real program where the game must stop instead of starting a new player or a second copy:
/// a broken installation, a save that does not open, a lock that cannot be had; and what a kill
/// leaves behind.
/// </summary>
public sealed class SaveNeverReplacedWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases never share this folder, and fixed
    /// names such as "data" cannot collide.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-never-");

    public void Dispose()
    {
        // Ended first, while the folder is still there: a failed assertion can leave before a test
        // stops its program.
        WindowTests.EndLeftovers(_dir.FullName);
        try { _dir.Delete(true); } catch (IOException) { }
    }

    /// <summary>
    /// A new name per call, since one test runs the program several times.
    /// </summary>
    private string Shot() => Path.Combine(_dir.FullName, $"shot-{Guid.NewGuid():N}.png");

    /// <summary>Every entry of the folder with its bytes and time: "untouched" is checked against it.</summary>
    private static Dictionary<string, string> Snapshot(string dir) =>
        Directory.Exists(dir)
            ? Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).ToDictionary(
                f => Path.GetRelativePath(dir, f),
                f => File.Exists(f) ? Convert.ToBase64String(File.ReadAllBytes(f)) + File.GetLastWriteTimeUtc(f).Ticks : "(folder)")
            : new Dictionary<string, string> { ["(no folder)"] = "" };

    /// <summary>A data folder as a player has it: a save that does not open here and its id files.</summary>
    private string PlayersFolder()
    {
        var data = Path.Combine(_dir.FullName, "data-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(data);
        // 68 bytes in all: 4 of text, 4 single values and 60 zeros. The recovery test depends on
        // this content being refused.
        File.WriteAllBytes(Path.Combine(data, FileSecureStore.FileName), [.. "TBSP"u8, 1, 1, 0, 0, .. new byte[60]]);
        File.WriteAllText(Path.Combine(data, DeviceIdFiles.FileName), "0123456789abcdef0123456789abcdef");
        File.WriteAllText(Path.Combine(data, DeviceIdFiles.MirrorName), "0123456789abcdef0123456789abcdef");
        return data;
    }

    /// <summary>
    /// Makes a new folder per call and returns its path. "missing" returns a path that was never
    /// created; "empty" matches no branch and so gets a folder with nothing in it.
    /// </summary>
    private string Assets(string damage)
    {
        var dir = Path.Combine(_dir.FullName, "assets-" + Guid.NewGuid().ToString("N")[..6]);
        if (damage == "missing") return dir;
        Directory.CreateDirectory(dir);
        if (damage == "junk") File.WriteAllText(Path.Combine(dir, "config.json"), "\u0001\u0002 not settings");
        if (damage == "settings cut in half")
        {
            // The shipped assets whole, but their settings file cut in half.
            var shipped = DataPaths.DefaultAssets();
            // Folders come first because File.Copy does not create them.
            foreach (var d in Directory.GetDirectories(shipped, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(shipped, dir));
            foreach (var f in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(shipped, dir));
            var text = File.ReadAllText(Path.Combine(shipped, "config.json"));
            // Has to follow the copying, which throws if the target exists, whereas this write
            // replaces it. The half rounds down: 101 characters leave 50.
            File.WriteAllText(Path.Combine(dir, "config.json"), text[..(text.Length / 2)]);
        }
        return dir;
    }

    [WindowTheory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("junk")]
    [InlineData("settings cut in half")]
    public void A_broken_assets_folder_shows_the_error_window_exits_5_and_never_touches_the_data_folder(string damage)
    {
        var data = PlayersFolder();
        // Never created, so its snapshot is the single "(no folder)" entry and the comparison also
        // fails if the program creates the folder.
        var fresh = Path.Combine(_dir.FullName, "never-made");
        foreach (var folder in new[] { data, fresh })
        {
            var before = Snapshot(folder);
            var (code, stdout, stderr) = WindowTests.RunProgram(TestDisplay.Get(), "--data-dir", folder, "--assets-dir", Assets(damage),
                "--screenshot", Shot(), "--screenshot-after", "1");
            Assert.True(code == DesktopHost.StartFailedExitCode, $"{damage}: exit {code}\n{stdout}\n{stderr}");
            // The name sits between the colon and the closing bracket, so it must be the only
            // entry listed.
            Assert.Contains($"bottom to top: {Tapblade.Game.StartFailureView.Component})", stdout);
            Assert.Contains("The data folder is left as it is", stderr);
            Assert.DoesNotContain("Unhandled", stderr);
            // Stricter than the recovery test: even a new log or lock file fails here.
            Assert.Equal(before, Snapshot(folder));
        }
    }

    [WindowFact]
    public void A_save_that_does_not_open_shows_the_recovery_screen_and_nothing_in_the_folder_changes()
    {
        var data = PlayersFolder();
        var before = Snapshot(data);
        var (code, stdout, stderr) = WindowTests.RunProgram(TestDisplay.Get(), "--data-dir", data, "--screenshot", Shot(), "--screenshot-after", "2");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains($"bottom to top: {Tapblade.Game.SaveRecoveryView.Component})", stdout);
        // A deleted file fails too, as looking up its name then throws.
        var after = Snapshot(data);
        // Only the run's own log and lock appear; the save, its id files and everything else are as they were.
        foreach (var (name, content) in before) Assert.Equal(content, after[name]);
        Assert.All(after.Keys.Except(before.Keys), k => Assert.True(k.StartsWith("logs") || k == DataFolderLock.FileName, k));
    }

    [WindowFact]
    public void A_lock_that_cannot_be_taken_keeps_a_second_copy_out_with_a_window_and_exit_4()
    {
        var display = TestDisplay.Get();
        var data = Path.Combine(_dir.FullName, "data");
        (int Code, string Out, string Err) Second() =>
            WindowTests.RunProgram(display, "--data-dir", data, "--screenshot", Shot(), "--screenshot-after", "1");

        using (var first = WindowTests.StartProgram(display, data, "--view", "Gallery"))
        {
            // The first copy must be up before a second one starts, or the two would race for the
            // folder.
            WindowTests.WaitForLoop(data);
            var log = WindowTests.ReadShared(Path.Combine(data, "logs", "tapblade.log"));
            foreach (var round in new[] { "held", "lock file deleted" })
            {
                // On Linux this removes only the name while the first copy runs on, so the second
                // must be kept out without finding the file there.
                if (round == "lock file deleted") File.Delete(Path.Combine(data, DataFolderLock.FileName));
                var (code, stdout, stderr) = Second();
                Assert.True(code == 4, $"{round}: exit {code}\n{stdout}\n{stderr}");
                Assert.Contains($"bottom to top: {Tapblade.Game.StartFailureView.Component})", stdout);   // said on screen
                Assert.Contains("already running", stderr);
                Assert.StartsWith(log, WindowTests.ReadShared(Path.Combine(data, "logs", "tapblade.log")));   // the first's log untouched
            }
            WindowTests.Terminate(first);
        }

        // No copy runs, but the lock file is a folder: still no run on this folder.
        var lockFile = Path.Combine(data, DataFolderLock.FileName);
        // The file may or may not exist after the last round, and CreateDirectory throws if a file
        // has that name.
        if (File.Exists(lockFile)) File.Delete(lockFile);
        Directory.CreateDirectory(lockFile);
        var (c, o, e) = Second();
        Assert.True(c == 4, $"lock file a folder: exit {c}\n{o}\n{e}");
        // The exit code is 4 for a running copy as well; only this text tells the cases apart.
        Assert.Contains("is a folder", e);
    }

    [WindowFact]
    public void A_kill_leaves_nothing_in_the_temporary_folder()
    {
        var data = Path.Combine(_dir.FullName, "data");
        using var p = WindowTests.StartProgram(TestDisplay.Get(), data, "--view", "Gallery");
        WindowTests.WaitForLoop(data);
        var tmp = Path.GetTempPath();
        // Finds names carrying the process id: for 4321, "a-4321-b" or "a4321b.tmp".
        string[] Leftovers() => Directory.GetFileSystemEntries(tmp, $"*-{p.Id}-*").Concat(Directory.GetFileSystemEntries(tmp, $"*{p.Id}*.tmp")).ToArray();
        // Kill gives the program no chance to clean up, and returns before it is gone, hence the
        // wait before searching.
        p.Kill();
        p.WaitForExit();
        Assert.Empty(Leftovers());
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
    }
}
