using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Korvane.Tools.Serve;

/// <summary>
/// A content folder served as plain static files on this machine, the way a production static
/// server or object store serves it: content types by extension, lengths, ranges, and
/// <c>Cache-Control: no-cache</c> on the application data, which is read anew on every start.
/// Only the folder's own regular files are served (<see cref="ContentFiles"/>): nothing under a
/// dot-segment (hidden folders such as .git, temporary ".part" files), nothing a link leads out of
/// the folder, no pipe or device.
/// </summary>
internal sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ContentServer(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1 (port 0: a free one); each request is written to <paramref name="requestLog"/>.</summary>
    public static async Task<ContentServer> StartAsync(string root, int port, string appDataName = "appdata.xml", TextWriter? requestLog = null)
    {
        var fullRoot = Path.GetFullPath(root);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = fullRoot, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        if (requestLog is not null)
        {
            app.Use(async (context, next) =>
            {
                await next(context).ConfigureAwait(false);

                // The path only: a query string may carry what does not belong in a log. The path is
                // written as the client sent it, percent-escaped, so "%0A" cannot start a line of its own.
                await requestLog.WriteLineAsync($"{Korvane.Engine.Log.Escape(context.Request.Method)} {context.Request.Path.ToUriComponent()} {context.Response.StatusCode}").ConfigureAwait(false);
            });
        }

        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ContentFiles(fullRoot),
            ContentTypeProvider = ContentTypes(),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = context =>
            {
                if (string.Equals(context.File.Name, appDataName, StringComparison.Ordinal))
                {
                    context.Context.Response.Headers.CacheControl = "no-cache";
                }
            },
        });
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            : null;
        return new ContentServer(app, new Uri(bound ?? $"http://127.0.0.1:{port}"));
    }

    /// <summary>Serves until the token is cancelled or the process is told to stop (Ctrl+C, SIGTERM).</summary>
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

    private static FileExtensionContentTypeProvider ContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".kvpkg"] = "application/zip";
        types.Mappings[".dat"] = "application/octet-stream";
        types.Mappings[".glb"] = "model/gltf-binary";
        types.Mappings[".gltf"] = "model/gltf+json";
        types.Mappings[".xml"] = "application/xml";
        types.Mappings[".json"] = "application/json";
        types.Mappings[".ogg"] = "audio/ogg";
        types.Mappings[".wav"] = "audio/wav";
        return types;
    }
}
