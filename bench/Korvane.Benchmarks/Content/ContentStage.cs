using System.Numerics;
using Korvane.Content;
using Korvane.Data;
using Korvane.Data.Xml;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Player;

namespace Korvane.Benchmarks.Content;

/// <summary>
/// The content side of a frame with the sample's content: the content manager and its content
/// cameras, eight augmentations (the ringed planet, the red planet and the garden in turn, each
/// with its own package copy) built from the sample's data and packages, anchored to eight pages
/// lying in two rows on a table before a device camera that shows a camera picture. The pages
/// are plain objects standing where a tracker would put them, so the tracking layer is left out.
/// </summary>
internal sealed class ContentStage : IDisposable
{
    public const int Pages = 8;

    public const float FrameTime = 1f / 60f;

    private readonly string _root;
    private readonly List<SceneObject> _pages = [];
    private int _frame;

    public ContentStage(int shown)
    {
        _root = Path.Combine(Path.GetTempPath(), "korvane-bench-content-" + Guid.NewGuid().ToString("N"));
        var sample = Path.Combine(_root, "sample");
        SampleBuild.Into(sample);
        var folders = new Folders(Path.Combine(_root, "persistent"), Path.Combine(sample, "data"));
        var application = Korvane.Engine.Application.Open(AppIdentity.Default, folders);
        World = new World(new WorldOptions { Application = application, ScreenWidth = 1280, ScreenHeight = 720 });
        RequestController.Instance.ServerSettings = ServerSettingsAsset.Load(folders.BuiltinDataPath);

        Device = new SceneObject("ARCamera", World).AddComponent<Camera>();
        Device.IsMain = true;
        Device.NearClipPlane = 0.05f;
        Device.FarClipPlane = 100f;
        Device.Transform.Position = new Vector3(0f, 1.25f, -0.2f);
        Device.Transform.Rotation = Rotations.FromEuler(55f, 0f, 0f);
        Device.SceneObject.AddComponent<CameraBackground>().Texture = Picture();
        MainScene.CreateLight(World);

        Manager = new SceneObject(nameof(ContentManager), World).AddComponent<ContentManager>();
        Cameras = new SceneObject(nameof(ContentCameraController), World).AddComponent<ContentCameraController>();
        Cameras.Transform.SetParent(Manager.Transform, keepWorld: false);
        Cameras.DeviceCamera = Device;
        Cameras.ContentState = Manager;
        Manager.ContentCamera = Cameras;
        Manager.LoadingTemplate = LoadingPlaceholder.Create;
        Manager.HandleDataLoaded(Data(Path.Combine(folders.BuiltinDataPath, "appdata.xml")));
        Manager.Initialize();
        Manager.HandleAppStarted();
        World.AfterUpdates.AddListener(Manager.UpdateContentPositions);

        for (var i = 0; i < Pages; i++)
        {
            var page = new SceneObject($"page {i}", World);
            page.Transform.LocalScale = new Vector3(0.297f);
            _pages.Add(page);
        }

        Sway();
        Content = [.. Enumerable.Range(0, shown).Select(i => Manager.GetAugmentationBehaviour($"aug-{i}")!)];
        for (var i = 0; i < shown; i++)
        {
            Content[i].SetAnchor(_pages[i], 0f, 0f, immediate: true);
            Content[i].EnableInstance();
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Content.TrueForAll(c => c.IsEnabled) || Cameras.ContentCameras.Count != shown)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new InvalidOperationException("the content did not load and show within a minute");
            }

            World.MainThread.WaitForPost(TimeSpan.FromMilliseconds(5));
            World.Tick(FrameTime);
        }

        // Past the frames an enable keeps its content out of sight.
        for (var i = 0; i < 5; i++)
        {
            Tick();
        }
    }

    public World World { get; }

    public Camera Device { get; }

    public ContentManager Manager { get; }

    public ContentCameraController Cameras { get; }

    public List<AugmentationBehaviour> Content { get; }

    /// <summary>The pages and the device move a little every frame, as a hand holding a phone does, so every pose changes.</summary>
    public void Sway()
    {
        var t = ++_frame * FrameTime;
        for (var i = 0; i < _pages.Count; i++)
        {
            var (column, row) = (i % 4, i / 4);
            var wobble = 0.002f * MathF.Sin((t * 3f) + i);
            _pages[i].Transform.Position = new Vector3(-0.39f + (column * 0.26f) + wobble, 0.75f, 0.25f + (row * 0.33f));
            _pages[i].Transform.Rotation = Rotations.FromEuler(0f, 2f * MathF.Sin(t + i), 0f);
        }

        Device.Transform.Position = new Vector3(0.01f * MathF.Sin(t), 1.25f, -0.2f);
    }

    public void Tick()
    {
        Sway();
        World.Tick(FrameTime);
    }

    public void Dispose()
    {
        RequestController.Instance.StopLoader();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>The sample's data with its three augmentations copied to eight, "aug-0" to "aug-7", each its own.</summary>
    private static AppData Data(string path)
    {
        var text = File.ReadAllText(path);
        AppData Read() => DataXml.Read<AppData>(text).Value ?? throw new InvalidOperationException("the sample's data does not read");
        var data = Read();
        data.Settings ??= new AppSettings();
        data.Settings.MaxLoadedAugmentations = Pages;
        data.Settings.MaxTrackedAugmentations = Pages;
        data.Augmentations.Clear();
        for (var i = 0; i < Pages; i++)
        {
            var copy = Read().Augmentations[i % 3];
            copy.Id = $"aug-{i}";
            copy.Name = $"{copy.Name} {i}";
            data.Augmentations.Add(copy);
        }

        DataUtility.SetupData(data);
        return data;
    }

    /// <summary>A 1280 × 720 camera picture: a table top, lighter towards the device.</summary>
    private static Texture2D Picture()
    {
        var picture = new Texture2D(1280, 720, "Camera picture");
        for (var y = 0; y < 720; y++)
        {
            var shade = 0.45f + (0.25f * y / 720f);
            for (var x = 0; x < 1280; x++)
            {
                picture.SetPixel(x, y, new Color(shade * 1.1f, shade * 0.72f, shade * 0.5f));
            }
        }

        picture.Apply();
        return picture;
    }
}
