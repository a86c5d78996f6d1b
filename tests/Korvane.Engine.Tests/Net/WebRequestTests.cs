using System.Diagnostics;
using System.Text;
using Korvane.Testing;

namespace Korvane.Engine.Tests.Net;

/// <summary>The transport against a real nginx and a loopback server that misbehaves on request.</summary>
public sealed class WebRequestTests : IClassFixture<WebRequestTests.Nginx>, IDisposable
{
    private readonly NginxServer _nginx;
    private readonly MainThreadQueue _queue = new();
    private readonly TempFolder _temp = new();

    public WebRequestTests(Nginx fixture)
    {
        _nginx = fixture.Server;
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_get_keeps_the_body_and_reports_its_length_but_completes_only_through_the_queue()
    {
        var body = Bytes(300_000, seed: 1);
        _nginx.Put("get/a.bin", body);
        var request = WebRequest.Get($"{_nginx.BaseUrl}/get/a.bin").Send(_queue);
        WaitForPost(request);
        Assert.False(request.IsDone);
        Run(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(body.Length, request.ContentLength);
        Assert.Equal(body.Length, request.BytesReceived);
        Assert.Equal(body, request.Data);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal("application/octet-stream", request.GetResponseHeader("content-type"));
    }

    [Fact]
    public void Text_drops_a_byte_order_mark()
    {
        _nginx.Put("get/t.xml", [.. Encoding.UTF8.Preamble, .. "<AppData/>"u8]);
        var request = Run(WebRequest.Get($"{_nginx.BaseUrl}/get/t.xml").Send(_queue));
        Assert.Equal("<AppData/>", request.Text);
    }

    [Fact]
    public void A_download_to_a_file_writes_the_body_there_and_not_in_memory()
    {
        var body = Bytes(200_000, seed: 2);
        _nginx.Put("get/f.bin", body);
        var target = _temp.File("deep/folder/f.bin");
        var request = Run(new WebRequest($"{_nginx.BaseUrl}/get/f.bin") { DownloadPath = target }.Send(_queue));
        Assert.True(request.Succeeded);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Empty(request.Data);
    }

    [Fact]
    public void A_missing_file_is_a_protocol_error_that_writes_no_file()
    {
        var target = _temp.File("missing.bin");
        var request = Run(new WebRequest($"{_nginx.BaseUrl}/nothing/here.bin") { DownloadPath = target }.Send(_queue));
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.StatusCode);
        Assert.Contains("404", request.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void Put_and_post_send_their_method_headers_and_body()
    {
        using var server = new FaultServer().Reply("/scores", FaultReply.Ok("ok"u8.ToArray()));
        var put = WebRequest.Put($"{server.BaseUrl}/scores", "{\"a\":1}"u8.ToArray(), "application/json");
        put.SetRequestHeader("X-Board", "b1");
        Run(put.Send(_queue));
        var post = Run(WebRequest.Post($"{server.BaseUrl}/scores", "x=1"u8.ToArray(), "application/x-www-form-urlencoded").Send(_queue));
        Assert.True(put.Succeeded);
        Assert.True(post.Succeeded);
        Assert.Equal("ok", post.Text);
        var seen = server.Requests.OrderBy(r => r.Method, StringComparer.Ordinal).ToList();
        Assert.Equal("POST", seen[0].Method);
        Assert.Equal("x=1", Encoding.UTF8.GetString(seen[0].Body));
        Assert.Equal("PUT", seen[1].Method);
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(seen[1].Body));
        Assert.Equal("application/json", seen[1].Headers["Content-Type"]);
        Assert.Equal("b1", seen[1].Headers["X-Board"]);
    }

    [Fact]
    public void A_header_with_a_line_break_is_refused()
    {
        var request = WebRequest.Get("http://127.0.0.1/");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "b\r\nX-Injected: 1"));
    }

