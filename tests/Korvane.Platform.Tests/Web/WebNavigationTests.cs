/*
 * Checks which addresses a page may go to and how the origin of an address is written. Accept
 * returns the cleaned address or null for a refusal, and OriginOf returns an empty string where no
 * origin can be read.
 */
using Korvane.Platform.Web;

namespace Korvane.Platform.Tests.Web;

public sealed class WebNavigationTests
{
    /// <summary>
    /// Surrounding spaces are trimmed. File addresses are judged after ".." is resolved and by
    /// whole folder names, so /data/../etc/passwd and /database/x.html are both refused for the
    /// folder /data.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a?b=1", "https://example.org/a?b=1")]
    [InlineData("  http://127.0.0.1:8080/p ", "http://127.0.0.1:8080/p")]
    [InlineData("file:///data/no-internet.html", "file:///data/no-internet.html")]
    [InlineData("file:///data/sub/page.html", "file:///data/sub/page.html")]
    [InlineData("file:///data/../etc/passwd", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("file:///database/x.html", null)]
    [InlineData("file://host/data/x.html", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("data:text/html,<p>x</p>", null)]
    [InlineData("korvane://close", null)]
    [InlineData("mailto:a@example.org", null)]
    [InlineData("ftp://example.org/", null)]
    [InlineData("no address", null)]
    [InlineData("", null)]
    public void Pages_go_only_to_web_addresses_and_files_of_the_local_folder(string url, string? expected) =>
        Assert.Equal(expected, WebNavigation.Accept(url, "/data"));

    [Fact]
    public void Without_a_local_folder_no_file_is_shown() =>
        Assert.Null(WebNavigation.Accept("file:///data/no-internet.html", null));

    /// <summary>
    /// The path is dropped and a port such as 8080 is kept.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/a/b", "http://127.0.0.1:8080")]
    [InlineData("https://example.org/x", "https://example.org")]
    [InlineData("file:///data/x.html", "file://")]
    [InlineData("nothing", "")]
    public void Origins_are_named_as_the_browser_names_them(string url, string origin) =>
        Assert.Equal(origin, WebNavigation.OriginOf(url));
}
