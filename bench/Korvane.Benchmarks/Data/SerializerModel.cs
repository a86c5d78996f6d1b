using System.Xml.Serialization;

#pragma warning disable CA1002, CA1051, CA1707, CA2227, CA1819, CA1034

namespace Korvane.Benchmarks.Data;

// Classes equivalent to the definitions for XmlSerializer, mapped to the same XML form (names,
// attributes, wrappers, type attributes). They cover every field that the generated document
// carries, and a few of the 80 settings: the other settings attributes are skipped as unknown.

[XmlRoot("AppData")]
public class XAppData : XBase
{
    [XmlElement("settings")] public XSettings? settings;
    [XmlArray("scenes"), XmlArrayItem("scene")] public List<XScene> scenes = [];
    [XmlArray("collections"), XmlArrayItem("collection")] public List<XCollection> collections = [];
    [XmlArray("augmentations"), XmlArrayItem("augmentation")] public List<XAugmentation> augmentations = [];
    [XmlArray("templates"), XmlArrayItem("augmentation")] public List<XTemplate> templates = [];
    [XmlArray("bundles"), XmlArrayItem("bundle")] public List<XBundle> bundles = [];
    [XmlArray("files"), XmlArrayItem("file")] public List<XFile> files = [];
    [XmlArray("messages"), XmlArrayItem("message")] public List<XMessage> messages = [];
    [XmlArray("links"), XmlArrayItem("link")] public List<XLink> links = [];
}

public class XBase
{
    [XmlAttribute("name")] public string? name;
    [XmlAttribute("id")] public string? id;
    [XmlAttribute("revision")] public int revision;
}

public class XActionable : XBase
{
    [XmlElement("override")] public List<XOverride> overrides = [];
}

[XmlType("SceneDefinition")]
public class XScene : XLoadable;

[XmlType("LoadableDefinition")]
[XmlInclude(typeof(XContent)), XmlInclude(typeof(XTemplateInstance)), XmlInclude(typeof(XBundleInstance)), XmlInclude(typeof(XReference)), XmlInclude(typeof(XTemplate)), XmlInclude(typeof(XAugmentation)), XmlInclude(typeof(XBundle)), XmlInclude(typeof(XScene))]
public class XLoadable : XActionable
{
    [XmlAttribute("load_on_startup")] public bool loadOnStartup;
    [XmlAttribute("enable_on_startup")] public bool enableOnStartup;
}

[XmlType("ContentDefinition")]
public class XContent : XLoadable;

[XmlType("ContentGroup")]
public class XGroup : XContent
{
    [XmlElement("content")] public List<XLoadable> contentInstances = [];
}

[XmlType("TemplateDefinition")]
public class XTemplate : XGroup;

[XmlType("AugmentationDefinition")]
public class XAugmentation : XGroup
{
    [XmlAttribute("description")] public string? description;
    [XmlAttribute("minimum_age")] public int minimumAge;
    [XmlAttribute("make_world_center")] public bool makeWorldCenter;
    [XmlAttribute("unload_on_disable")] public bool unloadOnDisable;
    [XmlAttribute("show_in_trovary")] public bool showInTrovary = true;
    [XmlAttribute("show_item_before_seen")] public bool showItemBeforeSeen;
    [XmlAttribute("show_image_before_seen")] public bool showImageBeforeSeen = true;
    [XmlAttribute("show_loading")] public bool showLoading = true;
    [XmlAttribute("show_image")] public bool showImage;
    [XmlAttribute("show_target_download")] public bool showTargetDownload;
    [XmlAttribute("show_name")] public bool showName;
    [XmlAttribute("vertical_threshold")] public float verticalThreshold = 45;
    [XmlAttribute("use_trackable_scale")] public bool useTrackableScale = true;
    [XmlAttribute("trackable")] public bool trackable = true;
    [XmlAttribute("placeable")] public bool placeable = true;
    [XmlAttribute("placed_scale")] public float placedScale = 1;
    [XmlAttribute("scalable")] public bool scalable = true;
    [XmlAttribute("center_offset")] public string? centerOffset;
    [XmlAttribute("content_bounds_center")] public string? contentBoundsCenter;
    [XmlAttribute("content_bounds_size")] public string? contentBoundsSize;
    [XmlElement("image_file")] public XFile? imageFile;
}

[XmlType("ReferenceDefinition")]
public class XReference : XContent
{
    [XmlAttribute("reference_id")] public string? referenceId;
    [XmlAttribute("reference_type")] public string? referenceType;
    [XmlElement("parameter")] public List<XParameterInstance> parameters = [];
}

[XmlType("TemplateInstance")]
public class XTemplateInstance : XReference;

