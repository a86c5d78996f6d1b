namespace Korvane.Data;

/// <summary>A reference to a target set; it has no reference type, so the set-up never resolves it.</summary>
public class CollectionInstance : ReferenceDefinition
{
}
