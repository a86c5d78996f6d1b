namespace Korvane.Data;

/// <summary>The application data document: settings and every list of definitions.</summary>
public class AppData : BaseDefinition
{
    /// <summary>The version of the data layout this build understands; not stored.</summary>
    public const string platformVersion = "4.1.1";

    public AppSettings? settings = new();
    public List<SceneDefinition> scenes = [];
    public List<CollectionDefinition> collections = [];
    public List<AugmentationDefinition> augmentations = [];
    public List<TemplateDefinition> templates = [];
    public List<BundleDefinition> bundles = [];
    public List<FileDefinition> files = [];
    public List<MessageDefinition> messages = [];
    public List<LinkDefinition> links = [];

    public AppData()
    {
        DataUtility.SetupData(this);
        Instance = this;
    }

    /// <summary>The most recently constructed application data.</summary>
    public static AppData? Instance { get; private set; }

    internal void ClearOwnDirty() => SetOwnDirty(false);
}
