using System.Diagnostics;
using System.Globalization;
using System.Text;
using Korvane.Core;
using Korvane.Data;
using Korvane.Data.Xml;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Player.Watch;

/// <summary>
/// For authors: watches the application data document and every file it names, on the content
/// server when one is configured and in the built-in data folder otherwise, and reloads the
/// application in place once a change has settled (two readings alike). A document that does not
/// read keeps the running application, and its errors are logged with their lines. The cache stamps
/// of changed files are dropped, so that a file replaced on the server is fetched again even when
/// its stamp in the data was not brought up to date. Reads happen off the main thread; everything
/// they lead to happens on it.
/// </summary>
internal sealed class ContentWatch : IDisposable
{
    /// <summary>How often the content is read.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(400);

    private readonly World world;
    private readonly ContentReader reader = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan nextRead;
    private bool reading;
    private WatchSnapshot? applied;
    private WatchSnapshot? pending;

    // Set when the files to look at change: the next reading becomes the state things are compared with.
    private bool rebaseline = true;
    private IReadOnlyList<string> paths = [];

    // The application a reload replaces, until its successor runs; and when the reload began.
    private AppManager? replaced;
    private TimeSpan reloadedAt;

    public ContentWatch(World world)
    {
        this.world = world;
        world.AfterUpdates.AddListener(Poll);
    }

    /// <summary>The state the next change is compared with has been read, files included.</summary>
    public bool IsWatching => applied is not null && !rebaseline;

    /// <summary>Reloads begun so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Changed documents that did not read and were not applied.</summary>
    public int Refused { get; private set; }

    public void Dispose()
    {
        world.AfterUpdates.RemoveListener(Poll);
        stop.Cancel();
        reader.Dispose();
        stop.Dispose();
    }

    private void Poll()
    {
        if (replaced is not null && world.FindFirst<AppManager>(includeInactive: true) is { IsDestroyed: false } app && !ReferenceEquals(app, replaced) && (app.IsRunning || app.DidStartupFail))
        {
            replaced = null;
            var seconds = (clock.Elapsed - reloadedAt).TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
            if (app.IsRunning)
            {
                Log.Info($"[Watch] The reloaded application is running ({seconds} s after the change was seen)");
            }
            else
            {
                Log.Error("[Watch] The reloaded application did not start");
            }
        }

        if (reading || clock.Elapsed < nextRead || Targets() is not { } targets)
        {
            return;
        }

        var (document, files) = targets;
        reading = true;
        var token = stop.Token;
        _ = Task.Run(async () =>
        {
            WatchSnapshot? snapshot = null;
            Exception? fault = null;
            try
            {
                snapshot = await reader.ReadAsync(document, files, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException or InvalidOperationException or ObjectDisposedException)
            {
                fault = e;
            }

            if (!token.IsCancellationRequested)
            {
                world.MainThread.Post(() => Read(snapshot, fault));
            }
        });
    }

    /// <summary>The document and the files to read, where the running application reads them; null between a reload's two frames.</summary>
    private (WatchedItem Document, IReadOnlyList<WatchedItem> Files)? Targets()
    {
        if (world.FindFirst<RequestController>(includeInactive: true) is not { IsDestroyed: false } controller)
        {
            return null;
        }

        var settings = controller.serverSettings;
        if (!string.IsNullOrEmpty(settings.BaseAddress))
        {
            return (new WatchedItem(settings.appDataName, RequestController.GetServerUrl(settings.appDataName)),
                [.. paths.Select(p => new WatchedItem(p, RequestController.GetServerUrl(p)))]);
        }

        var builtin = world.Application.Folders.BuiltinDataPath;
        if (!SafePath.TryCombine(builtin, settings.appDataName, out var documentPath))
        {
            return null;
        }

        var local = new List<WatchedItem>();
        foreach (var path in paths)
        {
            if (SafePath.TryCombine(builtin, path, out var full))
            {
                local.Add(new WatchedItem(path, full));
            }
        }

        return (new WatchedItem(settings.appDataName, documentPath), local);
    }

    private void Read(WatchSnapshot? snapshot, Exception? fault)
    {
        reading = false;
        nextRead = clock.Elapsed + Interval;
        if (snapshot is null)
        {
            Log.Debug("[Watch] The content could not be read: " + fault?.Message);
            return;
        }

        if (applied is null || rebaseline)
        {
            rebaseline = false;
            pending = null;
            if (applied is null && snapshot.Document is { } first)
            {
                paths = FilesOf(Parse(first).Value);
                rebaseline = true;
                Log.Info($"[Watch] Watching the application data and {paths.Count} files for changes");
            }

            applied = snapshot;
            return;
        }

        if (snapshot.SameAs(applied))
        {
            pending = null;
        }
        else if (pending is null || !snapshot.SameAs(pending))
        {
            // Wait for the next reading: an author's tools may still be writing.
            pending = snapshot;
        }
        else
        {
            pending = null;
            Changed(snapshot);
        }
    }

    private void Changed(WatchSnapshot snapshot)
    {
        var before = applied!;
        applied = snapshot;
        var changedFiles = snapshot.ChangedFiles(before);
        var name = world.FindFirst<RequestController>(includeInactive: true)?.serverSettings.appDataName ?? "appdata.xml";
        string what;
        if (!snapshot.SameDocument(before))
        {
            if (snapshot.Document is not { } bytes)
            {
                Refused++;
                Log.Error($"[Watch] {name} cannot be read any more; the running application stays");
                return;
            }

            var read = Parse(bytes);
            var errors = read.Diagnostics.Where(d => d.IsError).ToList();
            if (read.Value is not { } data || errors.Count > 0)
            {
                Refused++;
                foreach (var error in errors)
                {
                    Log.Error($"[Watch] {name}:{error}");
                }

                Log.Error($"[Watch] {name} has {errors.Count} error(s); the running application stays until it reads");
                return;
            }

            // What the application would quietly drop is said, but does not hold the change back.
            foreach (var finding in DataValidator.Check(data, item => read.TryGetPosition(item, out var line, out var column) ? (line, column) : null))
            {
                Log.Warning($"[Watch] {name}:{finding}");
            }

            paths = FilesOf(data);
            rebaseline = true;
            what = changedFiles.Count > 0 ? $"{name}, {string.Join(", ", changedFiles)}" : name;
        }
        else
        {
            what = string.Join(", ", changedFiles);
        }

        var preferences = world.Application.Preferences;
        foreach (var path in changedFiles.Where(preferences.HasKey))
        {
            preferences.DeleteKey(path);
        }

        Reloads++;
        replaced = world.FindFirst<AppManager>(includeInactive: true);
        reloadedAt = clock.Elapsed;
        Log.Info($"[Watch] {what} changed: reloading the application");
        ApplicationReload.Reload(world);
    }

    private static DataReadResult<AppData> Parse(byte[] document) => DataXml.Read<AppData>(Encoding.UTF8.GetString(document), trackPositions: true);

    /// <summary>The file paths the player asks for: every file of the data, each dataset as its description and its data file.</summary>
    private static IReadOnlyList<string> FilesOf(AppData? data) =>
        data is null ? [] : [.. ContentSync.ListFiles(data).Select(f => f.filePath!).Distinct(StringComparer.Ordinal)];
}
