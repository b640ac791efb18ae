/*
 * Checks the plain preference store against real files in a temporary folder. xUnit builds a new
 * instance of the class for each test case, so each gets its own folder and log scope, and Dispose
 * gives both back. Opening another FilePlainStore on the same folder shows what really reached the
 * disk, as opposed to what the first store holds in memory.
 */
using Tapblade.Engine.Storage;

namespace Tapblade.Engine.Tests;

public sealed class FilePlainStoreTests : IDisposable
{
    private readonly TempDir _dir = new();

    // The stores here are opened outside any run: this test's log lines go to a log of its own,
    // not among those of the tests beside it.
    private readonly IDisposable _log = Log.Scope();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private string PrefsFile => _dir.File(FilePlainStore.FileName);

    [Fact]
    public void Ints_and_strings_survive_a_reopen_only_after_save()
    {
        var s = new FilePlainStore(_dir.Path);
        s.SetInt("GAME_IS_FIRST", 20);
        // The lowest int and a text with quotes and non-Latin letters are the values most easily
        // spoilt by number parsing or JSON escaping.
        s.SetInt("GAME_HIGH_SCORE1", int.MinValue);
        s.SetString("GAME_DAY_STR", "202435");
        s.SetString("USERID", "名字\"quoted\"");
        s.SetInt("GONE", 1);
        s.DeleteKey("GONE");
        Assert.False(File.Exists(PrefsFile));                                     // nothing written before Save
        s.Save();
        s.SetInt("UNSAVED", 5);

        // The first store is still alive with UNSAVED in its memory, so a key missing here was
        // never written.
        var again = new FilePlainStore(_dir.Path);
        Assert.Equal(20, again.GetInt("GAME_IS_FIRST"));
        Assert.Equal(int.MinValue, again.GetInt("GAME_HIGH_SCORE1"));
        Assert.Equal("202435", again.GetString("GAME_DAY_STR"));
        Assert.Equal("名字\"quoted\"", again.GetString("USERID"));
        Assert.False(again.HasKey("GONE"));
        Assert.False(again.HasKey("UNSAVED"));
        // A value of the other kind reads as the default, as an absent one does.
        Assert.Equal(7, again.GetInt("GAME_DAY_STR", 7));
        Assert.Equal("none", again.GetString("GAME_IS_FIRST", "none"));
    }

    /// <summary>
    /// In order: JSON cut off in the middle, valid JSON that is an array and not an object, control
    /// characters, and a file of no length. All four count as unreadable.
    /// </summary>
    [Theory]
    [InlineData("{\"GAME_IS_FIRST\":20,")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0001\u0002garbage")]
    [InlineData("")]
    public void An_unreadable_file_is_logged_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsFile, content);
        var s = new FilePlainStore(_dir.Path);
        Assert.False(s.HasKey("GAME_IS_FIRST"));
        Assert.True(Log.Contains("prefs.json is unreadable"));
        s.SetInt("GAME_IS_FIRST", 20);
        s.Save();
        Assert.Equal(20, new FilePlainStore(_dir.Path).GetInt("GAME_IS_FIRST"));
        // The unreadable file was set aside before Save wrote a new one in its place, and
        // reopening the good file adds no second event.
        var kept = Assert.Single(KeptAside.Events(_dir.Path));
        Assert.Equal(content, File.ReadAllText(Path.Combine(kept, FilePlainStore.FileName)));
    }

    [Fact]
    public void A_hand_edited_file_with_a_byte_order_mark_and_odd_values_keeps_what_it_can()
    {
        // Of the seven entries two survive. 99999999999 is beyond int.MaxValue (2147483647), and
        // the surrogates are written as JSON escapes, so they turn up only when the text is
        // decoded. The byte-order mark must not make the whole file unreadable.
        File.WriteAllText(PrefsFile, "{\"GAME_IS_FIRST\": 20, \"ratio\": 1.5, \"big\": 99999999999, \"flag\": true, \"GAME_DAY_STR\": \"x\", \"USERID\": \"\\ud800\", \"\\udc00\": 5}",
            new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var s = new FilePlainStore(_dir.Path);
        Assert.Equal(20, s.GetInt("GAME_IS_FIRST"));
        Assert.Equal("x", s.GetString("GAME_DAY_STR"));
        Assert.False(s.HasKey("ratio"));
        Assert.False(s.HasKey("big"));
        Assert.False(s.HasKey("flag"));
        Assert.False(s.HasKey("USERID"));                                           // a lone surrogate is no text
        Assert.True(Log.Contains("\"ratio\" is neither an integer nor a readable text"));
        Assert.Single(KeptAside.Events(_dir.Path));                                 // the values left out are kept
    }
}
