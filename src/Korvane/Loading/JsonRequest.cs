using System.Collections;
using System.Text.Json;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>A JSON document read from a file into a T (public fields included).</summary>
public class JsonRequest<T> : BaseRequest<T>
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private readonly FileDefinition? _file;
    private readonly bool _forceDownload;
    private T? _parsed;
    private bool _read;

    public JsonRequest(FileDefinition? file, bool forceDownload = false)
        : base(file)
    {
        _file = file;
        _forceDownload = forceDownload;
    }

    public override float Size => _file is null ? UnknownSize : _file.FileSize;

    /// <summary>The text as a T; false (logged) when it is not JSON of that shape, or is null for a reference type.</summary>
    public static bool TryRead(string text, out T? value)
    {
        value = default;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Error("[JsonRequest] Deserialization failed: " + e.Message);
            return false;
        }

        return typeof(T).IsValueType || value is not null;
    }

    public override IEnumerator SendRequest()
    {
        if (IsDone || IsRequesting)
        {
            yield break;
        }

        IsRequesting = true;
        SetProgress(0f);
        var transfer = new GenericFileRequest(_file, HandlerType.Buffer, useCache: true, _forceDownload)
        {
            // The document's own reading is its check; an HTML page is still refused before it.
            Content = FileContent.Unknown,
            Controller = RequireController(),
            BodyCheck = result =>
            {
                _read = TryRead(result.Text, out _parsed);
                return _read ? null : "Deserialization Error:\n" + DownloadCheck.Excerpt(result.Text);
            },
        };
        transfer.RegisterCallbacks(
            onLoad: result =>
            {
                if (_read)
                {
                    SetResult(_parsed!);
                }
                else
                {
                    SetError("Deserialization Error:\n" + DownloadCheck.Excerpt(result.Text));
                }
            },
            onProgress: SetProgress,
            onError: SetError);
        yield return transfer.SendRequest();
        transfer.Dispose();
        SetProgress(1f);
        IsRequesting = false;
    }
}
