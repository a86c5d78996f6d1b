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

    private readonly World _world;
    private readonly ContentReader _reader = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _nextRead;
    private bool _reading;
    private WatchSnapshot? _applied;
    private WatchSnapshot? _pending;

    // Set when the files to look at change: the next reading becomes the state things are compared with.
    private bool _rebaseline = true;
    private IReadOnlyList<string> _paths = [];

    // The application a reload replaces, until its successor runs; and when the reload began.
    private AppManager? _replaced;
    private TimeSpan _reloadedAt;

    public ContentWatch(World world)
    {
        _world = world;
        world.AfterUpdates.AddListener(Poll);
    }

    /// <summary>The state the next change is compared with has been read, files included.</summary>
    public bool IsWatching => _applied is not null && !_rebaseline;

    /// <summary>Reloads begun so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Changed documents that did not read and were not applied.</summary>
    public int Refused { get; private set; }

    public void Dispose()
    {
        _world.AfterUpdates.RemoveListener(Poll);
        _stop.Cancel();
        _reader.Dispose();
        _stop.Dispose();
    }

    private void Poll()
    {
        if (_replaced is not null && _world.FindFirst<AppManager>(includeInactive: true) is { IsDestroyed: false } app && !ReferenceEquals(app, _replaced) && (app.IsRunning || app.DidStartupFail))
        {
            _replaced = null;
            var seconds = (_clock.Elapsed - _reloadedAt).TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
            if (app.IsRunning)
            {
                Log.Info($"[Watch] The reloaded application is running ({seconds} s after the change was seen)");
            }
            else
            {
                Log.Error("[Watch] The reloaded application did not start");
            }
        }

        if (_reading || _clock.Elapsed < _nextRead || Targets() is not { } targets)
        {
            return;
        }

        var (document, files) = targets;
        _reading = true;
        var token = _stop.Token;
        _ = Task.Run(async () =>
        {
            WatchSnapshot? snapshot = null;
            Exception? fault = null;
            try
            {
                snapshot = await _reader.ReadAsync(document, files, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException or InvalidOperationException or ObjectDisposedException)
            {
                fault = e;
            }

            if (!token.IsCancellationRequested)
            {
                _world.MainThread.Post(() => Read(snapshot, fault));
            }
        });
    }

    /// <summary>The document and the files to read, where the running application reads them; null between a reload's two frames.</summary>
    private (WatchedItem Document, IReadOnlyList<WatchedItem> Files)? Targets()
    {
        if (_world.FindFirst<RequestController>(includeInactive: true) is not { IsDestroyed: false } controller)
        {
            return null;
        }

        var settings = controller.ServerSettings;
        if (!string.IsNullOrEmpty(settings.BaseAddress))
        {
            return (new WatchedItem(settings.AppDataName, RequestController.GetServerUrl(settings.AppDataName)),
                [.. _paths.Select(p => new WatchedItem(p, RequestController.GetServerUrl(p)))]);
        }

        var builtin = _world.Application.Folders.BuiltinDataPath;
        if (!SafePath.TryCombine(builtin, settings.AppDataName, out var documentPath))
        {
            return null;
        }

        var local = new List<WatchedItem>();
        foreach (var path in _paths)
        {
            if (SafePath.TryCombine(builtin, path, out var full))
            {
                local.Add(new WatchedItem(path, full));
            }
        }

        return (new WatchedItem(settings.AppDataName, documentPath), local);
    }

    private void Read(WatchSnapshot? snapshot, Exception? fault)
    {
        _reading = false;
        _nextRead = _clock.Elapsed + Interval;
        if (snapshot is null)
        {
            Log.Debug("[Watch] The content could not be read: " + fault?.Message);
            return;
        }

        if (_applied is null || _rebaseline)
        {
            _rebaseline = false;
            _pending = null;
            if (_applied is null && snapshot.Document is { } first)
            {
                _paths = FilesOf(Parse(first).Value);
                _rebaseline = true;
                Log.Info($"[Watch] Watching the application data and {_paths.Count} files for changes");
            }

            _applied = snapshot;
            return;
        }

        if (snapshot.SameAs(_applied))
        {
            _pending = null;
        }
        else if (_pending is null || !snapshot.SameAs(_pending))
        {
            // Wait for the next reading: an author's tools may still be writing.
            _pending = snapshot;
        }
        else
        {
            _pending = null;
            Changed(snapshot);
        }
    }

    private void Changed(WatchSnapshot snapshot)
    {
        var before = _applied!;
        _applied = snapshot;
        var changedFiles = snapshot.ChangedFiles(before);
        var name = _world.FindFirst<RequestController>(includeInactive: true)?.ServerSettings.AppDataName ?? "appdata.xml";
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

            _paths = FilesOf(data);
            _rebaseline = true;
            what = changedFiles.Count > 0 ? $"{name}, {string.Join(", ", changedFiles)}" : name;
        }
        else
        {
            what = string.Join(", ", changedFiles);
        }

        var preferences = _world.Application.Preferences;
        foreach (var path in changedFiles.Where(preferences.HasKey))
        {
            preferences.DeleteKey(path);
        }

        Reloads++;
        _replaced = _world.FindFirst<AppManager>(includeInactive: true);
        _reloadedAt = _clock.Elapsed;
        Log.Info($"[Watch] {what} changed: reloading the application");
        ApplicationReload.Reload(_world);
    }

    private static DataReadResult<AppData> Parse(byte[] document) => DataXml.Read<AppData>(Encoding.UTF8.GetString(document), trackPositions: true);

    /// <summary>The file paths the player asks for: every file of the data, each dataset as its description and its data file.</summary>
    private static IReadOnlyList<string> FilesOf(AppData? data) =>
        data is null ? [] : [.. ContentSync.ListFiles(data).Select(f => f.FilePath!).Distinct(StringComparer.Ordinal)];
}
