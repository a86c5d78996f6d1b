/*
 * Gives XmlSerializer a class model of the application data document, with XAppData as the root.
 * The mapping is carried by the attributes: XmlAttribute and XmlElement name the parts of the XML,
 * XmlArray adds a wrapper element around a list, and XmlType gives the name that a type attribute
 * in the document must match. Inheritance mirrors shared fields, from XBase through XActionable
 * and XLoadable to content, files, collections and targets. The classes hold data without logic,
 * so changing a name string changes which XML is read and written, while renaming a class or field
 * that has an explicit name does not.
 */
using System.Xml.Serialization;

#pragma warning disable CA1002, CA1051, CA1707, CA2227, CA1819, CA1034

namespace Korvane.Benchmarks.Data;

// Classes equivalent to the definitions for XmlSerializer, mapped to the same XML form (names,
// attributes, wrappers, type attributes). They cover every field that the generated document
// carries, and a few of the 80 settings: the other settings attributes are skipped as unknown.

[XmlRoot("AppData")]
public class XAppData : XBase
{
    /// <summary>
    /// Stays null when the document has no settings element, whereas the lists below start empty
    /// and stay so when their wrapper is missing. Code that sums over them, as the benchmark setup
    /// does, needs no null check.
    /// </summary>
    [XmlElement("settings")] public XSettings? Settings;
    [XmlArray("scenes"), XmlArrayItem("scene")] public List<XScene> Scenes = [];
    [XmlArray("collections"), XmlArrayItem("collection")] public List<XCollection> Collections = [];
    [XmlArray("augmentations"), XmlArrayItem("augmentation")] public List<XAugmentation> Augmentations = [];
    /// <summary>
    /// The items here are also called augmentation. The wrapper decides the class: an augmentation
    /// element inside templates becomes an XTemplate, inside augmentations an XAugmentation.
    /// </summary>
    [XmlArray("templates"), XmlArrayItem("augmentation")] public List<XTemplate> Templates = [];
    [XmlArray("bundles"), XmlArrayItem("bundle")] public List<XBundle> Bundles = [];
    [XmlArray("files"), XmlArrayItem("file")] public List<XFile> Files = [];
    [XmlArray("messages"), XmlArrayItem("message")] public List<XMessage> Messages = [];
    [XmlArray("links"), XmlArrayItem("link")] public List<XLink> Links = [];
}

/// <summary>
/// A missing name or id leaves null, and a missing revision leaves 0, so an absent revision cannot
/// be told from a written 0.
/// </summary>
public class XBase
{
    [XmlAttribute("name")] public string? Name;
    [XmlAttribute("id")] public string? Id;
    [XmlAttribute("revision")] public int Revision;
}

public class XActionable : XBase
{
    /// <summary>
    /// XmlElement on a list means no wrapper: override elements repeat directly under their owner.
    /// XmlArray here would expect an extra level and find none of them.
    /// </summary>
    [XmlElement("override")] public List<XOverride> Overrides = [];
}

[XmlType("SceneDefinition")]
public class XScene : XLoadable;

/// <summary>
/// XmlInclude makes the derived classes known where XLoadable is the declared type. A content
/// element with the type attribute TemplateInstance is then created as XTemplateInstance; a type
/// name the serializer does not know makes Deserialize throw. A new class that may stand in a
/// content list needs an entry here.
/// </summary>
[XmlType("LoadableDefinition")]
[XmlInclude(typeof(XContent)), XmlInclude(typeof(XTemplateInstance)), XmlInclude(typeof(XBundleInstance)), XmlInclude(typeof(XReference)), XmlInclude(typeof(XTemplate)), XmlInclude(typeof(XAugmentation)), XmlInclude(typeof(XBundle)), XmlInclude(typeof(XScene))]
public class XLoadable : XActionable
{
    /// <summary>
    /// XmlSerializer accepts true, false, 1 and 0 for a bool, in lower case; True with a capital
    /// fails the whole read.
    /// </summary>
    [XmlAttribute("load_on_startup")] public bool LoadOnStartup;
    [XmlAttribute("enable_on_startup")] public bool EnableOnStartup;
}

[XmlType("ContentDefinition")]
public class XContent : XLoadable;

[XmlType("ContentGroup")]
public class XGroup : XContent
{
    /// <summary>
    /// Declared as XLoadable, which is wider than XContent, so the list can also hold an XScene. An
    /// element without a type attribute becomes a plain XLoadable.
    /// </summary>
    [XmlElement("content")] public List<XLoadable> ContentInstances = [];
}

