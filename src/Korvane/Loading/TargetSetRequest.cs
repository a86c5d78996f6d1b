using System.Collections;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Platform;
using Korvane.Platform.Tracking;

namespace Korvane.Loading;

/// <summary>
/// Fetches a target set's tracking dataset and hands back the local path of its description file:
/// the description (".xml") and, except for cloud sets, the data file (".dat") beside it in the
/// cache, both under the dataset file's version or hash. Each is checked to read as a dataset
/// before it replaces the cached copy.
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

    /// <summary>The description's server path: the file path with ".xml", without doubling it.</summary>
    public static string DescriptionPath(string filePath) =>
        (filePath + ".xml").Replace(".xml.xml", ".xml", StringComparison.Ordinal);

    /// <summary>The data file's server path: the file path with ".dat" (in place of ".xml").</summary>
    public static string DataPath(string filePath) =>
        (filePath + ".dat").Replace(".xml.dat", ".dat", StringComparison.Ordinal);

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

        var controller = RequireController();
        var description = new GenericFileRequest(Part(file, DescriptionPath(file.FilePath)), HandlerType.File) { BodyCheck = CheckDescription, Controller = controller };
        if (set!.CollectionType?.Contains("cloud", StringComparison.Ordinal) == true)
        {
            Log.Info("[TargetSetRequest] Load Cloud Dataset: " + set.Name);
            if (description.IsLatestCached)
            {
                Deliver(description.CachedPath);
                Finish(null, description, null);
                yield break;
            }

            description.RegisterCallbacks(onProgress: p => SetProgress(0.5f * p), onError: SetError);
            yield return description.SendRequest();
            if (!IsErrored && description.IsDone)
            {
                Deliver(description.CachedPath);
                Finish(null, description, null);
            }
            else
            {
                Finish(CloudFailureText, description, null);
            }

            yield break;
        }

        var data = new GenericFileRequest(Part(file, DataPath(file.FilePath)), HandlerType.File) { BodyCheck = CheckData, Controller = controller };

        // Both halves must be current: a description whose data file is missing or older is of no use to the tracker.
        if (description.IsLatestCached && data.IsLatestCached)
        {
            Deliver(description.CachedPath);
            Finish(null, description, data);
            yield break;
        }

        // Where the description landed: the cache, or the built-in folder when that copy stood in.
        var descriptionPath = description.CachedPath;
        description.RegisterCallbacks(r => descriptionPath = r.FilePath ?? descriptionPath, p => SetProgress(0.5f * p), SetError);
        data.RegisterCallbacks(onProgress: p => SetProgress(0.5f + (0.5f * p)), onError: SetError);
        yield return description.SendRequest();

        // After a failed description the data file is of no use; the request ends now, with its final text.
        if (!IsErrored)
        {
            yield return data.SendRequest();
        }

        if (!IsErrored && description.IsDone && data.IsDone)
        {
            Deliver(descriptionPath);
            Finish(null, description, data);
        }
        else
        {
            Finish(DeviceFailureText, description, data);
        }
    }

    /// <summary>One of the dataset's two files, sharing the dataset file's cache rules.</summary>
    private static FileDefinition Part(FileDefinition file, string path) =>
        new(path) { FileVersion = file.FileVersion, Hash = file.Hash, IncludeInBuild = file.IncludeInBuild };

    private static string? CheckDescription(DownloadResult result) =>
        Check(result, static path => TargetDataset.Load(path));

    private static string? CheckData(DownloadResult result) =>
        Check(result, static path => TargetDatasetData.Open(path).Dispose());

    private static string? Check(DownloadResult result, Action<string> read)
    {
        if (string.IsNullOrEmpty(result.FilePath))
        {
            return "Download Error";
        }

        try
        {
            read(result.FilePath);
            return null;
        }
        catch (ContentFormatException e)
        {
            Log.Error("[TargetSetRequest] The dataset was refused: " + e.Message);
            return "Download Error";
        }
    }

    /// <summary>Listeners see the progress complete before the result (delivering drops them).</summary>
    private void Deliver(string path)
    {
        SetProgress(1f);
        SetResult(path);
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
