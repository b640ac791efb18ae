using System.Diagnostics;

namespace Tapblade.Desktop.Tests;

/// <summary>The real program in a real window (under Xvfb when there is no display).</summary>
public class WindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-window-");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    internal static (int Code, string Out, string Err) RunProgram(string? display, params string[] args)
    {
        // The test project references the desktop project, so the program sits next to this assembly.
        var program = Path.Combine(AppContext.BaseDirectory, "Tapblade.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(true);
            throw new TimeoutException("The program did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [LinuxFact]
    public void Without_a_display_the_program_says_so_and_exits_with_2()
    {
        foreach (var display in new[] { null, ":239" })
        {
            var (code, _, err) = RunProgram(display, "--data-dir", Path.Combine(_dir.FullName, "data"));
            Assert.Equal(2, code);
            Assert.Contains("cannot open its window: no display", err);
        }
    }
}
