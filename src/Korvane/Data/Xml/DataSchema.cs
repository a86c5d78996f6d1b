using System.Collections.Concurrent;
using System.Collections.Frozen;

namespace Korvane.Data.Xml;

/// <summary>
/// The XML form of every class of the data: one table per class with its fields' names in code,
/// their XML names and kinds, in the order they are written (base-class fields first).
/// </summary>
internal static class DataSchema
{
    private static readonly FrozenDictionary<string, TypeMap> MapsByName;
    private static readonly ConcurrentDictionary<Type, TypeMap> MapsByType = new();

    static DataSchema()
    {
        var baseDefinition = new TypeMap<BaseDefinition>(null, null)
            .String("name", "name", d => d.name, (d, v) => d.name = v)
            .String("id", "id", d => d.id, (d, v) => d.id = v)
            .Int("revision", "revision", d => d.revision, (d, v) => d.revision = v);

        // Declared before their fields are added: the tables refer to one another.
        var actionable = new TypeMap<ActionableDefinition>(baseDefinition, () => new ActionableDefinition());
        var exposedParameter = new TypeMap<ExposedParameterData>(baseDefinition, () => new ExposedParameterData())
            .String("property", "property", d => d.property, (d, v) => d.property = v, repeated: true)
            .String("label", "label", d => d.label, (d, v) => d.label = v, repeated: true)
            .String("tooltip", "tooltip", d => d.tooltip, (d, v) => d.tooltip = v, repeated: true)
            .String("options", "options", d => d.options, (d, v) => d.options = v, repeated: true)
            .String("type", "type", d => d.type, (d, v) => d.type = v, repeated: true);
        var parameterInstance = new TypeMap<ExposedParameterInstance>(baseDefinition, () => new ExposedParameterInstance())
            .String("parameter_id", "parameterId", d => d.parameterId, (d, v) => d.parameterId = v)
            .String("parameter_value", "parameterValue", d => d.parameterValue, (d, v) => d.parameterValue = v);
        var overrideDefinition = new TypeMap<OverrideDefinition>(baseDefinition, () => new OverrideDefinition())
            .String("action_name", "actionName", d => d.actionName, (d, v) => d.actionName = v, repeated: true)
            .String("execution_time", "eventName", d => d.eventName, (d, v) => d.eventName = v, repeated: true)
            .String("event_parameter", "eventParameter", d => d.eventParameter, (d, v) => d.eventParameter = v, repeated: true)
            .Float("delay", "delay", d => d.delay, (d, v) => d.delay = v)
            .Bool("one_time", "oneTime", d => d.oneTime, (d, v) => d.oneTime = v)
            .String("target_name", "targetName", d => d.targetName, (d, v) => d.targetName = v)
            .String("property_name", "propertyName", d => d.propertyName, (d, v) => d.propertyName = v, repeated: true)
            .String("property_value", "propertyValue", d => d.propertyValue, (d, v) => d.propertyValue = v)
            .List<ExposedParameterData>("parameter", "parameters", exposedParameter, d => d.parameters, (d, v) => d.parameters = v);
        actionable.List<OverrideDefinition>("override", "overrides", overrideDefinition, d => d.overrides, (d, v) => d.overrides = v);

        var loadable = new TypeMap<LoadableDefinition>(actionable, () => new LoadableDefinition())
            .Bool("load_on_startup", "loadOnStartup", d => d.loadOnStartup, (d, v) => d.loadOnStartup = v)
            .Bool("enable_on_startup", "enableOnStartup", d => d.enableOnStartup, (d, v) => d.enableOnStartup = v);
        var file = new TypeMap<FileDefinition>(loadable, () => new FileDefinition())
            .String("file_path", "filePath", d => d.filePath, (d, v) => d.filePath = v)
            .Bool("include_in_build", "includeInBuild", d => d.includeInBuild, (d, v) => d.includeInBuild = v)
            .Int("file_version", "fileVersion", d => d.fileVersion, (d, v) => d.fileVersion = v)
            .String("file_date", "fileDate", d => d.fileDate, (d, v) => d.fileDate = v)
            .String("file_author", "fileAuthor", d => d.fileAuthor, (d, v) => d.fileAuthor = v)
            .Int("size", "fileSize", d => d.fileSize, (d, v) => d.fileSize = v)
            .String("hash", "hash", d => d.hash, (d, v) => d.hash = v);
        var scene = new TypeMap<SceneDefinition>(loadable, () => new SceneDefinition())
            .String("description", "description", d => d.description, (d, v) => d.description = v)
            .String("group", "group", d => d.group, (d, v) => d.group = v, repeated: true)
            .Bool("show_in_trovary", "showInTrovary", d => d.showInTrovary, (d, v) => d.showInTrovary = v)
            .Object<FileDefinition>("image_file", "imageFile", file, d => d.imageFile, (d, v) => d.imageFile = v);
        var trackable = new TypeMap<TrackableDefinition>(loadable, () => new TrackableDefinition())
            .Float("grace_period", "gracePeriod", d => d.gracePeriod, (d, v) => d.gracePeriod = v)
            .Float("position_smoothing", "trackingDamping", d => d.trackingDamping, (d, v) => d.trackingDamping = v)
            .Float("position_damping", "positionDamping", d => d.positionDamping, (d, v) => d.positionDamping = v)
            .Float("rotation_damping", "rotationDamping", d => d.rotationDamping, (d, v) => d.rotationDamping = v);
        var anchor = new TypeMap<AnchorDefinition>(trackable, () => new AnchorDefinition());
        var content = new TypeMap<ContentDefinition>(loadable, () => new ContentDefinition());
        var target = new TypeMap<TargetDefinition>(trackable, () => new TargetDefinition())
            .Bool("require_device_tracking", "requireDeviceTracking", d => d.requireDeviceTracking, (d, v) => d.requireDeviceTracking = v)
            .Bool("vumark_target", "isVuMark", d => d.isVuMark, (d, v) => d.isVuMark = v)
            .Bool("show_in_trovary", "showInTrovary", d => d.showInTrovary, (d, v) => d.showInTrovary = v)
            .String("tracking_lost_behaviour", "trackingLostBehaviour", d => d.trackingLostBehaviour, (d, v) => d.trackingLostBehaviour = v, repeated: true)
            .Float("target_width", "sizeX", d => d.sizeX, (d, v) => d.sizeX = v)
            .Float("target_height", "sizeY", d => d.sizeY, (d, v) => d.sizeY = v)
            .String("zelmark_encoding", "encodingSettings", d => d.encodingSettings, (d, v) => d.encodingSettings = v)
            .String("white_balance_settings", "whiteBalanceSettings", d => d.whiteBalanceSettings, (d, v) => d.whiteBalanceSettings = v)
            .Object<FileDefinition>("image_file", "imageFile", file, d => d.imageFile, (d, v) => d.imageFile = v)
            .List<ContentDefinition>("content", "temporaryContent", content, d => d.temporaryContent, (d, v) => d.temporaryContent = v);
        var collection = new TypeMap<CollectionDefinition>(loadable, () => new CollectionDefinition())
            .String("description", "description", d => d.description, (d, v) => d.description = v)
            .Bool("show_in_trovary", "showInTrovary", d => d.showInTrovary, (d, v) => d.showInTrovary = v)
            .String("collection_type", "collectionType", d => d.collectionType, (d, v) => d.collectionType = v, repeated: true)
            .List<TargetDefinition>("target", "targets", target, d => d.targets, (d, v) => d.targets = v)
            .Object<FileDefinition>("dataset_file", "datasetFile", file, d => d.datasetFile, (d, v) => d.datasetFile = v)
            .Object<FileDefinition>("image_file", "imageFile", file, d => d.imageFile, (d, v) => d.imageFile = v);
        var group = new TypeMap<ContentGroup>(content, () => new ContentGroup())
            .List<LoadableDefinition>("content", "contentInstances", loadable, d => d.contentInstances, (d, v) => d.contentInstances = v);
        var augmentation = new TypeMap<AugmentationDefinition>(group, () => new AugmentationDefinition())
            .String("description", "description", d => d.description, (d, v) => d.description = v)
            .Int("minimum_age", "minimumAge", d => d.minimumAge, (d, v) => d.minimumAge = v)
            .Bool("make_world_center", "makeWorldCenter", d => d.makeWorldCenter, (d, v) => d.makeWorldCenter = v)
            .Bool("unload_on_disable", "unloadOnDisable", d => d.unloadOnDisable, (d, v) => d.unloadOnDisable = v)
            .Bool("show_in_trovary", "showInTrovary", d => d.showInTrovary, (d, v) => d.showInTrovary = v)
            .Bool("show_item_before_seen", "showItemBeforeSeen", d => d.showItemBeforeSeen, (d, v) => d.showItemBeforeSeen = v)
            .Bool("show_image_before_seen", "showImageBeforeSeen", d => d.showImageBeforeSeen, (d, v) => d.showImageBeforeSeen = v)
            .Bool("show_loading", "showLoading", d => d.showLoading, (d, v) => d.showLoading = v)
            .Bool("show_image", "showImage", d => d.showImage, (d, v) => d.showImage = v)
            .Bool("show_target_download", "showTargetDownload", d => d.showTargetDownload, (d, v) => d.showTargetDownload = v)
            .Bool("show_name", "showName", d => d.showName, (d, v) => d.showName = v)
            .Float("vertical_threshold", "verticalThreshold", d => d.verticalThreshold, (d, v) => d.verticalThreshold = v)
            .Bool("use_trackable_scale", "useTrackableScale", d => d.useTrackableScale, (d, v) => d.useTrackableScale = v)
            .Bool("trackable", "trackable", d => d.trackable, (d, v) => d.trackable = v)
            .Bool("placeable", "placeable", d => d.placeable, (d, v) => d.placeable = v)
            .Float("placed_scale", "placedScale", d => d.placedScale, (d, v) => d.placedScale = v)
            .Bool("scalable", "scalable", d => d.scalable, (d, v) => d.scalable = v)
            .String("center_offset", "centerOffset", d => d.centerOffset, (d, v) => d.centerOffset = v, repeated: true)
            .String("content_bounds_center", "contentBoundsCenter", d => d.contentBoundsCenter, (d, v) => d.contentBoundsCenter = v, repeated: true)
            .String("content_bounds_size", "contentBoundsSize", d => d.contentBoundsSize, (d, v) => d.contentBoundsSize = v, repeated: true)
            .Object<FileDefinition>("image_file", "imageFile", file, d => d.imageFile, (d, v) => d.imageFile = v);
        var template = new TypeMap<TemplateDefinition>(group, () => new TemplateDefinition());
        var bundle = new TypeMap<BundleDefinition>(content, () => new BundleDefinition())
            .StringText("platform_version", "platformVersion", d => d.platformVersion, (d, v) => d.platformVersion = v)
            .Object<FileDefinition>("ios_file", "iosFile", file, d => d.iosFile, (d, v) => d.iosFile = v)
            .Object<FileDefinition>("android_file", "androidFile", file, d => d.androidFile, (d, v) => d.androidFile = v)
            .FloatText("download_timeout", "downloadTimeout", d => d.downloadTimeout, (d, v) => d.downloadTimeout = v);
        var reference = new TypeMap<ReferenceDefinition>(content, () => new ReferenceDefinition())
            .String("reference_id", "referenceId", d => d.referenceId, (d, v) => d.referenceId = v)
            .String("reference_type", "referenceType", d => d.referenceType, (d, v) => d.referenceType = v, repeated: true)
            .List<ExposedParameterInstance>("parameter", "parameters", parameterInstance, d => d.parameters, (d, v) => d.parameters = v);
        var augmentationInstance = new TypeMap<AugmentationInstance>(reference, () => new AugmentationInstance());
        var templateInstance = new TypeMap<TemplateInstance>(reference, () => new TemplateInstance());
        var bundleInstance = new TypeMap<BundleInstance>(reference, () => new BundleInstance());
        var fileInstance = new TypeMap<FileInstance>(reference, () => new FileInstance());
        var collectionInstance = new TypeMap<CollectionInstance>(reference, () => new CollectionInstance());
        var link = new TypeMap<LinkDefinition>(actionable, () => new LinkDefinition())
            .String("title", "title", d => d.title, (d, v) => d.title = v)
            .String("description", "description", d => d.description, (d, v) => d.description = v)
            .String("url", "url", d => d.url, (d, v) => d.url = v)
            .Bool("use_webview", "useWebview", d => d.useWebview, (d, v) => d.useWebview = v);
        var message = new TypeMap<MessageDefinition>(actionable, () => new MessageDefinition())
            .String("title", "title", d => d.title, (d, v) => d.title = v)
            .String("description", "description", d => d.description, (d, v) => d.description = v)
            .String("yes_text", "yesText", d => d.yesText, (d, v) => d.yesText = v)
            .String("no_text", "noText", d => d.noText, (d, v) => d.noText = v)
            .String("yes_message", "yesMessage", d => d.yesMessage, (d, v) => d.yesMessage = v)
            .String("no_message", "noMessage", d => d.noMessage, (d, v) => d.noMessage = v);
        var settings = AppSettingsMap(actionable);
        var appData = new TypeMap<AppData>(baseDefinition, () => new AppData())
            .Object<AppSettings>("settings", "settings", settings, d => d.settings, (d, v) => d.settings = v)
            .Wrapped<SceneDefinition>("scenes", "scene", "scenes", scene, d => d.scenes, (d, v) => d.scenes = v)
            .Wrapped<CollectionDefinition>("collections", "collection", "collections", collection, d => d.collections, (d, v) => d.collections = v)
            .Wrapped<AugmentationDefinition>("augmentations", "augmentation", "augmentations", augmentation, d => d.augmentations, (d, v) => d.augmentations = v)
            .Wrapped<TemplateDefinition>("templates", "augmentation", "templates", template, d => d.templates, (d, v) => d.templates = v)
            .Wrapped<BundleDefinition>("bundles", "bundle", "bundles", bundle, d => d.bundles, (d, v) => d.bundles = v)
            .Wrapped<FileDefinition>("files", "file", "files", file, d => d.files, (d, v) => d.files = v)
            .Wrapped<MessageDefinition>("messages", "message", "messages", message, d => d.messages, (d, v) => d.messages = v)
            .Wrapped<LinkDefinition>("links", "link", "links", link, d => d.links, (d, v) => d.links = v);
        var overrideCollection = new TypeMap<OverrideCollection>(baseDefinition, () => new OverrideCollection())
            .List<OverrideDefinition>("override", "overrides", overrideDefinition, d => d.overrides, (d, v) => d.overrides = v)
            .List<ExposedParameterInstance>("parameter", "parameters", parameterInstance, d => d.parameters, (d, v) => d.parameters = v);

        var entry = new TypeMap<TransactionEntry>(null, () => new TransactionEntry())
            .Object<BaseDefinition>("from_definition", "fromDefinition", baseDefinition, d => d.fromDefinition, (d, v) => d.fromDefinition = v)
            .Object<BaseDefinition>("to_definition", "toDefinition", baseDefinition, d => d.toDefinition, (d, v) => d.toDefinition = v);
        var transaction = new TypeMap<Transaction>(null, () => new Transaction())
            .String("date", "date", d => d.date, (d, v) => d.date = v)
            .String("user", "user", d => d.user, (d, v) => d.user = v)
            .List<TransactionEntry>("entry", "entries", entry, d => d.entries, (d, v) => d.entries = v);
        var log = new TypeMap<TransactionLog>(null, () => new TransactionLog())
            .String("app_name", "appName", d => d.appName, (d, v) => d.appName = v)
            .String("last_update_date", "date", d => d.date, (d, v) => d.date = v)
            .List<Transaction>("transaction", "transactions", transaction, d => d.transactions, (d, v) => d.transactions = v);

        TypeMap[] all =
        [
            baseDefinition, actionable, exposedParameter, parameterInstance, overrideDefinition, loadable, file,
            scene, trackable, anchor, content, target, collection, group, augmentation, template, bundle, reference,
            augmentationInstance, templateInstance, bundleInstance, fileInstance, collectionInstance, link, message,
            settings, appData, overrideCollection, entry, transaction, log,
        ];
        foreach (var map in all)
        {
            map.Seal(all);
            MapsByType[map.Type] = map;
        }

        MapsByName = all.ToFrozenDictionary(m => m.Name, StringComparer.Ordinal);
        XmlNames = [.. all.SelectMany(m => m.Attributes.Select(a => a.XmlName)
            .Concat(m.Elements.Select(e => e.XmlName))
            .Concat(m.Elements.Select(e => e.ItemXmlName).OfType<string>())
            .Append(m.Name)).Distinct(StringComparer.Ordinal)];
    }

