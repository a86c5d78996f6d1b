using System.Collections;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Data;

/// <summary>
/// Obtains the application data document at start-up: the copy built into the application, then
/// the server's. The server's copy is used when it is readable, otherwise the built-in one; the
/// built-in copy also tells which files shipped with the application (their versions start the
/// cache).
/// </summary>
public sealed class DataController : BaseController<DataController>
{
#pragma warning disable IDE1006 // fields and events keep the names scene set-up and the data use
    private AppData? _bakedAppData;
    private AppData? _remoteAppData;
    private Routine? readRoutine;
    private int _readNumber;

    /// <summary>The read has started.</summary>
    public Event onGetDataStarted { get; } = new();

    /// <summary>Progress of the two reads together, 0 to 1.</summary>
    public Event<float> onGetDataProgress { get; } = new();

    /// <summary>Once at the end, with the data in use (null when neither copy was readable).</summary>
    public Event<AppData?> onGetDataFinished { get; } = new();

    /// <summary>Once for each of the two reads that fails.</summary>
    public Event onGetDataFailed { get; } = new();

    /// <summary>The data in use: the server's copy, or the built-in one when the server's was not readable.</summary>
    public AppData? appData => _remoteAppData;
#pragma warning restore IDE1006

    /// <summary>The built-in copy, when it was readable.</summary>
    public AppData? BakedAppData => _bakedAppData;

    /// <summary>Both reads of the latest <see cref="GetData()"/> have ended, successfully or not.</summary>
    public bool IsDataLoaded { get; private set; }

    /// <summary>No data is in use.</summary>
    public bool DidLoadFail => _remoteAppData is null;

    /// <summary>Reads the document the server settings name.</summary>
    public void GetData() => GetData(RequestController.Instance.serverSettings.appDataName);

    /// <summary>
    /// Reads both copies of the named document. A read already running is given up: it stores and
    /// reports nothing more and ends with the transfer under way; the new read starts then.
    /// </summary>
    public void GetData(string dataName)
    {
        ArgumentNullException.ThrowIfNull(dataName);
        var running = readRoutine is { IsDone: false } routine ? routine : null;
        _readNumber++;
        IsDataLoaded = false;
        _bakedAppData = null;
        _remoteAppData = null;
        readRoutine = StartRoutine(GetDataRoutine(dataName, _readNumber, running));
    }

    /// <summary>The version of the target set's data set built into the application, or −1.</summary>
    public int GetBakedTargetSetVersion(CollectionDefinition? targetSet)
    {
        var baked = GetDefinitionById(targetSet?.id, _bakedAppData?.collections);
        return baked?.datasetFile is { includeInBuild: true } file ? file.fileVersion : -1;
    }

    /// <summary>
    /// The version of the target's picture built into the application, or −1: the first built-in
    /// target set holding a target of that id whose picture shipped.
    /// </summary>
    public int GetBakedTargetVersion(TargetDefinition? target)
    {
        if (target?.id is not { } id || _bakedAppData is null)
        {
            return -1;
        }

        foreach (var set in _bakedAppData.collections)
        {
            var baked = GetDefinitionById(id, set?.targets);
            if (baked?.imageFile is { includeInBuild: true } file)
            {
                return file.fileVersion;
            }
        }

        return -1;
    }

    /// <summary>The version of the content package built into the application, or −1.</summary>
    public int GetBakedBundleVersion(BundleDefinition? bundle)
    {
        var baked = GetDefinitionById(bundle?.id, _bakedAppData?.bundles);
        return baked?.androidFile is { includeInBuild: true } file ? file.fileVersion : -1;
    }

    public SceneDefinition? GetSceneDefinition(string? id) => GetDefinitionById(id, appData?.scenes);

    public CollectionDefinition? GetTargetSetDefinition(string? id) => GetDefinitionById(id, appData?.collections);

    /// <summary>The first target of that id, walking the target sets in order.</summary>
    public TargetDefinition? GetTargetDefinition(string? id)
    {
        if (appData is null || string.IsNullOrEmpty(id))
        {
            return null;
        }

        foreach (var set in appData.collections)
        {
            if (GetDefinitionById(id, set?.targets) is { } target)
            {
                return target;
            }
        }

        return null;
    }

