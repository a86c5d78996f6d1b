namespace Korvane.Data;

/// <summary>A reference's value for one exposed parameter.</summary>
public class ExposedParameterInstance : BaseDefinition
{
    public string? ParameterId;
    public string? ParameterValue = string.Empty;

    /// <summary>The asset value, when the parameter's type is a picture or a sound; not stored.</summary>
    public object? ObjectValue;

    /// <summary>The parameter it gives a value for; linked by the data set-up.</summary>
    public ExposedParameterData? Parameter;

    public ExposedParameterInstance()
    {
    }

    public ExposedParameterInstance(ExposedParameterData? parameter)
    {
        this.Parameter = parameter;
        ParameterId = parameter?.Id;
    }
}
