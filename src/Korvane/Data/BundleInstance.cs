namespace Korvane.Data;

/// <summary>A reference to a content package.</summary>
public class BundleInstance : ReferenceDefinition
{
    public BundleInstance()
    {
        referenceType = "Bundle";
    }

    public BundleInstance(BundleDefinition? bundle)
        : base(bundle)
    {
        referenceType = "Bundle";
    }

    /// <summary>The referenced definition when it is a BundleDefinition, otherwise nothing.</summary>
    public BundleDefinition? bundle
    {
        get => definition as BundleDefinition;
        set => SetDefinition(value);
    }
}
