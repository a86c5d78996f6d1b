using System.Numerics;
using System.Runtime.CompilerServices;
using Korvane.AR;
using Korvane.Content;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using Korvane.Player;
using Korvane.Player.Scripts;
using Korvane.Testing;
using Korvane.UI;

namespace Korvane.Integration.Tests;

/// <summary>
/// The player's main scene in this process, headless, over the sample application and a simulated
/// device in a room whose table holds the sample's three pages; ticked on a fixed clock.
/// </summary>
internal sealed class ARSession : IDisposable
{
    public const float FrameTime = Ticking.FrameTime;

    /// <summary>The sample's pages lying on a table; a small camera picture keeps the frames cheap.</summary>
    public const string Room =
        """
        {
          "format": 1,
          "device": {
            "position": [0, 1.3, -0.5], "rotation": [40, 0, 0],
            "away": { "position": [0, 1.3, -0.5], "rotation": [-60, 0, 0] },
            "camera": { "resolution": [320, 180], "fov": 60 }
          },
          "planes": [
            { "name": "floor", "position": [0, 0, 0], "size": [6, 6], "color": "#6f7a6a" },
            { "name": "table", "position": [0, 0.75, 0.3], "size": [2.4, 0.8], "color": "#8b5a3c" }
          ],
          "prints": [
            { "target": "page-night-sky", "position": [-0.8, 0.75, 0.3] },
            { "target": "page-red-planet", "position": [0, 0.75, 0.3] },
            { "target": "page-garden", "position": [0.8, 0.75, 0.3] }
          ],
          "lights": [ { "type": "ambient", "intensity": 1 } ]
        }
        """;

    private readonly string _folder;
    private readonly int _thread = Environment.CurrentManagedThreadId;

    /// <param name="roomPath">Another room than <see cref="Room"/> (the sample's own, say).</param>
    public ARSession(SampleFixture sample, string? roomPath = null)
    {
        _folder = Directory.CreateTempSubdirectory("korvane-ar-session").FullName;
        if (roomPath is null)
        {
            roomPath = Path.Combine(_folder, "room.json");
            File.WriteAllText(roomPath, Room);
        }

        var read = DeviceWorldReader.Load(roomPath);
        Assert.True(read.World is not null, read.Error);

        var folders = new Folders(Path.Combine(_folder, "persistent"), sample.BuiltinDir);
        var application = Engine.Application.Open(AppIdentity.Default, folders);
        application.Preferences.SetInt(AppManager.ShowFirstTimeKey, 0);
        World = new World(new WorldOptions { Application = application, ScreenWidth = 640, ScreenHeight = 360 });
        Backend = new SimulatedBackend(read.World);
        TrackingSession.For(World).Backend = Backend;
        var settings = ServerSettingsAsset.Load(folders.BuiltinDataPath);
        Assert.True(settings.ApplyCommandLine(sample.ContentUrl, "dev", out var error), error);
        App = MainScene.Build(World, settings);
        AR = (ARManager)App.ArManager!;
        Input = new ScriptedInput(World, null);
        World.InputSource = Input;
        Log.Message += OnLog;
        AR.OnTrackingFound.AddListener(Found.Add);
        AR.OnTrackingLost.AddListener(Lost.Add);
    }

    public World World { get; }

    public SimulatedBackend Backend { get; }

    public AppManager App { get; }

    public ARManager AR { get; }

    public ScriptedInput Input { get; }

    /// <summary>The log lines written on this thread since the session was made.</summary>
    public List<string> Lines { get; } = [];

    public List<LoadableBehaviour> Found { get; } = [];

    public List<LoadableBehaviour> Lost { get; } = [];

    public SurfaceTracker Surface => AR.SurfaceTracker!;

    public TargetBehaviour Target(string id) => AR.GetTargetBehaviour(id)!;

    public ContentManager Content => (ContentManager)App.ContentManager!;

    /// <summary>The sample's augmentation of that id, or (for one the sample has not) a bare one made here.</summary>
    public AugmentationBehaviour Augmentation(string id) =>
        Content.GetAugmentationBehaviour(id) ?? AugmentationBehaviour.Create(new AugmentationDefinition { Id = id, Name = id }, null, null);

    public void Start() => TickUntil(() => App.IsRunning && AR.IsRunning, wait: true, "start-up and the AR manager to be running");

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(FrameTime);
        }
    }

    /// <summary>
    /// Ticks until the condition holds, back to back or (with <paramref name="wait"/>) waiting
    /// briefly for transfers between frames; a failure shows the recent tracking and error lines.
    /// </summary>
    public void TickUntil(Func<bool> condition, bool wait = false, [CallerArgumentExpression(nameof(condition))] string awaited = "") =>
        World.TickUntil(condition, awaited, waitForPosts: wait, detail: RecentLines);

    public void LookAt(string target, float distance = 0.4f) =>
        Assert.True(Backend.Device.LookAt(target, distance, tilt: 15f).Succeeded, $"the device cannot look at {target}");

    private string RecentLines() =>
        string.Join("\n", Lines.Where(l => l.Contains("VF_", StringComparison.Ordinal) || l.Contains("Target", StringComparison.Ordinal) || l.Contains("ARManager", StringComparison.Ordinal) || l.Contains("rror", StringComparison.Ordinal)).TakeLast(60));

    private void OnLog(LogEntry entry)
    {
        if (entry.ThreadId == _thread)
        {
            Lines.Add(entry.Text);
        }
    }

    /// <summary>A tap at the middle of the view, once the start-up screen has faded out and lets taps through.</summary>
    public void Tap()
    {
        var startup = ((AppUIController)App.AppUI!).StartupUI!;
        TickUntil(() => !CanvasGroup.Combined(startup).BlocksRaycasts, wait: false, "the start-up screen to have gone");
        Input.Tap(new Vector2(0.5f, 0.5f));
    }

    public void Dispose()
    {
        Log.Message -= OnLog;
        World.FindFirst<RequestController>(includeInactive: true)?.StopLoader();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
