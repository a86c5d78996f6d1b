using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>A reusable arrangement of content that augmentations include through template instances.</summary>
public class TemplateBehaviour : ContentGroupBehaviour
{
    public TemplateDefinition? TemplateData => Data as TemplateDefinition;

    public static TemplateBehaviour Create(TemplateDefinition? data, Transform? parent, ReferenceDefinition? reference) =>
        Create<TemplateBehaviour>(data, parent, reference);
}
