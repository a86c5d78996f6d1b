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
    private readonly World world;
    private readonly RequestController controller;

    public ContentSync(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        World.Current = world;
        controller = RequestController.Instance;
        Progress = new SceneObject("ContentSyncProgress", world).AddComponent<ProgressBarControllerNew>();
        controller.onStart.AddListener(() => Progress.StartLoading("Syncing content"));
        controller.onComplete.AddListener(Progress.CompleteLoading);
    }

    /// <summary>The bar's values while the sync runs (a host draws them).</summary>
    public ProgressBarControllerNew Progress { get; }

    /// <summary>Stall time-out of each download, in seconds.</summary>
    public float StallTimeout { get; init; } = 30f;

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
            if (file is not null && !string.IsNullOrEmpty(file.filePath) && seen.Add(file.filePath))
            {
                files.Add(file);
            }
        }

        foreach (var file in data.files ?? [])
        {
            Add(file);
        }

        foreach (var scene in data.scenes ?? [])
        {
            Add(scene?.imageFile);
        }

        foreach (var set in data.collections ?? [])
        {
            if (set is null)
            {
                continue;
            }

            Add(set.imageFile);
            if (set.datasetFile is { filePath: { Length: > 0 } path } dataset)
            {
                Add(DatasetPart(dataset, Suffixed(path, ".xml")));
                if (!(set.collectionType ?? string.Empty).Contains("cloud", StringComparison.Ordinal))
                {
                    Add(DatasetPart(dataset, Suffixed(path, ".dat")));
                }
            }

            foreach (var target in set.targets ?? [])
            {
                Add(target?.imageFile);
            }
        }

        foreach (var augmentation in data.augmentations ?? [])
        {
            Add(augmentation?.imageFile);
        }

        foreach (var bundle in data.bundles ?? [])
        {
            Add(bundle?.androidFile);
        }

        return files;
    }

    /// <summary>Fetches the application data named by the settings, then every file it lists.</summary>
    public ContentSyncSummary Run(TimeSpan? limit = null)
    {
        var summary = new ContentSyncSummary();
        var appDataFile = new FileDefinition(controller.serverSettings.appDataName);
        AppData? data = null;
        string? dataError = null;
        var dataRequest = new DataRequest(appDataFile, useCache: true, controller.serverSettings.AppDataStallTimeout);
        dataRequest.RegisterCallbacks(d => data = d, null, e => dataError = e);
        dataRequest.EnqueueSend();
        var clock = Stopwatch.StartNew();
        Drive(clock, limit);
        if (data is null)
        {
            summary.Failed.Add(new(appDataFile.filePath!, dataError ?? "Request ended without a result"));
            return summary;
        }

        summary.Downloaded.Add(appDataFile.filePath!);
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

    private void Sync(AppData data, ContentSyncSummary summary, Stopwatch clock, TimeSpan? limit)
    {
        var files = ListFiles(data);
        var packages = (data.bundles ?? []).Select(b => b?.androidFile?.filePath).ToHashSet(StringComparer.Ordinal);
        var done = 0;
        foreach (var file in files)
        {
            // Package files are checked to open before they count as cached.
            var kind = packages.Contains(file.filePath) ? HandlerType.Bundle : HandlerType.File;
            var request = new GenericFileRequest(file, kind, useCache: true, forceDownload: false, requireLatest: true, requireSuccess: true, timeout: StallTimeout)
            {
                Controller = controller,
            };
            if (request.IsLatestCached)
            {
                summary.Current.Add(file.filePath!);
                FileDone(++done, files.Count);
                continue;
            }

            request.RegisterCallbacks(
                _ =>
                {
                    summary.Downloaded.Add(file.filePath!);
                    FileDone(++done, files.Count);
                },
                null,
                e =>
                {
                    summary.Failed.Add(new(file.filePath!, request.TransferError is { } detail ? $"{e} ({detail})" : e));
                    FileDone(++done, files.Count);
                });
            request.EnqueueSend();
        }

        controller.onTotalProgress.AddListener(Progress.SetProgress);
        Drive(clock, limit);
        controller.onTotalProgress.RemoveListener(Progress.SetProgress);
        if (done < files.Count)
        {
            summary.Failed.Add(new("(sync)", $"stopped after {clock.Elapsed.TotalSeconds:0} s with {files.Count - done} files unfinished"));
        }

        world.Application.Preferences.Save();
    }

    private void FileDone(int done, int total) => OnFileDone?.Invoke(done, total);

    private static FileDefinition DatasetPart(FileDefinition dataset, string path) =>
        new(path) { fileVersion = dataset.fileVersion, hash = dataset.hash, fileSize = dataset.fileSize };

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
            world.Tick((float)(now - last).TotalSeconds);
            last = now;
            if (limit is { } max && now > max)
            {
                controller.StopLoader();
                return;
            }

            if (controller.IsRunning && world.MainThread.Pending == 0)
            {
                world.MainThread.WaitForPost(TimeSpan.FromMilliseconds(1));
            }
        }
        while (controller.IsRunning);
    }
}