    public static TheoryData<string, FaultReply, WebRequestResult> Faults => new()
    {
        { "truncated", new FaultReply { Body = Bytes(100_000, 3), SendBytes = 40_000 }, WebRequestResult.ConnectionError },
        { "stalled", new FaultReply { Body = Bytes(100_000, 4), SendBytes = 40_000, Stall = true }, WebRequestResult.TimedOut },
        { "server error", FaultReply.Failing(500), WebRequestResult.ProtocolError },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_transfer_leaves_no_partial_file(string name, FaultReply reply, WebRequestResult expected)
    {
        using var server = new FaultServer().Reply("/f", reply);
        var target = _temp.File(name + ".bin");
        var request = Run(new WebRequest($"{server.BaseUrl}/f") { DownloadPath = target, StallTimeout = 0.3f }.Send(_queue));
        Assert.Equal(expected, request.Result);
        Assert.NotNull(request.Error);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_slow_transfer_that_keeps_moving_outlives_the_stall_limit_but_not_the_overall_one()
    {
        var body = Bytes(8 * 1024, 5);
        using var server = new FaultServer()
            .Reply("/slow", new FaultReply { Body = body, ChunkBytes = 1024, ChunkDelay = TimeSpan.FromMilliseconds(60) });
        // A wide stall limit against 60 ms gaps, so a loaded machine cannot pass for a stall.
        var moving = Run(new WebRequest($"{server.BaseUrl}/slow") { StallTimeout = 1.5f }.Send(_queue));
        Assert.True(moving.Succeeded, moving.Error);
        Assert.Equal(body, moving.Data);
        var capped = Run(new WebRequest($"{server.BaseUrl}/slow") { StallTimeout = 1.5f, Timeout = 0.2f }.Send(_queue));
        Assert.Equal(WebRequestResult.TimedOut, capped.Result);
        Assert.Contains("longer than", capped.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_body_without_a_length_ends_with_the_connection_and_shows_no_fraction_meanwhile()
    {
        var body = Bytes(50_000, 6);
        using var server = new FaultServer()
            .Reply("/nolength", new FaultReply { Body = body, OmitLength = true, ChunkBytes = 10_000, ChunkDelay = TimeSpan.FromMilliseconds(40) });
        var request = new WebRequest($"{server.BaseUrl}/nolength").Send(_queue);
        var sw = Stopwatch.StartNew();
        while (request.BytesReceived == 0 && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
        }

        Assert.Equal(-1, request.ContentLength);
        Assert.Equal(0f, request.DownloadProgress);
        Run(request);
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(body, request.Data);
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_the_late_outcome_is_ignored()
    {
        using var server = new FaultServer().Reply("/hang", new FaultReply { Body = Bytes(10_000, 7), SendBytes = 100, Stall = true });
        var target = _temp.File("hang.bin");
        var request = new WebRequest($"{server.BaseUrl}/hang") { DownloadPath = target }.Send(_queue);
        var completions = 0;
        request.Completed.AddListener(_ => completions++);
        var sw = Stopwatch.StartNew();
        while (request.BytesReceived == 0 && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
        }

        request.Abort();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        WaitForPost(request);
        _queue.Drain();
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        Assert.Equal(1, completions);
        SpinUntil(() => !File.Exists(target));
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        int port;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }

        var request = Run(WebRequest.Get($"http://127.0.0.1:{port}/x").Send(_queue));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    [Fact]
    public void A_decoder_runs_on_success_and_its_failure_is_a_data_error()
    {
        _nginx.Put("get/d.txt", "12"u8.ToArray());
        var good = Run(new WebRequest($"{_nginx.BaseUrl}/get/d.txt") { Decode = b => int.Parse(Encoding.UTF8.GetString(b), System.Globalization.CultureInfo.InvariantCulture) }.Send(_queue));
        Assert.Equal(12, good.Decoded);
        var bad = Run(new WebRequest($"{_nginx.BaseUrl}/get/d.txt") { Decode = _ => throw new InvalidDataException("not a picture") }.Send(_queue));
        Assert.Equal(WebRequestResult.DataError, bad.Result);
        Assert.Equal("not a picture", bad.Error);
    }

    [Fact]
    public void Every_address_of_a_redirect_chain_goes_through_the_check_before_it_is_asked()
    {
        using var server = new FaultServer()
            .Reply("/a", FaultReply.Redirect("/b", 301))
            .Reply("/b", FaultReply.Redirect("/c", 307))
            .Reply("/c", FaultReply.Ok("end"u8.ToArray()))
            .Reply("/d", FaultReply.Redirect("/refused"));
        var checkedAddresses = new List<string>();
        string? Check(Uri uri)
        {
            checkedAddresses.Add(uri.AbsolutePath);
            return uri.AbsolutePath == "/refused" ? "not this one" : null;
        }

        var followed = Run(new WebRequest($"{server.BaseUrl}/a") { AddressCheck = Check }.Send(_queue));
        Assert.True(followed.Succeeded, followed.Error);
        Assert.Equal("end", followed.Text);
        Assert.Equal(["/a", "/b", "/c"], checkedAddresses);

        var refused = Run(new WebRequest($"{server.BaseUrl}/d") { AddressCheck = Check }.Send(_queue));
        Assert.Equal(WebRequestResult.Refused, refused.Result);
        Assert.Equal($"Refused the redirect to {server.BaseUrl}/refused: not this one", refused.Error);
        Assert.DoesNotContain(server.Requests, r => r.Path == "/refused");

        var first = Run(new WebRequest($"{server.BaseUrl}/refused") { AddressCheck = Check }.Send(_queue));
        Assert.Equal(WebRequestResult.Refused, first.Result);
        Assert.DoesNotContain(server.Requests, r => r.Path == "/refused");
    }

    [Theory]
    [InlineData("nginx", false)]
    [InlineData("nginx", true)]
    [InlineData("no length", false)]
    [InlineData("no length", true)]
    [InlineData("local file", false)]
    [InlineData("local file", true)]
    public void A_body_over_the_limit_is_cut_off_and_fails_in_memory_and_in_a_file(string source, bool toFile)
    {
        var body = Bytes(100_000, 8);
        _nginx.Put("get/big.bin", body);
        using var server = new FaultServer().Reply("/endless", new FaultReply { Body = body, OmitLength = true });
        File.WriteAllBytes(_temp.File("big.bin"), body);
        var url = source switch
        {
            "nginx" => $"{_nginx.BaseUrl}/get/big.bin",
            "no length" => $"{server.BaseUrl}/endless",
            _ => new Uri(_temp.File("big.bin")).AbsoluteUri,
        };
        var target = _temp.File("cut.bin");
        var request = Run(new WebRequest(url) { MaxBodyBytes = 10_000, DownloadPath = toFile ? target : null }.Send(_queue));
        Assert.Equal(WebRequestResult.TooLarge, request.Result);
        Assert.Contains("10000 bytes allowed", request.Error, StringComparison.Ordinal);
        Assert.True(request.BytesReceived <= 10_000, $"{request.BytesReceived} bytes taken");
        Assert.False(File.Exists(target));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Local_files_are_read_through_file_addresses(bool toFile)
    {
        var body = Bytes(300_000, 9);
        File.WriteAllBytes(_temp.File("local.bin"), body);
        var target = _temp.File("copy.bin");
        var request = new WebRequest(new Uri(_temp.File("local.bin")).AbsoluteUri) { DownloadPath = toFile ? target : null };
        Run(request.Send(_queue));
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(body, toFile ? File.ReadAllBytes(target) : request.Data);
        var missing = Run(WebRequest.Get(new Uri(_temp.File("none.bin")).AbsoluteUri).Send(_queue));
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void Addresses_the_transport_cannot_serve_fail_cleanly(string url)
    {
        var request = Run(WebRequest.Get(url).Send(_queue));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    internal static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static void SpinUntil(Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition() && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
        }
    }

    private void WaitForPost(WebRequest request) => SpinUntil(() => _queue.Pending > 0 || request.IsDone);

    private WebRequest Run(WebRequest request)
    {
        var sw = Stopwatch.StartNew();
        while (!request.IsDone && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            _queue.Drain();
            Thread.Sleep(1);
        }

        Assert.True(request.IsDone, $"{request.Url} did not finish");
        return request;
    }

    public sealed class Nginx : IDisposable
    {
        public NginxServer Server { get; } = NginxServer.Start();

        public void Dispose() => Server.Dispose();
    }
}
