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
        Assert.NotEmpty(CommandLine.Parse(args).Errors);
    }
}
