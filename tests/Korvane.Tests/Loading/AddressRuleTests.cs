/*
 * Runs one table of addresses through two theories, one fetching with the player's request and one
 * with a content sync, and judges both outcomes with the same check. The constructor loads the
 * fault server with one reply per path, and nginx gives two of the same redirects from its own
 * configuration. Rows hold placeholders, which File turns into real addresses once the servers
 * have their ports. An older copy goes into the cache before each fetch, so that a refusal can be
 * compared with the bytes left on disk.
 */
using Korvane.Data;
using Korvane.Loading;

namespace Korvane.Tests.Loading;

/// <summary>
/// One address rule for every address a file comes from (https, plain http only on this machine):
/// an absolute address in the data and every address a redirect leads to are held to the rule
/// that <c>--content-url</c> is, by the player's requests and by content sync alike, against the
/// fault server and a real nginx. A refused address leaves the cached copy as it was.
/// </summary>
public sealed class AddressRuleTests : IDisposable
{
    private static readonly byte[] Good = "the good copy"u8.ToArray();
    private static readonly byte[] Old = "the older copy"u8.ToArray();

    private readonly FaultServer _server = new();
    /// <summary>
    /// The raw string is not interpolated, so {port} reaches Start as written; the port is not
    /// known here.
    /// </summary>
    private readonly NginxServer _nginx = NginxServer.Start("""
        location = /to-other { return 302 http://192.0.2.1/good.txt; }
        location = /to-localhost { return 302 http://localhost:{port}/good.txt; }
        """);

    private readonly LoadingWorld _loading;

    public AddressRuleTests()
    {
        // Field initializers run before this body, so the fault server already has its address
        // when the world is pointed at it.
        _loading = new LoadingWorld(_server.BaseUrl);
        _server.Reply("/good.txt", FaultReply.Ok(Good));
        _server.Reply("/to-localhost", FaultReply.Redirect($"http://localhost:{_server.Port}/good.txt"));
        _server.Reply("/to-other", FaultReply.Redirect("http://192.0.2.1/good.txt"));
        _server.Reply("/to-file", FaultReply.Redirect("file:///etc/hostname", 301));
        _server.Reply("/to-ftp", FaultReply.Redirect("ftp://127.0.0.1/good.txt", 307));
        _server.Reply("/loop", FaultReply.Redirect("/loop"));
        // Only a status is set, with no target to follow, and the matching row expects the failure
        // text to contain 302.
        _server.Reply("/nowhere", new FaultReply { Status = 302 });
        _nginx.Put("good.txt", Good);
    }

    public void Dispose()
    {
        _loading.Dispose();
        _server.Dispose();
        _nginx.Dispose();
    }

    /// <summary>
    /// The table is static and is built without a test instance, so it cannot hold the ports. A
    /// null refusal means the fetch must succeed; other values are a fragment the failure text must
    /// contain.
    /// </summary>
    public static TheoryData<string, string?> Addresses() => new()
    {
        { "fault:/good.txt", null },
        { "http://localhost:{fault}/good.txt", null },
        { "fault:/to-localhost", null },
        { "nginx:/to-localhost", null },
        { "http://192.0.2.1/good.txt", "plain http is allowed only for a server on this machine; use https" },
        { "fault:/to-other", "Refused the redirect to http://192.0.2.1/good.txt: plain http is allowed only for a server on this machine; use https" },
        { "nginx:/to-other", "Refused the redirect to http://192.0.2.1/good.txt: plain http is allowed only for a server on this machine; use https" },
        { "fault:/to-file", "Refused the redirect to file:///etc/hostname: not an http or https address" },
        { "fault:/to-ftp", "Refused the redirect to ftp://127.0.0.1/good.txt: not an http or https address" },
        { "fault:/loop", "Gave up after 10 redirects" },
        { "fault:/nowhere", "302" },
        { "ftp://127.0.0.1/good.txt", "not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_player_holds_every_address_to_the_rule(string address, string? refusal)
    {
        var file = File(address);
        // The copy is stamped version 2 while File asks for version 3, so it is out of date and
        // the address really has to be tried.
        var cached = BothWays.CacheOld(_loading, file, Old);
        var outcome = BothWays.ByPlayer(_loading, file);
        // Check comes first because Result is filled only by a successful fetch. The sync theory
        // has no such comparison, since its outcome carries no result.
        Check(outcome, refusal, cached);
        if (refusal is null)
        {
            Assert.Equal(Good, outcome.Result!.Data);
        }
    }

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Content_sync_holds_every_address_to_the_rule(string address, string? refusal)
    {
        var file = File(address);
        var cached = BothWays.CacheOld(_loading, file, Old);
        Check(BothWays.BySync(_loading, file), refusal, cached);
    }

    private static void Check(BothWays.Outcome outcome, string? refusal, string? cached)
    {
        if (refusal is null)
        {
            Assert.True(outcome.Succeeded, outcome.Said);
            return;
        }

        Assert.False(outcome.Succeeded);
        Assert.Contains(refusal, outcome.Said, StringComparison.Ordinal);
        // CacheOld gives null for an address that has no cached copy, and then there are no old
        // bytes to compare.
        if (cached is not null)
        {
            Assert.Equal(Old, System.IO.File.ReadAllBytes(cached));
        }
    }

    private FileDefinition File(string address)
    {
        var url = address
            .Replace("fault:", _server.BaseUrl, StringComparison.Ordinal)
            .Replace("nginx:", _nginx.BaseUrl, StringComparison.Ordinal)
            .Replace("{fault}", _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return new FileDefinition(url) { FileVersion = 3 };
    }
}
