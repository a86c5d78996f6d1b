using System.Text.RegularExpressions;
using Korvane.Engine;
using Korvane.Identification;
using Korvane.Loading;
using Korvane.Platform.Desktop;

namespace Korvane.Core;

/// <summary>
/// Carries out command addresses (deep links, QR codes, data links, pages of the web view): web
/// addresses open in the web view or the system opener, the application's own addresses become
/// commands raised through listener events, and everything else is refused with a log line. A
/// deep link that arrives before the application runs is kept and carried out once it does.
/// </summary>
/// <remarks>
/// The address comes from outside, so it is checked before anything reads it: a bounded length,
/// no control characters, well-formed percent escapes. Only http, https and mailto ever leave the
/// application.
/// </remarks>
public sealed partial class CommandController : BaseController, ICommandController
{
    /// <summary>The scheme of command addresses, whatever the application's own one is.</summary>
    public const string CommandScheme = QRCodeDecoder.CommandScheme;

    /// <summary>Longer addresses are refused: no command or page needs one, and they would only flood the log.</summary>
    public const int MaxUrlLength = 4096;

    // How much of a refused address the log shows.
    private const int ShownLength = 160;

    private string _commandUrl = string.Empty;

    /// <summary>A deep link was received (its address).</summary>
    public StringEvent OnMessageRecieved { get; } = new();

    public StringEvent OnOpenWebViewCommand { get; } = new();

    public Event OnCloseWebViewCommand { get; } = new();

    /// <summary>Show the data message of this name.</summary>
    public StringEvent OnShowMessageCommand { get; } = new();

    public StringEvent OnDownloadFileCommand { get; } = new();

    /// <summary>Enable the augmentation, template, package or target of this id.</summary>
    public StringEvent OnEnableContentCommand { get; } = new();

    public StringEvent OnLoadContentCommand { get; } = new();

    public StringEvent OnEnableTargetSetCommand { get; } = new();

    public StringEvent OnLoadTargetSetCommand { get; } = new();

    /// <summary>Open (enable) the scene of this id.</summary>
    public StringEvent OnEnableSceneCommand { get; } = new();

    public StringEvent OnLoadSceneCommand { get; } = new();

    /// <summary>Fetch the data named by the text.</summary>
    public StringEvent OnGetDataCommand { get; } = new();

    /// <summary>The last deep link received and not yet carried out; empty when there is none.</summary>
    public string CommandUrl => _commandUrl;

    /// <summary>Opens web and mail addresses outside the application.</summary>
    public UrlOpener Opener { get; set; } = UrlOpener.Default;

    /// <summary>The scheme the web view's pages send messages with; none until a web view says which.</summary>
    public string? WebViewMessageScheme { get; set; }

    /// <summary>The address of a server path; by default the content server's.</summary>
    public Func<string, string> ResolveServerPath { get; set; } = RequestController.GetServerUrl;

    public void HandleLink(string url)
    {
        Log.Info("[CommandController] HandleLink: " + Shown(url));
        _commandUrl = url ?? string.Empty;
        OnMessageRecieved.Invoke(_commandUrl);
        if (IsInitialized)
        {
            // Carried out now: a later start must not carry it out again.
            _commandUrl = string.Empty;
            ProcessUrl(url ?? string.Empty, true);
        }
    }

    public void ProcessLastCommand()
    {
        if (_commandUrl.Length == 0)
        {
            return;
        }

        var url = _commandUrl;
        _commandUrl = string.Empty;
        OnMessageRecieved.Invoke(url);
        ProcessUrl(url, true);
    }

    public void ProcessUrl(string url) => ProcessUrl(url, true);

    public void ProcessLink(Data.LinkDefinition link)
    {
        ArgumentNullException.ThrowIfNull(link);
        ProcessUrl(link.Url ?? string.Empty, link.UseWebview);
    }

    public void ProcessUrl(string url, bool useWebview)
    {
        if (!IsInitialized)
        {
            return;
        }

        if (Refusal(url) is { } reason)
        {
            Log.Error($"[CommandController] Refused \"{Shown(url)}\": {reason}; nothing is done");
            return;
        }

        url = url.Trim();
        Log.Info("[CommandController] ProcessUrl: " + Shown(url));
        if (!url.Contains("://", StringComparison.Ordinal) && SchemeOf(url) is null)
        {
            url = ResolveServerPath(url);
        }

        var protocol = ParseProtocol(url);
        switch (protocol)
        {
            case "http" or "https":
                OpenWebAddress(url, useWebview);
                return;
            case "mailto":
                Opener.Open(url);
                return;
            case CommandScheme:
                Carry(url);
                return;
            default:
                if (!string.IsNullOrEmpty(WebViewMessageScheme) && protocol == WebViewMessageScheme.ToLowerInvariant())
                {
                    Carry(url);
                    return;
                }

                Log.Error("No Command available for url: " + Shown(url));
                return;
        }
    }

    /// <summary>
    /// The scheme in lower case: the text before the first "://", or the scheme of an address such
    /// as "mailto:" that has none, or "none". The application's own scheme (its product name without
    /// blanks, in lower case) and "command" both read as "command".
    /// </summary>
    public string ParseProtocol(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var cut = url.IndexOf("://", StringComparison.Ordinal);
        var protocol = cut > 0 ? url[..cut].ToLowerInvariant() : cut < 0 ? SchemeOf(url) ?? "none" : "none";
        var productKey = QRCodeDecoder.ProductKey(World.Application.Identity.ProductName);

        // Only the whole product key is the application's own scheme: a part of it ("http" of a
        // product called "httpviewer") would turn web addresses into commands.
        if (protocol == productKey && productKey.Length > 0)
        {
            protocol = CommandScheme;
        }

        Log.Info("[CommandController] ParseProtocol: " + Log.Escape(protocol) + " : " + productKey);
        return protocol;
    }

