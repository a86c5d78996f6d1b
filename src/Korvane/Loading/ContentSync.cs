using System.Diagnostics;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Loading;

/// <summary>
/// Brings the cache up to date with every file the application data lists, through the request
/// framework on a headless world (kiosks, offline use). Files whose latest copy is cached cause no
/// request; the others are downloaded, and a file that cannot be had is reported with its reason.
/// </summary>
public sealed class ContentSync
{
    private readonly World _world;
    private readonly RequestController _controller;

    public ContentSync(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        World.Current = world;
        _controller = RequestController.Instance;
        Progress = new SceneObject("ContentSyncProgress", world).AddComponent<ProgressBarControllerNew>();
        _controller.OnStart.AddListener(() => Progress.StartLoading("Syncing content"));
        _controller.OnComplete.AddListener(Progress.CompleteLoading);
    }

    /// <summary>The bar's values while the sync runs (a host draws them).</summary>
    public ProgressBarControllerNew Progress { get; }

    /// <summary>Stall time-out of each download, in seconds; 0: the server settings' (as the player's).</summary>
    public float StallTimeout { get; init; }

    /// <summary>Called with (finished, total) whenever a file has been dealt with.</summary>
    public Action<int, int>? OnFileDone { get; init; }

    /// <summary>
    /// Every file the data lists, once per path: the application's files, the pictures of scenes,
    /// sets, targets and augmentations, the package files, and each target set's data set (its
    /// description, and for device sets its data file).
    /// </summary>
    public static List<FileDefinition> ListFiles(AppData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var files = new List<FileDefinition>();
        void Add(FileDefinition? file)
        {
            if (file is not null && !string.IsNullOrEmpty(file.FilePath) && seen.Add(file.FilePath))
            {
                files.Add(file);
            }
        }

        foreach (var file in data.Files ?? [])
        {
            Add(file);
        }

        foreach (var scene in data.Scenes ?? [])
        {
            Add(scene?.ImageFile);
        }

        foreach (var set in data.Collections ?? [])
        {
            if (set is null)
            {
                continue;
            }

            Add(set.ImageFile);
            if (set.DatasetFile is { FilePath: { Length: > 0 } path } dataset)
            {
                Add(DatasetPart(dataset, Suffixed(path, ".xml")));
                if (!(set.CollectionType ?? string.Empty).Contains("cloud", StringComparison.Ordinal))
                {
                    Add(DatasetPart(dataset, Suffixed(path, ".dat")));
                }
            }

            foreach (var target in set.Targets ?? [])
            {
                Add(target?.ImageFile);
            }
        }

        foreach (var augmentation in data.Augmentations ?? [])
        {
            Add(augmentation?.ImageFile);
        }

        foreach (var bundle in data.Bundles ?? [])
        {
            Add(bundle?.AndroidFile);
        }

        return files;
    }

    /// <summary>Fetches the application data named by the settings, then every file it lists.</summary>
    public ContentSyncSummary Run(TimeSpan? limit = null)
    {
        var summary = new ContentSyncSummary();
        var appDataFile = new FileDefinition(_controller.ServerSettings.AppDataName);
        AppData? data = null;
        string? dataError = null;
        var dataRequest = new DataRequest(appDataFile, useCache: true, _controller.ServerSettings.AppDataStallTimeout, _controller.ServerSettings.AppDataTimeout);
        dataRequest.RegisterCallbacks(d => data = d, null, e => dataError = e);
        dataRequest.EnqueueSend();
        var clock = Stopwatch.StartNew();
        Drive(clock, limit);
        if (data is null)
        {
            summary.Failed.Add(new(appDataFile.FilePath!, dataError ?? "Request ended without a result"));
            return summary;
        }

        summary.Downloaded.Add(appDataFile.FilePath!);
        Sync(data, summary, clock, limit);
        return summary;
    }

    /// <summary>Brings every file the data lists up to date (the application data itself aside).</summary>
    public ContentSyncSummary Sync(AppData data, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var summary = new ContentSyncSummary();
        Sync(data, summary, Stopwatch.StartNew(), limit);
        return summary;
    }

