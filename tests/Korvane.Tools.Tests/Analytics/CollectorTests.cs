/*
 * Runs the analytics collector in process over real HTTP and checks what reaches its SQLite-style
 * store and the report made from it. Every test gets its own temporary folder, database and
 * server, started and torn down by the xUnit lifetime methods. Hits go in as query strings or form
 * lines through the collect and batch paths, and are read back from the store or through the
 * report command. Repeated hits must be stored once, whichever path brings them.
 */
using System.Net;
using System.Text;
using Korvane.Tools.Analytics;
using SkiaSharp;

namespace Korvane.Tools.Tests.Analytics;

public sealed class CollectorTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private readonly HttpClient _http = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test, so test bodies never see
    /// null.
    /// </summary>
    private HitStore _store = null!;
    private CollectorServer _server = null!;

    private string Database => _folder.File("hits.db");

    public async Task InitializeAsync()
    {
        _store = await HitStore.OpenAsync(Database);
        // Port 0 lets the system pick a free one, so requests must be built from the server's
        // Address.
        _server = await CollectorServer.StartAsync(_store, 0);
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it uses the store, and the folder last because it holds
        // the open database.
        await _server.DisposeAsync();
        await _store.DisposeAsync();
        _http.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task HitsAreKeptOnceEachWhateverWayTheyCome()
    {
        const string Common = "v=1&tid=UA-1&cid=c1";
        Assert.Equal(HttpStatusCode.OK, await PostAsync("/collect", Common + "&t=screenview&cd=level-Main&z=a1"));
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(_server.Address + "collect?" + Common + "&t=event&ec=media&ea=image_saved&el=generic&z=a2")).StatusCode);
        // Four lines: a3 is new, its second copy is a repeat even though qt was added, the v=2
        // line is skipped, and a4 is new. That gives the counts 2, 1 and 1.
        var batch = string.Join('\n', Common + "&t=event&ec=tracking&ea=item_id&el=page&z=a3", Common + "&t=event&ec=tracking&ea=item_id&el=page&z=a3&qt=5000", "v=2&tid=x&cid=y&t=event", Common + "&t=exception&exd=%28Error%29boom&exf=0&z=a4");
        using (var content = new StringContent(batch, Encoding.UTF8))
        using (var response = await _http.PostAsync(_server.Address + "batch", content))
        {
            Assert.Equal("""{"added":2,"repeated":1,"skipped":1}""", await response.Content.ReadAsStringAsync());
        }

        // A repeat is still answered with OK, so a client that sends again after a lost reply can
        // drop the hit.
        Assert.Equal(HttpStatusCode.OK, await PostAsync("/collect", Common + "&t=screenview&cd=level-Main&z=a1"));
        var hits = await _store.HitsAsync();
        Assert.Equal(
            [("screenview", null, null, null, null, "level-Main"), ("event", "media", "image_saved", "generic", null, null), ("event", "tracking", "item_id", "page", null, null), ("exception", null, null, null, null, null)],
            hits.Select(h => (h.Type, h.Category, h.Action, h.Label, h.Value, h.Screen)));
    }

    [Fact]
    public async Task ABatchOfMoreThanTwentyHitsIsRefused()
    {
        // With 21 lines the batch is one over the limit, and it is refused whole: not even the
        // first 20 are stored.
        var lines = string.Join('\n', Enumerable.Range(0, 21).Select(i => $"v=1&tid=UA-1&cid=c&t=event&ec=e&z={i}"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await PostAsync("/batch", lines));
        Assert.Empty(await _store.HitsAsync());
    }

    [Fact]
    public async Task TheReportCountsHitsPerDayAndEventAndDrawsThem()
    {
        var lines = new List<string>();
        // Makes four tracking hits and two media hits, each with its own z so that none is taken
        // for a repeat.
        for (var i = 0; i < 6; i++)
        {
            lines.Add($"v=1&tid=UA-1&cid=c&t=event&ec={(i < 4 ? "tracking" : "media")}&ea=a&z=t{i}");
        }

        lines.Add("v=1&tid=UA-1&cid=c&t=screenview&cd=level-Main&z=s");

        // Waited a day and a half in the queue: it counts on the day it was made.
        lines.Add("v=1&tid=UA-1&cid=c&t=event&ec=media&ea=a&z=old&qt=" + (36 * 3600 * 1000).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The queue time qt is in milliseconds: 36 × 3600 × 1000 = 129,600,000, which moves the
        // last hit back a day and a half.
        foreach (var line in lines)
        {
            await PostAsync("/collect", line);
        }

        using var output = new StringWriter();
        using var error = new StringWriter();
        var chart = _folder.File("out/chart.png");
        var code = await AnalyticsCommand.ReportAsync(Database, chart, null, new ToolConsole(output, error), CancellationToken.None);
        Assert.Equal(ExitCodes.Success, code);

        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // Going back 36 hours crosses at least one midnight, so this never equals today and the
        // old hit gets its own row.
        var earlier = DateTime.UtcNow.AddHours(-36).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // Runs of padding spaces are collapsed, so the check does not depend on column widths.
        var table = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => string.Join(' ', l.Split(' ', StringSplitOptions.RemoveEmptyEntries))).ToList();
        // Rows are ordered by day, then name. Events are grouped by category and the screen view
        // by its type; 1 + 2 + 1 + 4 makes the total of 8. Rule lines and the chart message are
        // left out.
        Assert.Equal(["Day Event Hits", $"{earlier} media 1", $"{today} media 2", $"{today} screenview 1", $"{today} tracking 4", "total 8"], table.Where(l => !l.StartsWith('-') && !l.StartsWith("Chart", StringComparison.Ordinal)));

        using var picture = SKBitmap.Decode(chart);
        Assert.Equal((1200, 675), (picture.Width, picture.Height));
    }

    [Fact]
    public async Task AReportOfAMissingDatabaseIsABadArgument()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // A missing database is reported through the exit code, not as an empty report.
        Assert.Equal(ExitCodes.BadArguments, await AnalyticsCommand.ReportAsync(_folder.File("none.db"), null, null, new ToolConsole(output, error), CancellationToken.None));
    }

    private async Task<HttpStatusCode> PostAsync(string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8);
        // The address ends in a slash and the paths begin with one, so one is trimmed to avoid a
        // double slash.
        using var response = await _http.PostAsync(_server.Address.ToString().TrimEnd('/') + path, content);
        return response.StatusCode;
    }
}
