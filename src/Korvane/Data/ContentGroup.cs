namespace Korvane.Data;

/// <summary>Content made of other content, usually reference instances.</summary>
public class ContentGroup : ContentDefinition
{
    public List<LoadableDefinition> contentInstances = [];

    public override bool IsDirty
    {
        get
        {
            var parts = AnyDirty(overrides);
            parts |= AnyDirty(contentInstances);
            return ReadDirtyState(parts);
        }
        set
        {
            WriteDirty(contentInstances, value);
            WriteDirty(overrides, value);
            SetOwnDirty(value);
        }
    }
}
