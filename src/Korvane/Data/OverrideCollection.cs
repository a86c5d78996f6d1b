namespace Korvane.Data;

/// <summary>A stand-alone set of overrides with values for their exposed parameters.</summary>
public class OverrideCollection : BaseDefinition
{
    public List<OverrideDefinition> overrides = [];
    public List<ExposedParameterInstance> parameters = [];

    /// <summary>
    /// Links the values to the parameters of the overrides, adds a value for every parameter that
    /// has none, fills empty values from the override's argument named by the parameter's display
    /// name, and drops values that match no parameter. Marks nothing dirty.
    /// </summary>
    public void SetupExposedParameters()
    {
        parameters ??= [];
        foreach (var value in parameters)
        {
            value.parameter = null;
        }

        foreach (var oride in overrides ?? [])
        {
            foreach (var parameter in oride.parameters ?? [])
            {
                parameter.oride = oride;
                var value = parameters.Find(v => v.parameterId == parameter.id);
                if (value is null)
                {
                    value = new ExposedParameterInstance(parameter);
                    parameters.Add(value);
                }

                if (string.IsNullOrEmpty(parameter.id))
                {
                    continue;
                }

                value.parameter = parameter;
                if (string.IsNullOrEmpty(value.parameterValue))
                {
                    value.parameterValue = oride.GetArgument(parameter.Name) ?? value.parameterValue;
                }
            }
        }

        parameters.RemoveAll(v => v.parameter is null);
    }

    /// <summary>Sets up, then makes every value the one in effect for its parameter.</summary>
    public void ApplyExposedParameters()
    {
        SetupExposedParameters();
        foreach (var value in parameters)
        {
            if (value.parameter is { } parameter)
            {
                parameter.currentValue = value.parameterValue;
                parameter.currentObjectValue = value.objectValue;
            }
        }
    }
}
