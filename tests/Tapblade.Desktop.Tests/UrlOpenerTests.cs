/*
 * Checks which strings UrlOpener.IsAllowed accepts: the accepted rows are plain http and https
 * addresses, while other schemes, embedded credentials, a missing scheme, a line break and the
 * empty string are all refused.
 */
namespace Tapblade.Desktop.Tests;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://www.taptap.cn/app/220917", true)]
    [InlineData("http://example.com/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("https://user:pw@example.com/", false)]
    [InlineData("example.com", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool allowed)
    {
        Assert.Equal(allowed, UrlOpener.IsAllowed(url, out _));
    }
}
