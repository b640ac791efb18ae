/*
 * Builds the plain-text instructions that Layouts writes as README.txt into a package. Linux,
 * Windows and MacOs each supply their own start instructions and save folder, and Common sets
 * these into the shared text, so a change in Common reaches all three platforms. Nothing is read
 * from disk or kept between calls: the version and the macOS minimum come in from the caller.
 */
namespace Tapblade.Package;

/// <summary>The README.txt inside a download: how to start the game and where the progress is kept.</summary>
internal static class PlayerReadme
{
    /// <summary>
    /// The closing quotes set how much indentation is stripped, so the text starts at column zero.
    /// A multi-line start block is inserted unchanged, which lines up because its own literal is
    /// stripped the same way. The blank line before the closing quotes makes the result end with a
    /// line break.
    /// </summary>
    private static string Common(string version, string start, string saves) => $"""
        Tapblade (无尽剑途) {version}
        An idle tap-battle RPG. Nothing else needs installing.

        {start}

        Your progress is kept in {saves}
        (secure.dat and its backup secure.dat.bak). Deleting or replacing the game folder does not
        touch it; a new version reads it as it is. Saves are bound to this computer.

        Tapblade is under the MIT licence (LICENSE.txt). THIRD-PARTY-NOTICES.txt holds the licences
        of what ships with it: the .NET runtime, raylib and Raylib-cs, and the fonts DejaVu Sans
        (Bitstream Vera licence) and Droid Sans Fallback (Apache-2.0).

        """;

    /// <summary>
    /// Both commands work straight after unpacking because Layouts.Linux copies install.sh beside
    /// the program and has Archive.TarGz mark the two as executable; renaming either means changing
    /// this text and that check together.
    /// </summary>
    public static string Linux(string version) => Common(version,
        """
        Start:  ./Tapblade   (from this folder; any folder you unpack it to works)
        Menu:   ./install.sh puts Tapblade into your application menu with its icon;
                ./install.sh --uninstall takes it out again. Run it again after moving the folder.
        Needs: glibc 2.35 or newer (Ubuntu 22.04, Debian 12, Fedora 36, RHEL 10 or newer; the
        window library libraylib.so is built for it) and an X11 or XWayland desktop with OpenGL 3.3
        (any current Mesa or vendor driver). On an older system the game says so and ends with
        exit code 5 instead of starting.
        """,
        "~/.local/share/Tapblade");

    /// <summary>
    /// The verbatim string keeps the backslash literal, and %LOCALAPPDATA% stays unexpanded so that
    /// it resolves on the player's machine, not the packaging one. Line ends become CRLF only in
    /// Layouts.Windows.
    /// </summary>
    public static string Windows(string version) => Common(version,
        """
        Start:  double-click Tapblade.exe (Windows 10 or newer, 64-bit).
        Windows may warn that the program is from an unknown publisher: choose "More info", then
        "Run anyway".
        """,
        @"%LOCALAPPDATA%\Tapblade");

    /// <summary>The macOS README.txt beside Tapblade.app; <paramref name="minimum"/> is the bundle's LSMinimumSystemVersion.</summary>
    public static string MacOs(string version, string minimum) => Common(version,
        $"""
        Needs macOS {minimum} or newer (the window library raylib inside the app is built for it).
        Install: move Tapblade.app into your Applications folder.
        First start: the app is not notarised by Apple, so macOS stops it the first time.
          1. Double-click Tapblade.app. macOS says it cannot check the app; click "Done" (or "OK").
          2. Open System Settings → Privacy & Security and scroll down to Security: next to
             "Tapblade" was blocked … click "Open Anyway", confirm with your password or Touch ID,
             then click "Open Anyway" once more in the dialog that follows.
          From then on Tapblade starts with a double-click like any app.
        (Control-click → Open no longer does this since macOS 15.) In Terminal,
        xattr -dr com.apple.quarantine /Applications/Tapblade.app does the same in one step.
        """,
        "~/Library/Application Support/Tapblade");
}
