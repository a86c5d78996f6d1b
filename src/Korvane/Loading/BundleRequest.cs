using System.Collections;
using System.Runtime.ExceptionServices;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Platform;
using Korvane.Platform.Packages;

namespace Korvane.Loading;

/// <summary>
/// Fetches a content package (through the cache rules of file requests), opens it and builds its
/// first template's object tree, inactive, at the scene root: the result belongs to the caller. The
/// package is closed when the request is disposed; what was built from it stays usable.
/// </summary>
public class BundleRequest : BaseRequest<SceneObject>
{
    public const string AssetsFailureText = "[BundleRequest] Failed to load bundle assets";
    public const string NoFileFailureText = "[BundleRequest] The bundle names no package file";

#pragma warning disable CA1051 // the definition, open to the kinds of request as a field
    protected readonly BundleDefinition? BundleDefinition;
#pragma warning restore CA1051

    private ContentPackage? _package;
    private Task<ContentPackage>? _opening;
    private bool _disposed;
    private string? _openFailure;

    public BundleRequest(BundleDefinition? bundle)
        : base(bundle) => BundleDefinition = bundle;

    /// <summary>The package file of the definition.</summary>
    public FileDefinition? BundleFile => BundleDefinition?.AndroidFile;

    public override float Size => BundleFile is { } file ? file.FileSize : UnknownSize;

    public override IEnumerator SendRequest()
    {
        if (IsDone || IsRequesting)
        {
            yield break;
        }

        Log.Info("[BundleRequest] SendRequest: started " + BundleDefinition?.Id);
        IsRequesting = true;
        SetProgress(0f);
        var file = BundleFile;
        if (file is null || string.IsNullOrEmpty(file.FilePath))
        {
            Finish(error: NoFileFailureText);
            yield break;
        }

        var transfer = new GenericFileRequest(file, HandlerType.Bundle, useCache: true, forceDownload: false, requireLatest: false, requireSuccess: false, timeout: BundleDefinition!.DownloadTimeout)
        {
            Controller = RequireController(),
        };
        string? delivered = null;
        transfer.RegisterCallbacks(
            onLoad: result => delivered = result.FilePath,
            onProgress: p => SetProgress(0.75f * p),
            onError: SetError);
        yield return transfer.SendRequest();
        if (!string.IsNullOrEmpty(delivered))
        {
            yield return Open(delivered, transfer);
        }

        transfer.Dispose();

        if (IsErrored)
        {
            Finish(error: null);
            yield break;
        }

        if (_package is null)
        {
            // A transfer that hands over nothing that opens is a failure, never a success without a result.
            Finish(error: "[BundleRequest] Failed to open bundle" + (_openFailure is null ? string.Empty : ": " + _openFailure));
            yield break;
        }

        SetProgress(0.75f);
        yield return LoadFirstTemplate(_package);
        if (!IsDone && !IsErrored)
        {
            Finish(error: AssetsFailureText);
            yield break;
        }

        Finish(error: null);
    }

    /// <summary>Closes the package, keeping what was built from it.</summary>
    public override void Dispose()
    {
        base.Dispose();
        _disposed = true;

        // A package still opening is closed as soon as it has opened.
        _opening?.ContinueWith(static t => t.Result.Close(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        _opening = null;
        if (_package is not null)
        {
            _package.Close();
            _package = null;
        }
    }

    private static IEnumerable<string> ModelsOf(NodeData node)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<NodeData>();
        pending.Push(node);
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            if (next.Model is { } model && seen.Add(model))
            {
                yield return model;
            }

            foreach (var child in next.Children)
            {
                pending.Push(child);
            }
        }
    }

    /// <summary>
    /// Opens the package on a worker thread: reading its archive's directory and its manifest (and
    /// the state machines it carries) would otherwise hold up the frame in which the copy arrived.
    /// </summary>
    private IEnumerator Open(string path, GenericFileRequest transfer)
    {
        var options = RequireController().PackageOptions;
        var opening = Task.Run(() => ContentPackage.Open(path, options));
        _opening = opening;
        while (!opening.IsCompleted)
        {
            yield return null;
        }

        if (_disposed)
        {
            yield break;
        }

        _opening = null;
        if (opening.IsCompletedSuccessfully)
        {
            _package = opening.Result;
            yield break;
        }

        var e = opening.Exception!.InnerException!;
        if (e is not (ContentFormatException or IOException or UnauthorizedAccessException))
        {
            ExceptionDispatchInfo.Throw(e);
        }

        _openFailure = e.Message;
        Log.Error("[BundleRequest] The package was refused: " + e.Message);

        // A cached copy that does not open is of no use: the next request fetches it again.
        transfer.ClearCache();
    }

    /// <summary>
    /// Decodes the first template's models and the package's pictures and sounds on a worker
    /// thread (progress from 0.75 towards 1 as they finish), then builds the template's tree here,
    /// on the main thread. Nothing else touches the package meanwhile.
    /// </summary>
    private IEnumerator LoadFirstTemplate(ContentPackage opened)
    {
        var templates = opened.Manifest.Templates;
        if (templates.Count == 0)
        {
            Log.Error($"{AssetsFailureText}: {opened.Label} holds no template");
            yield break;
        }

        var template = templates[0];
        var models = ModelsOf(template.Root).ToList();
        var media = opened.Manifest.Assets.Where(a => a.Kind is AssetKind.Picture or AssetKind.Sound).ToList();
        var total = models.Count + media.Count;
        var done = 0;
        var decoding = Task.Run(() =>
        {
            foreach (var model in models)
            {
                opened.LoadModel(model);
                Interlocked.Increment(ref done);
            }

            foreach (var asset in media)
            {
                _ = asset.Kind == AssetKind.Picture ? (object)opened.LoadPicture(asset.Name) : opened.LoadSound(asset.Name);
                Interlocked.Increment(ref done);
            }
        });
        while (!decoding.IsCompleted)
        {
            SetProgress(0.75f + (0.25f * Volatile.Read(ref done) / (total + 1)));
            yield return null;
        }

        if (decoding.Exception?.InnerException is { } failure)
        {
            Log.Error($"{AssetsFailureText}: {failure.Message}");
            yield break;
        }

        SetProgress(0.75f + (0.25f * total / (total + 1)));
        SceneObject? root = null;
        if (Try(() => root = opened.LoadTemplate(template.Name, parent: null, active: false, world: RequireController().World)))
        {
            SetProgress(1f);
            SetResult(root!);
        }
    }

    private bool Try(Action load)
    {
        try
        {
            load();
            return true;
        }
        catch (ContentFormatException e)
        {
            Log.Error($"{AssetsFailureText}: {e.Message}");
            return false;
        }
    }

    private void Finish(string? error)
    {
        if (error is not null)
        {
            SetError(error);
        }

        SetProgress(1f);
        IsRequesting = false;
    }
}
