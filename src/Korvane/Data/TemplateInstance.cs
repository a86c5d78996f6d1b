namespace Korvane.Data;

/// <summary>A reference to a template.</summary>
public class TemplateInstance : ReferenceDefinition
{
    public TemplateInstance()
    {
        ReferenceType = "Template";
    }

    public TemplateInstance(TemplateDefinition? template)
        : base(template)
    {
        ReferenceType = "Template";
    }

    /// <summary>The referenced definition when it is a TemplateDefinition, otherwise nothing.</summary>
    public TemplateDefinition? Template
    {
        get => Definition as TemplateDefinition;
        set => SetDefinition(value);
    }
}
