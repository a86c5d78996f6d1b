/*
 * Checks which redirects ContentReader follows when it reads a watched document. The constructor
 * registers the replies of a local FaultServer, and each case reads one path and inspects the
 * snapshot: a followed address gives the served bytes, a refused one gives no document and the
 * entry "refused".
 */
using Korvane.Player.Watch;
using Korvane.Testing;

namespace Korvane.Integration.Tests;

/// <summary>The watch reads the content server under the one address rule too: its redirects are held to it.</summary>
public sealed class WatchAddressTests : IDisposable
{
    private static readonly byte[] Document = "<AppData/>"u8.ToArray();

    private readonly FaultServer _server = new();
    private readonly ContentReader _reader = new();

    public WatchAddressTests()
    {
        _server.Reply("/appdata.xml", FaultReply.Ok(Document));
        // Leads back to the same server by its port, so following it ends at the document
        // registered above.
        _server.Reply("/here", FaultReply.Redirect($"http://localhost:{_server.Port}/appdata.xml"));
        // The address belongs to a range reserved for documentation, so no real host is meant to
        // answer there.
        _server.Reply("/other-host", FaultReply.Redirect("http://192.0.2.1/appdata.xml"));
        _server.Reply("/file", FaultReply.Redirect("file:///etc/hostname"));
    }

    public void Dispose()
    {
        _reader.Dispose();
        _server.Dispose();
    }

    [Theory]
    [InlineData("/appdata.xml", true)]
    [InlineData("/here", true)]
    [InlineData("/other-host", false)]
    [InlineData("/file", false)]
    public async Task A_redirect_is_followed_only_where_the_address_rule_allows(string path, bool read)
    {
        var item = new WatchedItem("appdata.xml", _server.BaseUrl + path);
        var snapshot = await _reader.ReadAsync(item, [item], CancellationToken.None);

        Assert.Equal(read ? Document : null, snapshot.Document);
        Assert.Equal(read, snapshot.Files["appdata.xml"] != "refused");
    }
}
