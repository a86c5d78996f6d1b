namespace Korvane.Data;

/// <summary>A reference to an augmentation.</summary>
public class AugmentationInstance : ReferenceDefinition
{
    public AugmentationInstance()
    {
        referenceType = "Augmentation";
    }

    public AugmentationInstance(AugmentationDefinition? augmentation)
        : base(augmentation)
    {
        referenceType = "Augmentation";
    }

    /// <summary>The referenced definition when it is a AugmentationDefinition, otherwise nothing.</summary>
    public AugmentationDefinition? augmentation
    {
        get => definition as AugmentationDefinition;
        set => SetDefinition(value);
    }
}
