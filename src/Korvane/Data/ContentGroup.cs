/*
 * Combines the dirty state of its child content and overrides when the group's state is read, and
 * writes a newly set state down to both as well.
 */
namespace Korvane.Data;

/// <summary>Content made of other content, usually reference instances.</summary>
public class ContentGroup : ContentDefinition
{
    public List<LoadableDefinition> ContentInstances = [];

    public override bool IsDirty
    {
        get
        {
            var parts = AnyDirty(Overrides);
            parts |= AnyDirty(ContentInstances);
            return ReadDirtyState(parts);
        }
        set
        {
            WriteDirty(ContentInstances, value);
            WriteDirty(Overrides, value);
            SetOwnDirty(value);
        }
    }
}