    /// <summary>
    /// Every file through the player's own requests, so that a download counts only once it has
    /// passed the player's checks: the target sets' datasets as the tracker reads them (both files
    /// checked as one), package files as the content manager opens them, every other file as what
    /// its name says it is. Only the latest copy counts: nothing older stands in.
    /// </summary>
    private void Sync(AppData data, ContentSyncSummary summary, Stopwatch clock, TimeSpan? limit)
    {
        var files = ListFiles(data);
        var packages = (data.Bundles ?? []).Select(b => b?.AndroidFile?.FilePath).ToHashSet(StringComparer.Ordinal);
        var datasets = Datasets(data);
        var done = 0;
        void Done() => FileDone(++done, files.Count);

        foreach (var (set, parts) in datasets)
        {
            var request = new TargetSetRequest(set) { RequireLatest = true, Controller = _controller };
            if (request.IsLatestCached)
            {
                foreach (var part in parts)
                {
                    summary.Current.Add(part);
                    Done();
                }

                continue;
            }

            request.RegisterCallbacks(
                _ =>
                {
                    foreach (var part in parts)
                    {
                        summary.Downloaded.Add(part);
                        Done();
                    }
                },
                null,
                e =>
                {
                    foreach (var part in parts)
                    {
                        summary.Failed.Add(new(part, request.FailureDetail is { } detail ? $"{e} ({detail})" : e));
                        Done();
                    }
                });
            request.EnqueueSend();
        }

        var inDatasets = datasets.SelectMany(d => d.Parts).ToHashSet(StringComparer.Ordinal);
        foreach (var file in files.Where(f => !inDatasets.Contains(f.FilePath!)))
        {
            var kind = packages.Contains(file.FilePath) ? HandlerType.Bundle : HandlerType.File;
            var request = new GenericFileRequest(file, kind, useCache: true, forceDownload: false, requireLatest: true, requireSuccess: true, timeout: StallTimeout)
            {
                Controller = _controller,
            };
            if (request.IsLatestCached)
            {
                summary.Current.Add(file.FilePath!);
                Done();
                continue;
            }

            request.RegisterCallbacks(
                _ =>
                {
                    summary.Downloaded.Add(file.FilePath!);
                    Done();
                },
                null,
                e =>
                {
                    summary.Failed.Add(new(file.FilePath!, request.TransferError is { } detail ? $"{e} ({detail})" : e));
                    Done();
                });
            request.EnqueueSend();
        }

        _controller.OnTotalProgress.AddListener(Progress.SetProgress);
        Drive(clock, limit);
        _controller.OnTotalProgress.RemoveListener(Progress.SetProgress);
        if (done < files.Count)
        {
            summary.Failed.Add(new("(sync)", $"stopped after {clock.Elapsed.TotalSeconds:0} s with {files.Count - done} files unfinished"));
        }

        _world.Application.Preferences.Save();
    }

    /// <summary>Each dataset once (the first set that names it), with the paths of its files as <see cref="ListFiles"/> lists them.</summary>
    private static List<(CollectionDefinition Set, string[] Parts)> Datasets(AppData data)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var datasets = new List<(CollectionDefinition, string[])>();
        foreach (var set in data.Collections ?? [])
        {
            if (set?.DatasetFile is not { FilePath: { Length: > 0 } path })
            {
                continue;
            }

            var cloud = (set.CollectionType ?? string.Empty).Contains("cloud", StringComparison.Ordinal);
            string[] parts = cloud ? [Suffixed(path, ".xml")] : [Suffixed(path, ".xml"), Suffixed(path, ".dat")];
            if (seen.Add(parts[0]))
            {
                datasets.Add((set, parts));
            }
        }

        return datasets;
    }

    private void FileDone(int done, int total) => OnFileDone?.Invoke(done, total);

    private static FileDefinition DatasetPart(FileDefinition dataset, string path) =>
        new(path) { FileVersion = dataset.FileVersion, Hash = dataset.Hash, FileSize = dataset.FileSize };

    /// <summary>A data set part's path: ".xml.xml" becomes ".xml", ".xml.dat" becomes ".dat".</summary>
    private static string Suffixed(string path, string suffix)
    {
        var joined = path + suffix;
        var doubled = ".xml" + suffix;
        return joined.EndsWith(doubled, StringComparison.Ordinal) ? joined[..^doubled.Length] + suffix : joined;
    }

    /// <summary>Ticks the world as fast as work arrives until the loader has finished.</summary>
    private void Drive(Stopwatch clock, TimeSpan? limit)
    {
        var last = clock.Elapsed;
        do
        {
            var now = clock.Elapsed;
            _world.Tick((float)(now - last).TotalSeconds);
            last = now;
            if (limit is { } max && now > max)
            {
                _controller.StopLoader();
                return;
            }

            if (_controller.IsRunning && _world.MainThread.Pending == 0)
            {
                _world.MainThread.WaitForPost(TimeSpan.FromMilliseconds(1));
            }
        }
        while (_controller.IsRunning);
    }
}