[XmlType("BundleInstance")]
public class XBundleInstance : XReference;

[XmlType("BundleDefinition")]
public class XBundle : XContent
{
    [XmlElement("platform_version")] public string? platformVersion;
    [XmlElement("ios_file")] public XFile? iosFile;
    [XmlElement("android_file")] public XFile? androidFile;
    [XmlElement("download_timeout")] public float downloadTimeout;
}

[XmlType("FileDefinition")]
public class XFile : XLoadable
{
    [XmlAttribute("file_path")] public string? filePath;
    [XmlAttribute("include_in_build")] public bool includeInBuild;
    [XmlAttribute("file_version")] public int fileVersion;
    [XmlAttribute("file_date")] public string? fileDate;
    [XmlAttribute("file_author")] public string? fileAuthor;
    [XmlAttribute("size")] public int fileSize;
    [XmlAttribute("hash")] public string? hash;
}

[XmlType("CollectionDefinition")]
public class XCollection : XLoadable
{
    [XmlAttribute("description")] public string? description;
    [XmlAttribute("show_in_trovary")] public bool showInTrovary;
    [XmlAttribute("collection_type")] public string? collectionType;
    [XmlElement("target")] public List<XTarget> targets = [];
    [XmlElement("dataset_file")] public XFile? datasetFile;
    [XmlElement("image_file")] public XFile? imageFile;
}

[XmlType("TargetDefinition")]
public class XTarget : XLoadable
{
    [XmlAttribute("grace_period")] public float gracePeriod;
    [XmlAttribute("position_smoothing")] public float trackingDamping;
    [XmlAttribute("position_damping")] public float positionDamping;
    [XmlAttribute("rotation_damping")] public float rotationDamping;
    [XmlAttribute("require_device_tracking")] public bool requireDeviceTracking;
    [XmlAttribute("vumark_target")] public bool isVuMark;
    [XmlAttribute("show_in_trovary")] public bool showInTrovary;
    [XmlAttribute("tracking_lost_behaviour")] public string? trackingLostBehaviour;
    [XmlAttribute("target_width")] public float sizeX;
    [XmlAttribute("target_height")] public float sizeY;
    [XmlAttribute("zelmark_encoding")] public string? encodingSettings;
    [XmlAttribute("white_balance_settings")] public string? whiteBalanceSettings;
    [XmlElement("image_file")] public XFile? imageFile;
    [XmlElement("content")] public List<XContent> temporaryContent = [];
}

[XmlType("OverrideDefinition")]
public class XOverride : XBase
{
    [XmlAttribute("action_name")] public string? actionName;
    [XmlAttribute("execution_time")] public string? eventName;
    [XmlAttribute("event_parameter")] public string? eventParameter;
    [XmlAttribute("delay")] public float delay;
    [XmlAttribute("one_time")] public bool oneTime;
    [XmlAttribute("target_name")] public string? targetName;
    [XmlAttribute("property_name")] public string? propertyName;
    [XmlAttribute("property_value")] public string? propertyValue;
    [XmlElement("parameter")] public List<XParameter> parameters = [];
}

[XmlType("ExposedParameterData")]
public class XParameter : XBase
{
    [XmlAttribute("property")] public string? property;
    [XmlAttribute("label")] public string? label;
    [XmlAttribute("tooltip")] public string? tooltip;
    [XmlAttribute("options")] public string? options;
    [XmlAttribute("type")] public string? type;
}

[XmlType("ExposedParameterInstance")]
public class XParameterInstance : XBase
{
    [XmlAttribute("parameter_id")] public string? parameterId;
    [XmlAttribute("parameter_value")] public string? parameterValue;
}

[XmlType("MessageDefinition")]
public class XMessage : XActionable
{
    [XmlAttribute("title")] public string? title;
    [XmlAttribute("description")] public string? description;
    [XmlAttribute("yes_text")] public string? yesText;
    [XmlAttribute("no_text")] public string? noText;
}

[XmlType("LinkDefinition")]
public class XLink : XActionable
{
    [XmlAttribute("title")] public string? title;
    [XmlAttribute("url")] public string? url;
    [XmlAttribute("use_webview")] public bool useWebview;
}

[XmlType("AppSettings")]
public class XSettings : XActionable
{
    [XmlAttribute("min_version")] public string? minAppVersion;
    [XmlAttribute("target_frame_rate")] public int targetFrameRate;
    [XmlAttribute("use_webview")] public bool useWebView;
    [XmlAttribute("instructions_timeout")] public float instructionsTimeout;
    [XmlAttribute("max_loaded_augmentations")] public int maxLoadedAugmentations;
}
