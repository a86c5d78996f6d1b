namespace Korvane.Data;

/// <summary>A trackable made at run time when content is placed on a surface.</summary>
public class AnchorDefinition : TrackableDefinition
{
    public AnchorDefinition()
    {
    }

    public AnchorDefinition(string? name)
    {
        this.Name = name;
    }
}
