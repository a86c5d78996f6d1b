namespace Korvane.Data;

/// <summary>One image target.</summary>
public class TargetDefinition : TrackableDefinition
{
    public static readonly IReadOnlyList<string> TrackingLostBehaviours = ["disable", "extend", "center", "place"];

    public FileDefinition? ImageFile = new();
    public bool RequireDeviceTracking;
    public bool IsVuMark;
    public bool ShowInTrovary;
    public string? TrackingLostBehaviour = "disable";
    public float SizeX = 0.5f;
    public float SizeY = 0.5f;
    public string? EncodingSettings;
    public string? WhiteBalanceSettings;

    /// <summary>Content that older data attached to the target itself; the data set-up turns it into augmentations.</summary>
    public List<ContentDefinition> TemporaryContent = [];

    protected override void AddEvents(List<string> list)
    {
        base.AddEvents(list);
        list.AddRange(Vocabulary.TargetEvents);
    }
}
