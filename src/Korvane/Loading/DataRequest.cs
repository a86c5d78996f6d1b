using System.Collections;
using Korvane.Data;

namespace Korvane.Loading;

/// <summary>The application data document, always asked of the server first, set up for use once read.</summary>
public class DataRequest : BaseRequest<AppData>
{
    private readonly FileDefinition? file;
    private readonly bool useCache;

    public DataRequest(FileDefinition? file, bool useCache = true)
        : base(file)
    {
        this.file = file;
        this.useCache = useCache;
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
        var inner = new XmlRequest<AppData>(file, forceDownload: true, useCache) { RootName = nameof(AppData) };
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
