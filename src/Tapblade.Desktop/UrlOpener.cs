using System.Diagnostics;
using Tapblade.Engine;

namespace Tapblade.Desktop;

/// <summary>Opens web addresses in the player's browser, never through a shell.</summary>
public static class UrlOpener
{
    /// <summary>How long a click waits to learn whether the opener found a browser.</summary>
    private const int OpenerWaitMs = 1500;

    /// <summary>Only absolute http(s) addresses without user info pass; everything else is refused.</summary>
    public static bool IsAllowed(string url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (u.UserInfo.Length > 0 || u.Host.Length == 0) return false;
        uri = u;
        return true;
    }

    public static bool Open(string url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Warn($"Refused to open address: {url}");
            return false;
        }
        var address = uri!.AbsoluteUri;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
                // Only a validated http(s) address reaches the shell's file association here.
                psi = new ProcessStartInfo(address) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(address);
            }
            using var p = Process.Start(psi);
            if (p == null) return OperatingSystem.IsWindows();
            // xdg-open and open hand the address on and end at once; one that ends with an error
            // found no browser, and the game then shows the address instead.
            if (!OperatingSystem.IsWindows() && p.WaitForExit(OpenerWaitMs) && p.ExitCode != 0)
            {
                Log.Warn($"No browser opened address {address} (exit code {p.ExitCode})");
                return false;
            }
            Log.Info($"Opened address in the browser: {address}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"Cannot open address {address}: {e.Message}");
            return false;
        }
    }

    /// <summary>Shows an existing folder in the system's file manager (the path is one argument, never a shell line).</summary>
    public static bool OpenFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full) || full.Any(char.IsControl))
        {
            Log.Warn($"Refused to open folder: {full}");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(full);
            using var p = Process.Start(psi);
            Log.Info($"Opened folder {full}");
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"Cannot open folder {full}: {e.Message}");
            return false;
        }
    }
}
