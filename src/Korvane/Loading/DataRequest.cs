using System.Collections;
using Korvane.Data;

namespace Korvane.Loading;

/// <summary>The application data document, always asked of the server first, set up for use once read.</summary>
public class DataRequest : BaseRequest<AppData>
{
    private readonly FileDefinition? file;
    private readonly bool useCache;
    private readonly float timeout;

    /// <param name="timeout">Stall time-out of the download in seconds (after it, an older copy is used); 0: none.</param>
    public DataRequest(FileDefinition? file, bool useCache = true, float timeout = 0f)
        : base(file)
    {
        this.file = file;
        this.useCache = useCache;
        this.timeout = timeout;
    }

    public override float Size => file is null ? UnknownSize : file.fileSize;

    public override IEnumerator SendRequest()
    {
        if (IsDone || IsRequesting)
        {
            yield break;
        }

        IsRequesting = true;
        SetProgress(0f);
        var inner = new XmlRequest<AppData>(file, forceDownload: true, useCache, timeout) { RootName = nameof(AppData) };
        inner.RegisterCallbacks(
            onLoad: data =>
            {
                DataUtility.SetupData(data);
                SetResult(data);
            },
            onProgress: SetProgress,
            onError: SetError);
        yield return inner.SendRequest();
        inner.Dispose();
        SetProgress(1f);
        IsRequesting = false;
    }
}