[XmlType("TemplateDefinition")]
public class XTemplate : XGroup;

[XmlType("AugmentationDefinition")]
public class XAugmentation : XGroup
{
    [XmlAttribute("description")] public string? Description;
    [XmlAttribute("minimum_age")] public int MinimumAge;
    [XmlAttribute("make_world_center")] public bool MakeWorldCenter;
    [XmlAttribute("unload_on_disable")] public bool UnloadOnDisable;
    /// <summary>
    /// An initial value is what remains when the attribute is absent, so this flag is true unless
    /// the document says false. The fields of the same name in XCollection and XTarget have no
    /// initial value and fall back to false.
    /// </summary>
    [XmlAttribute("show_in_trovary")] public bool ShowInTrovary = true;
    [XmlAttribute("show_item_before_seen")] public bool ShowItemBeforeSeen;
    [XmlAttribute("show_image_before_seen")] public bool ShowImageBeforeSeen = true;
    [XmlAttribute("show_loading")] public bool ShowLoading = true;
    [XmlAttribute("show_image")] public bool ShowImage;
    [XmlAttribute("show_target_download")] public bool ShowTargetDownload;
    [XmlAttribute("show_name")] public bool ShowName;
    /// <summary>
    /// Reads as 45 when the attribute is missing. No default is declared to the serializer, so the
    /// value is written out even when it equals 45.
    /// </summary>
    [XmlAttribute("vertical_threshold")] public float VerticalThreshold = 45;
    [XmlAttribute("use_trackable_scale")] public bool UseTrackableScale = true;
    [XmlAttribute("trackable")] public bool Trackable = true;
    [XmlAttribute("placeable")] public bool Placeable = true;
    [XmlAttribute("placed_scale")] public float PlacedScale = 1;
    [XmlAttribute("scalable")] public bool Scalable = true;
    /// <summary>
    /// The offset and the bounds are kept as raw text, so their format is not checked on reading.
    /// </summary>
    [XmlAttribute("center_offset")] public string? CenterOffset;
    [XmlAttribute("content_bounds_center")] public string? ContentBoundsCenter;
    [XmlAttribute("content_bounds_size")] public string? ContentBoundsSize;
    [XmlElement("image_file")] public XFile? ImageFile;
}

[XmlType("ReferenceDefinition")]
public class XReference : XContent
{
    [XmlAttribute("reference_id")] public string? ReferenceId;
    [XmlAttribute("reference_type")] public string? ReferenceType;
    [XmlElement("parameter")] public List<XParameterInstance> Parameters = [];
}

/// <summary>
/// Adds no fields to XReference. The class exists so that its type name can be told apart from
/// BundleInstance, and the benchmark setup tests for exactly this class.
/// </summary>
[XmlType("TemplateInstance")]
public class XTemplateInstance : XReference;

[XmlType("BundleInstance")]
public class XBundleInstance : XReference;

[XmlType("BundleDefinition")]
public class XBundle : XContent
{
    [XmlElement("platform_version")] public string? PlatformVersion;
    [XmlElement("ios_file")] public XFile? IosFile;
    [XmlElement("android_file")] public XFile? AndroidFile;
    /// <summary>
    /// A child element, like the other fields of this class, and not an attribute; the inherited
    /// name and id are still attributes.
    /// </summary>
    [XmlElement("download_timeout")] public float DownloadTimeout;
}

[XmlType("FileDefinition")]
public class XFile : XLoadable
{
    [XmlAttribute("file_path")] public string? FilePath;
    [XmlAttribute("include_in_build")] public bool IncludeInBuild;
    [XmlAttribute("file_version")] public int FileVersion;
    [XmlAttribute("file_date")] public string? FileDate;
    [XmlAttribute("file_author")] public string? FileAuthor;
    /// <summary>
    /// The attribute is called size. As an int it holds at most 2,147,483,647, and a larger number
    /// makes the read fail.
    /// </summary>
    [XmlAttribute("size")] public int FileSize;
    [XmlAttribute("hash")] public string? Hash;
}

[XmlType("CollectionDefinition")]
public class XCollection : XLoadable
{
    [XmlAttribute("description")] public string? Description;
    [XmlAttribute("show_in_trovary")] public bool ShowInTrovary;
    [XmlAttribute("collection_type")] public string? CollectionType;
    [XmlElement("target")] public List<XTarget> Targets = [];
    [XmlElement("dataset_file")] public XFile? DatasetFile;
    [XmlElement("image_file")] public XFile? ImageFile;
}

