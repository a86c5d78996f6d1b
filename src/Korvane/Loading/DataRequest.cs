using Korvane.Data;

namespace Korvane.Loading;

/// <summary>
/// The application data document, always asked of the server first, set up for use once read. Its
/// root element must be AppData (with or without a declaration): anything else, a web page say, is
/// a failure, so that the other copy is used rather than an empty application.
/// </summary>
/// <param name="timeout">Stall time-out of the download in seconds (after it, an older copy is used); 0: the settings' stall limit.</param>
/// <param name="overallTimeout">The most the whole download may take in seconds, however it trickles; 0: the settings' most.</param>
public class DataRequest(FileDefinition? file, bool useCache = true, float timeout = 0f, float overallTimeout = 0f) : ForwardingRequest<AppData, AppData>(file)
{
    protected override BaseRequest<AppData> CreateInner() =>
        new XmlRequest<AppData>(File, forceDownload: true, useCache, timeout, overallTimeout) { RootName = nameof(AppData), RequireDocument = true };

    protected override void Deliver(AppData result)
    {
        DataUtility.SetupData(result);
        SetResult(result);
    }
}
