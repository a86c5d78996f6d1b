/*
 * Maps the data classes to TypeMap tables that tie a field's stored XML name to its name in code
 * and to delegates that get and set it. The static constructor builds the tables from the base
 * classes down, handing each one its base table and the tables of its nested objects, then seals
 * them and fills both lookups and XmlNames. Afterwards a table is found by root element name
 * through ByName, or by run-time type through For, as DataJson.WriteValue does before dumping an
 * object. From then on only MapsByType changes, when For remembers the table of a caller's derived
 * class.
 */
using System.Collections.Concurrent;
using System.Collections.Frozen;

namespace Korvane.Data.Xml;

/// <summary>
/// The XML form of every class of the data: one table per class with its fields' names in code,
/// their XML names and kinds, in the order they are written (base-class fields first).
/// </summary>
internal static class DataSchema
{
    /// <summary>
    /// Assigned near the end of the static constructor and read-only from then on. Keys are
    /// compared ordinally, so a root element has to match the table's name in case as well.
    /// </summary>
    private static readonly FrozenDictionary<string, TypeMap> MapsByName;
    /// <summary>
    /// Its initialiser runs before the body of the static constructor, which already writes to it.
    /// It is concurrent because For may add an entry while other threads are looking up types.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeMap> MapsByType = new();

