using System.Globalization;
using Korvane.Data.Xml;

namespace Korvane.Tools.Data;

/// <summary>Obtains a document's text from a file or an http(s) address, and reads it.</summary>
internal static class DocumentSource
{
    /// <summary>Larger documents are refused rather than read into memory.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>The text, or null with the reason written and the exit code to give.</summary>
    public static (string? Text, int ExitCode) Load(string source, bool allowUrl, ToolConsole console)
    {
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

        var path = uri?.IsFile == true ? uri.LocalPath : source;
        if (!File.Exists(path))
        {
            console.Error.WriteLine($"{source}: no such file.");
            return (null, ExitCodes.BadArguments);
        }

        try
        {
            if (new FileInfo(path).Length > MaxBytes)
            {
                console.Error.WriteLine($"{source}: larger than {MaxBytes / (1024 * 1024)} MiB.");
                return (null, ExitCodes.Errors);
            }

            return (File.ReadAllText(path), ExitCodes.Success);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Error.WriteLine($"{source}: {e.Message}");
            return (null, ExitCodes.Errors);
        }
    }

    public static void WriteDiagnostics(string source, IEnumerable<DataDiagnostic> diagnostics, TextWriter writer)
    {
        foreach (var diagnostic in diagnostics)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{source}:{diagnostic}"));
        }
    }

    private static (string? Text, int ExitCode) Download(Uri uri, ToolConsole console)
    {
        // The address is logged without its query, which can carry keys.
        var shown = Korvane.Engine.Log.Url(uri.ToString());
        try
        {
            using var http = new HttpClient { Timeout = Timeout, MaxResponseContentBufferSize = MaxBytes };
            using var response = http.GetAsync(uri, HttpCompletionOption.ResponseContentRead).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode)
            {
                console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{shown}: the server answered {(int)response.StatusCode} {response.ReasonPhrase}."));
                return (null, ExitCodes.Errors);
            }

            return (response.Content.ReadAsStringAsync().GetAwaiter().GetResult(), ExitCodes.Success);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or IOException)
        {
            console.Error.WriteLine($"{shown}: {e.Message}");
            return (null, ExitCodes.Errors);
        }
    }
}
