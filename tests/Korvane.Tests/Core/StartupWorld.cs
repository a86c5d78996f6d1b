using System.Runtime.CompilerServices;
using Korvane.Core;
using Korvane.Data;
using Korvane.Data.Xml;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Tests.Core;

/// <summary>
/// A world set up for start-up: its own persistent and built-in folders, a request controller
/// (pointed at a content address when one is given), the data controller and the application
/// manager, ticked on a fixed clock.
/// </summary>
public sealed class StartupWorld : IDisposable
{
    public const float FrameTime = Ticking.FrameTime;

    public StartupWorld(string version = "1.0.0", string? contentUrl = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "korvane-tests", Guid.NewGuid().ToString("N"));
        var folders = new Folders(Path.Combine(Folder, "persistent"), Path.Combine(Folder, "builtin"));
        Directory.CreateDirectory(folders.BuiltinDataPath);
        Application = Engine.Application.Open(AppIdentity.Default with { Version = version }, folders);
        World = new World(new WorldOptions { Application = Application });
        Requests = RequestController.Instance;
        var settings = new ServerSettingsAsset();
        Assert.True(settings.ApplyCommandLine(contentUrl, "pub", out var error), error);
        Requests.ServerSettings = settings;
        Data = DataController.Instance;
        Manager = new SceneObject("AppManager", World).AddComponent<AppManager>();
        Manager.Data = Data;
        Manager.Requests = Requests;
    }

    public string Folder { get; }

    public Engine.Application Application { get; }

    public World World { get; }

    public RequestController Requests { get; }

    public DataController Data { get; }

    public AppManager Manager { get; }

    public Preferences Preferences => Application.Preferences;

    public string CachePath => Application.Folders.CachePath;

    /// <summary>Writes the built-in copy of the application data.</summary>
    public void Builtin(AppData data) =>
        File.WriteAllText(Path.Combine(Application.Folders.BuiltinDataPath, "appdata.xml"), DataXml.ToText(data));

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

    /// <summary>Ticks until start-up has reached running or failed.</summary>
    public void RunStartup() => TickUntil(() => Manager.IsRunning || Manager.DidStartupFail, "start-up to reach running or fail");

    public void Dispose()
    {
        Requests.StopLoader();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