    /// <summary>
    /// Runs once, at the first use of the class, while other threads that need the class wait. An
    /// exception in here surfaces as a TypeInitializationException on that use and on later ones.
    /// Order matters: a table must exist before it is passed as a base or as the table of a nested
    /// object, and each base gets its own fields before another table derives from it.
    /// </summary>
    static DataSchema()
    {
        // In a field call the first string is the name stored in the XML and the second is the
        // name in code, which the JSON dump shows. Changing the first changes the document format;
        // changing the second alters dumps. This table is the root, so it has no base, and unlike
        // the others it has no factory: an object held as a BaseDefinition has to be created
        // through the table of a derived class.
        var baseDefinition = new TypeMap<BaseDefinition>(null, null)
            .String("name", "name", d => d.Name, (d, v) => d.Name = v)
            .String("id", "id", d => d.Id, (d, v) => d.Id = v)
            .Int("revision", "revision", d => d.Revision, (d, v) => d.Revision = v);

        // Declared before their fields are added: the tables refer to one another.
        var actionable = new TypeMap<ActionableDefinition>(baseDefinition, () => new ActionableDefinition());
        // All five texts are marked repeated, so equal labels, tooltips or option lists across a
        // document share one string. The inherited name and id are not marked, as they tend to
        // differ from object to object.
        var exposedParameter = new TypeMap<ExposedParameterData>(baseDefinition, () => new ExposedParameterData())
            .String("property", "property", d => d.Property, (d, v) => d.Property = v, repeated: true)
            .String("label", "label", d => d.Label, (d, v) => d.Label = v, repeated: true)
            .String("tooltip", "tooltip", d => d.Tooltip, (d, v) => d.Tooltip = v, repeated: true)
            .String("options", "options", d => d.Options, (d, v) => d.Options = v, repeated: true)
            .String("type", "type", d => d.Type, (d, v) => d.Type = v, repeated: true);
        // Holds a value for a parameter that it names by id. It is the item table of the
        // "parameter" lists in both ReferenceDefinition and OverrideCollection, so a field added
        // here appears in both.
        var parameterInstance = new TypeMap<ExposedParameterInstance>(baseDefinition, () => new ExposedParameterInstance())
            .String("parameter_id", "parameterId", d => d.ParameterId, (d, v) => d.ParameterId = v)
            .String("parameter_value", "parameterValue", d => d.ParameterValue, (d, v) => d.ParameterValue = v);
        // The stored name and the name in code can differ completely: EventName is stored as
        // "execution_time". Action, event and property names are marked repeated, while
        // target_name and property_value keep a string per attribute. The "parameter" items here
        // are ExposedParameterData, not the ExposedParameterInstance that the same element name
        // means in a reference.
        var overrideDefinition = new TypeMap<OverrideDefinition>(baseDefinition, () => new OverrideDefinition())
            .String("action_name", "actionName", d => d.ActionName, (d, v) => d.ActionName = v, repeated: true)
            .String("execution_time", "eventName", d => d.EventName, (d, v) => d.EventName = v, repeated: true)
            .String("event_parameter", "eventParameter", d => d.EventParameter, (d, v) => d.EventParameter = v, repeated: true)
            .Float("delay", "delay", d => d.Delay, (d, v) => d.Delay = v)
            .Bool("one_time", "oneTime", d => d.OneTime, (d, v) => d.OneTime = v)
            .String("target_name", "targetName", d => d.TargetName, (d, v) => d.TargetName = v)
            .String("property_name", "propertyName", d => d.PropertyName, (d, v) => d.PropertyName = v, repeated: true)
            .String("property_value", "propertyValue", d => d.PropertyValue, (d, v) => d.PropertyValue = v)
            .List<ExposedParameterData>("parameter", "parameters", exposedParameter, d => d.Parameters, (d, v) => d.Parameters = v);
        // A list needs the table of its items as an argument, so this waits until
        // overrideDefinition exists. It also has to come before the tables below that derive from
        // actionable, so that they start from a base with its fields in place.
        actionable.List<OverrideDefinition>("override", "overrides", overrideDefinition, d => d.Overrides, (d, v) => d.Overrides = v);

        // Through actionable and baseDefinition, a loadable also carries overrides, name, id and
        // revision. The two start-up flags come after the inherited attributes, because base-class
        // fields are written first.
        var loadable = new TypeMap<LoadableDefinition>(actionable, () => new LoadableDefinition())
            .Bool("load_on_startup", "loadOnStartup", d => d.LoadOnStartup, (d, v) => d.LoadOnStartup = v)
            .Bool("enable_on_startup", "enableOnStartup", d => d.EnableOnStartup, (d, v) => d.EnableOnStartup = v);
        // Serves both the files list of AppData and the file objects nested in scenes, targets,
        // collections, augmentations and bundles. A nested file therefore has the full set of
        // definition fields, its own id and overrides included. FileSize is an int, so the largest
        // value a document can carry is 2,147,483,647.
        var file = new TypeMap<FileDefinition>(loadable, () => new FileDefinition())
            .String("file_path", "filePath", d => d.FilePath, (d, v) => d.FilePath = v)
            .Bool("include_in_build", "includeInBuild", d => d.IncludeInBuild, (d, v) => d.IncludeInBuild = v)
            .Int("file_version", "fileVersion", d => d.FileVersion, (d, v) => d.FileVersion = v)
            .String("file_date", "fileDate", d => d.FileDate, (d, v) => d.FileDate = v)
            .String("file_author", "fileAuthor", d => d.FileAuthor, (d, v) => d.FileAuthor = v)
            .Int("size", "fileSize", d => d.FileSize, (d, v) => d.FileSize = v)
            .String("hash", "hash", d => d.Hash, (d, v) => d.Hash = v);
        // A table keeps attributes and elements in separate lists, and DataJson dumps the
        // attributes first. The place of an Object or List call therefore matters only relative to
        // other elements, such as the inherited overrides, and not to the String or Bool calls
        // around it.
        var scene = new TypeMap<SceneDefinition>(loadable, () => new SceneDefinition())
            .String("description", "description", d => d.Description, (d, v) => d.Description = v)
            .String("group", "group", d => d.Group, (d, v) => d.Group = v, repeated: true)
            .Bool("show_in_trovary", "showInTrovary", d => d.ShowInTrovary, (d, v) => d.ShowInTrovary = v)
            .Object<FileDefinition>("image_file", "imageFile", file, d => d.ImageFile, (d, v) => d.ImageFile = v);
        // Two stored names are easy to confuse: "position_smoothing" belongs to TrackingDamping
        // and "position_damping" to PositionDamping. A new trackable starts with a grace period of
        // 0.3 and all three dampings at 0.
        var trackable = new TypeMap<TrackableDefinition>(loadable, () => new TrackableDefinition())
            .Float("grace_period", "gracePeriod", d => d.GracePeriod, (d, v) => d.GracePeriod = v)
            .Float("position_smoothing", "trackingDamping", d => d.TrackingDamping, (d, v) => d.TrackingDamping = v)
            .Float("position_damping", "positionDamping", d => d.PositionDamping, (d, v) => d.PositionDamping = v)
            .Float("rotation_damping", "rotationDamping", d => d.RotationDamping, (d, v) => d.RotationDamping = v);
        // Adds no fields but still needs a table. Without one, For would fall back to the
        // TrackableDefinition table, and an anchor would be dumped with that class's name as its
        // "$type".
        var anchor = new TypeMap<AnchorDefinition>(trackable, () => new AnchorDefinition());
        // Has no fields of its own either. It is the base of the group, bundle and reference
        // tables, and the item table of a target's TemporaryContent.
        var content = new TypeMap<ContentDefinition>(loadable, () => new ContentDefinition());
        // The factory runs the field initialisers, so a target starts at 0.5 by 0.5 with "disable"
        // and an empty FileDefinition before any stored value is applied. The element "content"
        // fills TemporaryContent here, while in a ContentGroup it fills ContentInstances, so an
        // element name has a meaning only within its parent's table.
        var target = new TypeMap<TargetDefinition>(trackable, () => new TargetDefinition())
            .Bool("require_device_tracking", "requireDeviceTracking", d => d.RequireDeviceTracking, (d, v) => d.RequireDeviceTracking = v)
            .Bool("vumark_target", "isVuMark", d => d.IsVuMark, (d, v) => d.IsVuMark = v)
            .Bool("show_in_trovary", "showInTrovary", d => d.ShowInTrovary, (d, v) => d.ShowInTrovary = v)
            .String("tracking_lost_behaviour", "trackingLostBehaviour", d => d.TrackingLostBehaviour, (d, v) => d.TrackingLostBehaviour = v, repeated: true)
            .Float("target_width", "sizeX", d => d.SizeX, (d, v) => d.SizeX = v)
            .Float("target_height", "sizeY", d => d.SizeY, (d, v) => d.SizeY = v)
            .String("zelmark_encoding", "encodingSettings", d => d.EncodingSettings, (d, v) => d.EncodingSettings = v)
            .String("white_balance_settings", "whiteBalanceSettings", d => d.WhiteBalanceSettings, (d, v) => d.WhiteBalanceSettings = v)
            .Object<FileDefinition>("image_file", "imageFile", file, d => d.ImageFile, (d, v) => d.ImageFile = v)
            .List<ContentDefinition>("content", "temporaryContent", content, d => d.TemporaryContent, (d, v) => d.TemporaryContent = v);
        // Comes after target because its list needs that table for its items. The dataset and the
        // image both use the file table, so only the element name tells them apart.
        var collection = new TypeMap<CollectionDefinition>(loadable, () => new CollectionDefinition())
            .String("description", "description", d => d.Description, (d, v) => d.Description = v)
            .Bool("show_in_trovary", "showInTrovary", d => d.ShowInTrovary, (d, v) => d.ShowInTrovary = v)
            .String("collection_type", "collectionType", d => d.CollectionType, (d, v) => d.CollectionType = v, repeated: true)
            .List<TargetDefinition>("target", "targets", target, d => d.Targets, (d, v) => d.Targets = v)
            .Object<FileDefinition>("dataset_file", "datasetFile", file, d => d.DatasetFile, (d, v) => d.DatasetFile = v)
            .Object<FileDefinition>("image_file", "imageFile", file, d => d.ImageFile, (d, v) => d.ImageFile = v);
        // The items are typed as LoadableDefinition, the common base of content and references, so
        // one list can mix, for example, a TemplateInstance with a BundleInstance. The more
        // specific fields of such an item belong to the table of its own class, not to the item
        // table given here.
        var group = new TypeMap<ContentGroup>(content, () => new ContentGroup())
            .List<LoadableDefinition>("content", "contentInstances", loadable, d => d.ContentInstances, (d, v) => d.ContentInstances = v);
        // Inherits the "content" list from group. The offset and the two content bounds are text,
        // not parsed numbers, and are marked repeated, so augmentations that leave them at equal
        // values share the strings. Since the order of calls is the order in the document, a field
        // inserted in the middle shifts the attributes after it.
        var augmentation = new TypeMap<AugmentationDefinition>(group, () => new AugmentationDefinition())
            .String("description", "description", d => d.Description, (d, v) => d.Description = v)
            .Int("minimum_age", "minimumAge", d => d.MinimumAge, (d, v) => d.MinimumAge = v)
            .Bool("make_world_center", "makeWorldCenter", d => d.MakeWorldCenter, (d, v) => d.MakeWorldCenter = v)
            .Bool("unload_on_disable", "unloadOnDisable", d => d.UnloadOnDisable, (d, v) => d.UnloadOnDisable = v)
            .Bool("show_in_trovary", "showInTrovary", d => d.ShowInTrovary, (d, v) => d.ShowInTrovary = v)
            .Bool("show_item_before_seen", "showItemBeforeSeen", d => d.ShowItemBeforeSeen, (d, v) => d.ShowItemBeforeSeen = v)
            .Bool("show_image_before_seen", "showImageBeforeSeen", d => d.ShowImageBeforeSeen, (d, v) => d.ShowImageBeforeSeen = v)
            .Bool("show_loading", "showLoading", d => d.ShowLoading, (d, v) => d.ShowLoading = v)
            .Bool("show_image", "showImage", d => d.ShowImage, (d, v) => d.ShowImage = v)
            .Bool("show_target_download", "showTargetDownload", d => d.ShowTargetDownload, (d, v) => d.ShowTargetDownload = v)
            .Bool("show_name", "showName", d => d.ShowName, (d, v) => d.ShowName = v)
            .Float("vertical_threshold", "verticalThreshold", d => d.VerticalThreshold, (d, v) => d.VerticalThreshold = v)
            .Bool("use_trackable_scale", "useTrackableScale", d => d.UseTrackableScale, (d, v) => d.UseTrackableScale = v)
            .Bool("trackable", "trackable", d => d.Trackable, (d, v) => d.Trackable = v)
            .Bool("placeable", "placeable", d => d.Placeable, (d, v) => d.Placeable = v)
            .Float("placed_scale", "placedScale", d => d.PlacedScale, (d, v) => d.PlacedScale = v)
            .Bool("scalable", "scalable", d => d.Scalable, (d, v) => d.Scalable = v)
            .String("center_offset", "centerOffset", d => d.CenterOffset, (d, v) => d.CenterOffset = v, repeated: true)
            .String("content_bounds_center", "contentBoundsCenter", d => d.ContentBoundsCenter, (d, v) => d.ContentBoundsCenter = v, repeated: true)
            .String("content_bounds_size", "contentBoundsSize", d => d.ContentBoundsSize, (d, v) => d.ContentBoundsSize = v, repeated: true)
            .Object<FileDefinition>("image_file", "imageFile", file, d => d.ImageFile, (d, v) => d.ImageFile = v);
        // Adds nothing to group, but gives templates their own factory and name. Without it, For
        // would hand out the ContentGroup table for a TemplateDefinition.
        var template = new TypeMap<TemplateDefinition>(group, () => new TemplateDefinition());
        // PlatformVersion and DownloadTimeout go through StringText and FloatText, not through the
        // String and Float used for other fields of these types. Swapping the calls would pick a
        // different kind of field, so keep them as they are when editing this table.
        var bundle = new TypeMap<BundleDefinition>(content, () => new BundleDefinition())
            .StringText("platform_version", "platformVersion", d => d.PlatformVersion, (d, v) => d.PlatformVersion = v)
            .Object<FileDefinition>("ios_file", "iosFile", file, d => d.IosFile, (d, v) => d.IosFile = v)
            .Object<FileDefinition>("android_file", "androidFile", file, d => d.AndroidFile, (d, v) => d.AndroidFile = v)
            .FloatText("download_timeout", "downloadTimeout", d => d.DownloadTimeout, (d, v) => d.DownloadTimeout = v);
        // Stores the id and the kind of the referenced definition, not the definition itself. The
        // resolved object has no entry here, so it is left out of a dump, and the id is what links
        // the two again.
        var reference = new TypeMap<ReferenceDefinition>(content, () => new ReferenceDefinition())
            .String("reference_id", "referenceId", d => d.ReferenceId, (d, v) => d.ReferenceId = v)
            .String("reference_type", "referenceType", d => d.ReferenceType, (d, v) => d.ReferenceType = v, repeated: true)
            .List<ExposedParameterInstance>("parameter", "parameters", parameterInstance, d => d.Parameters, (d, v) => d.Parameters = v);
        // The five instance tables have no fields of their own; they supply the factory and the
        // name of their class. The constructor of TemplateInstance, for example, sets
        // ReferenceType to "Template", so a new instance has its kind before any reference_type is
        // applied.
        var augmentationInstance = new TypeMap<AugmentationInstance>(reference, () => new AugmentationInstance());
        var templateInstance = new TypeMap<TemplateInstance>(reference, () => new TemplateInstance());
        var bundleInstance = new TypeMap<BundleInstance>(reference, () => new BundleInstance());
        var fileInstance = new TypeMap<FileInstance>(reference, () => new FileInstance());
        var collectionInstance = new TypeMap<CollectionInstance>(reference, () => new CollectionInstance());
        // Derives from actionable and not from loadable, so links have overrides but no
        // load_on_startup or enable_on_startup. The same holds for messages and for the settings.
        var link = new TypeMap<LinkDefinition>(actionable, () => new LinkDefinition())
            .String("title", "title", d => d.Title, (d, v) => d.Title = v)
            .String("description", "description", d => d.Description, (d, v) => d.Description = v)
            .String("url", "url", d => d.Url, (d, v) => d.Url = v)
            .Bool("use_webview", "useWebview", d => d.UseWebview, (d, v) => d.UseWebview = v);
        // The texts are not marked repeated, so each message keeps its own strings. Title and
        // description are declared again here because links and messages share no closer base than
        // actionable.
        var message = new TypeMap<MessageDefinition>(actionable, () => new MessageDefinition())
            .String("title", "title", d => d.Title, (d, v) => d.Title = v)
            .String("description", "description", d => d.Description, (d, v) => d.Description = v)
            .String("yes_text", "yesText", d => d.YesText, (d, v) => d.YesText = v)
            .String("no_text", "noText", d => d.NoText, (d, v) => d.NoText = v)
            .String("yes_message", "yesMessage", d => d.YesMessage, (d, v) => d.YesMessage = v)
            .String("no_message", "noMessage", d => d.NoMessage, (d, v) => d.NoMessage = v);
        // The helper is given actionable as an argument because the tables are only locals of this
        // constructor until the lookups are filled below. Calling For at this point would not find
        // it.
        var settings = AppSettingsMap(actionable);
        // Each Wrapped call names a container element and the element of its items. Templates are
        // the special case: the items inside "templates" are called "augmentation", just like
        // those inside "augmentations", so the container decides whether such an element becomes a
        // TemplateDefinition or an AugmentationDefinition.
        var appData = new TypeMap<AppData>(baseDefinition, () => new AppData())
            .Object<AppSettings>("settings", "settings", settings, d => d.Settings, (d, v) => d.Settings = v)
            .Wrapped<SceneDefinition>("scenes", "scene", "scenes", scene, d => d.Scenes, (d, v) => d.Scenes = v)
            .Wrapped<CollectionDefinition>("collections", "collection", "collections", collection, d => d.Collections, (d, v) => d.Collections = v)
            .Wrapped<AugmentationDefinition>("augmentations", "augmentation", "augmentations", augmentation, d => d.Augmentations, (d, v) => d.Augmentations = v)
            .Wrapped<TemplateDefinition>("templates", "augmentation", "templates", template, d => d.Templates, (d, v) => d.Templates = v)
            .Wrapped<BundleDefinition>("bundles", "bundle", "bundles", bundle, d => d.Bundles, (d, v) => d.Bundles = v)
            .Wrapped<FileDefinition>("files", "file", "files", file, d => d.Files, (d, v) => d.Files = v)
            .Wrapped<MessageDefinition>("messages", "message", "messages", message, d => d.Messages, (d, v) => d.Messages = v)
            .Wrapped<LinkDefinition>("links", "link", "links", link, d => d.Links, (d, v) => d.Links = v);
        // Reuses the item tables of overrides and parameter instances, so a change to either also
        // shows in this kind of document. It derives from baseDefinition directly and so has no
        // other lists.
        var overrideCollection = new TypeMap<OverrideCollection>(baseDefinition, () => new OverrideCollection())
            .List<OverrideDefinition>("override", "overrides", overrideDefinition, d => d.Overrides, (d, v) => d.Overrides = v)
            .List<ExposedParameterInstance>("parameter", "parameters", parameterInstance, d => d.Parameters, (d, v) => d.Parameters = v);

        // This table and the two after it have no base, so log records carry no name, id or
        // revision. Both fields are typed as BaseDefinition to accept any kind of definition.
        // FromDefinition is null for an addition and ToDefinition is null for a removal.
        var entry = new TypeMap<TransactionEntry>(null, () => new TransactionEntry())
            .Object<BaseDefinition>("from_definition", "fromDefinition", baseDefinition, d => d.FromDefinition, (d, v) => d.FromDefinition = v)
            .Object<BaseDefinition>("to_definition", "toDefinition", baseDefinition, d => d.ToDefinition, (d, v) => d.ToDefinition = v);
        // The date is plain text: reading a string attribute accepts whatever it is given, so a
        // malformed date is kept as it stands and causes no finding.
        var transaction = new TypeMap<Transaction>(null, () => new Transaction())
            .String("date", "date", d => d.Date, (d, v) => d.Date = v)
            .String("user", "user", d => d.User, (d, v) => d.User = v)
            .List<TransactionEntry>("entry", "entries", entry, d => d.Entries, (d, v) => d.Entries = v);
        // Date is stored as "last_update_date" here but as "date" in a single transaction, which
        // keeps the time of the last merge distinct from that of each merge.
        var log = new TypeMap<TransactionLog>(null, () => new TransactionLog())
            .String("app_name", "appName", d => d.AppName, (d, v) => d.AppName = v)
            .String("last_update_date", "date", d => d.Date, (d, v) => d.Date = v)
            .List<Transaction>("transaction", "transactions", transaction, d => d.Transactions, (d, v) => d.Transactions = v);

        // A new table has to be added to this array as well. One that is left out is neither
        // sealed nor registered, so ByName returns null for it and For falls back to its nearest
        // base's table, or throws when there is none.
        TypeMap[] all =
        [
            baseDefinition, actionable, exposedParameter, parameterInstance, overrideDefinition, loadable, file,
            scene, trackable, anchor, content, target, collection, group, augmentation, template, bundle, reference,
            augmentationInstance, templateInstance, bundleInstance, fileInstance, collectionInstance, link, message,
            settings, appData, overrideCollection, entry, transaction, log,
        ];
        foreach (var map in all)
        {
            // Sealing waits until all tables have their fields, and each table receives the whole
            // array, so it can take account of tables declared after it.
            map.Seal(all);
            // Registers the table under its exact class, so that For finds the data's own classes
            // in its first lookup without walking up the base types.
            MapsByType[map.Type] = map;
        }

        // Two tables with the same name would make this throw, which stops the class from
        // initialising instead of letting one table hide the other.
        MapsByName = all.ToFrozenDictionary(m => m.Name, StringComparer.Ordinal);
        // Gathers attribute names, element names, the item names of lists and the table names
        // themselves. OfType drops the null of elements that have no item name. Distinct keeps one
        // string per text: "show_in_trovary", declared by four of the tables, is listed once.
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
        // Covers the classes registered by the static constructor and also derived classes that an
        // earlier call has already resolved.
        if (MapsByType.TryGetValue(type, out var map))
        {
            return map;
        }

        // Walks from the direct base upwards, so the closest table wins. For a caller's class
        // derived from TargetDefinition, the first step finds the target table and not the
        // trackable one. Fields that the derived class adds are not in that table, so they are
        // left out of a dump, and the "$type" is that of TargetDefinition.
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (MapsByType.TryGetValue(t, out map))
            {
                // Remembers the result under the derived class, so the walk happens once per
                // class. If two threads get here together, both have found the same table, and
                // GetOrAdd returns the one stored first.
                return MapsByType.GetOrAdd(type, map);
            }
        }

