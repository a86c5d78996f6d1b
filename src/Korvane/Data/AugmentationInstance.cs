namespace Korvane.Data;

/// <summary>A reference to an augmentation.</summary>
public class AugmentationInstance : ReferenceDefinition
{
    public AugmentationInstance()
    {
        ReferenceType = "Augmentation";
    }

    public AugmentationInstance(AugmentationDefinition? augmentation)
        : base(augmentation)
    {
        ReferenceType = "Augmentation";
    }

    /// <summary>The referenced definition when it is a AugmentationDefinition, otherwise nothing.</summary>
    public AugmentationDefinition? Augmentation
    {
        get => Definition as AugmentationDefinition;
        set => SetDefinition(value);
    }
}
