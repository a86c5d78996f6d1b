using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Korvane.Tools.Hosting;
using Microsoft.AspNetCore.Http;

namespace Korvane.Tools.Analytics;

/// <summary>
/// A collector of measurement-protocol hits for self-hosting and tests: "/collect" takes one hit
/// (the body of a POST, or the query of a GET), "/batch" up to 20, one a line. Hits are stored
/// before the answer, so an answer of 200 means they are kept; a hit that is not one (no
/// version 1, tracking id, client id or type) is skipped, as collectors do, and counted.
/// </summary>
internal sealed class CollectorServer : HttpService
{
    public const int MaxBatchHits = 20;
    public const int MaxBodyBytes = 64 * 1024;

    private readonly HitStore _store;
    private readonly TextWriter? _log;

    private CollectorServer(WebApplication app, HitStore store, TextWriter? log)
        : base(app)
    {
        _store = store;
        _log = log;
    }

    public HitStore Store => _store;

    public static async Task<CollectorServer> StartAsync(HitStore store, int port, IPAddress? bind = null, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        var app = CreateBuilder(port, bind, MaxBodyBytes).Build();
        var server = new CollectorServer(app, store, log is null ? null : TextWriter.Synchronized(log));
        app.MapPost("/collect", context => server.TakeAsync(context, batch: false));
        app.MapGet("/collect", context => server.TakeAsync(context, batch: false));
        app.MapPost("/batch", context => server.TakeAsync(context, batch: true));
        await server.StartAsync(port).ConfigureAwait(false);
        return server;
    }


    private async Task TakeAsync(HttpContext context, bool batch)
    {
        string text;
        if (HttpMethods.IsGet(context.Request.Method))
        {
            text = context.Request.QueryString.HasValue ? context.Request.QueryString.Value![1..] : string.Empty;
        }
        else
        {
            try
            {
                using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
                text = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
        }

        var lines = batch ? text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : [text];
        if (lines.Length > MaxBatchHits)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }

        var hits = lines.Select(Hit.Parse).OfType<Hit>().ToList();
        var skipped = lines.Length - hits.Count;
        var (added, repeated) = await _store.AddAsync(hits, DateTimeOffset.UtcNow, context.RequestAborted).ConfigureAwait(false);
        if (skipped > 0)
        {
            _log?.WriteLine($"skipped {skipped.ToString(CultureInfo.InvariantCulture)} line(s) that are not hits");
        }

        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync($$"""{"added":{{added}},"repeated":{{repeated}},"skipped":{{skipped}}}""", context.RequestAborted).ConfigureAwait(false);
    }
}
