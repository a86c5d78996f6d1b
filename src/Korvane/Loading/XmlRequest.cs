using System.Collections;
using Korvane.Data;
using Korvane.Data.Xml;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// An XML document of the data model read from a file. Its progress climbs to 0.9 during the
/// first second whatever the transfer does, so it never finishes in less than a second.
/// </summary>
public class XmlRequest<T> : BaseRequest<T>
    where T : class
{
    private readonly FileDefinition? _file;
    private readonly bool _forceDownload;
    private readonly bool _useCache;
    private readonly float _timeout;
    private readonly float _overallTimeout;
    private T? _parsed;
    private GenericFileRequest? _transfer;

    /// <param name="timeout">Stall time-out of the transfer in seconds; 0: the settings' stall limit.</param>
    /// <param name="overallTimeout">The most the whole transfer may take in seconds; 0: worked out from the file's size.</param>
    public XmlRequest(FileDefinition? file, bool forceDownload = false, bool useCache = true, float timeout = 0f, float overallTimeout = 0f)
        : base(file)
    {
        _file = file;
        _forceDownload = forceDownload;
        _useCache = useCache;
        _timeout = timeout;
        _overallTimeout = overallTimeout;
    }

    public override float Size => _file is null ? UnknownSize : _file.FileSize;

    /// <summary>The root element's name when it is not the class's own (null: the class's).</summary>
    public string? RootName { get; init; }

    /// <summary>
    /// The body must be a document whose root element is the root name, not a fragment read under
    /// it: what is not that document (a web page, say) is a failure rather than an empty one.
    /// </summary>
    public bool RequireDocument { get; init; }

    public static T? LoadAtPath(string path, string? rootName = null)
    {
        var plain = path.Replace("file://", string.Empty, StringComparison.Ordinal);
        if (!File.Exists(plain))
        {
            return null;
        }

        try
        {
            return LoadFromText(File.ReadAllText(plain), rootName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[XmlRequest] Deserialization failed: " + e.Message);
            return null;
        }
    }

    public static T? LoadFromText(string? text, string? rootName = null)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        var result = DataXml.Read<T>(text, rootName);
        if (result.Value is { } value)
        {
            return value;
        }

        var error = result.Diagnostics.FirstOrDefault(d => d.IsError);
        Log.Error("[XmlRequest] Deserialization failed: " + (error?.ToString() ?? "the document could not be read"));
        return null;
    }

    public static void SaveToPath(T value, string path, string? rootName = null) => new XmlDataSerializer().SaveToPath(value, path, rootName);

    public static string SaveToText(T value, string? rootName = null) => DataXml.ToText(value, rootName);

    public override IEnumerator SendRequest()
    {
        if (IsDone || IsRequesting)
        {
            yield break;
        }

        IsRequesting = true;
        SetProgress(0f);
        var controller = RequireController();
        for (var elapsed = 0f; elapsed < 1f; elapsed += controller.World.Time.UnscaledDelta)
        {
            SetProgress(elapsed * 0.9f);
            yield return null;
        }

        var transfer = _transfer = new GenericFileRequest(_file, HandlerType.Buffer, _useCache, _forceDownload, timeout: _timeout)
        {
            // The document's own reading is its check; an HTML page is still refused before it.
            Content = FileContent.Unknown,
            OverallTimeout = _overallTimeout,
            Controller = controller,
            BodyCheck = result =>
            {
                var root = RootName ?? typeof(T).Name;
                if (RequireDocument && DataXml.RootElementName(result.Text) is var found && found != root)
                {
                    Log.Error($"[XmlRequest] Deserialization failed: the document's root element is {found ?? "missing"}, not {root}");
                    _parsed = null;
                }
                else
                {
                    _parsed = LoadFromText(result.Text, RootName);
                }

                return _parsed is null ? "Deserialization Error:\n" + DownloadCheck.Excerpt(result.Text) : null;
            },
        };
        transfer.RegisterCallbacks(
            onLoad: _ =>
            {
                if (_parsed is { } document)
                {
                    SetResult(document);
                }
                else
                {
                    SetError("Deserialization Error:\n");
                }
            },
            onProgress: p => SetProgress(0.9f + (0.1f * p)),
            onError: SetError);
        yield return transfer.SendRequest();
        transfer.Dispose();
        SetProgress(1f);
        IsRequesting = false;
    }

    /// <summary>Let go while its transfer still runs (its routine stopped, say), the transfer is let go too.</summary>
    public override void Dispose()
    {
        if (_transfer is { IsRequesting: true } running)
        {
            running.Dispose();
        }

        base.Dispose();
    }
}
