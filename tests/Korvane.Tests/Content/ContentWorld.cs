using System.Numerics;
using System.Runtime.CompilerServices;
using Korvane.AR;
using Korvane.Content;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Tests.Loading;

namespace Korvane.Tests.Content;

/// <summary>
/// A world with the content manager (its camera controller following an AR camera, motion
/// sensors that the test tilts) and a real HTTP server holding the content packages, whose
/// frames end the way the application ends them: trackables follow their poses, the content
/// follows its anchors, then trackables switch their content.
/// </summary>
internal sealed class ContentWorld : IDisposable
{
    public const float FrameTime = Ticking.FrameTime;

    /// <summary>A template "Thing" with a child "Part".</summary>
    public const string ThingManifest = """
        {"format": 1, "templates": [{"name": "Thing", "root": {"name": "Thing", "position": [0, 0.1, 0], "children": [{"name": "Part"}]}}]}
        """;

    private readonly FaultServer _server = new();

    public ContentWorld()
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
        Camera.IsMain = true;
        Manager = new SceneObject(nameof(ContentManager), World).AddComponent<ContentManager>();
        Cameras = new SceneObject(nameof(ContentCameraController), World).AddComponent<ContentCameraController>();
        Cameras.DeviceCamera = Camera;
        Manager.ContentCamera = Cameras;
        Manager.Gyroscope = Gyroscope;
        Manager.LoadingTemplate = w =>
        {
            var placeholder = new SceneObject("Placeholder", w);
            placeholder.AddComponent<ProgressBarControllerNew>();
            return placeholder;
        };
        ARManager.Instance.SetRunFlags(true, true, true);
        World.AfterUpdates.AddListener(AfterUpdates);
    }

    public string Folder { get; }

    /// <summary>The content server.</summary>
    public FaultServer Server => _server;

    public Engine.Application Application { get; }

    public World World { get; }

    public RequestController Requests { get; }

    public Camera Camera { get; }

    public ContentManager Manager { get; }

    public ContentCameraController Cameras { get; }

    public FakeGyroscope Gyroscope { get; } = new();

    public Preferences Preferences => Application.Preferences;

    public static OverrideDefinition On(string eventName, string action, string target = "", string property = "", string value = "") =>
        new() { EventName = eventName, ActionName = action, TargetName = target, PropertyName = property, PropertyValue = value };

    /// <summary>An action that leaves a trace: it sets the preference "seen {mark}".</summary>
    public static OverrideDefinition Mark(string eventName, string mark) => On(eventName, "set_player_pref_string", property: "seen " + mark, value: "yes");

    public static AugmentationDefinition Augmentation(string id, IEnumerable<LoadableDefinition>? content = null, params OverrideDefinition[] overrides)
    {
        var definition = new AugmentationDefinition { Id = id, Name = id };
        definition.ContentInstances.AddRange(content ?? []);
        definition.Overrides.AddRange(overrides);
        return definition;
    }

    public bool Seen(string mark) => Preferences.GetString("seen " + mark) == "yes";

    /// <summary>A content package the server holds (the thing package unless told otherwise), as the server answers it.</summary>
    public BundleDefinition Package(string id, byte[]? package = null, FaultReply? reply = null)
    {
        var path = $"bundles/{id}.kvpkg";
        _server.Reply("/app/v1-0/pub/" + path, reply ?? FaultReply.Ok(package ?? TestPackages.Package(ThingManifest)));
        return new BundleDefinition { Id = id, Name = id, AndroidFile = new FileDefinition { FilePath = path, FileVersion = 1 }, DownloadTimeout = 10f };
    }

    /// <summary>An augmentation whose content is one package reached through a reference.</summary>
    public AugmentationDefinition PackagedAugmentation(string id, params OverrideDefinition[] overrides) =>
        Augmentation(id, [new BundleInstance(Package("pkg-" + id))], overrides);

    /// <summary>The manager builds the data's content, is initialised, and the application starts.</summary>
    public void Load(int maxLoadedAugmentations, params AugmentationDefinition[] augmentations)
    {
        var data = new AppData { Settings = new AppSettings { MaxLoadedAugmentations = maxLoadedAugmentations } };
        data.Augmentations.AddRange(augmentations);
        Manager.HandleDataLoaded(data);
        Manager.Initialize();
        Manager.HandleAppStarted();
    }

    public AugmentationBehaviour Get(string id) => Manager.GetAugmentationBehaviour(id)!;

    public TargetBehaviour Target(string id, float grace = 0f, params OverrideDefinition[] overrides)
    {
        var definition = new TargetDefinition { Id = id, Name = id, GracePeriod = grace };
        definition.Overrides.AddRange(overrides);
        var target = TargetBehaviour.Create(definition, null);
        target.EnableInstance();
        return target;
    }

    /// <summary>The tracking layer's object for a print, at a pose.</summary>
    public SceneObject Print(Vector3 position, Quaternion? rotation = null)
    {
        var print = new SceneObject("print", World);
        print.Transform.Position = position;
        print.Transform.Rotation = rotation ?? Quaternion.Identity;
        return print;
    }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(FrameTime);
        }
    }

    /// <summary>Ticks (waiting briefly for transfers between frames) until the condition holds.</summary>
    public void TickUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string awaited = "") =>
        World.TickUntil(condition, awaited);

    /// <summary>Enables it (anchored to <paramref name="anchor"/> when one is given) and ticks until it is shown and positioned.</summary>
    public AugmentationBehaviour Show(AugmentationBehaviour content, SceneObject? anchor = null)
    {
        if (anchor is not null)
        {
            content.SetAnchor(anchor, 0f, 0f, immediate: true);
        }

        content.EnableInstance();
        TickUntil(() => content.IsEnabled, $"{content.Name} to be enabled");
        Tick(3);
        return content;
    }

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

    private void AfterUpdates()
    {
        var trackables = World.FindAll<TrackableBehaviour>(includeInactive: true);
        foreach (var trackable in trackables)
        {
            trackable.UpdatePosition();
        }

        Manager.UpdateContentPositions();
        foreach (var trackable in trackables)
        {
            trackable.UpdateAttachedContent();
        }
    }

    /// <summary>Motion sensors whose gravity the test sets (in the camera's frame); off, they deliver nothing.</summary>
    internal sealed class FakeGyroscope : IGyroscope
    {
        public bool Enabled { get; set; }

        public bool HasSensors { get; set; } = true;

        public bool IsRunning => Enabled && HasSensors;

        public Vector3 Gravity { get; set; } = -Vector3.UnitY;
    }
}
