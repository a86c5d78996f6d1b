using System.Runtime.CompilerServices;
using Korvane.AR;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Tests.Loading;

namespace Korvane.Tests.AR;

/// <summary>
/// A world with the AR manager and its four trackers (over fake adapters), an AR camera, and a
/// real HTTP server holding the datasets of the target sets, ticked on a fixed clock. The
/// platform and camera controllers are left out: the tests set the run flags through the
/// manager's own handlers.
/// </summary>
internal sealed class ARWorld : IDisposable
{
    public const float FrameTime = Ticking.FrameTime;

    private readonly FaultServer _server = new();

    public ARWorld()
    {
        Folder = Path.Combine(Path.GetTempPath(), "korvane-tests", Guid.NewGuid().ToString("N"));
        var folders = new Folders(Path.Combine(Folder, "persistent"), Path.Combine(Folder, "builtin"));
        Directory.CreateDirectory(folders.BuiltinDataPath);
        Application = Engine.Application.Open(AppIdentity.Default, folders);
        World = new World(new WorldOptions { Application = Application });
        Requests = RequestController.Instance;
        var settings = new ServerSettingsAsset();
        Assert.True(settings.ApplyCommandLine(_server.BaseUrl, "pub", out var error), error);
        Requests.ServerSettings = settings;

        Camera = new SceneObject("ARCamera", World).AddComponent<Camera>();
        Image = Tracker<ImageTracker, FakeImageAdapter>();
        Device = Tracker<DeviceTracker, FakeDeviceAdapter>();
        Surface = Tracker<SurfaceTracker, FakeSurfaceAdapter>();
        Face = new SceneObject(nameof(FaceTracker), World).AddComponent<FaceTracker>();
        Image.Controller.SearchingImageUI = new SceneObject("SearchingImageUI", World);
        Surface.Controller.ArCamera = Camera;
        Manager = new SceneObject(nameof(ARManager), World).AddComponent<ARManager>();
        Manager.DeviceCamera = Camera;
        Manager.ImageTracker = Image.Controller;
        Manager.DeviceTracker = Device.Controller;
        Manager.SurfaceTracker = Surface.Controller;
        Manager.FaceTracker = Face;
        Manager.ZelMarkDecoder = ZelMarks;
        Manager.QrCodeDecoder = QRCodes;
        Manager.ContentState = Content;
    }

    public string Folder { get; }

    public Engine.Application Application { get; }

    public World World { get; }

    public RequestController Requests { get; }

    public Camera Camera { get; }

    public (ImageTracker Controller, FakeImageAdapter Adapter) Image { get; }

    public (DeviceTracker Controller, FakeDeviceAdapter Adapter) Device { get; }

    public (SurfaceTracker Controller, FakeSurfaceAdapter Adapter) Surface { get; }

    public FaceTracker Face { get; }

    public ARManager Manager { get; }

    public FakeZelMarkDecoder ZelMarks { get; } = new();

    public FakeQRCodeDecoder QRCodes { get; } = new();

    public FakeContentState Content { get; } = new();

    /// <summary>A target set whose dataset the server holds, with one target per id.</summary>
    public CollectionDefinition Set(string id, string type = "device", params TargetDefinition[] targets)
    {
        var path = "sets/" + id;
        var names = targets.Select(t => t.Id!).ToArray();
        _server.Reply($"/app/v1-0/pub/{path}.xml", FaultReply.Ok(TestPackages.Description(names)));
        _server.Reply($"/app/v1-0/pub/{path}.dat", FaultReply.Ok(TestPackages.Data(names)));
        return new CollectionDefinition
        {
            Id = id,
            Name = id,
            CollectionType = type,
            DatasetFile = new FileDefinition { FilePath = path, FileVersion = 1 },
            Targets = [.. targets],
        };
    }

    public static TargetDefinition Target(string id, float gracePeriod = 0f) => new() { Id = id, Name = id, GracePeriod = gracePeriod };

    /// <summary>Loads the data and sets the three run flags: the platform runs and the application has started.</summary>
    public void Run(AppData data)
    {
        Manager.HandleDataLoaded(data);
        Manager.HandlePlatformEnabled();
        Manager.HandleAppStarted();
    }

    public TargetSetBehaviour Enable(string id)
    {
        var set = Manager.GetTargetSetBehaviour(id)!;
        set.EnableInstance();
        TickUntil(() => set.IsEnabled, $"target set {id} to be enabled");
        return set;
    }

    /// <summary>The tracking layer reports the target in view.</summary>
    public TargetBehaviour Find(string id)
    {
        var target = Manager.GetTargetBehaviour(id)!;
        target.TrackingFound(new SceneObject(id + " pose", World));
        return target;
    }

    public void Tick(int frames = 1, float dt = FrameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(dt);
        }
    }

    /// <summary>Ticks (waiting briefly for transfers between frames) until the condition holds.</summary>
    public void TickUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string awaited = "") =>
        World.TickUntil(condition, awaited);

    public void Dispose()
    {
        Requests.StopLoader();
        _server.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private (TController Controller, TAdapter Adapter) Tracker<TController, TAdapter>()
        where TController : Component, new()
        where TAdapter : Component, new()
    {
        var o = new SceneObject(typeof(TController).Name, World);
        var adapter = o.AddComponent<TAdapter>();
        return (o.AddComponent<TController>(), adapter);
    }
}
