/*
 * Checks how text from outside is made fit for display, logs and typing. SafeText.Clean and ForLog
 * are called directly, while the typing test sends text and keys through GRoot to a focused
 * GTextInput. Both routes must count characters as a reader sees them, not as UTF-16 units.
 */
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;

namespace Tapblade.Engine.Tests;

public class SafeTextTests
{
    /// <summary>
    /// Eight UTF-16 units: three surrogate pairs and two joiners. A cut by string length could
    /// split it.
    /// </summary>
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";   // one character to a reader
    private const string Accented = "e\u0301";                                     // é as letter + accent

    [Theory]
    [InlineData("line one\r\n2026-01-01 [ERROR] forged", 0, "line one 2026-01-01 [ERROR] forged")]
    [InlineData("\u202Egnp.exe", 0, "gnp.exe")]
    [InlineData("a\u2066b\u2069c\u200Fd", 0, "abcd")]
    [InlineData("tab\there\u001b[31m", 0, "tab here [31m")]
    [InlineData("  spaced   out  ", 0, "spaced out")]
    [InlineData(Family + Family + "ab", 1, Family)]
    [InlineData("ab" + Accented + "cd", 3, "ab" + Accented)]
    [InlineData("剑客🙂", 2, "剑客")]
    public void Outside_text_loses_controls_and_overrides_and_is_cut_between_whole_characters(string raw, int max, string clean)
    {
        // A max of 0 means no limit, as the uncut rows show.
        Assert.Equal(clean, SafeText.Clean(raw, max));
    }

    [Fact]
    public void A_log_line_is_bounded_and_says_when_it_was_cut()
    {
        var line = SafeText.ForLog(new string('a', 1000) + "\nforged");
        // 300 characters are kept and the ellipsis makes 301.
        Assert.Equal(301, line.Length);
        Assert.EndsWith("…", line);
        Assert.Equal("", SafeText.ForLog(null));
        // Lone surrogates do not survive a test case's arguments, so this one is written here.
        Assert.Equal("xy", SafeText.Clean("x\ud800y\udc00"));
    }

    [Fact]
    public void Typing_counts_whole_characters_drops_overrides_and_backspace_removes_one_character()
    {
        using var host = new HeadlessHost();
        var input = GRoot.Inst.AddChild(new GTextInput { MaxLength = 3 });
        input.SetSize(300, 50);
        GRoot.Inst.Click(10, 10);
        // The override takes no place in the limit of 3: family, accented letter and "x" fill it,
        // so "yz" is refused.
        GRoot.Inst.OnTextInput("\u202E" + Family + Accented + "xyz");
        Assert.Equal(Family + Accented + "x", input.Text);
        GRoot.Inst.OnKey(UiKey.Backspace);
        GRoot.Inst.OnKey(UiKey.Backspace);
        Assert.Equal(Family, input.Text);
        GRoot.Inst.OnKey(UiKey.Backspace);
        Assert.Equal("", input.Text);
    }
}
