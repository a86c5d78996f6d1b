namespace Korvane.Data;

/// <summary>A reference to a content package.</summary>
public class BundleInstance : ReferenceDefinition
{
    public BundleInstance()
    {
        ReferenceType = "Bundle";
    }

    public BundleInstance(BundleDefinition? bundle)
        : base(bundle)
    {
        ReferenceType = "Bundle";
    }

    /// <summary>The referenced definition when it is a BundleDefinition, otherwise nothing.</summary>
    public BundleDefinition? Bundle
    {
        get => Definition as BundleDefinition;
        set => SetDefinition(value);
    }
}
