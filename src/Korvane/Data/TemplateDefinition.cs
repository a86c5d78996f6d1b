namespace Korvane.Data;

/// <summary>A reusable arrangement of content that augmentations include through template instances.</summary>
public class TemplateDefinition : ContentGroup
{
    /// <summary>The name as it stands, even when empty.</summary>
    public override string? DisplayName => Name;
}
