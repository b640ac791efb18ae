/*
 * Builds the README text: Linux and Windows each hand their start instructions and save folder to
 * Common, which sets them into one shared text. Layouts writes the result into the staged folder
 * before packing.
 */
namespace Tapblade.Package;

/// <summary>The README.txt inside a download: how to start the game and where the progress is kept.</summary>
internal static class PlayerReadme
{
    /// <summary>
    /// A multi-line start lands flush left because its own raw literal has already lost its
    /// indentation; the blank last line ends the text with a newline.
    /// </summary>
    private static string Common(string version, string start, string saves) => $"""
        Tapblade (无尽剑途) {version}
        An idle tap-battle RPG. Nothing else needs installing.

        {start}

        Your progress is kept in {saves}
        (secure.dat and its backup secure.dat.bak). Deleting or replacing the game folder does not
        touch it; a new version reads it as it is. Saves are bound to this computer.

        Fonts: DejaVu Sans (Bitstream Vera licence) and Droid Sans Fallback (Apache-2.0); their
        licence texts are in assets/fonts.

        """;

    /// <summary>
    /// Both ./ commands work only while Layouts.Linux marks those two entries executable.
    /// </summary>
    public static string Linux(string version) => Common(version,
        """
        Start:  ./Tapblade   (from this folder; any folder you unpack it to works)
        Menu:   ./install.sh puts Tapblade into your application menu with its icon;
                ./install.sh --uninstall takes it out again. Run it again after moving the folder.
        Needs an X11 or XWayland desktop with OpenGL 3.3 (any current Mesa or vendor driver).
        """,
        "~/.local/share/Tapblade");

    /// <summary>
    /// %LOCALAPPDATA% is printed literally, not expanded; Layouts.Windows turns the line endings
    /// into CRLF.
    /// </summary>
    public static string Windows(string version) => Common(version,
        """
        Start:  double-click Tapblade.exe (Windows 10 or newer, 64-bit).
        Windows may warn that the program is from an unknown publisher: choose "More info", then
        "Run anyway".
        """,
        @"%LOCALAPPDATA%\Tapblade");
}
