using System.Collections;
using System.Globalization;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// Fetches a target set's tracking dataset and hands back the local path of its description file:
/// the description (".xml") and, except for cloud sets, the data file (".dat") beside it, both
/// under the dataset file's version or hash. The two are checked as one dataset before either
/// replaces its cached copy, and the tracker always gets both from the same place.
/// </summary>
public class TargetSetRequest : BaseRequest<string>
{
    public const string CloudFailureText = "XML file failed to load.";
    public const string DeviceFailureText = "Either XML or DAT file failed to load.";

#pragma warning disable CA1051 // the definition, open to the kinds of request as a field
    protected readonly CollectionDefinition? ImagesData;
#pragma warning restore CA1051

    /// <param name="loadImages">Carried for callers; the request fetches no pictures.</param>
    public TargetSetRequest(CollectionDefinition? collection, bool loadImages = false)
        : base(collection)
    {
        ImagesData = collection;
        LoadImages = loadImages;
    }

    public bool LoadImages { get; }

    public override float Size => ImagesData?.DatasetFile is { } file ? file.FileSize : UnknownSize;

    /// <summary>Never fall back to an older or built-in dataset: only the latest counts (content sync).</summary>
    public bool RequireLatest { get; init; }

    /// <summary>The dataset's latest version is cached: both files, or the description alone for a cloud set.</summary>
    public bool IsLatestCached
    {
        get
        {
            if (ImagesData?.DatasetFile is not { FilePath.Length: > 0 } file)
            {
                return false;
            }

            var (description, data) = Parts(file, RequireController());
            return description.IsLatestCached && (data is null || data.IsLatestCached);
        }
    }

    /// <summary>What the failed transfer or check said (for summaries), or null.</summary>
    public string? FailureDetail { get; private set; }

    private bool IsCloud => ImagesData?.CollectionType?.Contains("cloud", StringComparison.Ordinal) == true;

    /// <summary>The description's server path: the file path with ".xml", without doubling it.</summary>
    public static string DescriptionPath(string filePath) =>
        (filePath + ".xml").Replace(".xml.xml", ".xml", StringComparison.Ordinal);

    /// <summary>The data file's server path: the file path with ".dat" (in place of ".xml").</summary>
    public static string DataPath(string filePath) =>
        (filePath + ".dat").Replace(".xml.dat", ".dat", StringComparison.Ordinal);

    /// <summary>
    /// The two files count only together: both are downloaded and checked aside of the cache, then
    /// checked as one dataset (size, hash, every target's picture), and only then do both replace
    /// their cached copies. When that fails, both come from one other place: the cached pair, else
    /// the built-in pair; never a description from one place and a data file from another.
    /// </summary>
    public override IEnumerator SendRequest()
    {
        if (IsDone || IsRequesting)
        {
            yield break;
        }

        IsRequesting = true;
        SetProgress(0f);
        var set = ImagesData;
        var file = set?.DatasetFile;
        if (file is null || string.IsNullOrEmpty(file.FilePath))
        {
            Finish("[TargetSetRequest] The target set names no dataset file", null, null);
            yield break;
        }

        var (description, data) = Parts(file, RequireController());
        if (data is null)
        {
            Log.Info("[TargetSetRequest] Load Cloud Dataset: " + set!.Name);
        }

        // Both halves must be current: a description whose data file is missing or older is of no use to the tracker.
        if (description.IsLatestCached && (data is null || data.IsLatestCached))
        {
            Deliver(description.CachedPath);
            Finish(null, description, data);
            yield break;
        }

        DownloadResult? descriptionResult = null;
        DownloadResult? dataResult = null;
        string? firstError = null;
        description.RegisterCallbacks(r => descriptionResult = r, p => SetProgress((data is null ? 1f : 0.5f) * p), e => firstError ??= e);
        yield return description.SendRequest();
        FailureDetail = description.TransferError;
        if (data is null)
        {
            // A cloud set's description alone: its own request falls back to an older or built-in copy as any file does.
            if (descriptionResult?.FilePath is { } path)
            {
                Deliver(path);
                Finish(null, description, null);
            }
            else
            {
                Fail(firstError, CloudFailureText, description, null);
            }

            yield break;
        }

        // After a failed description the data file is of no use.
        if (descriptionResult is not null)
        {
            data.RegisterCallbacks(r => dataResult = r, p => SetProgress(0.5f + (0.5f * p)), e => firstError ??= e);
            yield return data.SendRequest();
            FailureDetail = data.TransferError;
        }

        if (descriptionResult?.FilePath is { } descriptionPath && dataResult?.FilePath is { } dataPath)
        {
            var checking = Task.Run(() => DownloadCheck.VerifyDataset(file, descriptionPath, dataPath));
            while (!checking.IsCompleted)
            {
                yield return null;
            }

            if (checking.Result is { } refusal)
            {
                FailureDetail = DownloadCheck.Excerpt(refusal);
                Log.Warning("[TargetSetRequest] The dataset was refused: " + FailureDetail);
                firstError ??= "Download Error";
            }
            else if (Commit(descriptionResult, dataResult))
            {
                Deliver(description.CachedPath);
                Finish(null, description, data);
                yield break;
            }
            else
            {
                firstError ??= "Download Error";
            }
        }

        foreach (var part in new[] { description, data })
        {
            if (part.WasRefused)
            {
                Log.Warning("[TargetSetRequest] The dataset was refused: " + part.TransferError);
            }
        }

        descriptionResult?.Held?.Discard();
        dataResult?.Held?.Discard();
        if (!RequireLatest && SamePlace(description, data) is { } older)
        {
            Deliver(older);
            Finish(null, description, data);
            yield break;
        }

        Fail(firstError, DeviceFailureText, description, data);
    }

