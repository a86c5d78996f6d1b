using System.ComponentModel;
using System.Diagnostics;
using Korvane.Engine;

namespace Korvane.Platform.Desktop;

/// <summary>
/// Opens an address outside the application with the desktop's opener. Only http, https and
/// mailto addresses are opened, and the opener gets the address as one argument, never through a
/// shell, so an address from data can neither run a program nor inject options.
/// </summary>
public sealed class UrlOpener
{
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the opener; by default a new process, without waiting for it.</param>
    public UrlOpener(Func<ProcessStartInfo, bool>? start = null) => _start = start ?? StartProcess;

    public static UrlOpener Default { get; } = new();

    /// <summary>The desktop's opener of addresses.</summary>
    public string Program { get; init; } = "xdg-open";

    /// <summary>The address in its normalised form when it may be opened; otherwise null.</summary>
    public static string? Accept(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            return null;
        }

        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto
            ? uri.AbsoluteUri
            : null;
    }

    /// <summary>Opens the address; false (with an error logged) when it is refused or the opener cannot start.</summary>
    public bool Open(string? url)
    {
        var accepted = Accept(url);
        if (accepted is null)
        {
            Log.Error($"[UrlOpener] Refused to open \"{Log.Url(url)}\": only http, https and mailto addresses are opened");
            return false;
        }

        var info = new ProcessStartInfo(Program) { UseShellExecute = false };
        info.ArgumentList.Add(accepted);
        try
        {
            return _start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"[UrlOpener] {Program} could not be started: {e.Message}");
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
