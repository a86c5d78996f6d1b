using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Platform.Tests.Tracking;

/// <summary>
/// The fixture room (Fixtures/room.json) with its "pages" dataset, a world on a fake clock and a
/// tracking session on the simulated device, initialised and started unless asked otherwise.
/// </summary>
internal sealed class SimulatedRoom : IDisposable
{
    public const float FrameTime = 1f / 30f;

    /// <summary>The ink colour in the middle of each page picture.</summary>
    public static readonly Dictionary<string, Color> Inks = new()
    {
        ["page_1"] = new Color(0.85f, 0.1f, 0.1f),
        ["page_2"] = new Color(0.1f, 0.2f, 0.9f),
        ["page_3"] = new Color(0.1f, 0.8f, 0.2f),
        ["card"] = new Color(0.9f, 0.8f, 0.1f),
    };

    private readonly TempFolder _temp = new();

    private SimulatedRoom(DeviceWorld world, bool start)
    {
        DatasetPath = WriteDataset(_temp.Path);
        World = new World();
        Session = TrackingSession.For(World);
        Backend = new SimulatedBackend(world);
        Session.Backend = Backend;
        if (start)
        {
            Session.Initialize();
            Session.Start();
            Tick();
        }
    }

    public World World { get; }

    public TrackingSession Session { get; }

    public SimulatedBackend Backend { get; }

    public SimulatedDevice Device => Backend.Device;

    public string DatasetPath { get; }

    public List<TargetStatusChange> Changes { get; } = [];

    public static DeviceWorld FixtureWorld(Func<string, string>? edit = null)
    {
        var json = File.ReadAllText(Fixture.Path("room.json"));
        var result = DeviceWorldReader.Parse(System.Text.Encoding.UTF8.GetBytes(edit?.Invoke(json) ?? json), Fixture.Path(""), "room.json");
        return result.World ?? throw new InvalidOperationException(result.Error);
    }

    public static SimulatedRoom Create(Func<string, string>? edit = null, bool start = true) => new(FixtureWorld(edit), start);

    public static SimulatedRoom Create(DeviceWorld world, bool start = true) => new(world, start);

    /// <summary>Writes the pages dataset into a folder and answers the description's path.</summary>
    public static string WriteDataset(string folder, int extraTargets = 0)
    {
        var targets = new List<DatasetTargetSource>
        {
            new("page_1", 0.21f, 0.297f, Png.Page(84, 119, Inks["page_1"])),
            new("page_2", 0.21f, 0.297f, Png.Page(84, 119, Inks["page_2"])),
            new("page_3", 0.21f, 0.297f, Png.Page(84, 119, Inks["page_3"])),
            new("card", 0.1f, 0.1f, Png.Page(64, 64, Inks["card"])),
        };
        for (var i = 0; i < extraTargets; i++)
        {
            targets.Add(new DatasetTargetSource($"extra_{i}", 0.2f, 0.2f, Png.Page(32, 32, Color.Gray)));
        }

        TargetDatasetWriter.Write(folder, "pages", targets);
        return Path.Combine(folder, "pages.xml");
    }

    /// <summary>An observer of a target of the pages dataset whose status changes are recorded in <see cref="Changes"/>.</summary>
    public ImageTargetObserver Observe(string target)
    {
        var observer = Session.CreateImageTarget(DatasetPath, target, out var error) ?? throw new InvalidOperationException(error);
        observer.StatusChanged.AddListener(Changes.Add);
        return observer;
    }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(FrameTime);
        }
    }

    /// <summary>The recorded changes of one target, as (status, previous).</summary>
    public List<(TrackingStatus Status, TrackingStatus Previous)> ChangesOf(string target) =>
        Changes.Where(c => c.Observer.TargetName == target).Select(c => (c.Status, c.PreviousStatus)).ToList();

    public void Dispose() => _temp.Dispose();
}
