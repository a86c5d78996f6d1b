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
    private AppData? _bakedAppData;
    private AppData? _remoteAppData;
    private Routine? _readRoutine;
    private int _readNumber;

    /// <summary>The read has started.</summary>
    public Event OnGetDataStarted { get; } = new();

    /// <summary>Progress of the two reads together, 0 to 1.</summary>
    public Event<float> OnGetDataProgress { get; } = new();

    /// <summary>Once at the end, with the data in use (null when neither copy was readable).</summary>
    public Event<AppData?> OnGetDataFinished { get; } = new();

    /// <summary>Once for each of the two reads that fails.</summary>
    public Event OnGetDataFailed { get; } = new();

    /// <summary>The data in use: the server's copy, or the built-in one when the server's was not readable.</summary>
    public AppData? AppData => _remoteAppData;

    /// <summary>The built-in copy, when it was readable.</summary>
    public AppData? BakedAppData => _bakedAppData;

    /// <summary>Both reads of the latest <see cref="GetData()"/> have ended, successfully or not.</summary>
    public bool IsDataLoaded { get; private set; }

    /// <summary>No data is in use.</summary>
    public bool DidLoadFail => _remoteAppData is null;

    /// <summary>Reads the document the server settings name.</summary>
    public void GetData() => GetData(RequestController.Instance.ServerSettings.AppDataName);

    /// <summary>
    /// Reads both copies of the named document. A read already running is given up: it stores and
    /// reports nothing more and ends with the transfer under way; the new read starts then.
    /// </summary>
    public void GetData(string dataName)
    {
        ArgumentNullException.ThrowIfNull(dataName);
        var running = _readRoutine is { IsDone: false } routine ? routine : null;
        _readNumber++;
        IsDataLoaded = false;
        _bakedAppData = null;
        _remoteAppData = null;
        _readRoutine = StartRoutine(GetDataRoutine(dataName, _readNumber, running));
    }

    /// <summary>The version of the target set's data set built into the application, or −1.</summary>
    public int GetBakedTargetSetVersion(CollectionDefinition? targetSet)
    {
        var baked = GetDefinitionById(targetSet?.Id, _bakedAppData?.Collections);
        return baked?.DatasetFile is { IncludeInBuild: true } file ? file.FileVersion : -1;
    }

    /// <summary>
    /// The version of the target's picture built into the application, or −1: the first built-in
    /// target set holding a target of that id whose picture shipped.
    /// </summary>
    public int GetBakedTargetVersion(TargetDefinition? target)
    {
        if (target?.Id is not { } id || _bakedAppData is null)
        {
            return -1;
        }

        foreach (var set in _bakedAppData.Collections)
        {
            var baked = GetDefinitionById(id, set?.Targets);
            if (baked?.ImageFile is { IncludeInBuild: true } file)
            {
                return file.FileVersion;
            }
        }

        return -1;
    }

    /// <summary>The version of the content package built into the application, or −1.</summary>
    public int GetBakedBundleVersion(BundleDefinition? bundle)
    {
        var baked = GetDefinitionById(bundle?.Id, _bakedAppData?.Bundles);
        return baked?.AndroidFile is { IncludeInBuild: true } file ? file.FileVersion : -1;
    }

    public SceneDefinition? GetSceneDefinition(string? id) => GetDefinitionById(id, AppData?.Scenes);

    public CollectionDefinition? GetTargetSetDefinition(string? id) => GetDefinitionById(id, AppData?.Collections);

    /// <summary>The first target of that id, walking the target sets in order.</summary>
    public TargetDefinition? GetTargetDefinition(string? id)
    {
        if (AppData is null || string.IsNullOrEmpty(id))
        {
            return null;
        }

        foreach (var set in AppData.Collections)
        {
            if (GetDefinitionById(id, set?.Targets) is { } target)
            {
                return target;
            }
        }

        return null;
    }

    public AugmentationDefinition? GetAugmentationDefinition(string? id) => GetDefinitionById(id, AppData?.Augmentations);

    public TemplateDefinition? GetTemplateDefinition(string? id) => GetDefinitionById(id, AppData?.Templates);

    public BundleDefinition? GetBundleDefinition(string? id) => GetDefinitionById(id, AppData?.Bundles);

    public MessageDefinition? GetMessageDefinition(string? id) => GetDefinitionById(id, AppData?.Messages);

    /// <summary>The first item with that id; an empty id matches nothing (not the first item without one).</summary>
    public static T? GetDefinitionById<T>(string? id, IEnumerable<T>? list)
        where T : BaseDefinition => string.IsNullOrEmpty(id) ? null : DataUtility.GetDefinitionById(id, list);

    public static T? GetDefinitionByName<T>(string? defName, IEnumerable<T>? list)
        where T : BaseDefinition => DataUtility.GetDefinitionByName(defName, list);

    protected override void OnDestroy() => StopRoutine(_readRoutine);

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
        OnGetDataStarted.Invoke();

        var controller = RequestController.Instance;
        var settings = controller.ServerSettings;
        if (RequestController.GetBakedUrl(dataName) is { } bakedUrl)
        {
            using var baked = new DataRequest(new FileDefinition(bakedUrl), useCache: false) { Controller = controller };
            baked.RegisterCallbacks(
                onLoad: data =>
                {
                    if (read == _readNumber)
                    {
                        Log.Info("[DataController] Baked DataRequest: SUCCESS " + data.Id);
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

        OnGetDataProgress.Invoke(0.5f);

        if (string.IsNullOrEmpty(settings.BaseAddress))
        {
            // Running on the built-in copy alone is the ordinary case without a server, not a failure.
            Log.Info("[DataController] No content server is configured: the built-in data is used");
        }
        else
        {
            // A server that stops sending, or trickles, must not hold start-up: after the stall or the
            // overall limit the built-in copy is used.
            using var remote = new DataRequest(new FileDefinition(dataName), useCache: false, settings.AppDataStallTimeout, settings.AppDataTimeout) { Controller = controller };
            remote.RegisterCallbacks(
                onLoad: data =>
                {
                    if (read == _readNumber)
                    {
                        Log.Info("[DataController] Remote DataRequest: SUCCESS " + data.Id);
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

        OnGetDataProgress.Invoke(1f);
        IsDataLoaded = true;
        _readRoutine = null;
        OnGetDataFinished.Invoke(_remoteAppData);
    }

    private void Progress(int read, float progress)
    {
        if (read == _readNumber)
        {
            OnGetDataProgress.Invoke(progress);
        }
    }

    private void BakedFailed(int read, string error)
    {
        if (read == _readNumber)
        {
            Log.Error("[DataController] Baked DataRequest: ERROR: " + error);
            OnGetDataFailed.Invoke();
        }
    }

    private void RemoteFailed(int read, string error)
    {
        if (read == _readNumber)
        {
            Log.Error("[DataController] Remote DataRequest: ERROR: " + error);
            OnGetDataFailed.Invoke();
        }
    }
}
