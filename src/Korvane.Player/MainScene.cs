using Korvane.App;
using Korvane.AR;
using Korvane.AR.Adapters;
using Korvane.Content;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Platform.Tracking;

namespace Korvane.Player;

/// <summary>
/// The main scene: the request and data controllers, the application manager, the AR side (the
/// AR camera, the platform, camera and tracker controllers and the AR manager) and the content
/// manager, with the listener events between the managers and controllers wired as the
/// application expects. Parts that later builds add (the media manager, the interface
/// controllers) are wired here too once they exist; until then the application manager skips
/// what needs them.
/// The tracking session's backend is chosen by the caller before the scene is built.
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
        var ar = CreateAR(world, controllers);
        manager.platform = ar.platform;
        manager.arManager = ar;
        manager.contentManager = CreateContent(world, ar);
        WireAR(ar, data);
        Wire(manager);
        return manager;
    }

    /// <summary>
    /// The AR camera, the platform, camera and tracker controllers (each on an object of its own,
    /// where its adapter is fetched or added) and the AR manager holding them. The hints and the
    /// placement marker start hidden; the trackers show them when they are needed.
    /// </summary>
    internal static ARManager CreateAR(World world, SceneObject controllers)
    {
        var cameraObject = new SceneObject("ARCamera", world);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 100f;

        var platform = Child<PlatformController>(controllers, nameof(PlatformController));
        platform.deviceCamera = camera;
        var hardware = Child<HardwareController>(controllers, nameof(HardwareController));
        var image = Child<ImageTracker>(controllers, nameof(ImageTracker));
        var device = Child<DeviceTracker>(controllers, nameof(DeviceTracker));
        var surface = Child<SurfaceTracker>(controllers, nameof(SurfaceTracker));
        var face = Child<FaceTracker>(controllers, nameof(FaceTracker));

        // Taps place content only where an event system can tell that they missed the interface.
        if (world.FindFirst<EventSystem>(includeInactive: true) is null)
        {
            DefaultControls.CreateEventSystem(world);
        }

        var hints = new SceneObject("ARInterface", world);
        image.searchingImageUI = Hidden(hints, "SearchingImageUI");
        surface.searchingPlaneUI = Hidden(hints, "SearchingPlaneUI");
        surface.placingAnchorUI = Hidden(hints, "PlacingAnchorUI");
        hardware.cameraUI = Hidden(hints, "CameraUI");
        surface.arCamera = camera;
        surface.placementPreview = new SceneObject("PlacementPreview", world);
        surface.placementPreview.SetActive(false);

        // Invisible: only the fallback rays of placement hit it.
        surface.placementFloor = new SceneObject("PlacementFloor", world);
        surface.placementFloor.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(20f, 0.001f, 20f);
        surface.placementFloor.SetActive(false);

        var ar = new SceneObject(nameof(ARManager), world).AddComponent<ARManager>();
        ar.deviceCamera = camera;
        ar.platform = platform;
        ar.hardware = hardware;
        ar.imageTracker = image;
        ar.deviceTracker = device;
        ar.surfaceTracker = surface;
        ar.faceTracker = face;
        return ar;
    }

    /// <summary>
    /// The content manager with its content camera controller (the centred point follows the AR
    /// camera), the placeholder shown while content downloads, and the device's motion sensors
    /// through the tracking layer.
    /// </summary>
    internal static ContentManager CreateContent(World world, ARManager ar)
    {
        var content = new SceneObject(nameof(ContentManager), world).AddComponent<ContentManager>();
        var cameras = Child<ContentCameraController>(content.SceneObject, nameof(ContentCameraController));
        cameras.DeviceCamera = ar.deviceCamera;
        content.ContentCamera = cameras;
        content.LoadingTemplate = LoadingPlaceholder.Create;
        content.Gyroscope = new VF_Gyroscope(TrackingSession.For(world));
        return content;
    }

    /// <summary>The AR manager hears the platform start and stop; the camera controller hears how the data read ended.</summary>
    internal static void WireAR(ARManager ar, DataController data)
    {
        if (ar.platform is { } platform)
        {
            platform.onPlatformEnabled.AddListener(ar.HandlePlatformEnabled);
            platform.onPlatformDisabled.AddListener(ar.HandlePlatformDisabled);
        }

        if (ar.hardware is { } hardware)
        {
            data.onGetDataFinished.AddListener(appData =>
            {
                if (appData is not null)
                {
                    hardware.HandleOnGetDataFinished(appData);
                }
                else
                {
                    hardware.HandleOnGetDataFailed();
                }
            });
            data.onGetDataFailed.AddListener(hardware.HandleOnGetDataFailed);
        }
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
            if (app.arManager is ARManager arManager)
            {
                arManager.contentState ??= content as IContentState;
                content.onContentPlacementRequested.AddListener(c =>
                {
                    if (c is AugmentationBehaviour augmentation)
                    {
                        arManager.HandlePlacementRequested(augmentation);
                    }
                });
                content.onContentPlacementCancelled.AddListener(arManager.HandlePlacementCancelled);
                content.onContentCentered.AddListener(c =>
                {
                    if (c is AugmentationBehaviour augmentation)
                    {
                        arManager.HandleContentCentered(augmentation);
                    }
                });
            }

            if (content is ContentManager manager && app.arManager is ARManager placing)
            {
                placing.onPlacementAllowedValueChanged.AddListener(manager.HandlePlacementAllowedValueChanged);
                manager.OnAllContentDisabled.AddListener(placing.HandleAllContentDisabled);
            }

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

    private static SceneObject Hidden(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.World);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.SetActive(false);
        return o;
    }

    private static T Child<T>(SceneObject parent, string name)
        where T : Component, new()
    {
        var o = new SceneObject(name, parent.World);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o.AddComponent<T>();
    }
}
