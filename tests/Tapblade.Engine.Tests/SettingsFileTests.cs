namespace Tapblade.Engine.Tests;

public sealed class SettingsFileTests : IDisposable
{
    private readonly TempDir _assets = new();
    private readonly TempDir _data = new();

    // Settings read outside any run log to a log of this test alone.
    private readonly IDisposable _log = Log.Scope();

    public void Dispose()
    {
        _assets.Dispose();
        _data.Dispose();
    }

    [Theory]
    [InlineData("{\"secret\":\"\\ud800\",\"endDate\":\"\\udc00x\",\"seconds\":9}", 9)]
    [InlineData("{\"secret\":7,\"endDate\":{\"a\":1},\"flag\":\"yes\",\"seconds\":9}", 9)]
    [InlineData("{\"secret\":[\"\\ud800\"],\"endDate\":null,\"flag\":1,\"seconds\":9}", 9)]
    [InlineData("{\"\\ud800\":1,\"seconds\":9}", 5)]                              // a broken name: the whole file is ignored
    [InlineData("not json at all", 5)]
    public void A_hand_edited_override_with_broken_text_or_wrong_kinds_keeps_the_shipped_values(string overrides, int seconds)
    {
        File.WriteAllText(_assets.File("config.json"), "{\"secret\":\"shipped\",\"endDate\":\"2099-12-31\",\"flag\":true,\"seconds\":5}");
        File.WriteAllText(_data.File("config.json"), overrides);
        var s = Settings.Load(_assets.Path, _data.Path);
        Assert.Equal("shipped", s.GetString("secret", ""));
        Assert.Equal("2099-12-31", s.GetString("endDate", ""));
        // The fallback passed to each getter differs from the shipped value, so a lost shipped
        // value would show up here.
        Assert.True(s.GetBool("flag", false));
        // A well-formed member beside the broken ones still counts.
        Assert.Equal(seconds, s.GetInt("seconds", 0));
    }
}
