using Korvane.Tools.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

namespace Korvane.Tools.Serve;

/// <summary>
/// A content folder served as plain static files on this machine, the way a production static
/// server or object store serves it: content types by extension, lengths, ranges, and
/// <c>Cache-Control: no-cache</c> on the application data, which is read anew on every start.
/// Only the folder's own regular files are served (<see cref="ContentFiles"/>): nothing under a
/// dot-segment (hidden folders such as .git, temporary ".part" files), nothing a link leads out of
/// the folder, no pipe or device.
/// </summary>
internal sealed class ContentServer : HttpService
{
    private ContentServer(WebApplication app)
        : base(app)
    {
    }

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1 (port 0: a free one); each request is written to <paramref name="requestLog"/>.</summary>
    public static async Task<ContentServer> StartAsync(string root, int port, string appDataName = "appdata.xml", TextWriter? requestLog = null)
    {
        var fullRoot = Path.GetFullPath(root);
        var app = CreateBuilder(port, contentRoot: fullRoot).Build();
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
        var server = new ContentServer(app);
        await server.StartAsync(port).ConfigureAwait(false);
        return server;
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