    /// <summary>
    /// Every element and attribute name of the tables. The reader seeds its name table with these
    /// very strings, so a name it meets is usually the same instance as the field's and compares
    /// by reference.
    /// </summary>
    public static string[] XmlNames { get; }

    /// <summary>The table of a class by its name (the root element of a document of it), or null.</summary>
    public static TypeMap? ByName(string name) => MapsByName.GetValueOrDefault(name);

    /// <summary>Every class with a table: the kinds of document there are.</summary>
    public static IEnumerable<string> Names => MapsByName.Keys;

    /// <summary>The table of a class; a class of the caller's own derived from one of ours gets its nearest base's.</summary>
    public static TypeMap For(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (MapsByType.TryGetValue(type, out var map))
        {
            return map;
        }

        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (MapsByType.TryGetValue(t, out map))
            {
                return MapsByType.GetOrAdd(type, map);
            }
        }

        throw new ArgumentException($"{type.Name} has no XML form.", nameof(type));
    }

    public static TypeMap For<T>() => For(typeof(T));

    private static TypeMap<AppSettings> AppSettingsMap(TypeMap actionable) =>
        new TypeMap<AppSettings>(actionable, () => new AppSettings())
            .String("min_version", "minAppVersion", d => d.minAppVersion, (d, v) => d.minAppVersion = v)
            .Bool("internet_required", "internetRequired", d => d.internetRequired, (d, v) => d.internetRequired = v)
            .Int("quality_settings_offset", "qualitySettingsOffset", d => d.qualitySettingsOffset, (d, v) => d.qualitySettingsOffset = v)
            .Int("target_frame_rate", "targetFrameRate", d => d.targetFrameRate, (d, v) => d.targetFrameRate = v)
            .Bool("cap_resolution", "capResolution", d => d.capResolution, (d, v) => d.capResolution = v)
            .Int("max_shortside_resolution", "maxShortSideResolution", d => d.maxShortSideResolution, (d, v) => d.maxShortSideResolution = v)
            .Bool("has_small_images", "hasSmallImages", d => d.hasSmallImages, (d, v) => d.hasSmallImages = v)
            .Int("sleep_timeout", "sleepTimeout", d => d.sleepTimeout, (d, v) => d.sleepTimeout = v)
            .Bool("ask_for_birthdate", "askForBirthdate", d => d.askForBirthdate, (d, v) => d.askForBirthdate = v)
            .Bool("show_augmentation_ui", "showAugmentationUI", d => d.showAugmentationUI, (d, v) => d.showAugmentationUI = v)
            .Bool("show_targetset_ui", "showTargetsetUI", d => d.showTargetsetUI, (d, v) => d.showTargetsetUI = v)
            .Float("instructions_timeout", "instructionsTimeout", d => d.instructionsTimeout, (d, v) => d.instructionsTimeout = v)
            .Bool("use_webview", "useWebView", d => d.useWebView, (d, v) => d.useWebView = v)
            .Bool("show_webview_toolbar", "showWebviewToolbar", d => d.showWebviewToolbar, (d, v) => d.showWebviewToolbar = v)
            .String("no_internet_page", "noInternetPage", d => d.noInternetPage, (d, v) => d.noInternetPage = v)
            .Bool("use_analytics", "useAnalytics", d => d.useAnalytics, (d, v) => d.useAnalytics = v)
            .String("analytics_id", "analyticsId", d => d.analyticsId, (d, v) => d.analyticsId = v)
            .Bool("ask_for_notification_permission", "askForNotificationPermission", d => d.askForNotificationPermission, (d, v) => d.askForNotificationPermission = v)
            .Bool("record_location", "recordLocation", d => d.recordLocation, (d, v) => d.recordLocation = v)
            .String("notification_id", "notificationId", d => d.notificationId, (d, v) => d.notificationId = v)
            .String("startup_video_url", "startupVideoUrl", d => d.startupVideoUrl, (d, v) => d.startupVideoUrl = v)
            .Bool("startup_video_while_loading", "startupVideoWhileLoading", d => d.startupVideoWhileLoading, (d, v) => d.startupVideoWhileLoading = v)
            .Bool("startup_video_tap_to_stop", "startupVideoTapToStop", d => d.startupVideoTapToStop, (d, v) => d.startupVideoTapToStop = v)
            .Bool("startup_video_download_first", "startupVideoDownloadFirst", d => d.startupVideoDownloadFirst, (d, v) => d.startupVideoDownloadFirst = v)
            .Float("adaptive_smoothing", "adaptiveSmoothing", d => d.adaptiveSmoothing, (d, v) => d.adaptiveSmoothing = v)
            .Bool("allow_front_camera", "allowFrontCamera", d => d.allowFrontCamera, (d, v) => d.allowFrontCamera = v)
            .Bool("allow_flash", "allowFlash", d => d.allowFlash, (d, v) => d.allowFlash = v)
            .Bool("allow_qr_decoding", "allowQRDecoding", d => d.allowQRDecoding, (d, v) => d.allowQRDecoding = v)
            .Bool("show_qr_button_at_startup", "showQRButtonAtStartup", d => d.showQRButtonAtStartup, (d, v) => d.showQRButtonAtStartup = v)
            .Bool("load_last_dataset", "loadLastDataset", d => d.loadLastDataset, (d, v) => d.loadLastDataset = v)
            .Float("searching_zelmark_timeout", "searchingZelMarkTimeout", d => d.searchingZelMarkTimeout, (d, v) => d.searchingZelMarkTimeout = v)
            .Float("searching_trackable_timeout", "searchingTrackableTimeout", d => d.searchingTrackableTimeout, (d, v) => d.searchingTrackableTimeout = v)
            .String("world_center_mode", "worldCenterMode", d => d.worldCenterMode, (d, v) => d.worldCenterMode = v)
            .Bool("always_use_device_tracker", "alwaysUseDeviceTracker", d => d.alwaysUseDeviceTracker, (d, v) => d.alwaysUseDeviceTracker = v)
            .Bool("allow_placement_on_ios", "allowPlacementOnIOS", d => d.allowPlacementOnIOS, (d, v) => d.allowPlacementOnIOS = v)
            .Bool("allow_placement_on_android", "allowPlacementOnAndroid", d => d.allowPlacementOnAndroid, (d, v) => d.allowPlacementOnAndroid = v)
            .Bool("placement_mode_amutomatic", "placementModeAutomatic", d => d.placementModeAutomatic, (d, v) => d.placementModeAutomatic = v)
            .Float("placement_raycast_offset", "placementRaycastOffset", d => d.placementRaycastOffset, (d, v) => d.placementRaycastOffset = v)
            .String("ar_feature_set", "arFeatureSet", d => d.arFeatureSet, (d, v) => d.arFeatureSet = v)
            .Bool("require_arkitcore_for_placement", "requireARKitCoreForPlacement", d => d.requireARKitCoreForPlacement, (d, v) => d.requireARKitCoreForPlacement = v)
            .Int("max_tracked_augmentations", "maxTrackedAugmentations", d => d.maxTrackedAugmentations, (d, v) => d.maxTrackedAugmentations = v)
            .Bool("allow_face_tracking", "allowFaceTracking", d => d.allowFaceTracking, (d, v) => d.allowFaceTracking = v)
            .Float("content_download_timeout", "contentDownloadTimeout", d => d.contentDownloadTimeout, (d, v) => d.contentDownloadTimeout = v)
            .Int("max_loaded_augmentations", "maxLoadedAugmentations", d => d.maxLoadedAugmentations, (d, v) => d.maxLoadedAugmentations = v)
            .Bool("show_browser_button", "showBrowserButton", d => d.showBrowserButton, (d, v) => d.showBrowserButton = v)
            .Bool("show_browser_at_startup", "showBrowserAtStartup", d => d.showBrowserAtStartup, (d, v) => d.showBrowserAtStartup = v)
            .Bool("browser_shows_scenes", "browserShowsScenes", d => d.browserShowsScenes, (d, v) => d.browserShowsScenes = v)
            .Bool("browser_shows_targetsets", "browserShowsTargetSets", d => d.browserShowsTargetSets, (d, v) => d.browserShowsTargetSets = v)
            .Bool("browser_shows_augmentations", "browserShowsAugmentations", d => d.browserShowsAugmentations, (d, v) => d.browserShowsAugmentations = v)
            .Float("shadow_distance_multiplier_far", "shadowDistanceMultiplierFar", d => d.shadowDistanceMultiplierFar, (d, v) => d.shadowDistanceMultiplierFar = v)
            .Float("shadow_distance_multiplier_near", "shadowDistanceMultiplierNear", d => d.shadowDistanceMultiplierNear, (d, v) => d.shadowDistanceMultiplierNear = v)
            .Float("camera_distance_multiplier_far", "cameraDistanceMultiplierFar", d => d.cameraDistanceMultiplierFar, (d, v) => d.cameraDistanceMultiplierFar = v)
            .Float("camera_distance_multiplier_near", "cameraDistanceMultiplierNear", d => d.cameraDistanceMultiplierNear, (d, v) => d.cameraDistanceMultiplierNear = v)
            .Bool("allow_recording", "allowRecording", d => d.allowRecording, (d, v) => d.allowRecording = v)
            .Bool("show_record_button_on_startup", "showRecordButtonOnStartup", d => d.showRecordButtonOnStartup, (d, v) => d.showRecordButtonOnStartup = v)
            .Bool("show_review_button", "showReviewButton", d => d.showReviewButton, (d, v) => d.showReviewButton = v)
            .Bool("allow_sharing_on_ipads", "allowSharingOniPads", d => d.allowSharingOniPads, (d, v) => d.allowSharingOniPads = v)
            .Bool("allow_photo_sharing", "allowPhotoSharing", d => d.allowPhotoSharing, (d, v) => d.allowPhotoSharing = v)
            .Bool("allow_video_sharing", "allowVideoSharing", d => d.allowVideoSharing, (d, v) => d.allowVideoSharing = v)
            .Bool("allow_photo_saving", "allowPhotoSaving", d => d.allowPhotoSaving, (d, v) => d.allowPhotoSaving = v)
            .Bool("allow_video_saving", "allowVideoSaving", d => d.allowVideoSaving, (d, v) => d.allowVideoSaving = v)
            .Bool("use_album_name_android", "useAlbumName_Android", d => d.useAlbumName_Android, (d, v) => d.useAlbumName_Android = v)
            .Bool("use_album_name_ios", "useAlbumName_iOS", d => d.useAlbumName_iOS, (d, v) => d.useAlbumName_iOS = v)
            .String("album_name", "albumName", d => d.albumName, (d, v) => d.albumName = v)
            .Int("screenshot_resolution_multiplier", "screenshotResolutionMultiplier", d => d.screenshotResolutionMultiplier, (d, v) => d.screenshotResolutionMultiplier = v)
            .String("screenshot_tag_to_hide", "screenshotTagToHide", d => d.screenshotTagToHide, (d, v) => d.screenshotTagToHide = v)
            .Bool("prewarm_recorder", "prewarmRecorder", d => d.prewarmRecorder, (d, v) => d.prewarmRecorder = v)
            .Bool("record_scene_audio", "recordSceneAudio", d => d.recordSceneAudio, (d, v) => d.recordSceneAudio = v)
            .Bool("record_microphone_audio", "recordMicrophoneAudio", d => d.recordMicrophoneAudio, (d, v) => d.recordMicrophoneAudio = v)
            .Float("max_recording_length", "maxRecordingLength", d => d.maxRecordingLength, (d, v) => d.maxRecordingLength = v)
            .Int("recording_frame_rate", "recordingFrameRate", d => d.recordingFrameRate, (d, v) => d.recordingFrameRate = v)
            .Bool("loop_video_review", "loopVideoReview", d => d.loopVideoReview, (d, v) => d.loopVideoReview = v)
            .Int("max_recording_width", "maxRecordingWidth", d => d.maxRecordingWidth, (d, v) => d.maxRecordingWidth = v);
}
