using Korvane.App;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Player;

/// <summary>
/// The main scene: the request and data controllers and the application manager, with the
/// listener events between the managers and controllers wired as the application expects.
/// Parts that later builds add (the AR, content and media managers, the interface controllers)
/// are wired here too once they exist; until then the application manager skips what needs them.
/// </summary>
internal static class MainScene
{
    /// <summary>The scene index of the main scene, which a reload builds again.</summary>
    public const int Index = 0;

    /// <summary>Builds the scene now and registers it, so that a reload of the application builds it again.</summary>
    public static AppManager Build(World world, ServerSettingsAsset settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        SceneCatalog.For(world).Register(Index, w => Create(w, settings));
        return Create(world, settings);
    }

    private static AppManager Create(World world, ServerSettingsAsset settings)
    {
        var controllers = new SceneObject("Controllers", world);
        var requests = Child<RequestController>(controllers, nameof(RequestController));
        requests.serverSettings = settings;
        var data = Child<DataController>(controllers, nameof(DataController));

        var manager = new SceneObject(nameof(AppManager), world).AddComponent<AppManager>();
        manager.requests = requests;
        manager.data = data;
        Wire(manager);
        return manager;
    }

    /// <summary>
    /// The managers hear the data, the start and every pause and resume from the application
    /// manager (before its own handling of the data); it hears their content, tracking and media
    /// events.
    /// </summary>
    internal static void Wire(AppManager app)
    {
        if (app.arManager is { } ar)
        {
            app.onAppDataLoaded.AddListener(ar.HandleDataLoaded);
            app.onAppStarted.AddListener(ar.HandleAppStarted);
            app.onAppToggled.AddListener(ar.HandleAppToggled);
            ar.onTargetSetEnabled.AddListener(app.HandleTargetSetEnabled);
            ar.onTrackingFound.AddListener(app.HandleTrackingFound);
            ar.onSearchTimedOut.AddListener(app.HandleSearchTimeout);
        }

        if (app.contentManager is { } content)
        {
            app.onAppDataLoaded.AddListener(content.HandleDataLoaded);
            app.onAppStarted.AddListener(content.HandleAppStarted);
            app.onAppToggled.AddListener(content.HandleAppToggled);
            content.onContentPlaced.AddListener(app.HandleContentPlaced);
            content.onContentEnabled.AddListener(app.HandleContentEnabled);
            content.onContentDisabled.AddListener(app.HandleContentDisabled);
            content.onContentAnchored.AddListener(app.HandleContentAnchored);
            content.onContentPlacementRequested.AddListener(app.HandleContentPlacementRequested);
            content.onContentPlacementCancelled.AddListener(app.HandleContentPlacementCancelled);
            content.onContentCentered.AddListener(app.HandleContentCentered);
            content.onContentLoadFailed.AddListener(app.HandleContentLoadFailed);
        }

        if (app.mediaManager is { } media)
        {
            app.onAppDataLoaded.AddListener(media.HandleDataLoaded);
            app.onAppStarted.AddListener(media.HandleAppStarted);
            app.onAppToggled.AddListener(media.HandleAppToggled);
            media.onImageCaptured.AddListener(app.HandleImageCaptured);
            media.onImageSaved.AddListener(app.HandleImageSaved);
            media.onImageShared.AddListener(app.HandleImageShared);
            media.onVideoCaptured.AddListener(app.HandleVideoCaptured);
            media.onVideoSaved.AddListener(app.HandleVideoSaved);
            media.onVideoShared.AddListener(app.HandleVideoShared);
        }
    }

    /// <summary>Whether the built-in folder holds the application data the settings name.</summary>
    public static bool HasBuiltinData(Folders folders, ServerSettingsAsset settings) =>
        SafePath.TryCombine(folders.BuiltinDataPath, settings.appDataName, out var path) && File.Exists(path);

    private static T Child<T>(SceneObject parent, string name)
        where T : Component, new()
    {
        var o = new SceneObject(name, parent.World);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o.AddComponent<T>();
    }
}