    public AugmentationDefinition? GetAugmentationDefinition(string? id) => GetDefinitionById(id, appData?.augmentations);

    public TemplateDefinition? GetTemplateDefinition(string? id) => GetDefinitionById(id, appData?.templates);

    public BundleDefinition? GetBundleDefinition(string? id) => GetDefinitionById(id, appData?.bundles);

    public MessageDefinition? GetMessageDefinition(string? id) => GetDefinitionById(id, appData?.messages);

    /// <summary>The first item with that id; an empty id matches nothing (not the first item without one).</summary>
    public static T? GetDefinitionById<T>(string? id, IEnumerable<T>? list)
        where T : BaseDefinition => string.IsNullOrEmpty(id) ? null : DataUtility.GetDefinitionById(id, list);

    public static T? GetDefinitionByName<T>(string? defName, IEnumerable<T>? list)
        where T : BaseDefinition => DataUtility.GetDefinitionByName(defName, list);

    protected override void OnDestroy() => StopRoutine(readRoutine);

    private IEnumerator GetDataRoutine(string dataName, int read, Routine? running)
    {
        // The given-up read is left to end rather than stopped: a transfer cut off midway stays
        // registered as the file's download, and every later read of the file would wait on it.
        if (running is not null)
        {
            yield return running;
            if (read != _readNumber)
            {
                yield break;
            }
        }

        Log.Info("[DataController] GetDataRoutine. DataName " + dataName);
        onGetDataStarted.Invoke();

        var controller = RequestController.Instance;
        var settings = controller.serverSettings;
        if (RequestController.GetBakedUrl(dataName) is { } bakedUrl)
        {
            using var baked = new DataRequest(new FileDefinition(bakedUrl), useCache: false) { Controller = controller };
            baked.RegisterCallbacks(
                onLoad: data =>
                {
                    if (read == _readNumber)
                    {
                        Log.Info("[DataController] Baked DataRequest: SUCCESS " + data.id);
                        _bakedAppData = data;
                    }
                },
                onProgress: p => Progress(read, p * 0.5f),
                onError: error => BakedFailed(read, error));
            yield return RequestController.Run(baked);
        }
        else
        {
            BakedFailed(read, "the document name leaves the built-in data folder");
        }

        if (read != _readNumber)
        {
            yield break;
        }

        onGetDataProgress.Invoke(0.5f);

        if (string.IsNullOrEmpty(settings.BaseAddress))
        {
            // Running on the built-in copy alone is the ordinary case without a server, not a failure.
            Log.Info("[DataController] No content server is configured: the built-in data is used");
        }
        else
        {
            // A server that stops sending must not hold start-up: after the stall time-out the built-in copy is used.
            using var remote = new DataRequest(new FileDefinition(dataName), useCache: false, settings.AppDataStallTimeout) { Controller = controller };
            remote.RegisterCallbacks(
                onLoad: data =>
                {
                    if (read == _readNumber)
                    {
                        Log.Info("[DataController] Remote DataRequest: SUCCESS " + data.id);
                        _remoteAppData = data;
                    }
                },
                onProgress: p => Progress(read, 0.5f + (p * 0.5f)),
                onError: error => RemoteFailed(read, error));
            yield return RequestController.Run(remote);
        }

        if (read != _readNumber)
        {
            yield break;
        }

        if (_remoteAppData is null && _bakedAppData is not null)
        {
            _remoteAppData = _bakedAppData;
        }

        onGetDataProgress.Invoke(1f);
        IsDataLoaded = true;
        readRoutine = null;
        onGetDataFinished.Invoke(_remoteAppData);
    }

    private void Progress(int read, float progress)
    {
        if (read == _readNumber)
        {
            onGetDataProgress.Invoke(progress);
        }
    }

    private void BakedFailed(int read, string error)
    {
        if (read == _readNumber)
        {
            Log.Error("[DataController] Baked DataRequest: ERROR: " + error);
            onGetDataFailed.Invoke();
        }
    }

    private void RemoteFailed(int read, string error)
    {
        if (read == _readNumber)
        {
            Log.Error("[DataController] Remote DataRequest: ERROR: " + error);
            onGetDataFailed.Invoke();
        }
    }
}
