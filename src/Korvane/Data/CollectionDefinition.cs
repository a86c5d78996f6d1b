namespace Korvane.Data;

/// <summary>A target set: image targets loaded as one data set.</summary>
public class CollectionDefinition : LoadableDefinition
{
    public static readonly IReadOnlyList<string> collectionTypes = ["device", "cloud", "vumark"];

    public string? description = string.Empty;
    public bool showInTrovary;
    public string? collectionType = "device";
    public List<TargetDefinition> targets = [];
    public FileDefinition? datasetFile = new();
    public FileDefinition? imageFile = new();

    /// <summary>The name as it stands, even when empty.</summary>
    public override string? Name => name;

    /// <summary>The targets' state does not count: only overrides and the set's own files.</summary>
    public override bool IsDirty
    {
        get
        {
            var parts = AnyDirty(overrides);
            parts |= datasetFile is not null && datasetFile.IsDirty;
            parts |= imageFile is not null && imageFile.IsDirty;
            return ReadDirtyState(parts);
        }
        set
        {
            if (datasetFile is not null)
            {
                datasetFile.IsDirty = value;
            }

            if (imageFile is not null)
            {
                imageFile.IsDirty = value;
            }

            WriteDirty(targets, value);
            WriteDirty(overrides, value);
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

            if (targets is not null)
            {
                foreach (var target in targets)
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
