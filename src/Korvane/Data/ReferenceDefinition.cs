namespace Korvane.Data;

/// <summary>A reference from a content group to another definition, with values for its exposed parameters.</summary>
public class ReferenceDefinition : ContentDefinition
{
    public static readonly IReadOnlyList<string> referenceTypes = ["Augmentation", "Template", "Bundle", "File"];

    public string? referenceId;
    public string? referenceType;
    public List<ExposedParameterInstance> parameters = [];

    /// <summary>The referenced definition, resolved after loading; not stored.</summary>
    public LoadableDefinition? definition;

    public ReferenceDefinition()
    {
    }

    public ReferenceDefinition(LoadableDefinition? content)
    {
        referenceType = content switch
        {
            AugmentationDefinition => "Augmentation",
            TemplateDefinition => "Template",
            BundleDefinition => "Bundle",
            _ => null,
        };
        definition = content;
        referenceId = content?.id;
    }

    /// <summary>The referenced definition's name marked as a reference, or the id while unresolved.</summary>
    public override string? Name => definition is null ? referenceId : definition.Name + " (Reference)";

    public override bool IsDirty
    {
        get
        {
            var parts = AnyDirty(overrides);
            parts |= AnyDirty(parameters);
            return ReadDirtyState(parts);
        }
        set
        {
            WriteDirty(parameters, value);
            WriteDirty(overrides, value);
            SetOwnDirty(value);
        }
    }

    /// <summary>Points the reference at another definition; a change marks the reference dirty first.</summary>
    protected void SetDefinition(LoadableDefinition? value)
    {
        if (!ReferenceEquals(definition, value))
        {
            IsDirty = true;
        }

        definition = value;
        referenceId = value?.id;
    }
}
