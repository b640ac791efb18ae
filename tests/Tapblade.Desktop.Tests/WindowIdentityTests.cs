/*
 * Starts the real program once per locale and asks the X server what title and icon its window
 * carries. Each round waits for the main loop, finds the window by exact title, walks the icon
 * data and ends the program before the next round. WindowTests keeps the list of started programs,
 * so Dispose can end one that a failed assertion left running.
 */
namespace Tapblade.Desktop.Tests;

/// <summary>What the desktop shows of the window before its content: the title and the icon.</summary>
public class WindowIdentityTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tapblade-identity-");

    public void Dispose()
    {
        // Comes before the delete, as a program still running could write into the folder.
        WindowTests.EndLeftovers(_dir.FullName);
        try { _dir.Delete(true); } catch (IOException) { }
    }

    [WindowFact(NeedsXdotool = true)]
    public void The_window_is_titled_in_the_players_language_and_carries_the_game_icon()
    {
        var display = TestDisplay.Get();
        foreach (var (locale, title) in new[] { ("zh_TW.UTF-8", "無盡劍途"), ("en_US.UTF-8", "Tapblade"), ("zh_CN.UTF-8", "无尽剑途") })
        {
            // One folder per locale: WaitForLoop reads the log there and would accept an earlier
            // round's line.
            var data = Path.Combine(_dir.FullName, locale);
            using var p = WindowTests.StartProgram(display, data, new Dictionary<string, string> { ["LANGUAGE"] = locale }, "--view", "Gallery");
            WindowTests.WaitForLoop(data);
            var (code, found) = WindowTests.Xdotool(display, "search", "--sync", "--name", $"^{title}$");
            Assert.True(code == 0, $"no window titled {title} for {locale}: {found}");
            var window = ulong.Parse(found.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim());

            // _NET_WM_ICON: width, height, then ARGB pixels, for each size offered.
            var icon = X11.Property(display, window, "_NET_WM_ICON");
            var sizes = new List<(long W, long H)>();
            var opaque = 0;
            for (var i = 0; i + 2 <= icon.Length;)
            {
                var (w, h) = (icon[i], icon[i + 1]);
                sizes.Add((w, h));
                for (var k = 0; k < w * h; k++) if ((icon[i + 2 + k] >> 24 & 0xFF) == 0xFF) opaque++;
                // Steps over the two size entries and the pixels: 16 x 16 takes 258 entries.
                i += 2 + (int)(w * h);
            }
            Assert.Contains((16L, 16L), sizes);
            Assert.Contains((256L, 256L), sizes);
            Assert.True(opaque > 256 * 256 / 2, $"the icon is mostly see-through ({opaque} opaque pixels)");
            WindowTests.Terminate(p);
        }
    }
}
