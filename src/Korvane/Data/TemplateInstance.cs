namespace Korvane.Data;

/// <summary>A reference to a template.</summary>
public class TemplateInstance : ReferenceDefinition
{
    public TemplateInstance()
    {
        referenceType = "Template";
    }

    public TemplateInstance(TemplateDefinition? template)
        : base(template)
    {
        referenceType = "Template";
    }

    /// <summary>The referenced definition when it is a TemplateDefinition, otherwise nothing.</summary>
    public TemplateDefinition? template
    {
        get => definition as TemplateDefinition;
        set => SetDefinition(value);
    }
}
