namespace Korvane.Data;

/// <summary>The application data document: settings and every list of definitions.</summary>
public class AppData : BaseDefinition
{
    /// <summary>The version of the data layout this build understands; not stored.</summary>
    public const string PlatformVersion = "4.1.1";

    public AppSettings? Settings = new();
    public List<SceneDefinition> Scenes = [];
    public List<CollectionDefinition> Collections = [];
    public List<AugmentationDefinition> Augmentations = [];
    public List<TemplateDefinition> Templates = [];
    public List<BundleDefinition> Bundles = [];
    public List<FileDefinition> Files = [];
    public List<MessageDefinition> Messages = [];
    public List<LinkDefinition> Links = [];

    public AppData()
    {
        DataUtility.SetupData(this);
        Instance = this;
    }

    /// <summary>The most recently constructed application data.</summary>
    public static AppData? Instance { get; private set; }

    internal void ClearOwnDirty() => SetOwnDirty(false);
}
