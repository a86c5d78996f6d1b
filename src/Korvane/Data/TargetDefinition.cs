namespace Korvane.Data;

/// <summary>One image target.</summary>
public class TargetDefinition : TrackableDefinition
{
    public static readonly IReadOnlyList<string> trackingLostBehaviours = ["disable", "extend", "center", "place"];

    public FileDefinition? imageFile = new();
    public bool requireDeviceTracking;
    public bool isVuMark;
    public bool showInTrovary;
    public string? trackingLostBehaviour = "disable";
    public float sizeX = 0.5f;
    public float sizeY = 0.5f;
    public string? encodingSettings;
    public string? whiteBalanceSettings;

    /// <summary>Content that older data attached to the target itself; the data set-up turns it into augmentations.</summary>
    public List<ContentDefinition> temporaryContent = [];

    protected override void AddEvents(List<string> list)
    {
        base.AddEvents(list);
        list.AddRange(Vocabulary.TargetEvents);
    }
}
