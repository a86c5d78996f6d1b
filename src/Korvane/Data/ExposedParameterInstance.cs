namespace Korvane.Data;

/// <summary>A reference's value for one exposed parameter.</summary>
public class ExposedParameterInstance : BaseDefinition
{
    public string? parameterId;
    public string? parameterValue = string.Empty;

    /// <summary>The asset value, when the parameter's type is a picture or a sound; not stored.</summary>
    public object? objectValue;

    /// <summary>The parameter it gives a value for; linked by the data set-up.</summary>
    public ExposedParameterData? parameter;

    public ExposedParameterInstance()
    {
    }

    public ExposedParameterInstance(ExposedParameterData? parameter)
    {
        this.parameter = parameter;
        parameterId = parameter?.id;
    }
}
