using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Korvane.Tools.Hosting;

/// <summary>
/// What the tools' HTTP services share: a slim host on one address and port (0: a free one) that
/// logs nothing of its own and names no server, the address it bound, and serving until told to stop.
/// </summary>
internal abstract class HttpService : IAsyncDisposable
{
    protected HttpService(WebApplication app) => App = app;

    /// <summary>The address the service answers on, once started.</summary>
    public Uri Address { get; private set; } = null!;

    protected WebApplication App { get; }

    /// <summary>A host's builder listening on <paramref name="bind"/> (the loopback when none) with bodies bounded when a bound is given.</summary>
    protected static WebApplicationBuilder CreateBuilder(int port, IPAddress? bind = null, long? maxBodyBytes = null, string? contentRoot = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = contentRoot, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(bind ?? IPAddress.Loopback, port);
            kestrel.Limits.MaxRequestBodySize = maxBodyBytes ?? kestrel.Limits.MaxRequestBodySize;
            kestrel.AddServerHeader = false;
        });
        return builder;
    }

    /// <summary>Starts answering and notes the address bound (the port the system chose for 0).</summary>
    protected async Task StartAsync(int port)
    {
        await App.StartAsync().ConfigureAwait(false);
        var bound = App.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            : null;
        Address = new Uri(bound ?? $"http://127.0.0.1:{port}");
    }

    /// <summary>Serves until the token is cancelled or the process is told to stop (Ctrl+C, SIGTERM).</summary>
    public async Task WaitAsync(CancellationToken token)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(token, App.Lifetime.ApplicationStopping);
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
        await App.StopAsync().ConfigureAwait(false);
        await App.DisposeAsync().ConfigureAwait(false);
        GC.SuppressFinalize(this);
    }
}
