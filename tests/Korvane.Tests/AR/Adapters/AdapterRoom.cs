using System.Globalization;
using System.Text;
using Korvane.AR;
using Korvane.AR.Adapters;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Tests.AR.Adapters;

/// <summary>
/// A small room on the simulated device: a table with prints of "page_1", "page_2" and the marker
/// "card" (instance text 42), a dataset of those three targets built from pictures, a world on a
/// fixed clock, the AR camera and the platform adapter on it. Started unless asked otherwise.
/// </summary>
internal sealed class AdapterRoom : IDisposable
{
    public const float FrameTime = 1f / 30f;

    private readonly TempFolder _temp = new();

    /// <param name="extraPrints">More prints, after the room's own, as JSON objects each preceded by a comma.</param>
    /// <param name="prepare">Writes what the extra prints name into the room's folder before the room is read.</param>
    /// <param name="resolution">The camera picture's size.</param>
    public AdapterRoom(string fusion = "platform", bool torch = true, string initError = "none", bool start = true, bool withController = false, string extraPrints = "", Action<string>? prepare = null, string resolution = "[96, 72]")
    {
        DatasetPath = BuildDataset(_temp.Path);
        prepare?.Invoke(_temp.Path);
        var json = DeviceWorldJson(fusion, torch, initError, extraPrints).Replace("[96, 72]", resolution, StringComparison.Ordinal);
        var read = DeviceWorldReader.Parse(Encoding.UTF8.GetBytes(json), _temp.Path, "room.json");
        Backend = new SimulatedBackend(read.World ?? throw new InvalidOperationException(read.Error));

        World = new World();
        Session = TrackingSession.For(World);
        Session.Backend = Backend;
        CameraObject = new SceneObject("ARCamera", World);
        CameraObject.AddComponent<Camera>();
        CameraObject.AddComponent<TrackingCamera>();
        PlatformObject = new SceneObject("Platform", World);
        if (withController)
        {
            // The controller attaches its adapter on its own object.
            Controller = PlatformObject.AddComponent<PlatformController>();
            Controller.DeviceCamera = CameraObject.GetComponent<Camera>();
            Platform = PlatformObject.GetComponent<VF_PlatformController>()!;
        }
        else
        {
            Platform = PlatformObject.AddComponent<VF_PlatformController>();
        }

        if (start)
        {
            Start();
        }
    }

    public World World { get; }

    public TrackingSession Session { get; }

    public SimulatedBackend Backend { get; }

    public SimulatedDevice Device => Backend.Device;

    public SceneObject CameraObject { get; }

    public SceneObject PlatformObject { get; }

    public VF_PlatformController Platform { get; }

    public PlatformController? Controller { get; }

    public string DatasetPath { get; }

    public string Folder => _temp.Path;

    public Preferences Preferences => World.Application.Preferences;

    /// <summary>Pages and the card marker, each 0.2 m wide, as pictures turned into a dataset.</summary>
    public static string BuildDataset(string folder)
    {
        var pictures = new List<string>();
        foreach (var (name, grey) in new[] { ("page_1", 60), ("page_2", 120), ("card", 200) })
        {
            var rgba = new byte[32 * 32 * 4];
            for (var i = 0; i < rgba.Length; i += 4)
            {
                rgba[i] = rgba[i + 1] = rgba[i + 2] = (byte)(grey + (i / 4 % 7));
                rgba[i + 3] = 255;
            }

            var path = Path.Combine(folder, name + ".png");
            File.WriteAllBytes(path, PngWriter.Encode(32, 32, rgba));
            pictures.Add(path);
        }

        DatasetBuilder.Build(pictures, ["0.2x0.25", "0.2x0.25", "0.12x0.1"], Path.Combine(folder, "pages"));
        return Path.Combine(folder, "pages.xml");
    }

    public void Start()
    {
        if (Controller is not null)
        {
            Controller.StartPlatform();
            Tick(3);
            return;
        }

        Platform.InitializePlatform();
        Tick();
        Platform.EnablePlatform(true);
        Tick(2);
    }

    public void Tick(int frames = 1, float dt = FrameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(dt);
        }
    }

    /// <summary>Ticks until the clock has moved on by this many seconds.</summary>
    public void Wait(float seconds, float dt = 0.1f) => Tick((int)MathF.Ceiling(seconds / dt), dt);

    public T Add<T>(string name)
        where T : Component, new() => new SceneObject(name, World).AddComponent<T>();

    /// <summary>
    /// A target set of the room's dataset, as if its dataset had been downloaded (the dataset request
    /// is the loading tests' concern): its cached path is the dataset built here.
    /// </summary>
    public TargetSetBehaviour TargetSet(string id, string? type, params (string Id, string LostBehaviour)[] targets)
    {
        var definition = new CollectionDefinition { Id = id, Name = id, CollectionType = type };
        foreach (var (targetId, lost) in targets)
        {
            definition.Targets.Add(new TargetDefinition { Id = targetId, TrackingLostBehaviour = lost, GracePeriod = 0f });
        }

        var set = TargetSetBehaviour.Create(definition, null);
        set.CachedPath = DatasetPath;
        return set;
    }

    /// <summary>The AR side runs (or not) as far as the adapters ask.</summary>
    public void SetARRunning(bool running) => ARManager.Instance.SetRunFlags(running, running, running);

    public void Dispose() => _temp.Dispose();

    private static string DeviceWorldJson(string fusion, bool torch, string initError, string extraPrints) => string.Format(
        CultureInfo.InvariantCulture,
        """
        {{
          "format": 1,
          "device": {{
            "position": [0, 1.3, -0.5], "rotation": [40, 0, 0],
            "fusion": "{0}", "initError": "{1}",
            "away": {{ "position": [0, 1.3, -0.5], "rotation": [-60, 0, 0] }},
            "camera": {{ "resolution": [96, 72], "fov": 60, "rowAlignment": 64, "torch": {2} }}
          }},
          "planes": [
            {{ "name": "floor", "position": [0, 0, 0], "size": [6, 6], "color": "#6f7a6a" }},
            {{ "name": "table", "position": [0, 0.75, 0.3], "size": [1.4, 0.8], "color": "#8b5a3c" }}
          ],
          "prints": [
            {{ "target": "page_1", "position": [-0.35, 0.75, 0.3] }},
            {{ "target": "page_2", "position": [0.3, 0.75, 0.35] }},
            {{ "target": "card", "position": [0, 0.75, 0.1], "marker": {{ "text": "42" }} }}{3}
          ],
          "lights": [ {{ "type": "ambient", "intensity": 1 }} ]
        }}
        """,
        fusion,
        initError,
        torch ? "true" : "false",
        extraPrints);
}
