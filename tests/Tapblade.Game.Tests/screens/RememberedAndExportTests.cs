/*
 * Covers two things that outlast a run: the chosen upgrade step and the folder for exports. A
 * restart is played by disposing one BattleKit and building another on the same stores. The folder
 * tests call DocumentsFolders.Find on a temporary home, made by Temp and filled by UserDirs, and
 * delete it in a finally block. Find gets its environment as a function, so the machine's own
 * variables do not matter.
 */
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;
using Tapblade.Game.Tests.Battle;

namespace Tapblade.Game.Tests.Screens;

/// <summary>The upgrade step comes back with the settings; an export goes where its dialog says.</summary>
public class RememberedAndExportTests
{
    [Fact]
    public void The_upgrade_step_chosen_with_x_is_there_again_at_the_next_start()
    {
        // Created outside the kits so that they live on from the first to the second; they are the
        // only link between the two runs.
        var secure = new MemorySecureStore();
        var plain = new MemoryPlainStore();
        using (var k = new BattleKit(secure: secure, plain: plain))
        {
            GRoot.Inst.OnKey(UiKey.X);
            GRoot.Inst.OnKey(UiKey.X);
            Assert.Equal(2, k.Main.SelectWeaponUpIndex);
            // Gives the game one frame after the key presses, before the kit is closed.
            k.Host.Frame(1.0 / 60);
        }
        using (var k = new BattleKit(secure: secure, plain: plain, now: BattleKit.Day1.AddMinutes(1)))
        {
            Assert.Equal(2, k.Main.SelectWeaponUpIndex);
            // The restored step must reach both the number in Main and the tab on screen, or the
            // player would see one step and buy another.
            Assert.Equal(2, k.View.GetController("weaponUpTab")!.SelectedIndex);
        }
    }

    [Fact]
    public void A_settings_record_of_an_earlier_build_opens_with_the_x1_step_and_keeps_its_values()
    {
        var secure = new MemorySecureStore();
        // An empty run first fills the store with a complete save, so that only the settings
        // record is replaced below.
        using (new BattleKit(secure: secure)) { }
        // As earlier builds wrote it: no step.
        secure.SetString(PlayerDate.SETTING, "{\"musicValue\":0.3,\"audioValue\":0.7,\"kuanggaoValue\":0}");
        using var k = new BattleKit(secure: secure, now: BattleKit.Day1.AddMinutes(1));
        Assert.Equal(0, k.Main.SelectWeaponUpIndex);
        Assert.Equal(0.3f, k.Pd.MusicValue);
        Assert.Equal(0.7f, k.Pd.AudioValue);
        Assert.DoesNotContain("upStep", SecurePrefs.GetString(PlayerDate.SETTING));   // written only once chosen
    }

    /// <summary>
    /// The GUID keeps runs at the same time out of each other's folder. The caller owns the
    /// directory and must delete it.
    /// </summary>
    private static string Temp()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapblade-docs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Writes the file with a comment and another folder's entry ahead of the given line, so the
    /// reader must pick the right key. $HOME is written literally and left for Find to replace.
    /// </summary>
    private static void UserDirs(string home, string line)
    {
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n" + line + "\n");
    }

    [Fact]
    public void The_documents_folder_named_by_the_user_dirs_is_used_and_made_when_missing()
    {
        var home = Temp();
        try
        {
            UserDirs(home, "XDG_DOCUMENTS_DIR=\"$HOME/Dokumente\"");
            // No environment variable is set, so the settings are looked for in .config under
            // home. With create false, Find only names the folder.
            var said = DocumentsFolders.Find(_ => null, home, home, xdg: true, fallback: home, create: false);
            Assert.Equal((Path.Combine(home, "Dokumente"), true), (said.Path, said.IsDocuments));
            Assert.False(Directory.Exists(said.Path));                  // naming it makes nothing yet
            var folder = DocumentsFolders.Find(_ => null, home, home, xdg: true, fallback: home, create: true);
            Assert.Equal((Path.Combine(home, "Dokumente"), true), (folder.Path, folder.IsDocuments));
            Assert.True(Directory.Exists(folder.Path));

            // An absolute path and a config folder of its own.
            var config = Path.Combine(home, "cfg");
            Directory.CreateDirectory(config);
            var abs = Path.Combine(home, "Papers");
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"XDG_DOCUMENTS_DIR=\"{abs}\"\n");
            // Now XDG_CONFIG_HOME points to a folder of its own. The file in .config still names
            // Dokumente, so getting Papers proves that the variable's folder goes first.
            folder = DocumentsFolders.Find(n => n == "XDG_CONFIG_HOME" ? config : null, home, home, xdg: true, fallback: home, create: true);
            Assert.Equal((abs, true), (folder.Path, folder.IsDocuments));
        }
        finally { Directory.Delete(home, true); }
    }

    [Theory]
    [InlineData(null)]                                       // no user-dirs settings at all
    [InlineData("XDG_DOCUMENTS_DIR=\"$HOME/\"")]              // the settings' way of saying "none"
    [InlineData("XDG_DOCUMENTS_DIR=relative/Docs")]           // not a path the settings allow
    public void Without_a_documents_folder_the_export_goes_home_and_says_so(string? line)
    {
        var home = Temp();
        try
        {
            if (line != null) UserDirs(home, line);
            var folder = DocumentsFolders.Find(_ => null, home, home, xdg: true, fallback: home, create: true);
            // Even with create true, no Documents folder is made up: the fallback comes back and
            // IsDocuments is false, so the dialog can tell the player the truth.
            Assert.Equal((home, false), (folder.Path, folder.IsDocuments));

            Directory.CreateDirectory(Path.Combine(home, "Documents"));   // the usual folder where it exists
            // The same call now finds home/Documents in all three cases, so an unusable setting
            // does not hide a folder that exists.
            folder = DocumentsFolders.Find(_ => null, home, home, xdg: true, fallback: home, create: true);
            Assert.Equal((Path.Combine(home, "Documents"), true), (folder.Path, folder.IsDocuments));
        }
        finally { Directory.Delete(home, true); }
    }
}
