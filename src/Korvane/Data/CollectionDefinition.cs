namespace Korvane.Data;

/// <summary>A target set: image targets loaded as one data set.</summary>
public class CollectionDefinition : LoadableDefinition
{
    public static readonly IReadOnlyList<string> CollectionTypes = ["device", "cloud", "vumark"];

    public string? Description = string.Empty;
    public bool ShowInTrovary;
    public string? CollectionType = "device";
    public List<TargetDefinition> Targets = [];
    public FileDefinition? DatasetFile = new();
    public FileDefinition? ImageFile = new();

    /// <summary>The name as it stands, even when empty.</summary>
    public override string? DisplayName => Name;

    /// <summary>The targets' state does not count: only overrides and the set's own files.</summary>
    public override bool IsDirty
    {
        get
        {
            var parts = AnyDirty(Overrides);
            parts |= DatasetFile is not null && DatasetFile.IsDirty;
            parts |= ImageFile is not null && ImageFile.IsDirty;
            return ReadDirtyState(parts);
        }
        set
        {
            if (DatasetFile is not null)
            {
                DatasetFile.IsDirty = value;
            }

            if (ImageFile is not null)
            {
                ImageFile.IsDirty = value;
            }

            WriteDirty(Targets, value);
            WriteDirty(Overrides, value);
            SetOwnDirty(value);
        }
    }

    /// <summary>Removing or restoring a set does the same to its targets.</summary>
    public override bool IsRemoved
    {
        get => base.IsRemoved;
        set
        {
            if (value == base.IsRemoved)
            {
                return;
            }

            if (Targets is not null)
            {
                foreach (var target in Targets)
                {
                    if (target is not null)
                    {
                        target.IsRemoved = value;
                    }
                }
            }

            base.IsRemoved = value;
        }
    }

    protected override void AddEvents(List<string> list)
    {
        base.AddEvents(list);
        list.AddRange(Vocabulary.CollectionEvents);
    }
}
