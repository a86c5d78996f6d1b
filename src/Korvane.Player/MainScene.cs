using Korvane.App;
using Korvane.AR;
using Korvane.AR.Adapters;
using Korvane.Content;
using Korvane.Core;
using Korvane.Data;
using Korvane.Diagnostics;
using Korvane.Engine;
using Korvane.Identification;
using Korvane.Loading;
using Korvane.Media;
using Korvane.Platform.Tracking;
using Korvane.Services;
using Korvane.UI;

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
        requests.ServerSettings = settings;
        var data = Child<DataController>(controllers, nameof(DataController));

        var manager = new SceneObject(nameof(AppManager), world).AddComponent<AppManager>();
        manager.Requests = requests;
        manager.Data = data;
        CreateInterface(world, controllers, manager, data);
        var ar = CreateAR(world, controllers);
        manager.Platform = ar.Platform;
        manager.ArManager = ar;
        manager.ContentManager = CreateContent(world, ar);
        CreateLight(world);
        CreateIdentification(controllers, manager, ar, requests);
        CreateMedia(world, manager, requests);
        CreateMessagesAndCommands(world, controllers, manager, ar, data);
        manager.Web = CreateWeb(world, manager, requests);
        WireAR(ar, data);
        Wire(manager);
        CreateCollection(world, manager);

        // Analytics: the controller with its adapter over the hit sender; the collector is a
        // setting (service_settings.json of the built-in folder, KORVANE_ANALYTICS_URL).
        var analytics = Child<AnalyticsController>(controllers, nameof(AnalyticsController));
        analytics.Hardware = ar.Hardware;
        manager.Analytics = analytics;

        // Quality, interface sounds and the developer tools.
        manager.Quality = Child<QualitySettingsController>(controllers, nameof(QualitySettingsController));
        var audio = Child<AudioController>(controllers, nameof(AudioController));
        audio.ClipSource = audio.SceneObject.AddComponent<AudioSource>();
        audio.ClipSource.PlayOnAwake = false;
        var debug = Child<DebugController>(controllers, nameof(DebugController));
        debug.Requests = requests;
        debug.BuildNumber = world.Application.Identity.BuildNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The desktop player's log (its file, standard error, the stream scripted sessions wait
        // on) outlives developer mode; the mode switches the overlay.
        debug.LogOutput = static _ => { };
        DebugOverlay.Build(debug);
        manager.Debug = debug;
        manager.OnAppDataLoaded.AddListener(debug.LoadData);
        CreateLinks(controllers, manager);
        return manager;
    }

    /// <summary>
    /// Deep links, notifications and the operations content reaches by name: the receiver of the
    /// desktop's links sits on the command processing's object (on one of its own while the build
    /// has none, where it says that links go unhandled); the notification settings; the runtime
    /// operations (analytics events, addresses, web-view links) on an object content can name.
    /// </summary>
    internal static void CreateLinks(SceneObject controllers, AppManager manager)
    {
        if (manager.Command is Component command)
        {
            command.SceneObject.GetOrAddComponent<UDL_DeepLinkController>();
        }
        else
        {
            Child<UDL_DeepLinkController>(controllers, nameof(UDL_DeepLinkController));
        }

        manager.Notification ??= Child<NotificationController>(controllers, nameof(NotificationController));
        Child<AppRuntimeController>(controllers, nameof(AppRuntimeController));
    }

    /// <summary>
    /// The application's interface: the screen metrics, the style sheet (the built-in one with the
    /// application's own overrides) and the top-level panels, the start-up screen showing from the
    /// first frame. The start-up bar follows the reading of the application data too.
    /// </summary>
    internal static AppUIController CreateInterface(World world, SceneObject controllers, AppManager manager, DataController data)
    {
        manager.Screen = Child<ScreenController>(controllers, nameof(ScreenController));
        var appUI = AppInterface.Build(world, StyleSheetAsset.ForApplication(world.Application.Folders.BuiltinDataPath));
        manager.AppUI = appUI;
        data.OnGetDataProgress.AddListener(appUI.SetStartupProgress);
        return appUI;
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
        platform.DeviceCamera = camera;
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
        image.SearchingImageUI = Hidden(hints, "SearchingImageUI");
        surface.SearchingPlaneUI = Hidden(hints, "SearchingPlaneUI");
        surface.PlacingAnchorUI = Hidden(hints, "PlacingAnchorUI");
        hardware.CameraUI = Hidden(hints, "CameraUI");
        surface.ArCamera = camera;
        surface.PlacementPreview = new SceneObject("PlacementPreview", world);
        surface.PlacementPreview.SetActive(false);

        // Invisible: only the fallback rays of placement hit it.
        surface.PlacementFloor = new SceneObject("PlacementFloor", world);
        surface.PlacementFloor.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(20f, 0.001f, 20f);
        surface.PlacementFloor.SetActive(false);

        var ar = new SceneObject(nameof(ARManager), world).AddComponent<ARManager>();
        ar.DeviceCamera = camera;
        ar.Platform = platform;
        ar.Hardware = hardware;
        ar.ImageTracker = image;
        ar.DeviceTracker = device;
        ar.SurfaceTracker = surface;
        ar.FaceTracker = face;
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
        cameras.DeviceCamera = ar.DeviceCamera;
        cameras.ContentState = content;
        content.ContentCamera = cameras;
        content.LoadingTemplate = LoadingPlaceholder.Create;
        content.Gyroscope = new VF_Gyroscope(TrackingSession.For(world));
        return content;
    }

    /// <summary>
    /// The scene's light: from above, a little from the side, as a room's ceiling lights would
    /// fall. Content brings lights of its own for its own effects; without this one it would
    /// stand in its ambient light alone, darker than the page it stands on.
    /// </summary>
    internal static Light CreateLight(World world)
    {
        var sun = new SceneObject("Directional Light", world);
        sun.Transform.EulerAngles = new System.Numerics.Vector3(55f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 0.9f;
        return light;
    }

    /// <summary>
    /// Identifying the printed copy: the colour-mark decoder the AR manager starts on every found,
    /// the image preparation it reads through, and the QR decoder with the key that stands for its
    /// scan button (F4) until the interface has one, and colouring pages; packages may name the
    /// content components of these. A code the QR decoder reads goes to command processing.
    /// </summary>
    internal static void CreateIdentification(SceneObject controllers, AppManager manager, ARManager ar, RequestController requests)
    {
        requests.PackageOptions = requests.PackageOptions with { Components = IdentificationComponents.Register(requests.PackageOptions.Components) };
        Child<TextureTransformer>(controllers, nameof(TextureTransformer));
        Child<ColoringMaster>(controllers, nameof(ColoringMaster));
        ar.ZelMarkDecoder = Child<ZelMarkDecoder>(controllers, nameof(ZelMarkDecoder));
        var qr = Child<QRCodeDecoder>(controllers, nameof(QRCodeDecoder));
        ar.QrCodeDecoder = qr;
        qr.SceneObject.AddComponent<QRScanKey>().Decoder = qr;
        qr.OnQrDecodeSucceeded.AddListener(url =>
        {
            if (manager.Command is { } command)
            {
                command.ProcessUrl(url, useWebview: true);
            }
            else
            {
                Log.Info("[QRCodeDecoder] No command processing in this build to carry out " + Log.Url(url));
            }
        });
        qr.OnQrDecodeInvalid.AddListener(text => Log.Warning("[QRCodeDecoder] Not a link or command this application follows: " + Log.Url(text)));
        qr.OnQrDecodeFailed.AddListener(() => Log.Info("[QRCodeDecoder] No QR code in view"));
    }

    /// <summary>
    /// The media manager with its controllers and interface (recording, photos with the watermark
    /// the application's style sheet names, review, share and gallery), the full-screen video
    /// player, and the video component content packages may carry.
    /// </summary>
    internal static MediaManager CreateMedia(World world, AppManager manager, RequestController requests)
    {
        var sheet = StyleController.Shared(world).StyleSheet ?? StyleSheetAsset.ForApplication(world.Application.Folders.BuiltinDataPath);
        var media = MediaInterface.Build(world, sheet);
        manager.MediaManager = media;
        manager.VideoPlayer ??= MediaInterface.BuildFullScreenPlayer(world);
        MediaComponents.Register(requests.PackageOptions.Components);
        return media;
    }

    /// <summary>
    /// The collection browser and the camera view's status panels: the navigation bar's collection
    /// button opens the browser (clearing the screen for it) once it is loaded, and closing it
    /// brings the bar back while the application runs.
    /// </summary>
    internal static BrowserController CreateCollection(World world, AppManager manager)
    {
        var browser = CollectionInterface.Build(world);
        browser.Requests = manager.Requests;
        browser.Content = manager.ContentManager as ContentManager;
        browser.ArManager = manager.ArManager as ARManager;
        var list = browser.Trovary!;
        list.App = manager;
        list.Requests = manager.Requests;
        list.Content = browser.Content;
        list.ArManager = browser.ArManager;
        manager.Browser = browser;
        manager.Trovary = list;
        if (manager.AppUI is AppUIController appUI && appUI.NavbarUI?.GetComponent<NavigationBar>() is { } navbar)
        {
            browser.MenuButton = navbar.CollectionButton?.SceneObject;
            browser.MenuButtonCaption = navbar.Transform.Find("Caption Collection")?.SceneObject;
            browser.HideMenuButton();
            navbar.OnCollectionPressed.AddListener(() =>
            {
                if (browser.IsBrowserLoaded)
                {
                    appUI.ShowBrowser();
                    browser.ActivateBrowser(true);
                }
            });
            browser.OnBrowserClosed.AddListener(() =>
            {
                if (manager.IsRunning)
                {
                    appUI.ShowNavbarUI();
                }
            });
        }

        return browser;
    }

    /// <summary>
    /// The message box and the command processing. Commands show data messages, enable or load
    /// content, target sets and scenes by id, download files and open web addresses (the web view
    /// when there is one, else the system's opener); links the messages ask for are carried out
    /// as commands, so they pass the same scheme checks. The camera refused (or the platform
    /// failed) brings the camera-access message, a failed save or share of media its message; a server that did not answer brings the
    /// no-internet message once the application runs on its built-in data; a first start shows
    /// the data's start-up message.
    /// </summary>
    internal static (MessageController Messages, CommandController Commands) CreateMessagesAndCommands(World world, SceneObject controllers, AppManager manager, ARManager ar, DataController data)
    {
        var messages = MessageBox.Build(world);
        messages.Manager = manager;
        messages.Hardware = ar.Hardware;
        manager.Message = messages;
        var commands = Child<CommandController>(controllers, nameof(CommandController));
        manager.Command = commands;

        messages.OnLinkRequested.AddListener(commands.ProcessLink);
        commands.OnShowMessageCommand.AddListener(messages.ShowMessageByName);
        commands.OnOpenWebViewCommand.AddListener(url =>
        {
            if (manager.Web is { } web)
            {
                web.OpenWebView(url);
            }
            else
            {
                Log.Info("[CommandController] No web view in this build: the system opener opens " + Log.Url(url));
                commands.Opener.Open(url);
            }
        });
        commands.OnCloseWebViewCommand.AddListener(() =>
        {
            if (manager.Web is null)
            {
                Log.Info("[CommandController] close: there is no web view page to close");
            }
        });
        commands.OnEnableContentCommand.AddListener(id => ActOnContent(manager, ar, id, enable: true));
        commands.OnLoadContentCommand.AddListener(id => ActOnContent(manager, ar, id, enable: false));
        commands.OnEnableTargetSetCommand.AddListener(id => ActOn(ar.GetTargetSetBehaviour(id), "target set", id, enable: true));
        commands.OnLoadTargetSetCommand.AddListener(id => ActOn(ar.GetTargetSetBehaviour(id), "target set", id, enable: false));
        commands.OnEnableSceneCommand.AddListener(id => ActOn(manager.AllScenes.FirstOrDefault(s => !s.IsDestroyed && s.LoadData?.Id == id), "scene", id, enable: true));
        commands.OnLoadSceneCommand.AddListener(id => ActOn(manager.AllScenes.FirstOrDefault(s => !s.IsDestroyed && s.LoadData?.Id == id), "scene", id, enable: false));
        commands.OnDownloadFileCommand.AddListener(id =>
        {
            if (DataController.GetDefinitionById(id, data.AppData?.Files) is { } file)
            {
                new GenericFileRequest(file, HandlerType.File, useCache: true).EnqueueSend();
            }
            else
            {
                Log.Warning("[CommandController] There is no file " + Log.Escape(id) + " to download");
            }
        });
        commands.OnGetDataCommand.AddListener(name => Log.Info("[CommandController] get: nothing in this build fetches data by name (" + Log.Escape(name) + ")"));

        ar.Hardware?.OnCameraPermissionRejected.AddListener(messages.ShowCameraAccessMessage);
        if (manager.MediaManager is MediaManager media)
        {
            media.Gallery?.OnGallerySaveFailed.AddListener(messages.ShowSaveFailedMessage);
            media.Share?.OnSharingFailed.AddListener(messages.ShowShareFailedMessage);
        }

        var serverUnanswered = false;
        data.OnGetDataFinished.AddListener(appData => serverUnanswered = appData is not null
            && ReferenceEquals(appData, data.BakedAppData)
            && !string.IsNullOrEmpty(manager.Requests?.ServerSettings.BaseAddress));
        manager.OnAppStarted.AddListener(() =>
        {
            if (serverUnanswered && !messages.HasShownNoInternet)
            {
                Log.Info("[MessageController] The content server did not answer: going on with the built-in data");
                messages.ShowNoInternetMessage();
            }
        });
        manager.OnStartupComplete.AddListener(() =>
        {
            if (AppManager.GetShowFirstTime())
            {
                messages.ShowStartupMessage();
            }
        });
        return (messages, commands);
    }

    private static void ActOnContent(AppManager manager, ARManager ar, string id, bool enable)
    {
        if (manager.ContentManager is ContentManager content && content.GetContentById(id) is not null)
        {
            if (enable)
            {
                content.EnableContentById(id);
            }
            else
            {
                content.LoadContentById(id);
            }

            return;
        }

        LoadableBehaviour? other = ar.GetTargetBehaviour(id);
        other ??= manager.ContentManager?.ContentBehaviours.FirstOrDefault(b => !b.IsDestroyed && b.LoadData?.Id == id);
        ActOn(other, "content", id, enable);
    }

    private static void ActOn(LoadableBehaviour? behaviour, string kind, string id, bool enable)
    {
        if (behaviour is null)
        {
            Log.Warning($"[CommandController] There is no {kind} {Log.Escape(id)}; nothing is done");
        }
        else if (enable)
        {
            behaviour.EnableInstance();
        }
        else
        {
            behaviour.LoadInstance();
        }
    }

    /// <summary>
    /// The web view: pages shown over the interface through the headless browser (started on the
    /// first page, ended with the application), or the system browser where there is none. Pages
    /// of the content server and of the built-in folder may send messages (through
    /// <c>korvane.postMessage</c> or links to the application's scheme); they go to command
    /// processing, which carries them out as the data's commands, and its close command closes
    /// the page.
    /// </summary>
    internal static Korvane.Services.WebController CreateWeb(World world, AppManager manager, RequestController requests)
    {
        var web = Korvane.Services.WebInterface.Build(world);
        web.IsNetworkReachable = () => requests.IsNetworkReachable();
        web.TrustsMessagesFrom = origin =>
            origin == "file://" || (Korvane.Platform.Web.WebNavigation.OriginOf(requests.ServerSettings.BaseAddress) is { Length: > 0 } server && origin == server);
        web.MessageScheme = world.Application.Identity.ProductName.Replace(" ", string.Empty, StringComparison.Ordinal).ToLowerInvariant();
        web.OnMessageReceive.AddListener(message =>
        {
            if (manager.Command is { } command)
            {
                command.ProcessUrl(message, useWebview: true);
            }
            else
            {
                Log.Info("[WebController] No command processing in this build to carry out " + Log.Url(message));
            }
        });
        (manager.Command as CommandController)?.OnCloseWebViewCommand.AddListener(web.CloseWebView);
        return web;
    }

    /// <summary>The AR manager hears the platform start and stop; the camera controller hears how the data read ended.</summary>
    internal static void WireAR(ARManager ar, DataController data)
    {
        if (ar.Platform is { } platform)
        {
            platform.OnPlatformEnabled.AddListener(ar.HandlePlatformEnabled);
            platform.OnPlatformDisabled.AddListener(ar.HandlePlatformDisabled);
        }

        if (ar.Hardware is { } hardware)
        {
            data.OnGetDataFinished.AddListener(appData =>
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
            data.OnGetDataFailed.AddListener(hardware.HandleOnGetDataFailed);
        }
    }

    /// <summary>
    /// The managers hear the data, the start and every pause and resume from the application
    /// manager (before its own handling of the data); it hears their content, tracking and media
    /// events.
    /// </summary>
    internal static void Wire(AppManager app)
    {
        if (app.ArManager is { } ar)
        {
            app.OnAppDataLoaded.AddListener(ar.HandleDataLoaded);
            app.OnAppStarted.AddListener(ar.HandleAppStarted);
            app.OnAppToggled.AddListener(ar.HandleAppToggled);
            ar.OnTargetSetEnabled.AddListener(app.HandleTargetSetEnabled);
            ar.OnTrackingFound.AddListener(app.HandleTrackingFound);
            ar.OnSearchTimedOut.AddListener(app.HandleSearchTimeout);
        }

        if (app.ContentManager is { } content)
        {
            if (app.ArManager is ARManager arManager)
            {
                arManager.ContentState ??= content as IContentState;
                content.OnContentPlacementRequested.AddListener(c =>
                {
                    if (c is AugmentationBehaviour augmentation)
                    {
                        arManager.HandlePlacementRequested(augmentation);
                    }
                });
                content.OnContentPlacementCancelled.AddListener(arManager.HandlePlacementCancelled);
                content.OnContentCentered.AddListener(c =>
                {
                    if (c is AugmentationBehaviour augmentation)
                    {
                        arManager.HandleContentCentered(augmentation);
                    }
                });
            }

            if (content is ContentManager manager && app.ArManager is ARManager placing)
            {
                placing.OnPlacementAllowedValueChanged.AddListener(manager.HandlePlacementAllowedValueChanged);
                manager.OnAllContentDisabled.AddListener(placing.HandleAllContentDisabled);
            }

            app.OnAppDataLoaded.AddListener(content.HandleDataLoaded);
            app.OnAppStarted.AddListener(content.HandleAppStarted);
            app.OnAppToggled.AddListener(content.HandleAppToggled);
            content.OnContentPlaced.AddListener(app.HandleContentPlaced);
            content.OnContentEnabled.AddListener(app.HandleContentEnabled);
            content.OnContentDisabled.AddListener(app.HandleContentDisabled);
            content.OnContentAnchored.AddListener(app.HandleContentAnchored);
            content.OnContentPlacementRequested.AddListener(app.HandleContentPlacementRequested);
            content.OnContentPlacementCancelled.AddListener(app.HandleContentPlacementCancelled);
            content.OnContentCentered.AddListener(app.HandleContentCentered);
            content.OnContentLoadFailed.AddListener(app.HandleContentLoadFailed);
        }

        if (app.MediaManager is { } media)
        {
            app.OnAppDataLoaded.AddListener(media.HandleDataLoaded);
            app.OnAppStarted.AddListener(media.HandleAppStarted);
            app.OnAppToggled.AddListener(media.HandleAppToggled);
            media.OnImageCaptured.AddListener(app.HandleImageCaptured);
            media.OnImageSaved.AddListener(app.HandleImageSaved);
            media.OnImageShared.AddListener(app.HandleImageShared);
            media.OnVideoCaptured.AddListener(app.HandleVideoCaptured);
            media.OnVideoSaved.AddListener(app.HandleVideoSaved);
            media.OnVideoShared.AddListener(app.HandleVideoShared);
            if (media is MediaManager manager && app.ContentManager is ContentManager contents)
            {
                contents.OnContentEnabled.AddListener(_ => manager.HandleContentEnabled());
            }
        }
    }

    /// <summary>Whether the built-in folder holds the application data the settings name.</summary>
    public static bool HasBuiltinData(Folders folders, ServerSettingsAsset settings) =>
        SafePath.TryCombine(folders.BuiltinDataPath, settings.AppDataName, out var path) && File.Exists(path);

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
