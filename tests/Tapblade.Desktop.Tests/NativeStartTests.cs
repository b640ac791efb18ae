/*
 * Starts the program from a temporary copy whose libraylib.so has been altered, then checks its
 * exit code, its error text and, where a display is used, its error window. CopyWithLibrary makes
 * the copy and returns the path of its Tapblade.dll, which Start runs with a chosen display and a
 * data folder in the same temporary directory. The two theories at the end start nothing: they
 * pass sample loader messages straight to NativeStart. Dispose ends processes left over from the
 * folder before it deletes it.
 */
using System.Diagnostics;
using System.Text;

namespace Tapblade.Desktop.Tests;

/// <summary>A window library that cannot load: a message, an error window where one can open, exit code 5, no crash.</summary>
public class NativeStartTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so cases never share a program copy or a data
    /// folder.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-native-");

    public void Dispose()
    {
        // Comes before the delete, because a process still running from the folder could write
        // into it and make the recursive delete fail. An IOException from the delete is swallowed,
        // so a failed cleanup does not fail the test.
        WindowTests.EndLeftovers(_dir.FullName);
        try { _dir.Delete(true); } catch (IOException) { }
    }

    /// <summary>
    /// The program built here copied with its libraylib.so changed by <paramref name="damage"/>: the
    /// loader then meets that file where it looks for the library.
    /// </summary>
    private string CopyWithLibrary(Func<byte[], byte[]> damage)
    {
        var copy = Path.Combine(_dir.FullName, "program");
        // Folders come first because File.Copy and WriteAllBytes do not create missing parents.
        // CreateDirectory does, which also brings "program" itself into being.
        foreach (var d in Directory.GetDirectories(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, d)));
        foreach (var f in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, f));
            // Matched by file name at whatever depth, so a libraylib.so under a runtimes folder is
            // altered as well as one beside the program.
            if (Path.GetFileName(f) == "libraylib.so") File.WriteAllBytes(to, damage(File.ReadAllBytes(f)));
            else File.Copy(f, to);
        }
        return Path.Combine(copy, "Tapblade.dll");
    }

    /// <summary>The library as built for a C library newer than any: its "GLIBC_2.35" need renamed to "GLIBC_9.35".</summary>
    private static byte[] NeedsFutureGlibc(byte[] lib)
    {
        // The closing zero byte ties the match to the end of a stored name, so a longer name that
        // merely begins the same is not hit.
        var name = Encoding.ASCII.GetBytes("GLIBC_2.35\0");
        var at = lib.AsSpan().IndexOf(name);
        Assert.True(at > 0, "the bundled libraylib.so names no GLIBC_2.35 (its floor changed: update NativeStart.GlibcFloor and the READMEs)");
        var copy = (byte[])lib.Clone();
        // "GLIBC_" is six bytes long, so at + 6 is the "2" of "2.35". One byte is swapped for one
        // byte: the length stays the same and the library's internal offsets still hold.
        copy[at + 6] = (byte)'9';
        return copy;
    }

    /// <summary>
    /// The caller owns the process and must read its redirected error stream. A null display
    /// removes DISPLAY, so an inherited one cannot let a window open.
    /// </summary>
    private static Process Start(string dll, string? display, string data)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--data-dir", data }) psi.ArgumentList.Add(a);
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        // Without this, a test run inside a Wayland session would hand the program a second way to
        // a display.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // The assertions compare English sentences, so the language must not come from the
        // machine.
        psi.Environment["LANGUAGE"] = "en_US.UTF-8";
        return Process.Start(psi)!;
    }

    [LinuxFact]
    public void A_library_the_system_is_too_old_for_is_named_with_the_glibc_it_needs_and_ends_with_code_5()
    {
        // With no display no error window can open, so the program has to end by itself instead of
        // waiting for somebody to close one.
        using var p = Start(CopyWithLibrary(NeedsFutureGlibc), null, Path.Combine(_dir.FullName, "data"));
        // Reading begins before the wait: a child that fills the error pipe would otherwise block
        // and never exit.
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        Assert.Equal(5, p.ExitCode);
        Assert.Contains("Tapblade cannot start: its window library libraylib.so could not be loaded.", err.Result);
        Assert.Contains("GLIBC_9.35", err.Result);                                   // what the system said
        Assert.Contains($"glibc {NativeStart.GlibcFloor} or newer", err.Result);      // what the player needs
        Assert.Contains($"glibc {NativeStart.InstalledGlibc()}", err.Result);         // what the player has
        Assert.DoesNotContain("Unhandled exception", err.Result);
        // Start passed this path as --data-dir; that it does not exist shows the program gave up
        // before creating its data.
        Assert.False(Directory.Exists(Path.Combine(_dir.FullName, "data")), "the data folder was touched");
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_damaged_library_shows_an_error_window_and_the_code_comes_when_it_is_closed()
    {
        if (TestDisplay.FindOnPath("zenity") == null && TestDisplay.FindOnPath("kdialog") == null && TestDisplay.FindOnPath("xmessage") == null)
            return; // no message box program here (x11-utils brings xmessage): the terminal's message is checked above
        var display = TestDisplay.Get();
        // The text has no ELF header, so the loader finds the file but rejects it, which is a
        // different failure from a missing file or a missing glibc version.
        using var p = Start(CopyWithLibrary(_ => Encoding.ASCII.GetBytes("not a library")), display, Path.Combine(_dir.FullName, "data"));
        var err = p.StandardError.ReadToEndAsync();
        // --sync makes xdotool wait until a matching window exists, so no polling is needed here.
        // The pattern takes the title in any of three spellings, and %1 is the first window found.
        var (code, output) = WindowTests.Xdotool(display, "search", "--sync", "--name", "^(Tapblade|无尽剑途|無盡劍途)$", "getwindowname", "%1");
        Assert.True(code == 0, "no error window: " + output);
        // Checked before the window is killed: it shows that the program waits for its message to
        // be closed, so the exit code arrives afterwards.
        Assert.False(p.HasExited, "the program ended before its error window was closed");
        (code, output) = WindowTests.Xdotool(display, "search", "--name", "^(Tapblade|无尽剑途|無盡劍途)$", "windowkill", "%1");
        Assert.True(code == 0, "xdotool: " + output);
        Assert.True(p.WaitForExit(30_000), "the program did not end when its error window closed");
        Assert.Equal(5, p.ExitCode);
        Assert.Contains("Please download the game again", err.Result);
    }

    /// <summary>
    /// The first message lists several tried paths, and the expected reason is the one line that
    /// does not end in "No such file or directory". The second has a single line and comes back
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("Unable to load shared library 'raylib' or one of its dependencies. In order to help diagnose loading problems, consider using a tool like strace. If you're using glibc, consider setting the LD_DEBUG environment variable: \n" +
                "/g/runtimes/linux-x64/native/libraylib.so: /lib/x86_64-linux-gnu/libc.so.6: version `GLIBC_2.35' not found (required by /g/runtimes/linux-x64/native/libraylib.so)\n" +
                "/g/raylib.so: cannot open shared object file: No such file or directory\n/g/libraylib: cannot open shared object file: No such file or directory",
                "/g/runtimes/linux-x64/native/libraylib.so: /lib/x86_64-linux-gnu/libc.so.6: version `GLIBC_2.35' not found (required by /g/runtimes/linux-x64/native/libraylib.so)", true)]
    [InlineData("Unable to load DLL 'raylib' or one of its dependencies: The specified module could not be found. (0x8007007E)",
                "Unable to load DLL 'raylib' or one of its dependencies: The specified module could not be found. (0x8007007E)", false)]
    public void The_reason_shown_is_the_line_about_the_file_that_is_there(string message, string reason, bool glibc)
    {
        // The expected reason, not the full message, goes on to GlibcTooOld, so the second check
        // does not depend on the result of the first.
        Assert.Equal(reason, NativeStart.Reason(message));
        Assert.Equal(glibc, NativeStart.GlibcTooOld(reason));
    }

    /// <summary>
    /// What counts is the name directly before "cannot open shared object file": in the second case
    /// that is libGL.so.1, although the line begins with libraylib.so. Null means the fault lies
    /// with the game's own library.
    /// </summary>
    [Theory]
    [InlineData("libGL.so.1: cannot open shared object file: No such file or directory", "libGL.so.1")]
    [InlineData("/g/libraylib.so: libGL.so.1: cannot open shared object file: No such file or directory", "libGL.so.1")]
    [InlineData("/g/libraylib.so: cannot open shared object file: No such file or directory", null)] // the library itself: download again
    [InlineData("/g/libraylib.so: file too short", null)]
    public void A_missing_system_library_is_named_with_how_to_install_it(string reason, string? missing)
    {
        Assert.Equal(missing, NativeStart.MissingSystemLibrary(reason));
        var text = NativeStart.Message(StartTexts.English, reason, glibc: false);
        // The advice follows from the same reason text: a named system library leads to installing
        // it, null leads to downloading the game again.
        Assert.Contains(missing != null ? "install your system's OpenGL libraries" : "download the game again", text);
    }
}
