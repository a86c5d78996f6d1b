using Korvane.AR;
using Korvane.Content;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.UI;

namespace Korvane.Tests.UI;

/// <summary>
/// The collection browser as the main scene builds it (the real templates), headless, over an
/// application manager, a content manager and an AR manager that hold the data each test gives,
/// with the request controller in the server mode the test asks for. Nothing is fetched: the data
/// names no pictures unless a test gives them.
/// </summary>
internal sealed class CollectionWorld
{
    public CollectionWorld(string serverMode = "pub", int width = 1280, int height = 720)
    {
        World = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        World.Current = World;
        Requests = RequestController.Instance;
        var settings = new ServerSettingsAsset();
        Assert.True(settings.ApplyCommandLine(null, serverMode, out var error), error);
        Requests.ServerSettings = settings;
        App = new SceneObject(nameof(AppManager), World).AddComponent<AppManager>();
        App.Requests = Requests;
        Content = new SceneObject(nameof(ContentManager), World).AddComponent<ContentManager>();
        Ar = new SceneObject(nameof(ARManager), World).AddComponent<ARManager>();
        Browser = CollectionInterface.Build(World);
        Browser.Requests = Requests;
        Browser.Content = Content;
        Browser.ArManager = Ar;
        List.App = App;
        List.Requests = Requests;
        List.Content = Content;
        List.ArManager = Ar;
        App.Browser = Browser;
        App.Trovary = List;
        Pointer = new ScriptedPointer(World);
        Tick();
    }

    public World World { get; }

    public RequestController Requests { get; }

    public AppManager App { get; }

    public ContentManager Content { get; }

    public ARManager Ar { get; }

    public BrowserController Browser { get; }

    public TrovaryUI List => Browser.Trovary!;

    public ScriptedPointer Pointer { get; }

    public Preferences Preferences => World.Application.Preferences;

    public static AugmentationDefinition Augmentation(string id, bool showItemBeforeSeen = true, bool showImageBeforeSeen = false, bool showInTrovary = true) => new()
    {
        Id = id,
        Name = id,
        ShowItemBeforeSeen = showItemBeforeSeen,
        ShowImageBeforeSeen = showImageBeforeSeen,
        ShowInTrovary = showInTrovary,
        ShowName = true,
        ShowImage = true,
        Description = "About " + id,
    };

    public static SceneDefinition Scene(string id, string group = "", bool showInTrovary = true) =>
        new() { Id = id, Name = id, Group = group, ShowInTrovary = showInTrovary, Description = "Scene " + id };

    /// <summary>Hands the data to the managers as start-up does, then builds the list with the given sections.</summary>
    public void Load(AppData data, bool scenes = true, bool targetSets = false, bool augmentations = true)
    {
        App.HandleDataLoaded(data);
        Content.HandleDataLoaded(data);
        if (data.Collections.Count > 0)
        {
            Ar.HandleDataLoaded(data);
        }

        Browser.SetupController(showBrowserButton: true, showBrowserAtStartup: false, showAugmentationUI: true, showTargetsetUI: true);
        Browser.LoadBrowser(scenes, targetSets, augmentations);
        Tick();
    }

    /// <summary>Marks the object as enabled once before, as its enabling would.</summary>
    public void Seen(LoadableBehaviour item) => item.EverEnabled = true;

    public AugmentationUI Entry(string augmentation) => List.AugmentationUIs.Single(e => e.Augmentation?.Data?.Id == augmentation);

    public SceneUI SceneEntry(string scene) => List.SceneUIs.Single(e => e.Scene?.Data?.Id == scene);

    /// <summary>Names of the entries of a section that are on, in order.</summary>
    public static List<string> Shown(IEnumerable<BaseUI> entries) =>
        entries.Where(e => e.SceneObject.ActiveInHierarchy).Select(e => e.SceneObject.Name).ToList();

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(UiWorld.Dt);
        }
    }
}
