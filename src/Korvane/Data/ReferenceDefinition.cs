namespace Korvane.Data;

/// <summary>A reference from a content group to another definition, with values for its exposed parameters.</summary>
public class ReferenceDefinition : ContentDefinition
{
    public static readonly IReadOnlyList<string> ReferenceTypes = ["Augmentation", "Template", "Bundle", "File"];

    public string? ReferenceId;
    public string? ReferenceType;
    public List<ExposedParameterInstance> Parameters = [];

    /// <summary>The referenced definition, resolved after loading; not stored.</summary>
    public LoadableDefinition? Definition;

    public ReferenceDefinition()
    {
    }

    public ReferenceDefinition(LoadableDefinition? content)
    {
        ReferenceType = content switch
        {
            AugmentationDefinition => "Augmentation",
            TemplateDefinition => "Template",
            BundleDefinition => "Bundle",
            _ => null,
        };
        Definition = content;
        ReferenceId = content?.Id;
    }

    /// <summary>The referenced definition's name marked as a reference, or the id while unresolved.</summary>
    public override string? DisplayName => Definition is null ? ReferenceId : Definition.DisplayName + " (Reference)";

    public override bool IsDirty
    {
        get
        {
            var parts = AnyDirty(Overrides);
            parts |= AnyDirty(Parameters);
            return ReadDirtyState(parts);
        }
        set
        {
            WriteDirty(Parameters, value);
            WriteDirty(Overrides, value);
            SetOwnDirty(value);
        }
    }

    /// <summary>Points the reference at another definition; a change marks the reference dirty first.</summary>
    protected void SetDefinition(LoadableDefinition? value)
    {
        if (!ReferenceEquals(Definition, value))
        {
            IsDirty = true;
        }

        Definition = value;
        ReferenceId = value?.Id;
    }
}
