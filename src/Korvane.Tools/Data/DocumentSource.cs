/*
 * Gives the data commands the text of a document and prints its diagnostics. Load decides whether
 * the source is an address or a file path, then calls Download or reads the file; both ways end in
 * Decode, so both get the same strict UTF-8 check. When the text is null, the reason has already
 * been written to the error writer, and the caller only has to return the exit code that comes
 * with it.
 */
using System.Globalization;
using System.Net;
using Korvane.Data.Xml;
using Korvane.Engine;

namespace Korvane.Tools.Data;

/// <summary>Obtains a document's text from a file or an http(s) address, and reads it.</summary>
internal static class DocumentSource
{
    /// <summary>Larger documents are refused rather than read into memory.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    private const int MaxRedirects = 5;

    /// <summary>
    /// Applies to each request separately, so a chain of redirects can take longer than this in
    /// total.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>The text, or null with the reason written and the exit code to give.</summary>
    public static (string? Text, int ExitCode) Load(string source, bool allowUrl, ToolConsole console)
    {
        // A relative path such as appdata.xml does not parse as an absolute address and leaves uri
        // null. A file address, or a rooted path that parses as one, is kept out of this branch by
        // IsFile.
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            if (!allowUrl)
            {
                console.Error.WriteLine($"{source}: give a file.");
                return (null, ExitCodes.BadArguments);
            }

            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                console.Error.WriteLine($"{source}: only http and https addresses are read.");
                return (null, ExitCodes.BadArguments);
            }

            return Download(uri, console);
        }

        // A file address is turned into a plain path; other sources are used exactly as typed.
        var path = uri?.IsFile == true ? uri.LocalPath : source;
        // The kind is checked before opening, so a folder or another special file gets a message
        // saying what it is.
        var kind = RegularFile.KindOf(path);
        if (kind != FileKind.Regular)
        {
            console.Error.WriteLine(kind == FileKind.None ? $"{source}: no such file." : $"{source}: is {RegularFile.Describe(kind)}, not a document.");
            return (null, ExitCodes.BadArguments);
        }

        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // FileRefusedException carries its own wording of the problem; other failures show the
            // system's message.
            console.Error.WriteLine(e is FileRefusedException refused ? $"{source}: {refused.Problem}." : $"{source}: {e.Message}");
            return (null, ExitCodes.Errors);
        }

        return Decode(source, bytes, console);
    }

    public static void WriteDiagnostics(string source, IEnumerable<DataDiagnostic> diagnostics, TextWriter writer)
    {
        foreach (var diagnostic in diagnostics)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{source}:{diagnostic}"));
        }
    }

    /// <summary>
    /// The text of a document's bytes, decoded strictly: a byte that is not UTF-8 is an error with
    /// its place, never a replacement character that would pass for text or be written back.
    /// </summary>
    private static (string? Text, int ExitCode) Decode(string source, byte[] bytes, ToolConsole console)
    {
        if (!Utf8Text.TryDecode(bytes, out var text, out var problem))
        {
            console.Error.WriteLine($"{source}: {problem}.");
            return (null, ExitCodes.Errors);
        }

        return (text, ExitCodes.Success);
    }

    /// <summary>
    /// Blocks until the download ends, as the commands run synchronously. Messages use the
    /// shortened address, never the full one given.
    /// </summary>
    private static (string? Text, int ExitCode) Download(Uri uri, ToolConsole console)
    {
        // The address is logged without its query, which can carry keys.
        var shown = Korvane.Engine.Log.Url(uri.ToString());
        try
        {
            // Redirects are followed here, each checked: the library would follow one to a scheme it cannot speak and fail unhelpfully.
            using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout, MaxResponseContentBufferSize = MaxBytes };
            // Moves along with the redirects, while shown keeps naming the address that was asked
            // for.
            var address = uri;
            for (var hops = 0; ; hops++)
            {
                // The whole body is buffered before the call returns, which is where MaxBytes
                // takes effect: a longer body throws HttpRequestException, caught below.
                using var response = http.GetAsync(address, HttpCompletionOption.ResponseContentRead).GetAwaiter().GetResult();
                if (IsRedirect(response.StatusCode))
                {
                    var location = response.Headers.Location;
                    // With hops starting at 0, five redirects are followed and the sixth is
                    // refused, so at most six requests are sent.
                    if (location is null || hops >= MaxRedirects)
                    {
                        console.Error.WriteLine(location is null
                            ? string.Create(CultureInfo.InvariantCulture, $"{shown}: the server answered {(int)response.StatusCode} without saying where to.")
                            : $"{shown}: more than {MaxRedirects} redirects.");
                        return (null, ExitCodes.Errors);
                    }

                    // A relative location is resolved against the address that just answered, not
                    // the first one: c.xml in answer to a/b.xml leads to a/c.xml.
                    var next = location.IsAbsoluteUri ? location : new Uri(address, location);
                    // Tested before the next request, so the user is told where the redirect led.
                    if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                    {
                        console.Error.WriteLine($"{shown}: redirected to {Korvane.Engine.Log.Url(next.OriginalString)}, which is not an http or https address.");
                        return (null, ExitCodes.Errors);
                    }

                    address = next;
                    continue;
                }

                if (!response.IsSuccessStatusCode)
                {
                    console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{shown}: the server answered {(int)response.StatusCode} {response.ReasonPhrase}."));
                    return (null, ExitCodes.Errors);
                }

                // The body is already in memory, so this does not wait on the network.
                return Decode(shown, response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult(), console);
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or IOException or UriFormatException)
        {
            // HttpClient reports a timeout as TaskCanceledException, which is why that type is in
            // the filter.
            console.Error.WriteLine($"{shown}: {e.Message}");
            return (null, ExitCodes.Errors);
        }
    }

    /// <summary>
    /// Other 3xx answers, such as 304, are not followed; they end in the message for an
    /// unsuccessful status.
    /// </summary>
    private static bool IsRedirect(HttpStatusCode status) =>
        status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
}