        // Reached when the chain of base types ends without a match, as for string, whose only
        // base is object. A failure is not remembered, so a later call with the same type walks
        // the chain again.
        throw new ArgumentException($"{type.Name} has no XML form.", nameof(type));
    }

    /// <summary>
    /// Uses the same lookup, fallback and exception as the overload taking a Type.
    /// </summary>
    public static TypeMap For<T>() => For(typeof(T));

    /// <summary>
    /// Runs inside the static constructor while MapsByName is still null, so it must work only from
    /// its argument and not look tables up by name. No text here is marked repeated: AppData holds
    /// a single AppSettings object, so there are hardly any equal values to share.
    /// </summary>
    private static TypeMap<AppSettings> AppSettingsMap(TypeMap actionable) =>
        new TypeMap<AppSettings>(actionable, () => new AppSettings())
            .String("min_version", "minAppVersion", d => d.MinAppVersion, (d, v) => d.MinAppVersion = v)
            .Bool("internet_required", "internetRequired", d => d.InternetRequired, (d, v) => d.InternetRequired = v)
            .Int("quality_settings_offset", "qualitySettingsOffset", d => d.QualitySettingsOffset, (d, v) => d.QualitySettingsOffset = v)
            .Int("target_frame_rate", "targetFrameRate", d => d.TargetFrameRate, (d, v) => d.TargetFrameRate = v)
            .Bool("cap_resolution", "capResolution", d => d.CapResolution, (d, v) => d.CapResolution = v)
            .Int("max_shortside_resolution", "maxShortSideResolution", d => d.MaxShortSideResolution, (d, v) => d.MaxShortSideResolution = v)
            .Bool("has_small_images", "hasSmallImages", d => d.HasSmallImages, (d, v) => d.HasSmallImages = v)
            .Int("sleep_timeout", "sleepTimeout", d => d.SleepTimeout, (d, v) => d.SleepTimeout = v)
            .Bool("ask_for_birthdate", "askForBirthdate", d => d.AskForBirthdate, (d, v) => d.AskForBirthdate = v)
            .Bool("show_augmentation_ui", "showAugmentationUI", d => d.ShowAugmentationUI, (d, v) => d.ShowAugmentationUI = v)
            .Bool("show_targetset_ui", "showTargetsetUI", d => d.ShowTargetsetUI, (d, v) => d.ShowTargetsetUI = v)
            .Float("instructions_timeout", "instructionsTimeout", d => d.InstructionsTimeout, (d, v) => d.InstructionsTimeout = v)
            .Bool("use_webview", "useWebView", d => d.UseWebView, (d, v) => d.UseWebView = v)
            .Bool("show_webview_toolbar", "showWebviewToolbar", d => d.ShowWebviewToolbar, (d, v) => d.ShowWebviewToolbar = v)
            .String("no_internet_page", "noInternetPage", d => d.NoInternetPage, (d, v) => d.NoInternetPage = v)
            .Bool("use_analytics", "useAnalytics", d => d.UseAnalytics, (d, v) => d.UseAnalytics = v)
            .String("analytics_id", "analyticsId", d => d.AnalyticsId, (d, v) => d.AnalyticsId = v)
            .Bool("ask_for_notification_permission", "askForNotificationPermission", d => d.AskForNotificationPermission, (d, v) => d.AskForNotificationPermission = v)
            .Bool("record_location", "recordLocation", d => d.RecordLocation, (d, v) => d.RecordLocation = v)
            .String("notification_id", "notificationId", d => d.NotificationId, (d, v) => d.NotificationId = v)
            .String("startup_video_url", "startupVideoUrl", d => d.StartupVideoUrl, (d, v) => d.StartupVideoUrl = v)
            .Bool("startup_video_while_loading", "startupVideoWhileLoading", d => d.StartupVideoWhileLoading, (d, v) => d.StartupVideoWhileLoading = v)
            .Bool("startup_video_tap_to_stop", "startupVideoTapToStop", d => d.StartupVideoTapToStop, (d, v) => d.StartupVideoTapToStop = v)
            .Bool("startup_video_download_first", "startupVideoDownloadFirst", d => d.StartupVideoDownloadFirst, (d, v) => d.StartupVideoDownloadFirst = v)
            .Float("adaptive_smoothing", "adaptiveSmoothing", d => d.AdaptiveSmoothing, (d, v) => d.AdaptiveSmoothing = v)
            .Bool("allow_front_camera", "allowFrontCamera", d => d.AllowFrontCamera, (d, v) => d.AllowFrontCamera = v)
            .Bool("allow_flash", "allowFlash", d => d.AllowFlash, (d, v) => d.AllowFlash = v)
            .Bool("allow_qr_decoding", "allowQRDecoding", d => d.AllowQRDecoding, (d, v) => d.AllowQRDecoding = v)
            .Bool("show_qr_button_at_startup", "showQRButtonAtStartup", d => d.ShowQRButtonAtStartup, (d, v) => d.ShowQRButtonAtStartup = v)
            .Bool("load_last_dataset", "loadLastDataset", d => d.LoadLastDataset, (d, v) => d.LoadLastDataset = v)
            .Float("searching_zelmark_timeout", "searchingZelMarkTimeout", d => d.SearchingZelMarkTimeout, (d, v) => d.SearchingZelMarkTimeout = v)
            .Float("searching_trackable_timeout", "searchingTrackableTimeout", d => d.SearchingTrackableTimeout, (d, v) => d.SearchingTrackableTimeout = v)
            .String("world_center_mode", "worldCenterMode", d => d.WorldCenterMode, (d, v) => d.WorldCenterMode = v)
            .Bool("always_use_device_tracker", "alwaysUseDeviceTracker", d => d.AlwaysUseDeviceTracker, (d, v) => d.AlwaysUseDeviceTracker = v)
            .Bool("allow_placement_on_ios", "allowPlacementOnIOS", d => d.AllowPlacementOnIOS, (d, v) => d.AllowPlacementOnIOS = v)
            .Bool("allow_placement_on_android", "allowPlacementOnAndroid", d => d.AllowPlacementOnAndroid, (d, v) => d.AllowPlacementOnAndroid = v)
            .Bool("placement_mode_amutomatic", "placementModeAutomatic", d => d.PlacementModeAutomatic, (d, v) => d.PlacementModeAutomatic = v)
            .Float("placement_raycast_offset", "placementRaycastOffset", d => d.PlacementRaycastOffset, (d, v) => d.PlacementRaycastOffset = v)
            .String("ar_feature_set", "arFeatureSet", d => d.ArFeatureSet, (d, v) => d.ArFeatureSet = v)
            .Bool("require_arkitcore_for_placement", "requireARKitCoreForPlacement", d => d.RequireARKitCoreForPlacement, (d, v) => d.RequireARKitCoreForPlacement = v)
            .Int("max_tracked_augmentations", "maxTrackedAugmentations", d => d.MaxTrackedAugmentations, (d, v) => d.MaxTrackedAugmentations = v)
            .Bool("allow_face_tracking", "allowFaceTracking", d => d.AllowFaceTracking, (d, v) => d.AllowFaceTracking = v)
            .Float("content_download_timeout", "contentDownloadTimeout", d => d.ContentDownloadTimeout, (d, v) => d.ContentDownloadTimeout = v)
            .Int("max_loaded_augmentations", "maxLoadedAugmentations", d => d.MaxLoadedAugmentations, (d, v) => d.MaxLoadedAugmentations = v)
            .Bool("show_browser_button", "showBrowserButton", d => d.ShowBrowserButton, (d, v) => d.ShowBrowserButton = v)
            .Bool("show_browser_at_startup", "showBrowserAtStartup", d => d.ShowBrowserAtStartup, (d, v) => d.ShowBrowserAtStartup = v)
            .Bool("browser_shows_scenes", "browserShowsScenes", d => d.BrowserShowsScenes, (d, v) => d.BrowserShowsScenes = v)
            .Bool("browser_shows_targetsets", "browserShowsTargetSets", d => d.BrowserShowsTargetSets, (d, v) => d.BrowserShowsTargetSets = v)
            .Bool("browser_shows_augmentations", "browserShowsAugmentations", d => d.BrowserShowsAugmentations, (d, v) => d.BrowserShowsAugmentations = v)
            .Float("shadow_distance_multiplier_far", "shadowDistanceMultiplierFar", d => d.ShadowDistanceMultiplierFar, (d, v) => d.ShadowDistanceMultiplierFar = v)
            .Float("shadow_distance_multiplier_near", "shadowDistanceMultiplierNear", d => d.ShadowDistanceMultiplierNear, (d, v) => d.ShadowDistanceMultiplierNear = v)
            .Float("camera_distance_multiplier_far", "cameraDistanceMultiplierFar", d => d.CameraDistanceMultiplierFar, (d, v) => d.CameraDistanceMultiplierFar = v)
            .Float("camera_distance_multiplier_near", "cameraDistanceMultiplierNear", d => d.CameraDistanceMultiplierNear, (d, v) => d.CameraDistanceMultiplierNear = v)
            .Bool("allow_recording", "allowRecording", d => d.AllowRecording, (d, v) => d.AllowRecording = v)
            .Bool("show_record_button_on_startup", "showRecordButtonOnStartup", d => d.ShowRecordButtonOnStartup, (d, v) => d.ShowRecordButtonOnStartup = v)
            .Bool("show_review_button", "showReviewButton", d => d.ShowReviewButton, (d, v) => d.ShowReviewButton = v)
            .Bool("allow_sharing_on_ipads", "allowSharingOniPads", d => d.AllowSharingOniPads, (d, v) => d.AllowSharingOniPads = v)
            .Bool("allow_photo_sharing", "allowPhotoSharing", d => d.AllowPhotoSharing, (d, v) => d.AllowPhotoSharing = v)
            .Bool("allow_video_sharing", "allowVideoSharing", d => d.AllowVideoSharing, (d, v) => d.AllowVideoSharing = v)
            .Bool("allow_photo_saving", "allowPhotoSaving", d => d.AllowPhotoSaving, (d, v) => d.AllowPhotoSaving = v)
            .Bool("allow_video_saving", "allowVideoSaving", d => d.AllowVideoSaving, (d, v) => d.AllowVideoSaving = v)
            .Bool("use_album_name_android", "useAlbumName_Android", d => d.UseAlbumName_Android, (d, v) => d.UseAlbumName_Android = v)
            .Bool("use_album_name_ios", "useAlbumName_iOS", d => d.UseAlbumName_iOS, (d, v) => d.UseAlbumName_iOS = v)
            .String("album_name", "albumName", d => d.AlbumName, (d, v) => d.AlbumName = v)
            .Int("screenshot_resolution_multiplier", "screenshotResolutionMultiplier", d => d.ScreenshotResolutionMultiplier, (d, v) => d.ScreenshotResolutionMultiplier = v)
            .String("screenshot_tag_to_hide", "screenshotTagToHide", d => d.ScreenshotTagToHide, (d, v) => d.ScreenshotTagToHide = v)
            .Bool("prewarm_recorder", "prewarmRecorder", d => d.PrewarmRecorder, (d, v) => d.PrewarmRecorder = v)
            .Bool("record_scene_audio", "recordSceneAudio", d => d.RecordSceneAudio, (d, v) => d.RecordSceneAudio = v)
            .Bool("record_microphone_audio", "recordMicrophoneAudio", d => d.RecordMicrophoneAudio, (d, v) => d.RecordMicrophoneAudio = v)
            .Float("max_recording_length", "maxRecordingLength", d => d.MaxRecordingLength, (d, v) => d.MaxRecordingLength = v)
            .Int("recording_frame_rate", "recordingFrameRate", d => d.RecordingFrameRate, (d, v) => d.RecordingFrameRate = v)
            .Bool("loop_video_review", "loopVideoReview", d => d.LoopVideoReview, (d, v) => d.LoopVideoReview = v)
            .Int("max_recording_width", "maxRecordingWidth", d => d.MaxRecordingWidth, (d, v) => d.MaxRecordingWidth = v);
}