[XmlType("TargetDefinition")]
public class XTarget : XLoadable
{
    [XmlAttribute("grace_period")] public float GracePeriod;
    /// <summary>
    /// The XML name and the field name differ: position_smoothing fills TrackingDamping, while
    /// position_damping fills the field below. Swapping them would still compile and read without
    /// an error.
    /// </summary>
    [XmlAttribute("position_smoothing")] public float TrackingDamping;
    [XmlAttribute("position_damping")] public float PositionDamping;
    [XmlAttribute("rotation_damping")] public float RotationDamping;
    [XmlAttribute("require_device_tracking")] public bool RequireDeviceTracking;
    [XmlAttribute("vumark_target")] public bool IsVuMark;
    [XmlAttribute("show_in_trovary")] public bool ShowInTrovary;
    [XmlAttribute("tracking_lost_behaviour")] public string? TrackingLostBehaviour;
    [XmlAttribute("target_width")] public float SizeX;
    [XmlAttribute("target_height")] public float SizeY;
    [XmlAttribute("zelmark_encoding")] public string? EncodingSettings;
    [XmlAttribute("white_balance_settings")] public string? WhiteBalanceSettings;
    [XmlElement("image_file")] public XFile? ImageFile;
    /// <summary>
    /// Declared as XContent, narrower than the list in XGroup, so a type attribute naming
    /// SceneDefinition does not fit here.
    /// </summary>
    [XmlElement("content")] public List<XContent> TemporaryContent = [];
}

[XmlType("OverrideDefinition")]
public class XOverride : XBase
{
    [XmlAttribute("action_name")] public string? ActionName;
    /// <summary>
    /// Filled from execution_time although the field speaks of an event name; it is text, so no
    /// number or time is parsed.
    /// </summary>
    [XmlAttribute("execution_time")] public string? EventName;
    [XmlAttribute("event_parameter")] public string? EventParameter;
    [XmlAttribute("delay")] public float Delay;
    [XmlAttribute("one_time")] public bool OneTime;
    [XmlAttribute("target_name")] public string? TargetName;
    [XmlAttribute("property_name")] public string? PropertyName;
    [XmlAttribute("property_value")] public string? PropertyValue;
    /// <summary>
    /// These parameter elements become XParameter, whereas those under a reference become
    /// XParameterInstance. The parent element makes the difference, as both use the same element
    /// name.
    /// </summary>
    [XmlElement("parameter")] public List<XParameter> Parameters = [];
}

[XmlType("ExposedParameterData")]
public class XParameter : XBase
{
    [XmlAttribute("property")] public string? Property;
    [XmlAttribute("label")] public string? Label;
    [XmlAttribute("tooltip")] public string? Tooltip;
    [XmlAttribute("options")] public string? Options;
    [XmlAttribute("type")] public string? Type;
}

[XmlType("ExposedParameterInstance")]
public class XParameterInstance : XBase
{
    [XmlAttribute("parameter_id")] public string? ParameterId;
    [XmlAttribute("parameter_value")] public string? ParameterValue;
}

[XmlType("MessageDefinition")]
public class XMessage : XActionable
{
    [XmlAttribute("title")] public string? Title;
    [XmlAttribute("description")] public string? Description;
    [XmlAttribute("yes_text")] public string? YesText;
    [XmlAttribute("no_text")] public string? NoText;
}

[XmlType("LinkDefinition")]
public class XLink : XActionable
{
    [XmlAttribute("title")] public string? Title;
    [XmlAttribute("url")] public string? Url;
    [XmlAttribute("use_webview")] public bool UseWebview;
}

[XmlType("AppSettings")]
public class XSettings : XActionable
{
    [XmlAttribute("min_version")] public string? MinAppVersion;
    [XmlAttribute("target_frame_rate")] public int TargetFrameRate;
    /// <summary>
    /// The link class maps the same attribute name to a field spelled UseWebview; the two are
    /// independent.
    /// </summary>
    [XmlAttribute("use_webview")] public bool UseWebView;
    [XmlAttribute("instructions_timeout")] public float InstructionsTimeout;
    [XmlAttribute("max_loaded_augmentations")] public int MaxLoadedAugmentations;
}