    /// <summary>The text after "://" up to the first "?", without blanks.</summary>
    public static string ParseCommand(string url)
    {
        var rest = AfterScheme(url);
        var query = rest.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? rest : rest[..query];
    }

    /// <summary>
    /// The "key=value" pieces after the first "?", in their order, as they stand (not
    /// percent-decoded); a piece without exactly one "=" is skipped, and of two with the same key
    /// the first counts.
    /// </summary>
    public static OrderedDictionary<string, string> ParseArguments(string url)
    {
        var arguments = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        var rest = AfterScheme(url);
        var query = rest.IndexOf('?', StringComparison.Ordinal);
        if (query < 0)
        {
            return arguments;
        }

        foreach (var piece in rest[(query + 1)..].Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length == 2 && !arguments.TryAdd(parts[0], parts[1]))
            {
                Log.Warning("[CommandController] ParseArguments: the argument " + Log.Escape(parts[0]) + " is given twice; the first counts");
            }
        }

        return arguments;
    }

    public void EnableByTypeAndId(string type, string id)
    {
        switch (NormaliseType(type))
        {
            case "targetset":
                OnEnableTargetSetCommand.Invoke(id);
                break;
            case "augmentation" or "template" or "bundle" or "target" or "id":
                OnEnableContentCommand.Invoke(id);
                break;
            case "message":
                OnShowMessageCommand.Invoke(id);
                break;
            case "scene":
                OnEnableSceneCommand.Invoke(id);
                break;
            case "file":
                Log.Error("file type not implemented");
                break;
            default:
                Log.Warning("[CommandController] EnableByTypeAndId: no such type " + Log.Escape(type));
                break;
        }
    }

    public void LoadByTypeAndId(string type, string id)
    {
        switch (NormaliseType(type))
        {
            case "targetset":
                OnLoadTargetSetCommand.Invoke(id);
                break;
            case "augmentation" or "template" or "bundle" or "target" or "id":
                OnLoadContentCommand.Invoke(id);
                break;
            case "file":
                OnDownloadFileCommand.Invoke(id);
                break;
            case "scene":
                OnLoadSceneCommand.Invoke(id);
                break;
            case "message":
                Log.Error("message type not implemented");
                break;
            default:
                Log.Warning("[CommandController] LoadByTypeAndId: no such type " + Log.Escape(type));
                break;
        }
    }

    /// <summary>Why the address is not even read, or null when it may be.</summary>
    internal static string? Refusal(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return "the address is empty";
        }

        if (url.Length > MaxUrlLength)
        {
            return $"the address is longer than {MaxUrlLength} characters";
        }

        if (url.Any(char.IsControl))
        {
            return "the address holds control characters";
        }

        for (var i = url.IndexOf('%', StringComparison.Ordinal); i >= 0; i = url.IndexOf('%', i + 1))
        {
            if (i + 2 >= url.Length || !char.IsAsciiHexDigit(url[i + 1]) || !char.IsAsciiHexDigit(url[i + 2]))
            {
                return "the address holds a broken percent escape";
            }
        }

        return null;
    }

    /// <summary>The scheme of an address written "scheme:…" (as mailto: and javascript: are), in lower case; null when it has none.</summary>
    private static string? SchemeOf(string url)
    {
        var match = SchemePattern().Match(url);
        return match.Success ? match.Groups[1].Value.ToLowerInvariant() : null;
    }

    private static string AfterScheme(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var cut = url.IndexOf("://", StringComparison.Ordinal);
        var rest = cut > 0 ? url[(cut + 3)..] : url;
        return rest.Replace(" ", string.Empty, StringComparison.Ordinal);
    }

    private static string NormaliseType(string? type) =>
        string.Concat((type ?? string.Empty).ToLowerInvariant().Where(c => c is not ('_' or '-' or ' ')));

    /// <summary>An address as the log shows it: without its query, on one line, shortened when very long.</summary>
    private static string Shown(string? url)
    {
        var text = url ?? string.Empty;
        if (text.Length > ShownLength)
        {
            text = text[..ShownLength] + "…";
        }

        return Log.Escape(Log.Url(text));
    }

    [GeneratedRegex("^([A-Za-z][A-Za-z0-9+.-]*):", RegexOptions.CultureInvariant)]
    private static partial Regex SchemePattern();

    private void OpenWebAddress(string url, bool useWebview)
    {
        if (UrlOpener.Accept(url) is null)
        {
            Log.Error($"[CommandController] Refused \"{Shown(url)}\": not a well-formed web address; nothing is done");
            return;
        }

        if (useWebview)
        {
            OnOpenWebViewCommand.Invoke(url);
        }
        else
        {
            Opener.Open(url);
        }
    }

    private void Carry(string url)
    {
        var command = ParseCommand(url);
        var arguments = ParseArguments(url);
        switch (command)
        {
            case "close":
                OnCloseWebViewCommand.Invoke();
                break;
            case "place" or "enable" or "show":
                foreach (var (key, value) in arguments)
                {
                    EnableByTypeAndId(key, value);
                }

                break;
            case "load":
                foreach (var (key, value) in arguments)
                {
                    LoadByTypeAndId(key, value);
                }

                break;
            case "get":
                foreach (var value in arguments.Values)
                {
                    OnGetDataCommand.Invoke(value);
                }

                break;
            default:
                Log.Warning("[CommandController] No such command: " + Log.Escape(command.Length > ShownLength ? command[..ShownLength] + "…" : command));
                break;
        }
    }
}
