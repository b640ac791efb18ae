/*
 * Checks what CommandLine.Parse makes of arguments and of the data folder variable. Parse collects
 * problems in Errors instead of throwing, so the tests read that list beside the parsed values.
 * The data folder can come from the option or from the variable passed as second argument, and
 * both routes are tried with unusable values.
 */
namespace Tapblade.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read()
    {
        var c = CommandLine.Parse(new[] { "--data-dir", "d", "--view", "Gallery", "--screenshot", "o.png", "--screenshot-after", "1.5" });
        Assert.Empty(c.Errors);
        Assert.Equal("Gallery", c.View);
        Assert.Equal("o.png", c.ScreenshotPath);
        Assert.Equal(1.5, c.ScreenshotAfter);
    }

    [Theory]
    [InlineData("--view")]
    [InlineData("--screenshot-after", "soon")]
    [InlineData("--screenshot-after", "-1")]
    [InlineData("--fullscreen")]
    public void Bad_options_are_reported(params string[] args)
    {
        // The rows cover a missing value, a value that is no number, a negative delay and an
        // option that is not accepted.
        Assert.NotEmpty(CommandLine.Parse(args).Errors);
    }

    [Theory]
    [InlineData("--data-dir", "", null, "needs a folder")]
    [InlineData("--data-dir=", null, null, "needs a folder")]
    [InlineData("--data-dir", "FILE", null, "is a file")]
    [InlineData(null, null, "FILE", "TAPBLADE_DATA_DIR")]
    [InlineData(null, null, "   ", "needs a folder")]
    [InlineData("--data-dir", "a\0b", null, "not a usable path")]
    public void A_data_folder_that_cannot_be_one_is_refused_with_a_reason(string? option, string? value, string? variable, string reason)
    {
        // GetTempFileName also creates the file, so the path really exists as a file when Parse
        // looks at it.
        var file = Path.GetTempFileName();
        try
        {
            // Attribute arguments must be constants, so FILE in a row stands for the path known
            // only now.
            string? Sub(string? s) => s?.Replace("FILE", file);
            // Nulls are dropped: a row without an option passes no arguments and leaves the
            // variable as the only source.
            var args = new[] { option, Sub(value) }.OfType<string>().ToArray();
            var c = CommandLine.Parse(args, Sub(variable));
            Assert.Contains(c.Errors, e => e.Contains(reason));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Help_and_version_are_options_and_the_data_folder_falls_back_to_the_default()
    {
        // An empty variable counts as not set and gives the default folder, whereas one of blanks
        // is refused above.
        var c = CommandLine.Parse(["--help", "--version"], dataDirVariable: "");
        Assert.True(c.Help && c.Version);
        Assert.Empty(c.Errors);
        Assert.Equal(Tapblade.Engine.DataPaths.DefaultFolder(), c.DataDir);
        Assert.Contains("4 the game already runs", CommandLine.HelpText);
        Assert.False(string.IsNullOrWhiteSpace(Program.InformationalVersion()));
    }
}