    /// <summary>One of the dataset's two files, sharing the dataset file's cache rules (its size bounds each part).</summary>
    private static FileDefinition Part(FileDefinition file, string path) =>
        new(path) { FileVersion = file.FileVersion, Hash = file.Hash, FileSize = file.FileSize, IncludeInBuild = file.IncludeInBuild };

    /// <summary>Where both halves of an older dataset lie in one place: the cached pair (stamped alike), else the built-in pair; the description's path, or null.</summary>
    private static string? SamePlace(GenericFileRequest description, GenericFileRequest data)
    {
        if (description.IsAnythingCached && data.IsAnythingCached && description.StoredStamp is { } stamp && stamp == data.StoredStamp)
        {
            Log.Info($"[TargetSetRequest] Loading the cached dataset: {description.CachedPath} cachedVersion: {stamp}");
            return description.CachedPath;
        }

        if (description.BuiltinPath is { } builtin && data.BuiltinPath is not null)
        {
            Log.Info("[TargetSetRequest] Loading the built-in dataset: " + builtin);
            return builtin;
        }

        return null;
    }

    /// <summary>Moves both checked downloads into the cache (a half that was current needs nothing); false when that failed.</summary>
    private static bool Commit(DownloadResult description, DownloadResult data)
    {
        try
        {
            description.Held?.Commit();
            data.Held?.Commit();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Exception caught in process: {0}", e.Message));
            return false;
        }
    }

    /// <summary>The requests for the description and, except for a cloud set, the data file.</summary>
    private (GenericFileRequest Description, GenericFileRequest? Data) Parts(FileDefinition file, RequestController controller)
    {
        var pair = !IsCloud;
        var description = new GenericFileRequest(Part(file, DescriptionPath(file.FilePath!)), HandlerType.File, requireLatest: pair || RequireLatest)
        {
            Content = FileContent.DatasetDescription,
            HashCoversMore = pair,
            HoldCommit = pair,
            Controller = controller,
        };
        var data = pair
            ? new GenericFileRequest(Part(file, DataPath(file.FilePath!)), HandlerType.File, requireLatest: true)
            {
                Content = FileContent.DatasetData,
                HashCoversMore = true,
                HoldCommit = true,
                Controller = controller,
            }
            : null;
        return (description, data);
    }

    /// <summary>Listeners see the progress complete before the result (delivering drops them).</summary>
    private void Deliver(string path)
    {
        SetProgress(1f);
        SetResult(path);
    }

    private void Fail(string? firstError, string finalText, GenericFileRequest description, GenericFileRequest? data)
    {
        // The transfer's error reaches the listeners; the request keeps the final text.
        if (firstError is not null)
        {
            SetError(firstError);
        }

        Finish(finalText, description, data);
    }

    private void Finish(string? error, GenericFileRequest? description, GenericFileRequest? data)
    {
        if (error is not null)
        {
            SetError(error);
        }

        description?.Dispose();
        data?.Dispose();
        SetProgress(1f);
        IsRequesting = false;
    }
}
