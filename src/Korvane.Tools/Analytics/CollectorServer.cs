using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Korvane.Tools.Analytics;

/// <summary>
/// A collector of measurement-protocol hits for self-hosting and tests: "/collect" takes one hit
/// (the body of a POST, or the query of a GET), "/batch" up to 20, one a line. Hits are stored
/// before the answer, so an answer of 200 means they are kept; a hit that is not one (no
/// version 1, tracking id, client id or type) is skipped, as collectors do, and counted.
/// </summary>
internal sealed class CollectorServer : IAsyncDisposable
{
    public const int MaxBatchHits = 20;
    public const int MaxBodyBytes = 64 * 1024;

    private readonly WebApplication _app;
    private readonly HitStore _store;
    private readonly TextWriter? _log;

    private CollectorServer(WebApplication app, HitStore store, TextWriter? log)
    {
        _app = app;
        _store = store;
        _log = log;
    }

    public Uri Address { get; private set; } = null!;

    public HitStore Store => _store;

    public static async Task<CollectorServer> StartAsync(HitStore store, int port, IPAddress? bind = null, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(bind ?? IPAddress.Loopback, port);
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            kestrel.AddServerHeader = false;
        });
        var app = builder.Build();
        var server = new CollectorServer(app, store, log is null ? null : TextWriter.Synchronized(log));
        app.MapPost("/collect", context => server.TakeAsync(context, batch: false));
        app.MapGet("/collect", context => server.TakeAsync(context, batch: false));
        app.MapPost("/batch", context => server.TakeAsync(context, batch: true));
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetService(typeof(IServer)) is IServer s
            ? s.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            : null;
        server.Address = new Uri(bound ?? $"http://127.0.0.1:{port}");
        return server;
    }

    public async Task WaitAsync(CancellationToken token)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(token, _app.Lifetime.ApplicationStopping);
        try
        {
            await Task.Delay(Timeout.Infinite, either.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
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
